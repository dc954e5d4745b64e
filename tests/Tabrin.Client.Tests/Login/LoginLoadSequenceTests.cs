using System.Text.Json;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Login;

/// <summary>
/// The post-login loading against the local server's game world: a guest logs in on the web, the client
/// connects, and the routine runs on the frame loop; the server's request log shows what was sent and when.
/// </summary>
public class LoginLoadSequenceTests : KeeperTest
{
    private const uint GiftShop = 0x813E, FlipCard = 0x80E8, PrizeDraw = 0x8108, PropIcons = 0x812B, MiniGame = 0x812D;
    private const uint UserInfo = 0x8065, Modules = 0x80A5, Bind = 0x8086, GameInfo = 0x8066, Config = 0x8089, RoomList = 0x807A;
    private const uint Bag = 0x808A, Activities = 0x80E1, ActivityConfig = 0x80E2, LeaveTable = 0x806D;

    // Socket traffic takes wall time while the frames take game time: the loading's time-out must not be
    // what a slow machine meets here.
    protected override ClientSettings AppSettings => new() { LoginLoadTimeout = 3600 };

    public LoginLoadSequenceTests()
    {
        LoginLoadScripts.Install(Host_.State!);
        StartServer();
    }

    private List<uint> Sent() => Game.Received.Select(p => p.Frame.BaseCmd).ToList();

    private List<JsonElement> Bodies(uint baseCmd) =>
        Game.Received.Where(p => p.Frame.BaseCmd == baseCmd).Select(p => JsonDocument.Parse(p.Frame.Text).RootElement.Clone()).ToList();

