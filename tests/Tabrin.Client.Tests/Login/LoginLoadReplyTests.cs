/*
 * Drives the post-login loading by starting its routine and handing it replies as decoded packets.
 * Two values matter: _fRealDegree, the limit that replies set, and Loading.Degree, which climbs
 * towards it by 0.03 a frame. Replies act at once inside Answer, while the climb, the finish and
 * the timeout need frames. Handlers are registered by the routine, so a case starts it before
 * answering. The results are read from the game-data store, the preferences and the recorded
 * script calls, and ClearCalls marks where a case begins to listen.
 */
using System.Text;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Login;

/// <summary>
/// The post-login loading on the headless frame loop with its replies handed in by the case, as the network
/// manager's dispatch hands them, in the order and frame the case chooses (no socket: the requests go
/// nowhere). The stand-in scripts record their calls.
/// </summary>
public class LoginLoadReplyTests : HintKitTest
{
    /// <summary>
    /// Carries the shop, weapon and upgrade sections. SecondConfig below has other sections under
    /// the same command, so a full configuration takes both replies.
    /// </summary>
    private const string FullConfig =
        "{\"shop\":{\"chip\":[]},\"weaponshop\":[{\"id\":20001,\"name\":\"青铜炮\"}],\"limit_shop\":[],\"vip\":[{\"pay\":0}],\"upbrrel\":{\"multiple\":200,\"stone\":5}}";
    private const string SecondConfig = "{\"match\":{\"open\":1},\"recharge_add\":{\"zhifubao\":0.05,\"weixin\":0.03}}";
    private const string GameInfo = "{\"chip\":10000,\"diamond\":5,\"vip\":{\"level\":2},\"exp_level\":3,\"barrel_multiple\":100,\"card\":{\"state\":1,\"left\":3}}";
    private const string RoomList = "{\"room_list\":[{\"room_type\":201,\"consume_type\":0,\"room_name\":\"初级场\",\"chip_min\":1000,\"barrel_min\":10,\"barrel_max1\":100}],\"vip_room_list\":[]}";

    private static LoginLoadControl _load => LoginLoadControl.Instance;

    public LoginLoadReplyTests()
    {
        LoginLoadScripts.Install(Host_.State!);
        MgrGameData.Instance.UserId = 100_001;
        // Drops the calls made while the scripts were installed, so that cases see only their own.
        ClearCalls();
    }

    private MgrLoading Loading => MgrLoading.Instance;

    /// <summary>Starts a routine as the loading window does (its first step runs at once) and one frame more.</summary>
    private void Start()
    {
        MgrCoroutine.Instance.StartCoroutine(_load.loginLoad());
        // The first step has already run inside StartCoroutine, so after this frame the routine
        // has taken two.
        Host.RunFrames(1);
    }

