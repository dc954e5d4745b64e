namespace Tabrin.Client;

// The lobby messages that take a player from the hall to a seat, the table events, the district lists,
// the lottery draw and the drop notices. The room list reply and its rooms are in RoomRecords.cs.

/// <summary>What the battle entry accepts as the request that starts a battle; it sets no command itself.</summary>
public class BattleStartBase : RequestModel
{
}

public class FastStartReq : BattleStartBase
{
    public int gameId = 2;
    public int roomType;
    public int playMode = 2;
    public int r;
    public int t;

    public FastStartReq() => setBaseCmd(CmdDefine.MSG_SYS_QUICK_START);

    public int DistrictNum { get => r; set => r = value; }
    public int TableNum { get => t; set => t = value; }
}

/// <summary>The table and seat the server gave; the VIP-room create and join replies carry the same body.
/// Room type 211 is the arena, whose play mode, level, match and table index the join repeats.</summary>
public class FastStartAck : ResponseModel
{
    public int roomType;
    public int tableId;
    public int seatId;
    public int playMode;
    public int level;
    public int match_id;
    public int table_index;

    public FastStartAck() => setBaseCmd(CmdDefine.MSG_SYS_QUICK_START);

    public int Match_Id { get => match_id; set => match_id = value; }
    public int Table_Index { get => table_index; set => table_index = value; }
}

public class JoinTableReq : RequestModel
{
    public int gameId = 2;
    public uint tableId;
    public uint seatId;
    public uint roomType;
    public uint playMode;
    public uint level;
    public uint match_id;
    public uint table_index;

    public JoinTableReq() => setBaseCmd(CmdDefine.MSG_SYS_JOIN_TABLE);

    public uint Match_Id { get => match_id; set => match_id = value; }
    public uint Table_Index { get => table_index; set => table_index = value; }
}

public class JoinTableAck : ResponseModel
{
    public int result;

    public JoinTableAck() => setBaseCmd(CmdDefine.MSG_SYS_JOIN_TABLE);
}

public class LeaveTableReq : RequestModel
{
    public LeaveTableReq() => setBaseCmd(CmdDefine.MSG_SYS_LEAVE_TABLE);
}

public class TableEventNTF : NTFModel
{
    /// <summary>The events in the server's order.</summary>
    public TableEventInfo[]? @event;

    public TableEventNTF() => setBaseCmd(CmdDefine.MSG_SYS_TABLE_EVENT);
}

/// <summary>One table event: who it is about, with that player's state and profile.</summary>
public class TableEventInfo
{
    public int type;
    public uint userId;
    public int seatId;
    public GameInfo? gameInfo;
    public UserInfo? userInfo;
    public uint opener;
    public Info[]? info;

    public GameInfo? C_GameInfo { get => gameInfo; set => gameInfo = value; }
    public UserInfo? C_UserInfo { get => userInfo; set => userInfo = value; }
    public uint OpenerId { get => opener; set => opener = value; }
    public Info[]? Infos { get => info; set => info = value; }

    public class Info
    {
        public uint userId;
        public int identity;
        public int state;
        public int seatId;
    }

    public class UserInfo
    {
        public string? nick;
        public int sex;
        public string? avatar;

        public string? NickName { get => nick; set => nick = value; }
        public int SexTpye { get => sex; set => sex = value; }
    }
}

/// <summary>
/// A shorter form of the player state, met only inside table events. Built with the game-info reply's
/// command; the client reads the game-info reply itself as <see cref="GameInfoAck"/>.
/// </summary>
public class GameInfo : ResponseModel
{
    public int present_times;
    public int exp;
    public int play;
    public int broken;
    public long chip;
    public long coupon;
    public long diamond;
    public CheckInInfo? login;
    public FillChipInfo? fill_info;
    public VipInfo? vip;
    public int exp_level;
    public int[]? exp_diff;
    public MonthCard? card;
    public int barrel_level;
    public int barrel_multiple;
    public int barrel_skin;
    public ActivityInfo? activity;
    public LedInfo? global_notice;
    public int @new;
    public int weapon;
    public int[]? @try;

    public GameInfo() => setBaseCmd(CmdDefine.MSG_SYS_GAME_INFO);

