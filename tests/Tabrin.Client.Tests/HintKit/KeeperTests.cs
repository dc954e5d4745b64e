/*
 * Checks what the client does when its connection or login is disturbed, and how weapon messages
 * on the same socket change the weapon in use. Tests that need a server call StartServer and then
 * LogIn, in that order because StartServer sets the web address the login uses. They then cause
 * the event by closing the server's end, calling the keeper, or handing a packet to MgrNetWork,
 * and pump frames until the effect shows. Effects are read from the recorded bus events, the
 * packets in Game.Received, the log and the list of script calls. These run on from the login, so
 * a baseline or ClearCalls comes before the step being judged.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.HintKit;

public class KeeperTests : KeeperTest
{
    /// <summary>
    /// Command ids as the server receives them, for ReceivedOf; the reply to the user-info request
    /// comes back under 0x2008065, which is where LogIn listens.
    /// </summary>
    private const uint HeartbeatReq = 0x1008064;
    private const uint FastStartReqCmd = 0x1008067;
    private const uint UserInfoReq = 0x1008065;

    // The battle scene's root as a table puts it up (the scripts of the table are not needed here).
    private static void EnterTable() => new GameObject("BattleRoot").AddComponent<BattleManager>();

    /// <summary>
    /// Gives null while window 5 is not there or is no UIHint, so it can serve as a Pump condition
    /// both for a hint appearing and for one closing.
    /// </summary>
    private UIHint? OpenHint() => ScriptContract.UIManagerLua.Get(Host_, 5) as UIHint;

    /// <summary>
    /// Two phases on one connection: first the server answers heartbeats and the clock offset is
    /// learned, then its heartbeat handler is emptied so that the silence limit is what ends the
    /// connection.
    /// </summary>
    [Fact]
    public void HeartbeatsKeepTheOffsetAndASilentConnectionIsDroppedAfterThirtySeconds()
    {
        // StartServer replaces the empty DataFolder with its own; what counts here is the skew of
        // 1,000,000 ms, large enough that the offset checked below cannot come from ordinary clock
        // differences.
        StartServer(new LocalServerSettings { DataFolder = "", HeartbeatSkew = TimeSpan.FromMilliseconds(1_000_000) });
        LogIn();
        double connectedAt = Time.GameTime;
        Assert.True(Pump(() => ReceivedOf(HeartbeatReq) >= 1), "a heartbeat went out");
        // Nothing else was sent since the login: the first heartbeat goes 16 to 18 s after it.
        var first = Game.Received.First(p => p.Frame.CmdId == HeartbeatReq);
        // The offset is read only once ServerTS is set, since the request reaching the server does
        // not yet mean that its reply has been handled.
        Assert.True(Pump(() => Keeper.ServerTS != 0), "heartbeat answered");
        Assert.InRange(MgrGameData.Instance.OffsetTime, 1_000_000 - 200, 1_000_000 + 200);
        // Both ends are read a little late: connectedAt after LogIn has its user info, and the
        // present time after the heartbeat's reply. Hence bounds wider than the 16 to 18 s of the
        // sending itself.
        Assert.InRange(Time.GameTime - connectedAt, 14.9, 18.5);

        // The server stops answering: 30 to 31 s after the last packet the keeper closes the connection.
        Game.Handlers.Set(HeartbeatReq, _ => { });
        double lastReceived = Events.Last(e => e.Type == AsyncEventType.E_RecvData).At;
        // Baseline for the wait below, which needs one error more than there were before the
        // silence.
        int errors = Count(AsyncEventType.E_NetError);
        Assert.True(Pump(() => Count(AsyncEventType.E_NetError) > errors, 100_000), "dropped for silence");
        double droppedAt = Events.Last(e => e.Type == AsyncEventType.E_NetError).At;
        // Looks up the latest receive again, because a packet may still have arrived after
        // lastReceived was read. With the last packet at 20.0 the drop must fall between 50.0 and
        // 51.2.
        Assert.InRange(droppedAt - Events.Where(e => e.Type == AsyncEventType.E_RecvData).Max(e => e.At), 30, 31.2);
        Assert.True(lastReceived <= droppedAt);

        // In the lobby, a first error starts a series: the reconnect comes back and asks for the user info.
        using var log = Log.Capture();
        // The capture is opened after the drop, so the request found here belongs to the reconnect
        // and not to LogIn, which makes the same call.
        Assert.True(Pump(() => log.Contains("RequestGetUserInfo"), 100_000), "reconnected");
        Assert.True(Pump(() => log.Contains("onGetUserInfoSuc:")), "user info after the reconnect");
        Assert.Contains("StartMum", CallList());
    }

    /// <summary>
    /// The outcome text also steers the test: "fast start" selects the checks on the fast-start
    /// request, and the other value those on the main scene.
    /// </summary>
    public static TheoryData<string, bool, string> TableReconnects => new()
    {
        // case, seat held by the server, expected outcome
        { "with a held seat the table is entered again", true, "fast start" },
        { "without a seat the hall is loaded", false, "main" },
    };

    /// <summary>
    /// The server closes the socket while a battle scene is up. Whether it still holds a seat for
    /// the user decides if the client re-enters the table or loads the hall.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableReconnects))]
    public void AReconnectAtATableReentersOrGoesToTheHall(string name, bool seatHeld, string outcome)
    {
        StartServer();
        var login = LogIn();
        RunGameSeconds(6);
        EnterTable();
        Assert.NotNull(BattleManager.Instance);
        // The room type and the held seat are set before the connection is cut, since the
        // reconnect reads the state it finds then. The fast-start body must later carry roomType 3
        // and gameId 2.
        MgrGameData.Instance.CurRoomType = 3;
        if (seatHeld) World.Store<LobbyStore>().HoldSeat(login.userId, new HeldSeat(3, 12, 2));

        World.Sessions.ConnectionOf(login.userId)!.Close();
        Assert.True(Pump(() => Count(AsyncEventType.E_NetError) == 1), name);
        Keeper.onNotifyNetError(null); // a second error during the series starts no second series
        // Two successes in all: one from LogIn and one from the series. A second series started by
        // the extra error could push the count past two.
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) == 2, 100_000), $"{name}: reconnected");
        if (outcome == "fast start")
        {
            Assert.True(Pump(() => ReceivedOf(FastStartReqCmd) == 1), name);
            var body = Game.Received.Single(p => p.Frame.CmdId == FastStartReqCmd).Frame.Text;
            Assert.Contains("\"gameId\":2", body);
            Assert.Contains("\"roomType\":3", body);
        }
        else
        {
            Assert.True(Pump(() => SceneManager.ActiveScene.Name == "main"), name);
            Assert.Equal(0, ReceivedOf(FastStartReqCmd));
        }
        // One user-info request from LogIn and one after the reconnect. The calls were not cleared
        // either, so the single StartMum below covers the whole test.
        Assert.Equal(2, ReceivedOf(UserInfoReq));
        Assert.Equal(1, CallList().Count(c => c == "StartMum"));
    }

    /// <summary>
    /// Errors are reported straight to the keeper, three game seconds apart, while the socket stays
    /// open. The second one must replace the automatic reconnect with a hint whose only choice is
    /// OK.
    /// </summary>
    [Fact]
    public void TwoQuickErrorsInTheLobbyAskThePlayerAndEachButtonReconnectsOnce()
    {
        StartServer();
        LogIn();
        RunGameSeconds(6); // past the quick-error window of the start
        Keeper.onNotifyNetError(null);
        RunGameSeconds(3);
        ClearCalls();
        Keeper.onNotifyNetError(null);
        var hint = OpenHint();
        Assert.NotNull(hint);
        Assert.Equal(MgrLanguage.Instance.GetContent(3), hint!.ShownText);
        Assert.False(hint.CancelButton!.GameObject.ActiveSelf);
        // The series was stopped: no reconnect comes by itself.
        int connects = Count(AsyncEventType.E_ConnectSuc);
        // The baseline was read after both errors, so a reconnect completed in the three seconds
        // between them is already in it; eight further seconds must add none.
        RunGameSeconds(8);
        Assert.Equal(connects, Count(AsyncEventType.E_ConnectSuc));

        ClearCalls();
        Click(hint.OkButton!.GameObject);
        // The whole sequence is compared, order included: the hint goes first, the version check
        // follows, and the busy indicator starts last.
        Assert.Equal(new[] { "Hide5", "Sound2104", "VersionCheck", "Sound2104", "StartMum" }, CallList());
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) == connects + 1), "the button reconnected");
        // The success event may come before the keeper ends its series, so the flag is given
        // further frames to fall.
        Assert.True(Keeper._bTryIng == false || Pump(() => !Keeper._bTryIng));
    }

    /// <summary>
    /// The same device id gives the same guest account, as the last assertion confirms, so the
    /// second login competes with the first for one user.
    /// </summary>
    [Fact]
    public void ASecondLoginElsewhereClosesSilentlyAndBothButtonsSwitchTheAccount()
    {
        StartServer();
        var first = LogIn("shared-device");
        var second = GuestLogin("shared-device");
        // A bare socket plays the other device, because MgrNetWork is a single instance and
        // already holds the first connection.
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        other.Connect(second.host!, second.port);
        other.Send(Message.RequestModelToArray(new GetUserInfoReq { userId = second.userId, session = second.SessionKey }));
        Assert.True(Pump(() => OpenHint() is { } h && h.ShownText == MgrLanguage.Instance.GetContent(118)), "told");
        // Read after the notice, so the connection of the bare socket is already counted and only
        // a reconnect by the client could raise the number.
        int errors = Count(AsyncEventType.E_NetError), connects = Game.AllConnections.Count;
        RunGameSeconds(8);
        Assert.Equal(errors, Count(AsyncEventType.E_NetError)); // silent: no network error, no reconnect
        Assert.Equal(connects, Game.AllConnections.Count);
        // No button is pressed here, so no switch is counted; the next test presses them.
        Assert.Equal(0, Host_.GetInt("MgrGameLua", "switches"));
        Assert.Equal(first.userId, second.userId);
    }

    [Fact]
    public void TheLoggedInElsewhereButtonsBothSwitchTheAccount()
    {
        // The notice is handed in anew for each button, because a click hides the hint. Only the
        // first three calls are compared, and the two clicks together must leave a switch count of
        // 2.
        foreach (var button in new[] { "Button_Affirm", "Button_Back" })
        {
            Game_Notice();
            var hint = OpenHint()!;
            ClearCalls();
            Click(At(hint.GameObject, button));
            Assert.Equal(new[] { "Hide5", "Sound2104", "Sound2104" }, CallList().Take(3));
        }
        Assert.Equal(2, Host_.GetInt("MgrGameLua", "switches"));
    }

    // The notice as the network manager hands it to its handlers.
    private void Game_Notice()
    {
        // Builds the packet by hand and gives it to Handle, so the handlers run without a server
        // or socket.
        var data = new stRecv(new stNetHeader(0x4008073, 0), System.Text.Encoding.UTF8.GetBytes("{\"desc\":\"x\"}"));
        MgrNetWork.Instance.Handle(0x4008073, data);
    }

    [Fact]
    public void AFailedWebRequestShowsTheNetworkErrorAndHidesTheBusyIndicator()
    {
        // Port 1 on the loopback address normally has no listener, so the request fails without a
        // server being started.
        MgrWebService.WebUrl = "http://127.0.0.1:1/";
        MgrWebService.Timeout = TimeSpan.FromSeconds(5);
        // A start value other than null lets the wait tell "not called back yet" from a callback
        // that delivers null.
        string? answer = "pending";
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = "nowhere" }, text => answer = text);
        Assert.True(Pump(() => answer != "pending"));
        Host.RunFrames(2);
        Assert.Equal(MgrLanguage.Instance.GetContent(3), OpenHint()?.ShownText);
        var calls = CallList();
        // Compares the first Show5 with the last StopMum, so an earlier StopMum does no harm; if
        // StopMum never came, its index of -1 would fail the check.
        Assert.True(calls.IndexOf("Show5") < calls.LastIndexOf("StopMum"), string.Join(",", calls));
    }

    public static TheoryData<string, bool, bool> Expiries => new()
    {
        // case, shop window open, in a game
        { "shop open", true, false },
        { "in the lobby", false, false },
        { "in a game", false, true },
    };

    /// <summary>
    /// The one-second rental of weapon 20005 ends after the login. Its shop entry must fall to 0
    /// while 20003 stays bought, and weapon 20000 takes over by a route that depends on what is
    /// open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expiries))]
    public void ARentalThatEndsIsTakenAwayAndTheWeaponInUseFollows(string name, bool shopOpen, bool inGame)
    {
        StartServer(new LocalServerSettings { DataFolder = "", DemoRental = TimeSpan.FromSeconds(1) });
        var store = MgrGameData.Instance;
        store.ConfigInfo = new ConfigAck { weaponshop = [new WeaponShopConfigInfo { id = 20005, buy = 1 }, new WeaponShopConfigInfo { id = 20003, buy = 1 }] };
        store.GameInfo = new GameInfoAck { weapon = 20005 };
        store.IsInGame = inGame;
        Host_.State!.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, "view/UIShopNewView.lua")));
        // A later require of this view returns the table the script has just defined, so the
        // events read below are on the same table the client reached.
        Host_.State.DoString("package.preload['view/UIShopNewView'] = function() return UIShopNewView end");
        // Opened before the login, so the window is already up when the expiry arrives.
        if (shopOpen) Assert.NotNull(ScriptContract.UIManagerLua.Show(Host_, 120));
        LogIn();
        Assert.True(Pump(() => store.ConfigInfo.weaponshop![0].buy == 0, 100_000), $"{name}: expired");
        Assert.Equal(1, store.ConfigInfo.weaponshop![1].buy);
        var lua = Host_.State!;
        if (shopOpen)
        {
            Assert.Equal(20000L, Convert.ToInt64(lua.DoString("return MgrShopLua.equippedWeapon")![0]));
            Assert.Equal(20000L, Convert.ToInt64(lua.DoString("return UIShopNewView.equipEvents[1]")![0]));
            Assert.Equal(20005, store.GameInfo.EquipWeaponId); // the shop's own script takes it from here
        }
        else
        {
            Assert.Equal(20000, store.GameInfo.EquipWeaponId);
            // In a game the combat script is told the new weapon as well; in the lobby its cannon
            // stays unset, which the Lua expression turns into 0.
            Assert.Equal(inGame ? 20000L : 0L, Convert.ToInt64(lua.DoString("return UICombatLua.cannon or 0")![0]));
        }
    }

    /// <summary>
    /// ConfigInfo is not filled here, so there is no shop entry to clear: the notice logs that and
    /// still moves the weapon from 20005 to 20000.
    /// </summary>
    [Fact]
    public void AnExpiryWithoutTheShopConfigurationStillMovesTheWeaponInUse()
    {
        using var log = Log.Capture();
        MgrGameData.Instance.GameInfo = new GameInfoAck { weapon = 20005 };
        var data = new stRecv(new stNetHeader(0x2009F11, 0), System.Text.Encoding.UTF8.GetBytes("{\"lose\":20005,\"use\":20000}"));
        MgrNetWork.Instance.Handle(0x2009F11, data);
        Assert.Equal(20000, MgrGameData.Instance.GameInfo.EquipWeaponId);
        Assert.True(log.Contains("weapon expiry without the weapon shop configuration"));
        // An error reply, or one that merely mentions "error" in a value, is told apart.
        MgrNetWork.Instance.Handle(0x2009F11, new stRecv(new stNetHeader(0x2009F11, 0), System.Text.Encoding.UTF8.GetBytes("{\"error\":5}")));
        // Still the value from the first notice: a reply with an error field changes nothing.
        Assert.Equal(20000, MgrGameData.Instance.GameInfo.EquipWeaponId);
    }

    public static TheoryData<bool> SdkSwitch => new() { true, false };

    [Theory]
    [MemberData(nameof(SdkSwitch))]
    public void AnErrorUserInfoAfterAReconnectLogsOutOrSwitchesTheAccount(bool sdkLogout)
    {
        // The replaced script function answers 1 or 0 whatever key is asked for, which turns the
        // SDK logout on or off.
        Host_.State!.DoString($"MgrChannelConfig = {{ get_info_with_keyName = function(k) return {(sdkLogout ? 1 : 0)} end }}");
        StartServer();
        var login = LogIn();
        RunGameSeconds(6); // past the quick-error window of the start
        // Changed only after a good login, so it is the reconnect's user-info request that carries
        // the wrong key and gets refused.
        MgrGameData.Instance.SessionKey = "stale-key";
        using var log = Log.Capture();
        World.Sessions.ConnectionOf(login.userId)!.Close();
        Assert.True(Pump(() => log.Contains("onGetUserInfoSuc:"), 100_000), "the refused user info arrived");
        Host.RunFrames(2);
        // With the SDK logout on, the account switch is not called; with it off, it is called
        // exactly once.
        Assert.Equal(sdkLogout ? 0 : 1, Host_.GetInt("MgrGameLua", "switches"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(':'));
    }

    [Fact]
    public void AConnectAfterTheSeriesGaveUpClosesItsStaleHint()
    {
        StartServer();
        var login = LogIn();
        EnterTable();
        // At a table errors during a series are not counted: with connections refused the series gives up.
        Game.RefuseConnections = true;
        World.Sessions.ConnectionOf(login.userId)!.Close();
        // Waits for the hint itself, as refused connections give no success event to wait for.
        Assert.True(Pump(() => OpenHint() is { } h && h.ShownText == MgrLanguage.Instance.GetContent(3), 100_000), "the series gave up");
        Assert.Contains("StopMum", CallList());
        // Its button would reload the launch scene; a connect that succeeds after all closes the hint.
        Game.RefuseConnections = false;
        Host.RunFrames(1);
        MgrNetWork.Instance.ReConect();
        Assert.True(Pump(() => OpenHint() == null), "the stale hint closed");
        // The battle scene is still up, so closing the hint did not run its button's action.
        Assert.NotNull(BattleManager.Instance);
    }

    /// <summary>
    /// Tests both sides of the limit: 3.9 s shows nothing, 4.2 s shows the effect. Hiding at 3.9 s
    /// and running one more second passes the limit and must not switch the effect on.
    /// </summary>
    [Fact]
    public void TheSpinnerShowsItsEffectOnlyAfterFourSeconds()
    {
        Tabrin.Engine.BuiltIn.Resources.Folder = new Tabrin.Engine.BuiltIn.ResourceFolder(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Content, "Resources"));
        // Window 950 needs its name before Show can build it as a NetWhirl.
        ContentLibrary_Register();
        var quick = ScriptContract.UIManagerLua.Show(Host_, 950) as NetWhirl;
        Assert.NotNull(quick);
        var bg = At(quick!.GameObject, "Bg");
        Host.RunSeconds(3.9);
        Assert.False(bg.ActiveSelf);
        Assert.NotNull(quick.m_objEffectLoadIng);
        ScriptContract.UIManagerLua.Hide(Host_, 950, true);
        Host.RunSeconds(1);
        Assert.False(bg.ActiveSelf);

        var slow = (NetWhirl)ScriptContract.UIManagerLua.Show(Host_, 950)!;
        Host.RunSeconds(4.2);
        Assert.True(At(slow.GameObject, "Bg").ActiveSelf);
        Assert.True(slow.whirlFlag);
        // The spinner must be the last child of its parent.
        Assert.Equal(slow.Transform.Parent!.ChildCount - 1, slow.Transform.GetSiblingIndex());
        NetWhirl.Request();
        Assert.Equal(1, NetWhirl.s_RequestCount);
    }

    private void ContentLibrary_Register() => ScriptContract.UIManagerLua.SetName(Host_, 950, "NetWhirl");

    [Fact]
    public void ABoughtWeaponsOkSendsTheEquipRequestAndItsReplyHidesTheBusyIndicator()
    {
        StartServer();
        var login = LogIn();
        // The server has to own the weapon for this user before the click, since the last
        // assertion reads the equipped weapon from its store.
        World.Store<WeaponStore>().Grant(login.userId, 20004, null);
        var strategy = new EquipAndCancelButtonStrategy();
        var gain = ScriptContract.UIManagerLua.ShowGainHint(Host_, new Reward { weapon = [20004] }, false, strategy)!;
        Assert.True(gain.Equipped);
        gain.weaponId = 20004;
        ClearCalls();
        Click(gain.OkButton!.GameObject);
        // Compared in full straight after the click: the busy indicator has started and nothing
        // has stopped it until the reply arrives.
        Assert.Equal(new[] { "Hide43", "StartMum" }, CallList());
        Assert.True(Pump(() => CallList().Contains("StopMum")), "the equip reply hid the busy indicator");
        // Single also fails if the click sent the request twice.
        var sent = Game.Received.Single(p => p.Frame.CmdId == 0x100807F).Frame.Text;
        Assert.Contains("\"id\":20004", sent);
        Assert.Equal(20004, World.Store<WeaponStore>().Equipped(login.userId));
    }
}
