/*
 * Runs two things side by side: a step routine that raises the loading screen's degree, and a set
 * of reply handlers that send the next requests and store what arrives. They meet in _fRealDegree,
 * which the handlers set and the routine takes as its ceiling, and in the "NEW_USER" preference,
 * which decides whether the first battle starts and how long the degree is held. Handlers are
 * registered before the first request goes out. The routine then leaves through Finish, through
 * TimedOut, or silently when a newer routine has begun. Calls to the scripts go through Scripts
 * and ScriptsResult, which skip them when no script state is there.
 */
using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The post-login loading: a step routine the loading screen runs once the game socket is connected. Its
/// first step registers the lobby's reply handlers and sends the first requests; the replies chain the next
/// ones (user info → binding and game info → configuration and room list → bag and activities), fill the
/// game-data store and raise the degree the replies allow, while the shown degree climbs at most 0.03 a
/// frame toward it. A new player's first battle is started from here and holds the degree at 0.9 until the
/// battle entry is far enough ("NEW_USER"). Six handlers go when the routine ends; the others stay and go
/// on working in the hall. A loading that has not reached the hall within the time-out setting gives up and
/// returns to the login, and a new routine ends the one before it (both would ramp the shared degree and
/// finish twice).
/// </summary>
public class LoginLoadControl : ISingleton<LoginLoadControl>
{
    public const string IsLoginKey = "ISLOGIN";
    /// <summary>
    /// Values as used here: 1 means the first battle is still to be started, 2 that
    /// StartFirstBattle has started it, 3 that the loop may let the degree reach 1. The loop then
    /// writes 0.
    /// </summary>
    public const string NewUserKey = EnterBattleControl.NewUserKey;
    /// <summary>
    /// The user id is appended, so each account on the device has its own entry: user 42 gets
    /// "MonthCard42".
    /// </summary>
    public const string MonthCardKeyPrefix = "MonthCard";
    public const string TipsVersionKey = "tipsVersion";
    /// <summary>
    /// A value above 0 keeps onGetUserInfoSuc from raising the back-to-main-room event when the
    /// server reports no seat.
    /// </summary>
    public const string IsPayingKey = "IsPaying";
    /// <summary>
    /// Added once per routine step, not per second: 33 steps give about 0.99 and the 34th passes 1,
    /// so the bar needs at least 34 steps even when all replies are in.
    /// </summary>
    public const float DegreeStep = 0.03f;
    public const float HeldDegree = 0.9f;
    public const int GameId = 2;
    public const int DoubleActivityModel = 8;
    public const int UIActivityId = 71;

    /// <summary>
    /// A command number combined with ID_ACK is the slot of the answer to a request; combined with
    /// ID_NTF, as in RechargePresentNotice, it is the slot of a notice.
    /// </summary>
    public const uint UserInfoReply = CmdDefine.MSG_SYS_USER_INFO | CmdDefine.ID_ACK;
    public const uint GameInfoReply = CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK;
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint RechargePresentNotice = CmdDefine.MSG_SYS_SET_RECHARGE_PRESENT | CmdDefine.ID_NTF;
    public const uint ModulesStatusReply = CmdDefine.MSG_SYS_MODELSSTATUS | CmdDefine.ID_ACK;
    public const uint BindGameReply = CmdDefine.MSG_SYS_BIND_GAME | CmdDefine.ID_ACK;
    public const uint LevelUpNotice = CmdDefine.BIRD_MSG_EXP_UPGRADE | CmdDefine.ID_NTF;
    public const uint RoomListReply = CmdDefine.MSG_SYS_ROOM_LIST | CmdDefine.ID_ACK;
    public const uint ActivityListReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_LIST | CmdDefine.ID_ACK;
    public const uint FlipCardReply = CmdDefine.MSG_SYS_FFL_CONFIG | CmdDefine.ID_ACK;
    public const uint UserDealReply = CmdDefine.MSG_SYS_USER_DEAL | CmdDefine.ID_ACK;
    public const uint PrizeDrawReply = CmdDefine.MSG_SYS_SEND_RAFFLE_OPEN | CmdDefine.ID_ACK;
    public const uint ActivityConfigUpdate = CmdDefine.MSG_SYS_UPDATE_ACTIVITY_CONF | CmdDefine.ID_ACK;
    public const uint MiniGameReply = CmdDefine.MSG_SYS_GET_GAME_OPEN | CmdDefine.ID_ACK;
    public const uint PropIconReply = CmdDefine.MSG_SYS_UPDATE_PICTURE | CmdDefine.ID_ACK;
    public const uint DailyInfoNotice = CmdDefine.MSG_SYS_UPDATE_DAILY_INFO | CmdDefine.ID_NTF;
    public const uint AutoShotReply = CmdDefine.MSG_SYS_SEND_AUTO_SHOT_TIME | CmdDefine.ID_ACK;
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;

