/*
 * Holds the rooms on offer with their entry limits, and finds a room by its type. FindRoom gives
 * each of the reply's two arrays to FirstOfType in turn and returns the record held in the array,
 * so a change to the result also changes the reply.
 */
namespace Tabrin.Client;

/// <summary>The room-list reply: the ordinary rooms, then the VIP rooms.</summary>
public class GetRoomListAck : ResponseModel
{
    public RoomListInfo[]? room_list;
    public RoomListInfo[]? vip_room_list;

    public GetRoomListAck() => setBaseCmd(CmdDefine.MSG_SYS_ROOM_LIST);

    public RoomListInfo[]? RoomList { get => room_list; set => room_list = value; }
    public RoomListInfo[]? Vip_RoomList { get => vip_room_list; set => vip_room_list = value; }

    /// <summary>The first room of the type, <c>room_list</c> before <c>vip_room_list</c>; null when neither holds one.</summary>
    internal RoomListInfo? FindRoom(int roomType) =>
        FirstOfType(room_list, roomType) ?? FirstOfType(vip_room_list, roomType);

    /// <summary>
    /// Scans in array order, so the first of two rooms with the same type wins. A null array or
    /// entry is passed over, which lets FindRoom go on to the VIP rooms. Asking for -9999 would
    /// match a room whose type was never set.
    /// </summary>
    private static RoomListInfo? FirstOfType(RoomListInfo[]? rooms, int roomType)
    {
        if (rooms == null) return null;
        foreach (var room in rooms)
            if (room != null && room.room_type == roomType) return room;
        return null;
    }
}

/// <summary>One room of the room list. 200 is the novice room, 211 the arena; consume type 1 plays with silver chips.</summary>
public class RoomListInfo
{
    public int room_type = CmdDefine.DEF_INT;
    public int consume_type;
    public bool is_free_cut_multiple;
    public bool can_manually_choose_room;
    /// <summary>
    /// Starts at 12, so a missing key leaves a high VIP level here instead of opening the choice to
    /// level 0.
    /// </summary>
    public int manually_choose_room_vip_limit = 12;
    public string room_name = "";
    public int room_fee = CmdDefine.DEF_INT;
    public int base_point = CmdDefine.DEF_INT;
    /// <summary>The least balance to enter, in the room's currency.</summary>
    public int chip_min = CmdDefine.DEF_INT;
    /// <summary>
    /// Test for DEF_INT before using a maximum: a balance of 500 passes an absent minimum of -9999
    /// but would exceed an absent maximum of -9999.
    /// </summary>
    public int chip_max = CmdDefine.DEF_INT;
    /// <summary>The least highest cannon multiple to enter.</summary>
    public int barrel_min = CmdDefine.DEF_INT;
    public int barrel_max = CmdDefine.DEF_INT;
    public int barrel_min1 = CmdDefine.DEF_INT;
    public int barrel_max1 = CmdDefine.DEF_INT;
    /// <summary>
    /// The level bounds keep the 1 in their keys but lose it in LevelMin and LevelMax, unlike
    /// BarrelMin1 and BarrelMax1.
    /// </summary>
    public int level_min1 = CmdDefine.DEF_INT;
    public int level_max1 = CmdDefine.DEF_INT;
    public int vip_limit;

    public int RoomType { get => room_type; set => room_type = value; }
    public int ConsumeType { get => consume_type; set => consume_type = value; }
    public bool IsFreeCutMultiple { get => is_free_cut_multiple; set => is_free_cut_multiple = value; }
    public bool CanManuallyChooseRoom { get => can_manually_choose_room; set => can_manually_choose_room = value; }
    public int ManuallyChooseRoomVipLimit { get => manually_choose_room_vip_limit; set => manually_choose_room_vip_limit = value; }
    public string RoomName { get => room_name; set => room_name = value; }
    public int RoomFee { get => room_fee; set => room_fee = value; }
    public int BasePoint { get => base_point; set => base_point = value; }
    public int ChipMin { get => chip_min; set => chip_min = value; }
    public int ChipMax { get => chip_max; set => chip_max = value; }
    public int BarrelMin { get => barrel_min; set => barrel_min = value; }
    public int BarrelMax { get => barrel_max; set => barrel_max = value; }
    public int BarrelMin1 { get => barrel_min1; set => barrel_min1 = value; }
    public int BarrelMax1 { get => barrel_max1; set => barrel_max1 = value; }
    public int LevelMin { get => level_min1; set => level_min1 = value; }
    public int LevelMax { get => level_max1; set => level_max1 = value; }
    public int VipLimit { get => vip_limit; set => vip_limit = value; }
}
