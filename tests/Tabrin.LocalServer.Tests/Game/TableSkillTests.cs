/*
 * Checks bird formations, the table freeze, the target lock and the special cannons, partly by
 * calling the schedule code directly and partly through TablePlayer connections to a started
 * server. The connected tests share one path: start a server on a ManualClock, log in, take a
 * seat, ask for the table's state with Init, advance the clock, then act and read what each
 * connection received. The clock moves only when a test advances it and the seed is fixed at 7, so
 * a wait of some seconds picks a repeatable point of the bird schedule. Birds read straight from
 * the table are read under its Gate.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

public class TableSkillTests
{
    private const uint Init = 0x10001, GameInfo = 0x8066, Hit = 0x10004, LockBird = 0x10009, IceBird = 0x1000A, EquipWeapon = 0x807F;
    private const int CoinRoom = 201;

    /// <summary>
    /// Builds a new settings object and carries over only DataFolder, so any other setting a test
    /// relies on has to be named here. With GameBots at 0, shots and skills come from the test's
    /// own players alone.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock clock) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = clock,
            GameSeed = 7,
            GameBots = 0,
            StartingCoins = 10_000,
        });

    private static async Task<JsonElement> SitAndInitAsync(TablePlayer player)
    {
        await player.SitAsync(CoinRoom);
        var init = await player.RequestAsync(Init);
        Assert.Null(ErrorOf(init));
        return init;
    }

    private static long NowMs(ManualClock clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Works only for a seated user: before SitAsync there is no seat, and Value throws.
    /// </summary>
    private static GameTable TableOf(TestServer server, uint userId) => server.Host.World!.Tables.SeatOf(userId)!.Value.Table;

    [Fact]
    public void FormationsComeAsGroupsOfConsecutiveIdsWithTheirTemplatesFlightsAndLeaveTheOrdinaryScheduleAlone()
    {
        var ordinary = BirdSchedule.Draw(7, 1, 0, 0, 120_000, 1);
        var formations = FormationSchedule.Draw(7, 1, 0, 0, 120_000, FormationSchedule.FirstId);
        var all = FormationSchedule.Merge(ordinary, formations);
        // Merging may put formation birds between the ordinary ones, but must neither drop,
        // renumber nor reorder the ordinary ones.
        Assert.Equal(ordinary.Select(b => b.Id), all.Where(b => b.Formation == null).Select(b => b.Id));
        Assert.Equal(all.Select(b => b.EnterMs).Order(), all.Select(b => b.EnterMs));
        // Without this, an empty draw would skip the loop below and the test would pass having
        // checked no formation.
        Assert.NotEmpty(formations);
        foreach (var group in formations.GroupBy(b => b.GroupId))
        {
            var birds = group.ToList();
            var kind = FormationSchedule.KindOf(birds[0].Formation!.Value)!;
            Assert.Equal(kind.Count, birds.Count);
            Assert.Equal(Enumerable.Range(0, kind.Count), birds.Select(b => b.FormationPlace));
            // A group's ids run on from its first bird: first id 50 and a count of 4 would give
            // 50, 51, 52, 53. The cast back to uint is there because Enumerable.Range yields int.
            Assert.Equal(Enumerable.Range((int)birds[0].Id, kind.Count).Select(i => (uint)i), birds.Select(b => b.Id));
            Assert.All(birds, b => Assert.Equal(birds.Select(x => (int)x.Id), b.GroupIds!));
            Assert.All(birds, b => Assert.Equal(kind.FlightMs(b.FormationPlace), b.FlightMs));
            // Takes the longest flight of the group rather than the last bird's, as flight time
            // depends on the place in the formation.
            Assert.True(birds[0].EnterMs + birds.Max(b => b.FlightMs) <= 120_000, "the formation ends within its scene");
        }
    }

    /// <summary>
    /// Kind 2 appears with places 0 and 4, whose flights differ by 3,200 ms, so a flight time taken
    /// from the kind alone would fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 14_500)]
    [InlineData(2, 0, 12_500)]
    [InlineData(2, 4, 15_700)]
    [InlineData(3, 2, 19_928)]
    public void EachFormationBirdLivesAsLongAsItsTemplateCarriesIt(int kind, int place, int flightMs) =>
        Assert.Equal(flightMs, FormationSchedule.KindOf(kind)!.FlightMs(place));

    [Fact]
    public async Task ALateJoinerMidFormationGetsItsLiveBirdsWithTheFormationKeys()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var player = await TablePlayer.LoginAsync(server, "device-formation");
        await player.SitAsync(CoinRoom);
        // The player already sits but has not asked for the state, so the Init below describes a
        // table 13 seconds into its schedule.
        clock.Advance(TimeSpan.FromSeconds(13));
        var init = await player.RequestAsync(Init);
        // Only formation birds carry the battleArray key, which separates them from ordinary birds
        // in the same list.
        var group = init.GetProperty("map").GetProperty("birds").EnumerateArray().Where(b => b.TryGetProperty("battleArray", out _)).ToList();
        Assert.NotEmpty(group);
        var ids = group.Select(b => b.GetProperty("i").GetUInt32()).ToList();
        Assert.Equal(Enumerable.Range((int)ids[0], ids.Count).Select(i => (uint)i), ids);
        // Places must start at 0 without a gap, so this moment has to fall while one formation is
        // in flight and none of its first birds has left. Another seed or wait may break that.
        Assert.Equal(Enumerable.Range(0, ids.Count), group.Select(b => b.GetProperty("battleArrayNum").GetInt32()));
        Assert.All(group, b => Assert.Equal(ids.Select(i => (int)i), b.GetProperty("g").GetProperty("gl").EnumerateArray().Select(v => v.GetInt32())));
    }

    [Fact]
    public async Task TheIceSkillFreezesTheTableForEveryoneLengthensTheFlightsAndALateJoinerLearnsIt()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var first = await TablePlayer.LoginAsync(server, "device-ice-1");
        using var second = await TablePlayer.LoginAsync(server, "device-ice-2");
        using var late = await TablePlayer.LoginAsync(server, "device-ice-3");
        await SitAndInitAsync(first);
        await SitAndInitAsync(second);
        await late.SitAsync(CoinRoom); // sits now, asks for the table's state later
        clock.Advance(TimeSpan.FromSeconds(3));
        var table = TableOf(server, first.UserId);
        List<(TableBird Bird, int Flight)> flying;
        // Keeps each flight time as a number beside the bird object. The skill changes the
        // object's FlightMs, so the old value must be copied out beforehand to compare with.
        lock (table.Gate) flying = table.Birds.Where(b => b.IsAlive(NowMs(clock))).Select(b => (b, b.FlightMs)).ToList();
        Assert.NotEmpty(flying);

        await first.SendAsync(IceBird); // no reply of its own: the notice goes to everyone
        // Waiting for the notice also makes sure the server has carried out the skill before the
        // flight times are read again.
        var told = await second.NoticeAsync(IceBird);
        Assert.Equal(first.UserId, told!.Value.GetProperty("u").GetUInt32());
        Assert.NotNull(await first.NoticeAsync(IceBird));
        lock (table.Gate) Assert.All(flying, f => Assert.Equal(f.Flight + TableFreeze.IceMs, f.Bird.FlightMs));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(ErrorOf(await second.RequestAsync(IceBird))); // one freeze at a time

        var init = await late.RequestAsync(Init);
        var freeze = init.GetProperty("freeze");
        // The numbers follow the clock: the skill was used 3 seconds after the table began, giving
        // start 3,000, and 1 more second has passed since, giving total 1,000.
        Assert.Equal(1_000u, freeze.GetProperty("total").GetUInt32());
        Assert.Equal(3_000u, freeze.GetProperty("start").GetUInt32());
    }

    [Fact]
    public async Task TheLockSwitchesOnAndOffWithAReplyToThePlayerAndANoticeToTheOthers()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var first = await TablePlayer.LoginAsync(server, "device-lock-1");
        using var second = await TablePlayer.LoginAsync(server, "device-lock-2");
        await SitAndInitAsync(first);
        await SitAndInitAsync(second);
        Assert.Equal(1, (await first.RequestAsync(LockBird)).GetProperty("state").GetInt32());
        // NoticeAsync takes the notice out of the list, so the second wait below finds the
        // switch-off and not this one again.
        Assert.Equal(first.UserId, (await second.NoticeAsync(LockBird))!.Value.GetProperty("u").GetUInt32());
        Assert.Equal(0, (await first.RequestAsync(LockBird)).GetProperty("state").GetInt32());
        Assert.Equal(0, (await second.NoticeAsync(LockBird))!.Value.GetProperty("state").GetInt32());
    }

    /// <summary>
    /// The second value is a full command id, because OtherReplies stores ids with their flag bits,
    /// unlike Notices, which stores base commands.
    /// </summary>
    [Theory]
    [InlineData(20002, 0x2010046u, 0)]
    [InlineData(20003, 0x2010047u, 3)]
    [InlineData(20005, 0x2010048u, 0)]
    public async Task ASpecialCannonsHitTellsTheTableWhatItDidToTheBird(int weapon, uint reply, int param)
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var first = await TablePlayer.LoginAsync(server, "device-cannon-1");
        using var second = await TablePlayer.LoginAsync(server, "device-cannon-2");
        await SitAndInitAsync(first);
        await SitAndInitAsync(second);
        // The weapon has to be owned before it is equipped, and equipped before the shot whose hit
        // is examined.
        server.Host.World!.Store<WeaponStore>().Grant(first.UserId, weapon, null);
        await first.RequestAsync(EquipWeapon, $"{{\"id\":{weapon}}}");
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(ErrorOf(await first.ShootAsync(1)));
        var table = TableOf(server, first.UserId);
        uint bird;
        lock (table.Gate) bird = table.Birds.First(b => b.IsAlive(NowMs(clock))).Id;
        await first.RequestAsync(Hit, $"{{\"b\":1,\"i\":{bird},\"t\":0,\"typ\":0}}");
        // The cannon's message answers no request by its id, so it is collected in OtherReplies
        // while some other reply is awaited. A GameInfo request on each connection reads
        // everything queued ahead of its reply; the second player has to ask too, or its frames
        // stay unread.
        await first.RequestAsync(GameInfo);
        await second.RequestAsync(GameInfo);
        foreach (var player in new[] { first, second })
        {
            // Both players must get the message exactly once, and in both copies uid names the
            // shooter, not the receiver.
            var (_, body) = Assert.Single(player.OtherReplies, r => r.Cmd == reply);
            Assert.Equal((bird, first.UserId, param), (body.GetProperty("i").GetUInt32(), body.GetProperty("uid").GetUInt32(), body.GetProperty("param").GetInt32()));
        }
    }
}