    /// <summary>The sections of the first configuration request, in order.</summary>
    public static readonly IReadOnlyList<string> FirstConfigSections =
    [
        "shop", "props", "exchange", "benefit", "html", "exp", "share", "tips", "global_flag", "weaponshop", "weapon",
        "weaponeff", "props_shop", "limit_time", "limit_shop", "vip", "upbrrel", "notice", "vip_room", "login_config",
    ];

    /// <summary>The sections of the second configuration request.</summary>
    public static readonly IReadOnlyList<string> SecondConfigSections = ["match", "recharge_add"];

    /// <summary>The degree the replies allow so far (0 to 1).</summary>
    public float _fRealDegree;

    /// <summary>A degree that grows by 0.03 a frame, so that the bar moves smoothly.</summary>
    public float _baseDegree;

    /// <summary>The last activity list holds an activity of model 8 (the double activity).</summary>
    public bool isdoubleAct;

    // The main-slot handlers removed when the routine ends, and those that stay; each scope removes only
    // its own, so a handler another feature put in a slot meanwhile is left alone.
    private readonly ReplyScope _loadReplies = new();
    /// <summary>
    /// Outlives a finished loading because game info, room list, account notice and prize draw are
    /// still handled in the hall; only TimedOut clears it.
    /// </summary>
    private readonly ReplyScope _lobbyReplies = new();
    /// <summary>
    /// Holds at most the ActivityConfigReply handler, from RequestDoubleActivity until the double
    /// activity's own reply or a refusal arrives.
    /// </summary>
    private readonly ReplyScope _doubleReplies = new();
    /// <summary>
    /// Commands registered through Other, kept so that TimedOut can remove them; each command is
    /// listed once however many loadings have run.
    /// </summary>
    private readonly List<uint> _otherSlots = new();

    /// <summary>
    /// Number of the newest routine that has taken its first step. It is raised before use, so ids
    /// begin at 1 and the initial 0 of _endedRoutine matches none.
    /// </summary>
    private int _routine;
    private int _endedRoutine;

    /// <summary>
    /// A new step routine for the loading screen. Each call gives a new routine whose first step resets the
    /// degrees; a routine still running from an earlier call ends at its next step.
    /// </summary>
    public IEnumerator loginLoad() => Routine();