    /// <summary>Web login and socket connect as the login does; the loading is not started.</summary>
    private uint Connect(string device)
    {
        var login = GuestLogin(device);
        var data = MgrGameData.Instance;
        data.UserId = login.userId;
        data.SessionKey = login.SessionKey;
        int connects = Count(AsyncEventType.E_ConnectSuc);
        MgrNetWork.Instance.Connect(login.host!, login.port);
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) > connects), "connected");
        Game.ClearReceived();
        return login.userId;
    }

    private void StartLoad() => MgrCoroutine.Instance.StartCoroutine(LoginLoadControl.Instance.loginLoad());

    private bool Finished() => CallList().Contains("LoadMainSceneFinish");

    /// <summary>
    /// Runs the loading until it finished with <paramref name="repliesIn"/> true. Frames here take game time
    /// far faster than the sockets take wall time, so on a loaded machine the ramp would reach the hall before
    /// the lobby's replies, whose handlers go with the loading. As a real network beats the ramp, the scripts'
    /// hall configuration reports itself ready only once the replies the case checks are in.
    /// </summary>
    private bool LoadUntil(Func<bool> repliesIn)
    {
        Host_.State!.DoString("configDegree = 0.9");
        bool reported = false;
        StartLoad();
        return Pump(() =>
        {
            if (!reported && repliesIn())
            {
                reported = true;
                LoginLoadControl.Instance._fRealDegree = 1;
            }
            return reported && Finished();
        });
    }

    [Fact]
    public void The_first_frame_asks_in_order_and_each_reply_asks_for_the_next_until_the_hall_is_loaded()
    {
        PlayerPrefs.SetInt(LoginLoadControl.TipsVersionKey, 7);
        Connect("sequence-device");
        var d = MgrGameData.Instance;
        Assert.True(LoadUntil(() => d.ActivityListInfo != null && d.FanFanLeConfig != null && d.IsPrizeDrawOpen
            && MgrArenaAndGameOpen.Instance.DFWIsOpen != null && PlayerPrefs.GetInt("PropIconVersion") == 3), "the loading finished");

        var sent = Sent();
        Assert.Equal([UserInfo, Modules, GiftShop, FlipCard, PrizeDraw, PropIcons, MiniGame, MiniGame, MiniGame], sent.Take(9));
        Assert.Equal([1, 2, 3], Bodies(MiniGame).Select(b => b.GetProperty("sid").GetInt32()));
        Assert.Equal(0, Bodies(PropIcons)[0].GetProperty("v").GetInt32());
        // The chain: binding and game info after the user info, two configurations and the rooms after the
        // game info, bag and activities after the full configuration.
        var chain = sent.Skip(9).Where(c => c is Bind or GameInfo or Config or RoomList or Bag or Activities).ToList();
        Assert.Equal([Bind, GameInfo, Config, Config, RoomList, Bag, Activities], chain);
        var configs = Bodies(Config);
        Assert.Equal(LoginLoadControl.FirstConfigSections, configs[0].GetProperty("which").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["match", "recharge_add"], configs[1].GetProperty("which").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([7, 7], configs.Select(c => c.GetProperty("version").GetInt32()));
        Assert.DoesNotContain(LeaveTable, sent);

        Assert.StartsWith("游客", d.Nick);
        Assert.Equal((10_000L, 2), (d.GameInfo!.chip, d.GameId));
        Assert.NotNull(d.ConfigInfo!.shop);
        Assert.Equal(3, d.ConfigInfo.notice!.c!.Length);
        Assert.Equal(5, d.RoomListAck!.room_list!.Length);
        Assert.Equal([4, 2, 9, 1], d.ActivityListInfo!.l!.Select(a => a.model));
        Assert.NotNull(d.FanFanLeConfig);
        Assert.True(d.IsPrizeDrawOpen);
        Assert.NotNull(MgrArenaAndGameOpen.Instance.DFWIsOpen);
        Assert.Equal(0, d.TsOffset);
        Assert.InRange(d.GameInfo.global_notice!.timeSpace, -1, 1);
        // The icons the server named were handed to the scripts, which keep the version.
        Assert.Equal(3, PlayerPrefs.GetInt("PropIconVersion"));
    }

    [Fact]
    public void After_the_loading_the_hall_buttons_hold_the_servers_state_and_only_a_place_gained_since_opens_the_rank_point()
    {
        var user = Connect("hall-state-device");
        var players = World.Store<Tabrin.LocalServer.Data.PlayerStore>();
        players.Set(user, players.Get(user) with { VipLevel = 2 });
        var now = World.Clock.GetUtcNow();
        var ranks = World.Store<Tabrin.LocalServer.Data.RankStore>();
        // A place held during the loading is the baseline.
        ranks.AddScore(user, 2, 10_000_000, now);
        World.Store<Tabrin.LocalServer.Data.ActivityStore>().SetState(user, 1, "{\"count\":2}");
        // A finished daily mission (20 points, so the first tier too) tells the mission reply from the initial state.
        var missions = World.Store<MissionStore>();
        missions.Set(user, 101, 10, 0, now);
        var hall = MgrHallButtonState.Instance;
        int weekday = ((int)now.UtcDateTime.DayOfWeek + 6) % 7 + 1;
        // The mission reply follows the four boards' on the socket: with it in, the baseline is too.
        Assert.True(LoadUntil(() => hall.ActivitySignInNum == weekday && hall.ActivityVIPState == MgrHallButtonState.ButtonState.OpenEffect
            && hall.ActivityRollButtonState == MgrHallButtonState.ButtonState.OpenEffect && hall.MissionNum == 2
            && MgrGameData.Instance.CreatRoomCardNum == 2), "the loading finished with the hall buttons' replies in");
        Assert.Equal((MgrHallButtonState.ButtonState.CloseEffect, 0), (hall.ActivityKillButtonState, hall.ActivityKillNum));
        Assert.Equal((MgrHallButtonState.ButtonState.OpenEffect, MgrHallButtonState.ButtonState.OpenEffect),
            (hall.MissionButtonState, hall.MissionButtonEffect));
        Assert.Equal(Tabrin.LocalServer.Game.Features.ItemHandlers.Committed[0].Stone, hall._strengthenConfigInfo!.stone);
        Assert.False(hall.IsLogin);

        // The hall refreshes: the baseline place keeps the point closed; a place gained since opens it. Each
        // refresh's mission reply, after its boards', shows the refresh is in.
        hall.AddListenning();
        // The mission received: its 20 points leave the first tier to claim.
        missions.Set(user, 101, 10, 1, now);
        hall.ResreshRankAndMissionButtonState();
        Assert.True(Pump(() => hall.MissionNum == 1), "the refresh's boards and missions");
        Assert.Equal(MgrHallButtonState.ButtonState.CloseEffect, hall.RankButtonState);
        ranks.AddScore(user, 3, 10_000_000, now);
        hall.ResreshRankAndMissionButtonState();
        Assert.True(Pump(() => hall.RankButtonState == MgrHallButtonState.ButtonState.OpenEffect), "a place gained since the loading");
    }

    [Fact]
    public void A_seat_the_server_still_holds_is_left_and_the_loading_goes_on()
    {
        var user = Connect("held-seat-device");
        World.Store<LobbyStore>().HoldSeat(user, new HeldSeat(201, 4, 2));
        StartLoad();
        Assert.True(Pump(Finished), "the loading finished");
        var sent = Sent();
        Assert.Contains(LeaveTable, sent);
        Assert.True(sent.IndexOf(LeaveTable) < sent.IndexOf(Bind));
    }

    [Fact]
    public void A_double_activity_third_in_the_servers_list_is_asked_for_after_the_list()
    {
        Connect("double-device");
        World.Store<PlayerStore>().Activities =
            [new LobbyActivity(1, 1, "转盘"), new LobbyActivity(2, 3, "签到"), new LobbyActivity(3, 8, "双倍奖励")];
        Assert.True(LoadUntil(() => MgrGameData.Instance.ActivityDouble != null),
            "the double activity's configuration arrived: " + string.Join(",", Sent().Select(c => c.ToString("X"))));
        var sent = Sent();
        Assert.True(sent.IndexOf(ActivityConfig) > sent.IndexOf(Activities));
        // The double activity first; once it is in, the hall buttons ask for their own (model 1 of the list).
        int[] Models() => Bodies(ActivityConfig).Select(b => b.GetProperty("model").GetInt32()).ToArray();
        Assert.True(Pump(() => Models().SequenceEqual([8, 1])), "the hall buttons' activity request: " + string.Join(",", Models()));
        Assert.True(LoginLoadControl.Instance.isdoubleAct);
        Assert.Equal("双倍奖励", MgrGameData.Instance.ActivityDouble!.info!.activity_info!.n);
    }

    public static TheoryData<uint, uint> Pushes => new()
    {
        // the server's push, the request the client answers it with
        { 0x4008109, Config },
        { 0x2008113, ActivityConfig },
        { 0x400812F, GameInfo },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_handlers_that_stay_answer_the_servers_pushes_in_the_hall(uint push, uint request)
    {
        var user = Connect("push-device");
        StartLoad();
        Assert.True(Pump(Finished), "the loading finished");
        int before = Sent().Count(c => c == request);
        Assert.True(Tabrin.LocalServer.Game.Features.LobbyHandlers.PushAsync(World, user, push).GetAwaiter().GetResult());
        Assert.True(Pump(() => Sent().Count(c => c == request) > before), $"0x{request:X} after the push");
        if (push == 0x4008109) Assert.Equal(["recharge_add"], Bodies(Config).Last().GetProperty("which").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void The_level_up_auto_shot_and_account_pushes_reach_the_store_and_the_hint()
    {
        var user = Connect("push-store-device");
        StartLoad();
        Assert.True(Pump(() => MgrGameData.Instance.GameInfo != null), "game info");
        foreach (var push in new uint[] { 0x401001F, 0x2008138, 0x2008105 })
            Assert.True(Tabrin.LocalServer.Game.Features.LobbyHandlers.PushAsync(World, user, push).GetAwaiter().GetResult());
        Assert.True(Pump(() => CallList().Any(c => c.StartsWith("Hint:", StringComparison.Ordinal))), "the account notice");
        Assert.Equal(2, MgrGameData.Instance.UpgradePackageForNTF!.lv);
        Assert.Equal(600, MgrGameData.Instance.GameInfo!.auto_shot!.left);
        Assert.Contains("Boardcast:AutoShootTimeChange", CallList());
    }
}
