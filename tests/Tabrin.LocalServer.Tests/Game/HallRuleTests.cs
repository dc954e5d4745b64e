using System.Text.Json;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The hall's rank boards, missions and activity configurations, through a raw game connection.</summary>
public class HallRuleTests
{
    private readonly ManualClock _clock = new();

    private Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
        });

    private static JsonElement Mission(JsonElement reply, string list, int tid) =>
        reply.GetProperty("task").GetProperty(list).EnumerateArray().Single(m => m.GetProperty("tid").GetInt32() == tid);

    [Fact]
    public async Task A_paid_catch_advances_the_missions_the_days_board_and_the_kill_tasks_and_a_new_day_starts_over()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "hall-catch");
        var world = server.Host.World!;
        var battle = world.Store<BattleStore>();
        battle.RaiseCaught(player.UserId, 202, 109, 500);
        battle.RaiseCaught(player.UserId, 202, 4, 700);

        var missions = await player.RequestAsync(0x80DB);
        // Any bird twice, bird kind 109 once, coins 1200; the weekly ones too.
        Assert.Equal((2, 1, 1200, 2, 1200),
            (Mission(missions, "td", 101).GetProperty("cp").GetInt32(), Mission(missions, "td", 102).GetProperty("cp").GetInt32(),
             Mission(missions, "td", 103).GetProperty("cp").GetInt32(), Mission(missions, "tw", 201).GetProperty("cp").GetInt32(),
             Mission(missions, "tw", 202).GetProperty("cp").GetInt32()));
        Assert.Equal(5, missions.GetProperty("task").GetProperty("ar_d").GetArrayLength());

        var board = await player.RequestAsync(0x80D3, "{\"type\":3}");
        var rows = board.GetProperty("rank_list").EnumerateArray().ToArray();
        Assert.Contains(rows, r => r.GetProperty("id").GetUInt32() == player.UserId && r.GetProperty("point").GetInt64() == 1200);
        Assert.Equal(Enumerable.Range(0, rows.Length), rows.Select(r => r.GetProperty("rank").GetInt32())); // the first place is 0 on the wire
        Assert.DoesNotContain((await player.RequestAsync(0x80D3, "{\"type\":2}")).GetProperty("rank_list").EnumerateArray(),
            r => r.GetProperty("id").GetUInt32() == player.UserId);
        Assert.True((await player.RequestAsync(0x80D3, "{\"type\":5}")).TryGetProperty("error", out _));

        var kill = await player.RequestAsync(0x80E2, "{\"model\":2}");
        Assert.All(kill.GetProperty("info").GetProperty("activity_info").GetProperty("task_list").EnumerateArray(),
            t => Assert.Equal(2, t.GetProperty("cp").GetInt32()));

        // A finished mission is not advanced further once received.
        world.Store<MissionStore>().Set(player.UserId, 102, 5, 1, _clock.GetUtcNow());
        battle.RaiseCaught(player.UserId, 201, 109, 10);
        missions = await player.RequestAsync(0x80DB);
        Assert.Equal((5, 15), (Mission(missions, "td", 102).GetProperty("cp").GetInt32(), missions.GetProperty("task").GetProperty("av_d").GetInt32()));

        _clock.Advance(TimeSpan.FromDays(1));
        missions = await player.RequestAsync(0x80DB);
        Assert.Equal((0, 0), (Mission(missions, "td", 101).GetProperty("cp").GetInt32(), missions.GetProperty("task").GetProperty("av_d").GetInt32()));
        Assert.DoesNotContain((await player.RequestAsync(0x80D3, "{\"type\":3}")).GetProperty("rank_list").EnumerateArray(),
            r => r.GetProperty("id").GetUInt32() == player.UserId);
    }

    [Fact]
    public async Task Activity_configurations_follow_the_world_clock_the_vip_level_and_the_state_set_for_the_player()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "hall-activities");
        var world = server.Host.World!;
        async Task<JsonElement> Info(int model) =>
            (await player.RequestAsync(0x80E2, $"{{\"model\":{model}}}")).GetProperty("info").GetProperty("activity_info");

        int weekday = ((int)_clock.GetUtcNow().UtcDateTime.DayOfWeek + 6) % 7 + 1;
        var signIn = await Info(4);
        Assert.Equal(weekday, signIn.GetProperty("ix").GetInt32());
        Assert.Equal(7, signIn.GetProperty("rl").GetArrayLength());
        Assert.Equal(1, (await Info(9)).GetProperty("re").GetInt32());

        var players = world.Store<PlayerStore>();
        players.Set(player.UserId, players.Get(player.UserId) with { VipLevel = 2 });
        Assert.Equal(0, (await Info(9)).GetProperty("re").GetInt32());

        world.Store<ActivityStore>().SetState(player.UserId, 4, "{\"ix\":9,\"rl\":[{\"recv\":1},{\"recv\":0}]}");
        signIn = await Info(4);
        Assert.Equal((9, 2), (signIn.GetProperty("ix").GetInt32(), signIn.GetProperty("rl").GetArrayLength()));
        Assert.Throws<ArgumentException>(() => world.Store<ActivityStore>().SetState(player.UserId, 4, "[1]"));

        // The bag lists the stones and the room cards.
        var bag = (await player.RequestAsync(0x808A)).GetProperty("p").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToArray();
        Assert.Equal([(215, 6), (216, 6), (217, 6), (218, 6), (220, 2)], bag);
        // A configuration asked for one section holds exactly that one.
        var config = await player.RequestAsync(0x8089, "{\"which\":[\"upbrrel\"]}");
        Assert.Equal(["upbrrel"], config.EnumerateObject().Select(p => p.Name).Where(n => n is not ("cmd" or "maskCmd" or "baseCmd")));
    }
}