    /// <summary>
    /// An iterator body does not run until its first step, so calling loginLoad alone neither
    /// resets the degrees nor ends an earlier routine; stepping the result does.
    /// </summary>
    private IEnumerator Routine()
    {
        // Taking a new number is what ends an older routine: with routine 1 running, this sets
        // _routine to 2 and routine 1 finds 1 != 2 at its next check.
        var id = ++_routine;
        var loading = MgrLoading.Instance;

        // 1. First step.
        PlayerPrefs.SetInt(IsLoginKey, 1);
        Scripts(ScriptContract.MgrPlayTimeLua.StopTime);
        // The loop below runs only while the degree is under 1, so a full degree left by an
        // earlier loading must be cleared here or the loading would finish at once.
        loading.Degree = 0;
        _fRealDegree = 0;
        _baseDegree = 0;
        loading.isShowCountDown = false;
        loading.time = 5;
        // Has to come before the requests below, so that each reply finds its handler in place.
        RegisterHandlers();
        MgrHallButtonState.Instance.AddStrengthenListenningBase();
        MgrHallButtonState.Instance.IsLogin = true;
        Scripts(h =>
        {
            ScriptContract.MgrNoviceTask.AddNoviceTaskloadListenning(h);
            ScriptContract.MgrDailyGift.AddNDailyGiftListenning(h);
        });
        // Starts the reply chain and sets the ceiling to 0.3, so it must follow the reset of
        // _fRealDegree to 0.
        RequestGetUserInfo();
        Scripts(h =>
        {
            ScriptContract.MgrDailyGift.ReqyestGetDailyChip(h);
            ScriptContract.MgrShopLua.AddGiftShopConfigListenning(h);
            ScriptContract.MgrShopLua.OnGiftShopConfigReq(h);
        });
        var net = MgrNetWork.Instance;
        net.SendJson(new FanFanLeConfigReq());
        net.SendJson(new OpenPrizeDrawReq());
        net.SendJson(new PropIconDowReq { v = PropIconVersion() });
        Scripts(ScriptContract.MgrNoviceTask.RequestGetNoviceTaskIsOpen);
        // One request per small game; the ids 1 to 3 are the cases OnGetGameOpen sorts the replies
        // by.
        for (int sid = 1; sid <= 3; sid++) net.SendJson(new LittleGameOpen { sid = sid });
        Scripts(ScriptContract.MgrGameDataLua.StartLoadMainScene);

        // 2. The degree step, from this frame on.
        double deadline = Time.GameTime + ClientState.Current.Settings.LoginLoadTimeout;
        // Each pass is one step of the loading screen. The time-out is counted from the end of the
        // first step and also covers the wait at 0.9, so a first battle that never sets "NEW_USER"
        // to 3 ends in TimedOut too.
        while (loading.Degree < 1)
        {
            // A superseded routine leaves without removing handlers, because the newer one has
            // registered its own through the same scopes.
            if (Ended(id)) yield break;
            _baseDegree += DegreeStep;
            // The smaller value wins: after 25 steps the base is about 0.75, so a ceiling of 0.6
            // shows 0.6 and a ceiling of 1 shows 0.75. A late reply therefore makes the bar stop,
            // and an early one does not make it climb faster.
            loading.Degree = Math.Min(_baseDegree, _fRealDegree);
            int newUser = PlayerPrefs.GetInt(NewUserKey, 0);
            // Puts a full degree back to 0.9 so that the loop goes on while the battle entry is
            // pending. The next pass computes the degree afresh, so once the preference is 3 it
            // reaches 1, and the preference returns to 0 for later loadings.
            if (newUser is 1 or 2 && loading.Degree >= 1) loading.Degree = HeldDegree;
            else if (newUser == 3 && loading.Degree >= 1) PlayerPrefs.SetInt(NewUserKey, 0);
            // Checked after the hold, so a degree that has just reached 1 is never timed out,
            // while one held at 0.9 can be.
            if (loading.Degree < 1 && Time.GameTime >= deadline)
            {
                TimedOut();
                yield break;
            }
            yield return null;
        }
        // One more step passes at full degree before the handlers go, and since a new loading may
        // begin in that gap the id is checked again.
        yield return null;
        if (Ended(id)) yield break;
        Finish();
        _endedRoutine = id;
    }

    /// <summary>
    /// True for a routine that is no longer the newest, or whose number Finish or TimedOut has
    /// marked as done.
    /// </summary>
    private bool Ended(int id) => id != _routine || id == _endedRoutine;

    /// <summary>The icon version the scripts hold; 0 when their answer is no whole number.</summary>
    private static int PropIconVersion()
    {
        // The text is null when there is no script state. Like "" or "1.5" it then fails the parse
        // and gives version 0, while "12" gives 12; the invariant culture keeps the device's
        // language out of it.
        var text = ScriptsResult(ScriptContract.MgrSpriteLua.ReadPropIconVersions);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning($"post-login loading: the prop icon version '{text}' is not a whole number; asking for every icon");
        return 0;
    }

    /// <summary>
    /// ActivityConfigReply is missing here on purpose of use: RequestDoubleActivity registers it
    /// only while an answer is awaited. The scope or list chosen for a handler decides when it
    /// goes: _loadReplies at every end of the routine, the rest only on a time-out.
    /// </summary>
    private void RegisterHandlers()
    {
        var net = MgrNetWork.Instance;
        _loadReplies.Regist(UserInfoReply, onGetUserInfoSuc);
        _lobbyReplies.Regist(GameInfoReply, onGetGameInfoSuc);
        Other(net, ConfigReply, onGetConfigInfoSuc);
        Other(net, RechargePresentNotice, onGetAliWXChange);
        _loadReplies.Regist(ModulesStatusReply, onGetModulesStatusInfoSuc);
        _loadReplies.Regist(BindGameReply, onBindGameSuc);
        _loadReplies.Regist(LevelUpNotice, onInitGiftInfo);
        _lobbyReplies.Regist(RoomListReply, onGetRoomList);
        _loadReplies.Regist(ActivityListReply, onGetActivityInfoSuc);
        _loadReplies.Regist(FlipCardReply, onFanFanLeConfig);
        _lobbyReplies.Regist(UserDealReply, onUserDeal);
        _lobbyReplies.Regist(PrizeDrawReply, onOpenPrizeDraw);
        Other(net, ActivityConfigUpdate, onDoubleActivityRefresh);
        Other(net, MiniGameReply, OnGetGameOpen);
        Other(net, PropIconReply, OnPropIconReceive);
        Other(net, DailyInfoNotice, OnUpDateDailyInfo);
        Other(net, AutoShotReply, OnAutoShotTime);
    }

