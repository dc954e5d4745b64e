namespace Tabrin.Client;

// The VIP-room list, refresh and join, and the arena's sign-up, start, state, remaining time and ranking.
// The join and create replies carry a FastStartAck body; the rooms of the list replies are VipRoom records.

/// <summary>Asks for fresh seats of the rooms on the shown page; answered on 0x2008102 as <see cref="VipRoomListResp"/>.</summary>
public class RefreshrVipRoom : RequestModel
{
    /// <summary>The sender always fills a list, an empty one when no room is left to report.</summary>
    public VipRoomEasyInfo[]? roomList;

    public RefreshrVipRoom() => setBaseCmd(CmdDefine.MSG_SYS_VIP_TABLE_REFRESH);
}

/// <summary>A listed room as the refresh reports it: the room and the player id of each seat, 0 for an empty seat.</summary>
public class VipRoomEasyInfo
{
    public int room_id;
    public int seat0;
    public int seat1;
    public int seat2;
    public int seat3;
}

public class JoinVipRoomReq : RequestModel
{
    public int roomType;
    public int playMode;
    public int table_id;
    /// <summary>The typed password as a number; 0 for a room listed without one.</summary>
    public long pwd;

    public JoinVipRoomReq() => setBaseCmd(CmdDefine.MSG_SYS_VIP_TABLE_JOIN);

    public long PassWord { get => pwd; set => pwd = value; }
}

public class VipRoomListReq : RequestModel
{
    public VipRoomListReq() => setBaseCmd(CmdDefine.MSG_SYS_VIP_TABLE_LIST);
}

/// <summary>The list reply (0x2008104) and the refresh reply (0x2008102) alike.</summary>
public class VipRoomListResp : ResponseModel
{
    /// <summary>The whole list in a list reply, the changed rooms in a refresh reply.</summary>
    public VipRoom[]? table_info;
    /// <summary>Read from a refresh reply only: 0 means nothing to apply; any other value, -9999 included, applies the rooms.</summary>
    public int empty = CmdDefine.DEF_INT;

    public VipRoomListResp() => setBaseCmd(CmdDefine.MSG_SYS_VIP_TABLE_LIST);
}

public class ArenaQuickReadyReq : RequestModel
{
    public int level;

    public ArenaQuickReadyReq() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_READY);
}

public class ArenaQucikReadyResp : ResponseModel
{
    public int status;
    public int level;
    public int match_id;

    public ArenaQucikReadyResp() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_READY);
}

public class ArenaQuickStartReq : RequestModel
{
    public int level;
    public int match_id;

    public ArenaQuickStartReq() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_START);
}

public class ArenaLastTimeResp : ResponseModel
{
    public float lt;
    public float left_time;

    public ArenaLastTimeResp() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_LEFT_TIME);

    public float LastTime { get => lt; set => lt = value; }
}

public class ArenaRankResp : ResponseModel
{
    public ArenaRankItem[]? rank_list;

    public ArenaRankResp() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_SEND_RANK);
}

public class ArenaRankItem
{
    public int rank;
    public int id;
    public string? nick;
    public int sex;
    public string? avatar;
    public int vip;
    public int point;
    public Reward? reward;
}

public class ArenaApplyCancelReq : RequestModel
{
    public ArenaApplyCancelReq() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_QUIT);
}

public class ArenaStateReq : RequestModel
{
    public ArenaStateReq() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_GET_STATUS);
}

/// <summary>
/// The arena state reply. Built as a request, so it carries the request direction (0x1008112) like
/// <see cref="ArenaStateReq"/>; reading a reply body into it does not depend on that.
/// </summary>
public class ArenaStateResp : RequestModel
{
    public int status;

    public ArenaStateResp() => setBaseCmd(CmdDefine.MSG_SYS_MATCH_GET_STATUS);
}