    public int PresentTimes { get => present_times; set => present_times = value; }
    public int Experience { get => exp; set => exp = value; }
    public int PlayCount { get => play; set => play = value; }
    public int BrokenCount { get => broken; set => broken = value; }
    public CheckInInfo? C_CheckInInfo { get => login; set => login = value; }
    public FillChipInfo? C_FillChipInfo { get => fill_info; set => fill_info = value; }
    public VipInfo? C_VipInfo { get => vip; set => vip = value; }
    public MonthCard? MonthCard { get => card; set => card = value; }
    public int MaxCannonLevel { get => barrel_level; set => barrel_level = value; }
    public int MaxCannonRate { get => barrel_multiple; set => barrel_multiple = value; }
    public int CurSkin { get => barrel_skin; set => barrel_skin = value; }
    public ActivityInfo? C_ActivityInfo { get => activity; set => activity = value; }
    public LedInfo? GlobalNotice { get => global_notice; set => global_notice = value; }
    public int IsNewUser { get => @new; set => @new = value; }
    public int EquipWeaponId { get => weapon; set => weapon = value; }
    public int[]? PropsForTry { get => @try; set => @try = value; }
}

public class FillChipInfo
{
    public int state;
    public long fillChip;
}

/// <summary>Asks for the room list, competition, passion and union rooms included.</summary>
public class GetRoomListReq : RequestModel
{
    public int gameId = 2;
    public int match = 1;
    public int passion = 1;
    public int village_room = 1;

    public GetRoomListReq() => setBaseCmd(CmdDefine.MSG_SYS_ROOM_LIST);

    public int NeedCompitationRoom { get => match; set => match = value; }
    public int NeedPassion { get => passion; set => passion = value; }
    public int NeedUnionRoomInfo { get => village_room; set => village_room = value; }
}

public class LotteryDrawReq : RequestModel
{
    public int i;
    public int room_type;
    public int bt;

    public LotteryDrawReq() => setBaseCmd(CmdDefine.MSG_SYS_LOTTERY_DRAW);

    public int AwardID { get => i; set => i = value; }
    public int AwardIndex { get => bt; set => bt = value; }
}

public class LotteryDrawAck : ResponseModel
{
    public int i;
    public int bt;
    public long c;
    public long d;
    public int o;
    public Reward? w;

    public LotteryDrawAck() => setBaseCmd(CmdDefine.MSG_SYS_LOTTERY_DRAW);

    public int ID { get => i; set => i = value; }
    public int ButtonID { get => bt; set => bt = value; }
    public long Chip { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public int Coupon { get => o; set => o = value; }
    public Reward? Rewards { get => w; set => w = value; }
}

public class GetDistrictIndoReq : RequestModel
{
    public int r;

    public GetDistrictIndoReq() => setBaseCmd(CmdDefine.MSG_SYS_DISTIRCTINFO);

    public int DistrictIndex { get => r; set => r = value; }
}

public class GetDistrictIndoAck : ResponseModel
{
    public int[][]? r;
    public int[][]? t;

    public GetDistrictIndoAck() => setBaseCmd(CmdDefine.MSG_SYS_DISTIRCTINFO);

    public int[][]? DistrictList { get => r; set => r = value; }
    public int[][]? TableList { get => t; set => t = value; }
}

/// <summary>Coupons a bird dropped for a player, and that player's coupons afterwards.</summary>
public class DropCouponNTF : NTFModel
{
    public uint uid;
    public int drop;
    public uint bird;
    public int final;

    public DropCouponNTF() => setBaseCmd(CmdDefine.MSG_DROP_COUPON);

    public uint UserId { get => uid; set => uid = value; }
    public int DropCoupon { get => drop; set => drop = value; }
    public uint BirdID { get => bird; set => bird = value; }
    public int FinalCoupon { get => final; set => final = value; }
}

/// <summary>As <see cref="DropCouponNTF"/>, counting the item of its own command.</summary>
public class DropPCDNTF : NTFModel
{
    public uint uid;
    public int drop;
    public uint bird;
    public int final;

    public DropPCDNTF() => setBaseCmd(CmdDefine.MSG_DROP_PCD);

    public uint UserId { get => uid; set => uid = value; }
    public int DropCount { get => drop; set => drop = value; }
    public uint BirdID { get => bird; set => bird = value; }
    public int FinalCount { get => final; set => final = value; }
}