    /// <summary>
    /// Registers outside the main slots and notes the command for TimedOut. The Contains check
    /// matters because these handlers survive a finished loading, so a second login comes through
    /// here with the list already filled.
    /// </summary>
    private void Other(MgrNetWork net, uint cmd, Action<stRecv> handle)
    {
        net.RegistOther(cmd, handle);
        if (!_otherSlots.Contains(cmd)) _otherSlots.Add(cmd);
    }

    /// <summary>Sends the user-info request with the stored session and the module-status request; the
    /// replies allow 0.3 so far. The connection keeper calls it after a reconnect, its own handler in place.</summary>
    public static void RequestGetUserInfo()
    {
        var data = MgrGameData.Instance;
        var net = MgrNetWork.Instance;
        // Needs the user id and session that a login has put in the store. It is static and
        // reaches the ceiling through Instance, so a call from elsewhere lowers the ceiling to 0.3
        // as well.
        net.SendJson(new GetUserInfoReq { userId = data.UserId, session = data.SessionKey, gameId = GameId, login = 1 });
        Instance._fRealDegree = 0.3f;
        net.SendJson(new ModulesStatusReq());
    }

    /// <summary>
    /// Shared by both ends of the loading. It undoes what the first step registered for loading
    /// only; the lobby scope, the double-activity scope and the other slots are left as they are.
    /// </summary>
    private void RemoveLoadHandlers()
    {
        _loadReplies.Clear();
        MgrHallButtonState.Instance.RemoveListenning();
        MgrHallButtonState.Instance.RemoveStrengthenListenningBase();
        MgrHallButtonState.Instance.SetSelfRank();
        MgrHallButtonState.Instance.SetSelfActivityRank();
        MgrHallButtonState.Instance.IsLogin = false;
        Scripts(h =>
        {
            ScriptContract.MgrNoviceTask.RemoveNoviceTaskloadListenning(h);
            ScriptContract.MgrDailyGift.RemoveDailyGiftListenning(h);
        });
    }

    /// <summary>
    /// Reached at most once per routine, one step after the degree became full. The loading's own
    /// handlers are removed before the level-up and activity-button listeners are added.
    /// </summary>
    private void Finish()
    {
        RemoveLoadHandlers();
        MgrLevelUp.Instance.AddListenning();
        MgrActivityButtonType.Instance.AddListenning();
        Scripts(ScriptContract.MgrGameDataLua.LoadMainSceneFinish);
        Log.Info("post-login loading finished");
    }

    /// <summary>The replies never allowed the hall: every handler of the loading goes, the player is told of
    /// the network error and taken back to the login.</summary>
    private void TimedOut()
    {
        // Logs both degrees because they tell the cases apart: replies allowing 0.30 mean no
        // usable user info came, while 1.00 beside a shown 0.90 means the first battle entry never
        // released the hold.
        Log.Error($"post-login loading: no hall after {ClientState.Current.Settings.LoginLoadTimeout:0.#} s (degree {MgrLoading.Instance.Degree:0.00}, replies allow {_fRealDegree:0.00}); back to the login");
        RemoveLoadHandlers();
        _lobbyReplies.Clear();
        _doubleReplies.Clear();
        var net = MgrNetWork.GetInstanceRef();
        // The network object may already be gone when the loading gives up; the list is emptied
        // either way, so the next loading starts with no stale commands.
        if (EngineObject.IsAlive(net))
            foreach (var cmd in _otherSlots) net!.RemoveOtherRegist(cmd);
        _otherSlots.Clear();
        _endedRoutine = _routine;
        Scripts(h =>
        {
            ScriptContract.UIManagerLua.HintShow(h, ScriptContract.LanguageLua.GetContent(h, FeatureRequest.NetworkErrorText) ?? "");
            ScriptContract.MgrGameLua.SwitchAccount(h);
        });
    }

    // ---- replies ----

