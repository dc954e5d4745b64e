using System.Diagnostics;
using System.Text.Json;
using Tabrin.Client;
using Tabrin.EndToEnd.Tests.Startup;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using static Tabrin.Client.MgrHallButtonState;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>
/// The table's button states against the local world: the server lists activity models 1, 20, 9 and 5 and
/// holds each player's state, the debug start takes a guest to a real table, and the battle holder asks for
/// the models of its set, ends its chain on the last of them, and keeps the stones, the strengthening costs and
/// the activity marks the server gave; the table's mission counts on the client agree with the server's, and
/// the lock key's lock follows the server's answer, and a formation met late joins at its point.
/// </summary>
public sealed class BattleButtonWorldTests : IDisposable
{
    private const uint ActivityConfig = 0x80E2;
    private readonly StartupFixture _f = new(withGameServer: true);

    public void Dispose() => _f.Dispose();

    private bool Pump(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            _f.Host.RunFrames(1);
            Thread.Sleep(4);
        }
        return condition();
    }

    private int[] AskedModels() => _f.Server.Game!.Received.Where(p => p.Frame.BaseCmd == ActivityConfig)
        .Select(p => JsonDocument.Parse(p.Frame.Text).RootElement.GetProperty("model").GetInt32()).ToArray();

    [Fact]
    public void At_a_real_table_the_battle_holder_asks_for_its_models_keeps_the_servers_marks_the_counts_agree_the_lock_follows_the_server_and_a_late_formation_joins_at_its_point()
    {
        var world = _f.Server.World!;
        world.Store<PlayerStore>().Activities =
            [new LobbyActivity(1, 1, "幸运转盘"), new LobbyActivity(2, 20, "充值送拖鞋"), new LobbyActivity(3, 9, "VIP福利"), new LobbyActivity(4, 5, "排行活动")];
        // Each player who logs in has two wheel turns and a VIP level whose gift is not yet taken.
        world.Sessions.Bound += (_, user) =>
        {
            world.Store<ActivityStore>().SetState(user, 1, "{\"count\":2}");
            var players = world.Store<PlayerStore>();
            players.Set(user, players.Get(user) with { VipLevel = 2 });
        };
        var hall = MgrHallButtonState.Instance;
        hall.ActivityRollButtonState = ButtonState.OpenEffect;
        var battle = MgrBattleButtonType.Instance;

        _f.StartFromFirstScene();
        BattleDebugStart.Install(201);
        Assert.True(Pump(() => _f.Logged("the battle scripts own the table")), "no hand-over");
        Assert.True(Pump(() => battle.ActivityVIPState == ButtonState.OpenEffect && battle.pro_218 != -9999), "the activity and bag replies");
        // 20 and 5 are not the table's: it asks for 1 and 9 and its chain ends with 9's reply.
        Assert.Equal([1, 9], AskedModels());
        Assert.Equal(9, battle.laseModel);
        Assert.False(battle.IsListening(MgrBattleButtonType.ActivityConfigReply));
        Assert.Equal(ButtonState.OpenEffect, battle.ActivityRollButtonState);
        Assert.Equal((6, 6, 6, 6), (battle.pro_215, battle.pro_216, battle.pro_217, battle.pro_218));
        Assert.Equal(ItemHandlers.Committed[0].Stone, battle.StrengthenConfigInfo!.stone);
        Assert.False(battle.IsListening(MgrBattleButtonType.ConfigReply) || battle.IsListening(MgrBattleButtonType.BagReply));

        // Another feature's activity reply at the table: the dispatcher changes the battle holder alone.
        var user = MgrGameData.Instance.UserId;
        world.Store<ActivityStore>().SetState(user, 1, "{\"count\":0}");
        MgrNetWork.Instance.SendJson(new ActivityConfigReq { model = 1 });
        Assert.True(Pump(() => battle.ActivityRollButtonState == ButtonState.CloseEffect), $"the wheel's mark at the table: in game {MgrGameData.Instance.IsInGame}, asked {string.Join(",", AskedModels())}, {battle.ActivityRollButtonState}/{hall.ActivityRollButtonState}");
        Assert.Equal(ButtonState.OpenEffect, hall.ActivityRollButtonState);

        // Own catches: the client's counts of the table's missions are the server's.
        var counter = MgrBattleMissionButtonType.Instance;
        Assert.True(Pump(() => counter.Mission != null), "the mission list");
        _f.Lua.State!.DoString("BattleTableLua.autoFire = true");
        Assert.True(Pump(() => _f.Lines.Count(l => l.Text.Contains("caught by user " + user, StringComparison.Ordinal)) >= 3, 40), "no catches");
        _f.Lua.State.DoString("BattleTableLua.autoFire = false");
        (int AnyBird, int Coins) Client() => (Cp(counter.Mission!.task!.td!, 101), Cp(counter.Mission.task.td!, 103));
        (int, int) Server()
        {
            var daily = world.Store<MissionStore>().Snapshot(user, world.Clock.GetUtcNow()).Daily;
            return ((int)daily.Single(m => m.Def.Tid == 101).Cp, (int)daily.Single(m => m.Def.Tid == 103).Cp);
        }
        Assert.True(Pump(() => Client().AnyBird >= 3 && Client() == Server(), 10), $"client {Client()} against server {Server()}");

        // The lock key at a server's table asks the server, and the lock follows its answer, on and off.
        int LockRequests() => _f.Server.Game!.Received.Count(p => p.Frame.BaseCmd == 0x10009);
        // The lock takes a bird in view that is not being caught: wait for one (catches from the auto fire may
        // still be playing out).
        const string lockable = "for _, t in pairs(BattleManagerLua.live) do if t.visible and not t.catching then return true end end return false";
        Assert.True(Pump(() => Lua(lockable) is true), "no bird in view");
        _f.Lua.State.DoString("BattleEffectsLua.RequestLock()");
        Assert.Null(Lua("return BattleEffectsLua.lock"));
        Assert.True(Pump(() => Lua("return BattleEffectsLua.lock ~= nil") is true), "the lock did not come on");
        _f.Lua.State.DoString("BattleEffectsLua.RequestLock()");
        Assert.True(Pump(() => Lua("return BattleEffectsLua.lock == nil") is true), "the lock did not go off");
        Assert.Equal(2, LockRequests());

        // A formation a late joiner meets 6 s after it entered fast-starts to that point: its path has played
        // the 6 s missed besides the time since.
        var begin = Convert.ToDouble(Lua("return Time.GameTime"));
        Assert.Equal(true, Lua("""
            local now = BattleManager.TableNowMs
            BattleEffectsLua.TakeFormations({ { t = 107, i = 990000, n = now - 6000, s = 14500, p = {},
              battleArray = 1, battleArrayNum = 0, g = { gid = 990000, gl = { 990000 } } } })
            lateParts = BattleEffectsLua.Parts(BattleEffectsLua.formations[#BattleEffectsLua.formations].go, { "PathPointMove" })
            return #lateParts > 0 and lateParts[1]._fTimeScale > 1
            """));
        Pump(() => Convert.ToDouble(Lua("return Time.GameTime")) - begin > 1.5);
        var played = Convert.ToDouble(Lua("return lateParts[1].CurrentTween.Elapsed"));
        var since = Convert.ToDouble(Lua("return Time.GameTime")) - begin;
        Assert.InRange(played, 6 + since - 0.3, 6 + since + 0.3);
    }

    private object? Lua(string code) => _f.Lua.State!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    private static int Cp(MissionBase[] list, int tid) => list.Single(m => m.tid == tid).cp;
}
