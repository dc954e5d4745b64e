namespace Tabrin.Client;

// The lobby messages of the login road before the hall opens: user info, game binding, the configuration
// request, the module switches and the activity list. The game-info and configuration replies are
// GameInfoAck and ConfigAck.

/// <summary>The socket login: the web login's user id and session key.</summary>
public class GetUserInfoReq : RequestModel
{
    public uint userId;
    public int gameId = 2;
    public string? session;
    public int login = 1;

    public GetUserInfoReq() => setBaseCmd(CmdDefine.MSG_SYS_USER_INFO);

    public uint UserId { get => userId; set => userId = value; }
    public string? SessionKey { get => session; set => session = value; }
    public int LogIn { get => login; set => login = value; }
}

public class GetUserInfoAck : ResponseModel
{
    public string? nick;
    public int sex;
    public string? avatar;
    /// <summary>The table at which the server still holds the player; absent when none.</summary>
    public ReloadingInfo? loc;
    public long createTime;
    /// <summary>The server's clock, seconds since 1970 (UTC).</summary>
    public long cur_ts;

    public GetUserInfoAck() => setBaseCmd(CmdDefine.MSG_SYS_USER_INFO);

    public string? NickName { get => nick; set => nick = value; }
    public ReloadingInfo? CurReloadingInfo { get => loc; set => loc = value; }
    public long CurTs { get => cur_ts; set => cur_ts = value; }
}

/// <summary>A seat the server still holds; a room type or seat of -9999 means none.</summary>
public class ReloadingInfo : Model
{
    public int roomType;
    public int tableId;
    public int seatId;
}

public class GetGameInfoReq : RequestModel
{
    public int gameId = 2;

    public GetGameInfoReq() => setBaseCmd(CmdDefine.MSG_SYS_GAME_INFO);
}

public class BindGameReq : RequestModel
{
    public int gameId = 2;

    public BindGameReq() => setBaseCmd(CmdDefine.MSG_SYS_BIND_GAME);
}

public class BindGameAck : ResponseModel
{
    public int gameId;

    public BindGameAck() => setBaseCmd(CmdDefine.MSG_SYS_BIND_GAME);
}

/// <summary>Asks for the named configuration sections. A sender that never sets <see cref="Version"/> sends 0.</summary>
public class ConfigReq : RequestModel
{
    public string[]? which;
    /// <summary>The tips version the sender holds (the "tipsVersion" preference, -1 without one).</summary>
    public int version;

    public ConfigReq() => setBaseCmd(CmdDefine.MSG_SYS_CONFIG);

    public string[]? Which { get => which; set => which = value; }
    public int Version { get => version; set => version = value; }
}

public class ModulesStatusReq : RequestModel
{
    public ModulesStatusReq() => setBaseCmd(CmdDefine.MSG_SYS_MODELSSTATUS);
}

/// <summary>The server's module switches, kept in the store as IsReview, PayType and MoreGame.</summary>
public class ModulesStatusAck : ResponseModel
{
    public int is_review;
    public int pay_type;
    public int more_game;

    public ModulesStatusAck() => setBaseCmd(CmdDefine.MSG_SYS_MODELSSTATUS);
}

public class ActivityListReq : RequestModel
{
    public ActivityListReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_LIST);
}

/// <summary>The activities that are on. Without <c>l</c> there is no list: readers treat it as empty.</summary>
public class ActivityListAck : ResponseModel
{
    public acInfo[]? l;

    public ActivityListAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_LIST);

    public acInfo[]? Info { get => l; set => l = value; }

    public class acInfo
    {
        public int id;
        /// <summary>Activity kind; 8 is the double-reward activity.</summary>
        public int model;
        public string? name;
        public int hot;
        public int show;
        public int tips;
    }
}