    private void onGetUserInfoSuc(stRecv data)
    {
        // A refusal and an undecodable text both give a null info and are then read as an error.
        // If even that fails, the handler returns without a message and the ceiling stays where it
        // was until the time-out.
        var text = data.Text;
        Log.Info("onGetUserInfoSuc:" + text);
        var info = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GetUserInfoAck>(text);
        if (info == null)
        {
            var error = JsonCodec.FromJson<ResponseError>(text);
            if (error == null) return;
            Log.Error(error.error + ":" + error.desc);
            if (ThirdPtfMgr.Instance.GetIsSDKLogout()) ThirdPtfMgr.Instance.Logout();
            else Scripts(ScriptContract.MgrGameLua.SwitchAccount);
            return;
        }

        var store = MgrGameData.Instance;
        var loc = info.loc;
        // Both the room type and the seat must be set; a location with a room type but DEF_INT as
        // seat counts as not seated, as does a missing location.
        bool seated = loc != null && loc.roomType != CmdDefine.DEF_INT && loc.seatId != CmdDefine.DEF_INT;
        if (!seated)
        {
            // The client believes it is in a game but the server holds no seat, so the scripts are
            // told to go back to the main room. If both agree on a seat, the fast-start event is
            // raised instead.
            if (store.IsInGame && PlayerPrefs.GetInt(IsPayingKey, 0) <= 0)
                Scripts(h => ScriptContract.MgrMessageLua.RaiseEvent(h, MgrMessage.NormalEventType.E_NOTIFY_IN_GAME_BACK_TO_MAINROOM, ""));
        }
        else if (store.IsInGame)
        {
            Scripts(h => ScriptContract.MgrMessageLua.RaiseEvent(h, MgrMessage.NormalEventType.E_NOTIFY_IN_GAME_FASTSTART, ""));
        }
        else
        {
            // The server holds a seat that this client is not playing, so the seat is given up and
            // the loading goes on toward the hall.
            Log.Info($"post-login loading: the server still holds seat {loc!.seatId} of table {loc.tableId}; leaving it");
            MgrNetWork.Instance.SendJson(new LeaveTableReq());
        }

        _fRealDegree = 0.6f;
        MgrNetWork.Instance.SendJson(new BindGameReq { gameId = GameId });
        store.Nick = info.nick;
        store.Avatar = info.avatar;
        store.Sex = info.sex;
        store.CreateTime = info.createTime;
        store.TsOffset = ServerTimeOffset(Time.Now.ToUniversalTime(), info.cur_ts);
        // Sent without waiting for the bind reply, which only stores a game id; the configuration
        // and room-list requests hang on the answer to this one.
        MgrNetWork.Instance.SendJson(new GetGameInfoReq { gameId = GameId });
    }

    /// <summary>The whole seconds of the local UTC clock minus the server's; 0 within 2 s either way.</summary>
    public static int ServerTimeOffset(DateTime utcNow, long serverSeconds)
    {
        // Whole-second division drops the fraction: a local clock at 1000.9 s counts as 1000. A
        // server time of 995 gives 5, 998 gives 2 and so 0, 1003 gives -3. A difference beyond the
        // int range is clamped instead of wrapping round.
        long offset = (utcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond - serverSeconds;
        return Math.Abs(offset) <= 2 ? 0 : (int)Math.Clamp(offset, int.MinValue, int.MaxValue);
    }

    private void onGetModulesStatusInfoSuc(stRecv data)
    {
        var text = data.Text;
        // A refused or unreadable status leaves the stored values and the ceiling untouched; the
        // loading can still complete, since the configuration reply sets the ceiling to 1 by
        // itself.
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ModulesStatusAck>(text) is not { } status) return;
        var store = MgrGameData.Instance;
        store.IsReview = status.is_review;
        store.PayType = status.pay_type;
        store.MoreGame = status.more_game;
        _fRealDegree = 0.8f;
    }

