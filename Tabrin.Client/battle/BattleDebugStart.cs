using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The debug start of a table (the desktop program's <c>--battle [ROOMTYPE]</c>): once the start chain has
/// brought up the login window, a guest logs in on the web service and the game socket connects, the user
/// info, game info, room list and activity list are asked for and stored (the list is what the table's
/// activity marks ask about, as after the hall's loading), and the battle entry takes the player to a table
/// of the room type (the room the fast-start rule picks when none is given) behind the loading screen.
/// Nothing here bypasses the server; the hall's own road replaces it once it is built.
/// </summary>
public sealed class BattleDebugStart : Behaviour
{
    public const int LoginWindow = (int)MgrResource.ResName.UILoginMain;
    public const string BattleScene = "betMode";
    public const string DeviceIdPrefix = "battle-debug-";

    /// <summary>The room type asked for; 0 lets the fast-start rule pick the room.</summary>
    public int roomType;

    /// <summary>How far it got: "login", "connect", "lobby", "entry" or "failed: ...".</summary>
    public string Stage { get; private set; } = "waiting";

    private readonly ReplyScope _replies = new();

    /// <summary>Puts the debug start on an object that lives across scene loads.</summary>
    public static BattleDebugStart Install(int roomType)
    {
        var go = new GameObject(nameof(BattleDebugStart));
        DontDestroyOnLoad(go);
        var start = go.AddComponent<BattleDebugStart>();
        start.roomType = roomType;
        return start;
    }

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy() => _replies.Clear();

    private IEnumerator Run()
    {
        // The window manager is a full-list script: it is there once the boot has loaded the full list.
        while (LuaManager.GetRunning() is not { } host || host.State?.GetGlobal("BootUpdate.finishFlg") is not true || !WindowOpen(host, LoginWindow))
            yield return null;
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, LoginWindow);
        // This road's connect leads to the table, not to the login's post-login loading.
        MgrLogin.Instance.RemoveConnectListener();
        Log.Info($"battle debug start: room type {(roomType > 0 ? roomType.ToString() : "of the fast-start rule")}");

        var login = new GuestLogin();
        yield return GuestLoginAndConnect(login);
        if (login.Failure != null)
        {
            Fail(login.Failure);
            yield break;
        }

        Stage = "lobby";
        string? userInfo = null, gameInfo = null, rooms = null, activities = null;
        _replies.Regist(CmdDefine.MSG_SYS_USER_INFO | CmdDefine.ID_ACK, r => userInfo = r.Text);
        _replies.Regist(CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK, r => gameInfo = r.Text);
        _replies.Regist(CmdDefine.MSG_SYS_ROOM_LIST | CmdDefine.ID_ACK, r => rooms = r.Text);
        _replies.Regist(CmdDefine.MSG_SYS_NEW_ACTIVITY_LIST | CmdDefine.ID_ACK, r => activities = r.Text);
        LoginLoadControl.RequestGetUserInfo();
        while (userInfo == null) yield return null;
        if (ResponseError.IsErrorReply(userInfo))
        {
            Fail("the user info was refused: " + userInfo);
            yield break;
        }
        var net = MgrNetWork.Instance;
        net.SendJson(new GetGameInfoReq());
        net.SendJson(new GetRoomListReq());
        net.SendJson(new ActivityListReq());
        while (gameInfo == null || rooms == null || activities == null) yield return null;
        _replies.Clear();
        var data = MgrGameData.Instance;
        if (ResponseError.IsErrorReply(gameInfo) || JsonCodec.FromJson<GameInfoAck>(gameInfo) is not { } info
            || ResponseError.IsErrorReply(rooms) || JsonCodec.FromJson<GetRoomListAck>(rooms) is not { } list)
        {
            Fail("the game info or the room list was not readable");
            yield break;
        }
        data.GameInfo = info;
        data.RoomListAck = list;
        // Without a list the table asks for no activity: not a reason to stay out of it.
        if (ResponseError.IsErrorReply(activities) || JsonCodec.FromJson<ActivityListAck>(activities) is not { } listed)
            Log.Warning("battle debug start: the activity list was not readable; the table shows no activity marks");
        else data.ActivityListInfo = listed;
        // As at the end of the hall's loading: activity replies from now on keep the marks current.
        MgrActivityButtonType.Instance.AddListenning();
        Log.Info($"battle debug start: user {data.UserId} with {info.chip} coins, {list.room_list?.Length ?? 0} rooms");

        Stage = "entry";
        var request = roomType > 0 ? new FastStartReq { roomType = roomType } : null;
        MgrLoading.Instance.LoadingStart(EnterBattleControl.Instance.proceLoad(request, false, null), BattleScene);
    }

    /// <summary>What the guest login gave: the reply, or why it failed.</summary>
    public sealed class GuestLogin
    {
        public LoginBaseAck? Ack;
        public string? Failure;
    }

    /// <summary>
    /// Logs in as this device's guest on the web service, keeps the user id and session key in the game data
    /// and connects the game socket to the server the reply names. (The login manager's guest login takes
    /// this over once it exists.)
    /// </summary>
    public IEnumerator GuestLoginAndConnect(GuestLogin result)
    {
        Stage = "login";
        string? reply = null;
        var device = DeviceIdPrefix + Tabrin.Engine.Platform.AppPlatform.Current.DeviceUniqueIdentifier;
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = device }, text => reply = text ?? "");
        while (reply == null) yield return null;
        if (LoginBaseAck.Decode(reply) is not LoginBaseAck login)
        {
            result.Failure = "the guest login was refused";
            yield break;
        }
        result.Ack = login;
        var data = MgrGameData.Instance;
        data.UserId = login.userId;
        data.SessionKey = login.SessionKey;

        Stage = "connect";
        bool connected = false, failed = false;
        void OnConnected(object? _) => connected = true;
        void OnFailed(object? _) => failed = true;
        var bus = MgrMessage.Instance;
        bus.AddEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, OnConnected);
        bus.AddEventListener(MgrMessage.AsyncEventType.E_NetError, OnFailed);
        try
        {
            MgrNetWork.Instance.Connect(login.host!, login.port);
            while (!connected && !failed) yield return null;
        }
        finally
        {
            bus.RemoveEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, OnConnected);
            bus.RemoveEventListener(MgrMessage.AsyncEventType.E_NetError, OnFailed);
        }
        if (!connected)
        {
            result.Failure = $"the game server {login.host}:{login.port} could not be reached";
            yield break;
        }
        Log.Info($"battle debug start: guest {login.userId} connected to {login.host}:{login.port}");
    }

    // The manager answers the window's component, or its object for a window without one.
    private static bool WindowOpen(LuaManager host, int id) =>
        host.CallMethod(ScriptContract.UIManagerLua.Module, "Get", id) is { Length: > 0 } found && found[0] != null;

    private void Fail(string why)
    {
        Stage = "failed: " + why;
        _replies.Clear();
        Log.Error("battle debug start: " + why);
    }
}