    /// <summary>Hands a reply to the network manager's dispatch, as a received packet.</summary>
    private static void Answer(uint cmd, string json)
    {
        // The header's length counts UTF-8 bytes, not characters; the two differ because the
        // replies contain Chinese text.
        var body = Encoding.UTF8.GetBytes(json);
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), body));
    }

    /// <summary>
    /// loc is pasted in as raw JSON and so must bring its own trailing comma; an empty string
    /// leaves the field out. The default sends -9999 for all three seat ids.
    /// </summary>
    private static string UserInfo(long curTs, string loc = "\"loc\":{\"roomType\":-9999,\"tableId\":-9999,\"seatId\":-9999},") =>
        $"{{\"nick\":\"游客100001\",\"sex\":1,\"avatar\":\"1\",{loc}\"createTime\":1700000000000,\"cur_ts\":{curTs}}}";

    /// <summary>
    /// Whole seconds since the Unix epoch in UTC, the unit in which cur_ts is sent.
    /// </summary>
    private static long NowSeconds => (long)(Time.Now.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The whole road's replies up to the full configuration, in the order a server sends them.</summary>
    private void AnswerUpToConfig(bool roomListFirst = false)
    {
        Answer(LoginLoadControl.UserInfoReply, UserInfo(NowSeconds));
        Answer(LoginLoadControl.ModulesStatusReply, "{\"is_review\":1,\"pay_type\":2,\"more_game\":3}");
        Answer(LoginLoadControl.GameInfoReply, GameInfo);
        // The list can come before or after the configuration because a new player's first battle
        // depends on both, and either may be the last to arrive.
        if (roomListFirst) Answer(LoginLoadControl.RoomListReply, RoomList);
        Answer(LoginLoadControl.ConfigReply, FullConfig);
        Answer(LoginLoadControl.ConfigReply, SecondConfig);
        if (!roomListFirst) Answer(LoginLoadControl.RoomListReply, RoomList);
    }

    [Fact]
    public void The_degree_climbs_three_hundredths_a_frame_reaches_one_at_the_34th_step_and_the_routine_finishes_two_frames_later()
    {
        var degrees = new List<float>();
        // Started directly and not through Start, whose extra frame would take the second step
        // before the first degree is noted.
        MgrCoroutine.Instance.StartCoroutine(_load.loginLoad());
        degrees.Add(Loading.Degree); // the first step runs the degree step too
        AnswerUpToConfig();
        // With all replies in, the limit is already 1, so from here on only the climb of 0.03 a
        // frame holds the degree back.
        Assert.Equal(1f, _load._fRealDegree);
        int finishedAt = -1;
        // Frame 1 was the step inside StartCoroutine, so frame f is stored at index f - 1. The
        // bound of 40 ends the loop if the finish never comes.
        for (int frame = 2; frame <= 40 && finishedAt < 0; frame++)
        {
            Host.RunFrames(1);
            degrees.Add(Loading.Degree);
            if (Calls().Contains("LoadMainSceneFinish")) finishedAt = frame;
        }
        Assert.Equal(0.03f, degrees[0], 4);
        Assert.Equal(0.06f, degrees[1], 4);
        // Index 32 is the 33rd step: 33 * 0.03 = 0.99. The 34th would give 1.02 and is capped at
        // 1, and the finish follows at 34 + 2 = 36.
        Assert.Equal(0.99f, degrees[32], 4);
        Assert.True(degrees[32] < 1f);
        Assert.Equal(1f, degrees[33]);
        Assert.Equal(36, finishedAt);
        Assert.Equal(1, PlayerPrefs.GetInt(LoginLoadControl.IsLoginKey));
        // The six handlers of the loading are gone, the others stay.
        var net = MgrNetWork.Instance;
        // Five of the six can be asked for by command. The sixth, the level-up notice, is shown
        // below by its effect, since another feature takes over that command.
        Assert.Equal([false, false, false, false, false],
            new[] { LoginLoadControl.UserInfoReply, LoginLoadControl.ModulesStatusReply, LoginLoadControl.BindGameReply, LoginLoadControl.ActivityListReply, LoginLoadControl.FlipCardReply }.Select(net.Contains));
        // The level-up notice is the level-up feature's from now on.
        Answer(LoginLoadControl.LevelUpNotice, "{\"lv\":2}");
        Assert.Null(MgrGameData.Instance.UpgradePackageForNTF);
        Assert.True(net.Contains(LoginLoadControl.GameInfoReply) && net.Contains(LoginLoadControl.RoomListReply) && net.Contains(LoginLoadControl.UserDealReply));
        Assert.False(MgrHallButtonState.Instance.IsLogin);
    }

    [Fact]
    public void The_replies_fill_the_store_and_a_later_game_info_tells_the_hall_even_when_it_does_not_decode()
    {
        // Removed so that the value read further down can only come from this loading.
        PlayerPrefs.DeleteKey("MonthCard100001");
        Start();
        AnswerUpToConfig();
        var d = MgrGameData.Instance;
        Assert.Equal(("游客100001", "1", 1, 1700000000000L, 0), (d.Nick, d.Avatar, d.Sex, d.CreateTime, d.TsOffset));
        Assert.Equal((1, 2, 3), (d.IsReview, d.PayType, d.MoreGame));
        Assert.Equal(10000, d.GameInfo!.chip);
        Assert.Equal(200, MgrHallButtonState.Instance._strengthenConfigInfo!.multiple);
        Assert.Equal(20001, d.ConfigInfo!.weaponshop![0].id);
        Assert.Equal((1, 0.05f), (d.ArenaConfigInfo!.open, d.RechargeAdd!.zhifubao));
        Assert.Equal(201, d.RoomListAck!.room_list![0].room_type);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("MonthCard100001", -1));
        // SetConfigInfo appears twice because each of the two configuration replies passes its
        // sections on; ConfigOver comes only once, between them.
        Assert.Equal("SetGameInfo,CheckVIPReward,SetConfigInfo,StartTime,ConfigOver,SetConfigInfo",
            string.Join(",", CallList().Where(c => c is "SetGameInfo" or "CheckVIPReward" or "SetConfigInfo" or "StartTime" or "ConfigOver")));

        int told = 0;
        MgrMessage.Instance.AddEventListener(MgrMessage.NormalEventType.E_NOTIFY_MODIFY_GAMEINFO, _ => told++);
        // Cut-off JSON: it still raises the event, so two replies make two notices, and only the
        // second changes the chips.
        Answer(LoginLoadControl.GameInfoReply, "{\"chip\":");
        Answer(LoginLoadControl.GameInfoReply, "{\"chip\":12000}");
        Assert.Equal(2, told);
        Assert.Equal(12000, d.GameInfo!.chip);
    }

    [Fact]
    public void A_modules_status_reply_before_the_user_info_allows_point_eight_then_point_six()
    {
        Start();
        // 0.3 is the limit before any reply has come.
        Assert.Equal(0.3f, _load._fRealDegree);
        Answer(LoginLoadControl.ModulesStatusReply, "{\"is_review\":0,\"pay_type\":0,\"more_game\":0}");
        Assert.Equal(0.8f, _load._fRealDegree);
        Answer(LoginLoadControl.UserInfoReply, UserInfo(NowSeconds));
        // Each reply sets the limit outright and does not keep the higher one, so the user info
        // brings 0.8 back down to 0.6.
        Assert.Equal(0.6f, _load._fRealDegree);
    }

    public static TheoryData<long, int> Offsets => new()
    {
        { 2, 0 }, { -2, 0 }, { 3, 3 }, { -3, -3 }, { 3600, 3600 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_server_time_offset_is_zero_within_two_seconds(long localAhead, int offset)
    {
        Start();
        // The server's clock is set behind the local one by localAhead, and the offset is local
        // minus server: 3 seconds ahead gives 3, while 2 counts as equal and gives 0.
        Answer(LoginLoadControl.UserInfoReply, UserInfo(NowSeconds - localAhead));
        Assert.Equal(offset, MgrGameData.Instance.TsOffset);
    }

    [Theory]
    [InlineData(true, true, 0, "Raise9")]
    [InlineData(true, false, 0, "")]
    [InlineData(false, true, 0, "Raise10")]
    [InlineData(false, true, 1, "")]
    [InlineData(false, false, 0, "")]
    public void The_seat_check_tells_the_battle_scripts(bool seated, bool inGame, int paying, string raised)
    {
        Start();
        // The game flag decides first: outside a game nothing is raised. In a game, a seat raises
        // 9 and no seat raises 10, unless the paying key is 1.
        MgrGameData.Instance.IsInGame = inGame;
        PlayerPrefs.SetInt(LoginLoadControl.IsPayingKey, paying);
        // Cleared after the setup, so that only what the user info reply raises is compared.
        ClearCalls();
        Answer(LoginLoadControl.UserInfoReply, UserInfo(NowSeconds, seated ? "\"loc\":{\"roomType\":201,\"tableId\":3,\"seatId\":1}," : ""));
        Assert.Equal(raised, string.Join(",", CallList().Where(c => c.StartsWith("Raise", StringComparison.Ordinal))));
        // The limit rises to 0.6 whatever the seat check found.
        Assert.Equal(0.6f, _load._fRealDegree);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_player_starts_the_first_battle_once_and_is_held_at_point_nine_until_the_battle_entry_is_far_enough(bool roomListFirst)
    {
        PlayerPrefs.SetInt(LoginLoadControl.NewUserKey, 1);
        // Sets the degree that the scripts' configuration callback reports back.
        Host_.State!.DoString("configDegree = 1");
        Start();
        AnswerUpToConfig(roomListFirst);
        // The key goes from 1 to 2 when the first battle is started, which keeps a later reply
        // from starting it again.
        Assert.Equal(2, PlayerPrefs.GetInt(LoginLoadControl.NewUserKey));
        Assert.Equal(1f, _load._fRealDegree); // from the configuration reply or from the scripts' callback
        // Sixty frames at 0.03 would reach 1.8, so a degree of 0.9 is a real hold and not an
        // unfinished climb.
        Host.RunFrames(60);
        Assert.Equal(0.9f, Loading.Degree);
        Assert.DoesNotContain("LoadMainSceneFinish", CallList());

        // The battle entry's own loading reached 1.
        PlayerPrefs.SetInt(LoginLoadControl.NewUserKey, 3);
        Host.RunFrames(1);
        // The value 3 releases the hold and is used up in the same frame, when the key returns to
        // 0.
        Assert.Equal((1f, 0), (Loading.Degree, PlayerPrefs.GetInt(LoginLoadControl.NewUserKey)));
        // The same two frames as for an ordinary player lie between degree 1 and the finish.
        Host.RunFrames(2);
        Assert.Contains("LoadMainSceneFinish", CallList());
    }

    [Fact]
    public void With_the_configuration_first_a_new_players_degree_rises_only_through_the_scripts_callback()
    {
        PlayerPrefs.SetInt(LoginLoadControl.NewUserKey, 1);
        // Without a degree from the callback nothing else may lift the limit to 1, although the
        // scripts are told and the battle has started.
        Host_.State!.DoString("configDegree = nil");
        Start();
        AnswerUpToConfig();
        Assert.Equal(2, PlayerPrefs.GetInt(LoginLoadControl.NewUserKey)); // started by the room list
        Assert.True(_load._fRealDegree < 1);
        Assert.Contains("ConfigOver", CallList());
    }

    [Fact]
    public void Partial_configuration_replies_merge_their_sections_and_change_nothing_else()
    {
        Start();
        AnswerUpToConfig();
        var d = MgrGameData.Instance;
        // Kept to show that later replies are merged into this same object; code that holds it
        // sees the new sections.
        var stored = d.ConfigInfo!;
        ClearCalls();
        Answer(LoginLoadControl.ConfigReply, "{\"shop\":{\"chip\":[{\"price\":6}]},\"weaponshop\":[{\"id\":20009}],\"login_config\":{\"lock_prop_is_charge\":1}}");
        Assert.Same(stored, d.ConfigInfo);
        Assert.Equal(6, stored.shop!.chip![0].price);
        Assert.Equal(20009, stored.weaponshop![0].id);
        Assert.True(stored.login_config!.LockPropIsCharge);
        Answer(LoginLoadControl.ConfigReply, "{\"recharge_add\":{\"zhifubao\":0.1,\"weixin\":0.2}}");
        Assert.Equal(0.1f, d.RechargeAdd!.zhifubao);
        // One call for each decoded reply, and none of the steps that belong to the first
        // configuration.
        Assert.Equal("SetConfigInfo,SetConfigInfo", Calls());
        // A reply that does not decode reaches neither the store nor the scripts, so the call list
        // stays as it was.
        Answer(LoginLoadControl.ConfigReply, "{\"shop\":");
        Assert.Equal("SetConfigInfo,SetConfigInfo", Calls());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_double_activity_third_in_the_list_waits_for_its_configuration_before_the_hall_buttons(bool activityOpen, int refreshes)
    {
        Start();
        AnswerUpToConfig();
        // An open activity window keeps the configuration reply from refreshing the hall buttons,
        // which is the case with 0 refreshes.
        if (activityOpen) Host_.CallFunction("SetActivityWindow", new GameObject("UIActivity").AddComponent<UIFace>());
        // The hall holder's handlers are registered by the refresh of its buttons.
        bool Listening() => MgrHallButtonState.Instance.IsListening(MgrHallButtonState.RankReply);
        Assert.False(Listening());
        // Model 8 is the double activity. It stands third, so the whole list has to be searched,
        // and finding it puts the refresh off until its configuration comes.
        Answer(LoginLoadControl.ActivityListReply, "{\"l\":[{\"id\":1,\"model\":1},{\"id\":2,\"model\":3},{\"id\":3,\"model\":8},{\"id\":4,\"model\":8}]}");
        Assert.True(_load.isdoubleAct);
        Assert.False(Listening());
        // Another feature's activity reply on the same command is not the double activity's.
        Answer(LoginLoadControl.ActivityConfigReply, "{\"info\":{\"model\":3}}");
        Assert.Null(MgrGameData.Instance.ActivityDouble);
        // The model inside the reply decides whether it is taken: 3 above was ignored, 8 is
        // stored.
        Answer(LoginLoadControl.ActivityConfigReply, "{\"info\":{\"model\":8,\"activity_info\":{\"pd\":[[\"201\",\"2\"]],\"id\":\"3\",\"t\":8}}}");
        Assert.Equal("201", MgrGameData.Instance.ActivityDouble!.info!.activity_info!.pd![0][0]);
        Assert.Equal(refreshes == 1, Listening());

        // The list without one refreshes at once and clears the flag.
        Answer(LoginLoadControl.ActivityListReply, "{\"l\":[{\"id\":1,\"model\":1}]}");
        Assert.False(_load.isdoubleAct);
        // This road does not ask about the activity window, so the buttons are refreshed in both
        // cases.
        Assert.True(Listening());
    }

    [Fact]
    public void The_smaller_replies_set_their_store_values()
    {
        Start();
        // The flag arrives as text and reads the opposite way round: "0" is open and "1" is
        // closed.
        Answer(LoginLoadControl.PrizeDrawReply, "{\"open\":\"0\"}");
        Assert.True(MgrGameData.Instance.IsPrizeDrawOpen);
        Answer(LoginLoadControl.PrizeDrawReply, "{\"open\":\"1\"}");
        Assert.False(MgrGameData.Instance.IsPrizeDrawOpen);
        // The sid picks the field to fill: 2 goes to FFLIsOpen, and 7 matches none of the three,
        // so the other two stay null.
        Answer(LoginLoadControl.MiniGameReply, "{\"sid\":2,\"ret\":{\"open\":1,\"vlm\":4}}");
        Answer(LoginLoadControl.MiniGameReply, "{\"sid\":7,\"ret\":{\"open\":1}}");
        var open = MgrArenaAndGameOpen.Instance;
        Assert.Equal((null, 4, null), (open.BaChangeIsOpen, open.FFLIsOpen?.ret?.vlm, open.DFWIsOpen));
        Answer(LoginLoadControl.LevelUpNotice, "{\"c\":2000,\"d\":5,\"exp\":100,\"lv\":2}");
        Assert.Equal(2, MgrGameData.Instance.UpgradePackageForNTF!.lv);

        // The auto-shot reply is written into the stored game info, so there has to be one.
        MgrGameData.Instance.GameInfo = new GameInfoAck();
        ClearCalls();
        Answer(LoginLoadControl.AutoShotReply, "{\"auto_shot\":{\"left\":600}}");
        Answer(LoginLoadControl.DailyInfoNotice, "{}");
        Assert.Equal(600, MgrGameData.Instance.GameInfo.auto_shot!.left);
        Assert.Equal(["Boardcast:AutoShootTimeChange", "Boardcast:DailyTurningPoint"], CallList().Where(c => c.StartsWith("Boardcast", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_account_notice_with_deal_one_shows_its_text_and_its_affirm_button_leaves_for_the_launch_scene()
    {
        Start();
        ClearCalls();
        // Only deal 1 shows the message; with 0 the text is ignored.
        Answer(LoginLoadControl.UserDealReply, "{\"deal\":0,\"msg\":\"不显示\"}");
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Hint:", StringComparison.Ordinal));

        // Switched on beforehand so that the 0 read after the click proves the button turned
        // automatic login off.
        PlayerPrefs.SetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 1);
        Answer(LoginLoadControl.UserDealReply, "{\"deal\":1,\"msg\":\"您的账号存在异常\"}");
        Assert.Contains("Hint:您的账号存在异常", CallList());
        var hint = Assert.IsType<UIHint>(ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIHint));
        // Back is hidden, which leaves Affirm as the way on.
        Assert.False(hint.ReturnAddButton(UIHint.PromptType.Back)!.ActiveSelf);
        ClearCalls();
        var affirm = hint.ReturnAddButton(UIHint.PromptType.Affirm)!;
        UIEventTriggerListener.Get(affirm).onClick!(affirm);
        Assert.Equal(0, PlayerPrefs.GetInt(GlobalDefine.DATA_KEY_AUTOLOGIN));
        // The hint's own close step was replaced: it stays up until the launch scene takes over.
        Assert.Equal(["Sound2104", "StartMum"], CallList());
    }

    [Theory]
    [InlineData(PlatformKind.Android, "1001_0", true)]
    [InlineData(PlatformKind.Other, "1001_0", false)]
    public void A_user_info_error_logs_out_through_the_channel_where_it_asks_and_otherwise_switches_the_account(PlatformKind platform, string channel, bool sdkLogout)
    {
        App.UsePlatform(platform);
        // The Java side's answer gives the channel name, and its row in the table says through
        // SDKSwitch whether the channel wants to do the logout. Off Android the same name and row
        // lead to the ordinary account switch.
        App.Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, ThirdPtfMgr.FUNC_SDK_GETCHANNELID, channel);
        ChannelRows();
        Start();
        ClearCalls();
        Answer(LoginLoadControl.UserInfoReply, "{\"error\":1001,\"desc\":\"登录已失效，请重新登录\"}");
        Assert.Equal(sdkLogout ? 1 : 0, App.Java.CallsOf(ThirdPtfMgr.FUNC_SDK_SWITCH).Count);
        Assert.Equal(!sdkLogout, CallList().Contains("SwitchAccount"));
        // An error leaves the limit where it was, so the loading cannot go on to the hall.
        Assert.Equal(0.3f, _load._fRealDegree);
    }

    /// <summary>The channel table's rows of the two channels these cases use.</summary>
    private static void ChannelRows() => MgrCsvDict.Instance.m_dTableData["VoChannelConfig"] = new Dictionary<int, IVoBase>
    {
        [1] = new Assets.VoCsvBase.VoChannelConfig { ID = 1, Name = "1000_0" },
        [2] = new Assets.VoCsvBase.VoChannelConfig { ID = 2, Name = "1001_0", SDKPay = 1, BindMobile = 1, SDKExit = 1, ReportInfo = 1, SDKSwitch = 1 },
    };

    [Fact]
    public void A_loading_whose_replies_never_allow_the_hall_gives_up_after_thirty_seconds_and_returns_to_the_login()
    {
        Start();
        // The user info alone allows 0.6, so the degree stops there and the loading can end only
        // by its timeout.
        Answer(LoginLoadControl.UserInfoReply, UserInfo(NowSeconds));
        double started = Time.GameTime;
        Host.RunUntil(() => CallList().Contains("SwitchAccount"), 3000);
        // Measured in game time. The margin covers the frames between the start and the moment the
        // call is noticed.
        Assert.InRange(Time.GameTime - started, 29.9, 30.2);
        Assert.Contains("Hint:" + MgrLanguage.Instance.GetContent(3), CallList());
        Assert.True(Loading.Degree < 1);
        // Every handler of the loading is gone: a late reply changes nothing.
        var net = MgrNetWork.Instance;
        Assert.False(net.Contains(LoginLoadControl.GameInfoReply) || net.Contains(LoginLoadControl.UserInfoReply));
        ClearCalls();
        Answer(LoginLoadControl.ConfigReply, FullConfig);
        Host.RunFrames(5);
        // With the handlers gone the late configuration makes no script call, and nothing is
        // stored.
        Assert.Empty(CallList());
        Assert.Null(MgrGameData.Instance.ConfigInfo);
    }

    [Fact]
    public void A_second_routine_ends_the_first_so_the_hall_is_finished_once()
    {
        Start();
        Host.RunFrames(3);
        // Starts again while the first routine is still climbing after a few frames.
        Start();
        AnswerUpToConfig();
        // 45 frames are more than the 36 a full run takes, so a first routine still alive would
        // have finished as well and made a second call.
        Host.RunFrames(45);
        Assert.Single(CallList(), c => c == "LoadMainSceneFinish");
    }
}