    private void onBindGameSuc(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<BindGameAck>(text) is not { } bind) return;
        MgrGameData.Instance.GameId = bind.gameId;
    }

    /// <summary>
    /// Stays registered in the hall, where OnUpDateDailyInfo asks for the game info again, so every
    /// step here, including the configuration and room-list requests, may run many times in a
    /// session.
    /// </summary>
    private void onGetGameInfoSuc(stRecv data)
    {
        var text = data.Text;
        var info = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GameInfoAck>(text);
        if (info == null)
        {
            // No configuration is requested on this path, so during a loading the ceiling is not
            // raised to 1 and the time-out ends it. The event at the end is still raised, with
            // whatever game info was stored before.
            Log.Error("post-login loading: the game info could not be read: " + text);
        }
        else
        {
            // The scripts get the raw text and not the decoded object, ahead of the native store.
            Scripts(h => ScriptContract.MgrGameDataLua.SetGameInfo(h, text));
            var store = MgrGameData.Instance;
            store.GameInfo = info;
            var platform = ThirdPtfMgr.Instance;
            if (platform.GetIsReportInfo()) platform.ReportInfo(platform.GetRoleJson(ThirdPtfMgr.eReportInfoState.E_Login));
            var monthCard = MonthCardKeyPrefix + store.UserId.ToString(CultureInfo.InvariantCulture);
            // Written only when the key is absent, so a value set later for this user is not put
            // back to 0 by the next game info.
            if (info.card != null && !PlayerPrefs.HasKey(monthCard)) PlayerPrefs.SetInt(monthCard, 0);
            // The pattern also covers a missing notice; a server time of 0 or less leaves
            // timeSpace as it was decoded.
            if (info.global_notice is { now_ts: > 0 } notice) notice.timeSpace = notice.now_ts - Global.GetCurTimeSeconds();
            Scripts(ScriptContract.UIHallModeSelLua.CheckVIPReward);
            var net = MgrNetWork.Instance;
            int version = PlayerPrefs.GetInt(TipsVersionKey, -1);
            // The match section must come in a reply apart from the shop sections:
            // onGetConfigInfoSuc returns as soon as it finds match, and would never store the rest
            // as ConfigInfo.
            net.SendJson(new ConfigReq { which = FirstConfigSections.ToArray(), Version = version });
            net.SendJson(new ConfigReq { which = SecondConfigSections.ToArray(), Version = version });
            net.SendJson(new GetRoomListReq { gameId = GameId, match = 1, passion = 1, village_room = 1 });
        }
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_MODIFY_GAMEINFO, null);
    }

    /// <summary>
    /// Serves three kinds of reply: the full configuration, the match and recharge_add pair, and
    /// single refreshed sections. Sections are first merged into a stored configuration; only a
    /// full one passes both returns and moves the loading on.
    /// </summary>
    private void onGetConfigInfoSuc(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ConfigAck>(text) is not { } config) return;
        Scripts(h => ScriptContract.MgrGameDataLua.SetConfigInfo(h, text));
        var store = MgrGameData.Instance;
        if (store.ConfigInfo is { } stored)
        {
            if (config.shop != null) stored.shop = config.shop;
            // Unlike shop and login_config, this section and limit_shop only replace one that is
            // already stored; they are not added to a configuration that lacks them.
            if (config.weaponshop != null && stored.weaponshop != null) stored.weaponshop = config.weaponshop;
            if (config.limit_shop != null && stored.limit_shop != null) stored.limit_shop = config.limit_shop;
            if (config.login_config != null) stored.login_config = config.login_config;
        }
        if (config.recharge_add != null) store.RechargeAdd = config.recharge_add;
        if (config.match != null)
        {
            store.ArenaConfigInfo = config.match;
            return;
        }
        // Marks a full configuration by its weaponshop, vip and shop sections. A reply with
        // recharge_add alone ends here, already stored, without replacing ConfigInfo or restarting
        // the play time.
        if (config.weaponshop == null || config.vip == null || config.shop == null) return;

        store.ConfigInfo = config;
        Scripts(ScriptContract.MgrPlayTimeLua.StartTime);
        MgrHallButtonState.Instance._strengthenConfigInfo = config.upbrrel;
        var net = MgrNetWork.Instance;
        net.SendJson(new UserBagPropListReq());
        net.SendJson(new ActivityListReq());
        // For a player without a pending first battle this reply completes the loading. With value
        // 1 the ceiling is not set here, and the battle starts only if the room list is in too;
        // otherwise onGetRoomList starts it. The callback handed to the scripts below can set the
        // ceiling in both cases.
        if (PlayerPrefs.GetInt(NewUserKey, 0) != 1) _fRealDegree = 1;
        else if (store.GameInfo != null && store.RoomListAck != null) StartFirstBattle();
        Scripts(h => ScriptContract.MgrGameDataLua.LoadMainSceneConfigOver(h, v => _fRealDegree = v));
    }

    private void onGetRoomList(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            Log.Error("post-login loading: the room list was refused: " + text);
            return;
        }
        var store = MgrGameData.Instance;
        store.RoomListAck = JsonCodec.FromJson<GetRoomListAck>(text);
        // If the room list comes before the configuration, the battle starts here and the
        // preference becomes 2. The configuration handler then sees a value other than 1, raises
        // the ceiling to 1, and the loop holds the shown degree at 0.9.
        if (PlayerPrefs.GetInt(NewUserKey, 0) == 1 && store.GameInfo != null) StartFirstBattle();
    }

    private void onGetActivityInfoSuc(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ActivityListAck>(text) is not { } list) return;
        MgrGameData.Instance.ActivityListInfo = list;
        // Cleared first, so a new list without the double activity turns the flag off. A null list
        // or null entries count as no match.
        isdoubleAct = false;
        foreach (var activity in list.l ?? [])
        {
            if (activity?.model != DoubleActivityModel) continue;
            // The hall buttons are not refreshed on this path; onGetActivityConfigSuc does it once
            // the activity's configuration is stored.
            RequestDoubleActivity();
            isdoubleAct = true;
            return;
        }
        RefreshHallButtons();
    }

    private static void RefreshHallButtons()
    {
        MgrHallButtonState.Instance.AddListenning();
        MgrHallButtonState.Instance.ResreshActivityButtonState();
        MgrHallButtonState.Instance.ResreshRankAndMissionButtonState();
    }

    private void RequestDoubleActivity()
    {
        // Registered before sending, and only for this exchange; the handler takes itself out of
        // the slot when its answer has come.
        _doubleReplies.Regist(ActivityConfigReply, onGetActivityConfigSuc);
        MgrNetWork.Instance.SendJson(new ActivityConfigReq { model = DoubleActivityModel });
    }

    private void onGetActivityConfigSuc(stRecv data)
    {
        var text = data.Text;
        var store = MgrGameData.Instance;
        if (ResponseError.IsErrorReply(text))
        {
            _doubleReplies.Remove(ActivityConfigReply);
            store.ActivityDouble = null;
            return;
        }
        // Other features' activity replies share the command: only the double activity's is this one's.
        var config = JsonCodec.FromJson<ActivityConfig_Double>(text);
        // A reply for another model, or one that cannot be decoded, is ignored and the handler
        // stays registered, still waiting for model 8.
        if (config?.info?.model != DoubleActivityModel) return;
        _doubleReplies.Remove(ActivityConfigReply);
        store.ActivityDouble = config;
        // Null means that window 71 is not open, or that there is no script state; the hall
        // buttons are refreshed in both cases, and left alone while the window is open.
        var open = ScriptsResult(h => ScriptContract.UIManagerLua.Get(h, UIActivityId));
        if (open == null) RefreshHallButtons();
    }

    private void onDoubleActivityRefresh(stRecv data)
    {
        var text = data.Text;
        // The content of the update is not read: a good reply only triggers a new request for the
        // activity's configuration, a refusal drops the stored one.
        if (!ResponseError.IsErrorReply(text)) RequestDoubleActivity();
        else MgrGameData.Instance.ActivityDouble = null;
    }

    private void onGetAliWXChange(stRecv data)
    {
        if (ResponseError.IsErrorReply(data.Text)) return;
        // The answer comes back through onGetConfigInfoSuc, which stores it as RechargeAdd and
        // stops there because the shop sections are missing.
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["recharge_add"], Version = PlayerPrefs.GetInt(TipsVersionKey, -1) });
    }

    private void onFanFanLeConfig(stRecv data)
    {
        var text = data.Text;
        var config = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<FanFanLeConfigResp>(text);
        if (config == null)
        {
            Log.Warning("post-login loading: no flip-card configuration: " + text);
            return;
        }
        MgrGameData.Instance.FanFanLeConfig = config;
    }

    private void onOpenPrizeDraw(stRecv data)
    {
        var text = data.Text;
        var draw = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<OpenPrizeDrawAck>(text);
        // The text "0" means open. Any other text, a missing value, a refusal or an unreadable
        // reply closes the prize draw.
        MgrGameData.Instance.IsPrizeDrawOpen = draw != null && draw.open == "0";
    }

    private void OnGetGameOpen(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<LittleGameOpenResp>(text) is not { } game) return;
        var open = MgrArenaAndGameOpen.Instance;
        // An id outside 1 to 3 changes nothing.
        switch (game.sid)
        {
            case 1: open.BaChangeIsOpen = game; break;
            case 2: open.FFLIsOpen = game; break;
            case 3: open.DFWIsOpen = game; break;
        }
    }

    private void OnPropIconReceive(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<PropIconReceive>(text) is not { } icons) return;
        Scripts(h => ScriptContract.MgrSpriteLua.DownloadPicture(h, icons.update, icons.max.ToString(CultureInfo.InvariantCulture)));
    }

    private void OnUpDateDailyInfo(stRecv data)
    {
        // The notice's own data is not used. The new game info runs through onGetGameInfoSuc,
        // which also fetches the configuration and room list again; the broadcast below goes out
        // without waiting for them.
        MgrNetWork.Instance.SendJson(new GetGameInfoReq { gameId = GameId });
        Scripts(h => ScriptContract.EventTools.Boardcast(h, "DailyTurningPoint"));
    }

    private void OnAutoShotTime(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<AutoShotResp>(text) is not { } shot) return;
        // Without a stored game info there is nothing to update and no broadcast. An existing
        // AutoShot object is changed in place, and the broadcast goes out even when the reply has
        // no auto_shot part.
        if (MgrGameData.Instance.GameInfo is not { } info) return;
        info.auto_shot ??= new AutoShot();
        if (shot.auto_shot != null) info.auto_shot.Left = shot.auto_shot.left;
        Scripts(h => ScriptContract.EventTools.Boardcast(h, "AutoShootTimeChange"));
    }

    private void onInitGiftInfo(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<UpgradePackageForNtf>(text) is not { } package) return;
        // Only notices that arrive during the loading are kept by this handler, as it belongs to
        // the scope cleared when the routine ends.
        MgrGameData.Instance.UpgradePackageForNTF = package;
    }

    private void onUserDeal(stRecv data)
    {
        var text = data.Text;
        // Only a deal value of 1 shows the notice; other values are ignored. The hint is shown
        // first because its buttons are fetched afterwards, and the affirm handler is assigned,
        // not added, so it replaces handlers already on that button.
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<UserDealAck>(text) is not { deal: 1 } deal) return;
        Scripts(h =>
        {
            ScriptContract.UIManagerLua.HintShow(h, deal.msg ?? "");
            if (ScriptContract.UIManagerLua.ReturnAddButton(h, (int)UIHint.PromptType.Affirm) is { } affirm)
                UIEventTriggerListener.Get(affirm).onClick = _ => LeaveForLaunch();
            else Log.Warning("post-login loading: the account notice has no affirm button");
            if (ScriptContract.UIManagerLua.ReturnAddButton(h, (int)UIHint.PromptType.Back) is { } back) back.SetActive(false);
        });
    }

    private static void LeaveForLaunch()
    {
        // Takes back the 1 that a successful login in MgrLogin wrote to this preference.
        PlayerPrefs.SetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 0);
        Scripts(h => ScriptContract.MgrAudio.PlayEffect(h, (int)MgrResource.ResName.Audio_Button));
        SceneManager.LoadScene(MgrGame.LaunchSceneName);
        Scripts(ScriptContract.UIManagerLua.StartMum);
        MgrNetWork.Instance.DisConnect(true);
        var keeper = MgrServerInfo.GetInstanceRef();
        if (EngineObject.IsAlive(keeper)) keeper!.StopAllCoroutines();
    }

    /// <summary>The first novice battle: the battle entry without a seat or request, on the routine host.</summary>
    private static void StartFirstBattle()
    {
        // The callers make sure that the preference is 1 and the game info is stored. Setting it
        // to 2 below keeps the other of the two reply handlers from starting the battle a second
        // time.
        MgrCoroutine.Instance.StartBattleCoroutine(EnterBattleControl.Instance.proceLoad(null, false, null));
        PlayerPrefs.SetInt(NewUserKey, 2);
        Log.Info("post-login loading: the first battle is started");
    }

    /// <summary>
    /// Without a live script state the whole call is dropped without a log line, so native work
    /// must not depend on anything done inside it. Calls grouped in one lambda share a single
    /// check.
    /// </summary>
    private static void Scripts(Action<LuaManager> call)
    {
        var host = LuaManager.GetInstanceRef();
        if (!EngineObject.IsAlive(host) || host!.IsDestroyLuaState()) return;
        call(host);
    }

    /// <summary>
    /// Null stands both for no script state and for a script answer of null; callers cannot tell
    /// them apart and treat them alike.
    /// </summary>
    private static T? ScriptsResult<T>(Func<LuaManager, T?> call) where T : class
    {
        var host = LuaManager.GetInstanceRef();
        return !EngineObject.IsAlive(host) || host!.IsDestroyLuaState() ? null : call(host);
    }
}
