using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// Room queries over the room list and the player's game info in the game-data store, for the scripts. A
/// room's balance is the silver chips when it is played with silver (consume type 1), the coins otherwise,
/// compared with its least balance as signed 64-bit values.
/// </summary>
public static class EnterGameHelp
{
    public const int SilverConsumeType = 1;

    /// <summary>The highest room type a fast start may pick (the arena and special rooms lie above).</summary>
    public const int MaxFastStartRoomType = 210;

    /// <summary>The first room of the type in the ordinary list, else in the VIP list; none without a list.</summary>
    public static RoomListInfo? GetRoomInfoByType(int roomType) => MgrGameData.Instance.RoomListAck?.FindRoom(roomType);

    public static bool IsOkChipByRoomType(int roomType) =>
        GetRoomInfoByType(roomType) is { } room && MgrGameData.Instance.GameInfo is { } info && BalanceFor(room, info) >= room.chip_min;

    public static bool IsOkCannonRateByRoomType(int roomType) =>
        GetRoomInfoByType(roomType) is { } room && MgrGameData.Instance.GameInfo is { } info && info.barrel_multiple >= room.barrel_min;

    public static int GetMaxCannoRateByRoomType(int roomType) => GetRoomInfoByType(roomType)?.barrel_max1 ?? -1;

    public static int GetMaxCannonLevelByRoomType(int roomType) => GetRoomInfoByType(roomType)?.level_max1 ?? -1;

    public static int GetMinCannoRateByRoomType(int roomType) => GetRoomInfoByType(roomType)?.barrel_min ?? -1;

    /// <summary>
    /// The room for a fast start: of the ordinary rooms the balance allows, the last-used currency's richest
    /// (the list runs in ascending stake) that the cannon rate and VIP level allow, else another currency's.
    /// </summary>
    public static RoomListInfo? GetOkFastEnterRoom()
    {
        var data = MgrGameData.Instance;
        if (data.GameInfo is not { } info || data.RoomListAck is not { } rooms) return null;
        var last = PlayerPrefs.GetInt(MgrGameData.LastJoinRoomConsumeTypeKey, 0);
        var candidates = new List<RoomListInfo>();
        var otherAt = 0;
        foreach (var room in rooms.room_list ?? [])
        {
            if (room == null || BalanceFor(room, info) < room.chip_min) continue;
            if (room.consume_type == last) candidates.Add(room);
            else candidates.Insert(otherAt++, room);
        }
        if (candidates.Count == 0)
        {
            Log.Info($"fast start: no room for coins {info.chip} and silver chips {info.silver_chip}");
            return null;
        }
        candidates.Reverse();
        var vip = info.vip?.level ?? 0;
        return candidates.FirstOrDefault(r => r.room_type <= MaxFastStartRoomType && r.barrel_min <= info.barrel_multiple && r.vip_limit <= vip);
    }

    private static long BalanceFor(RoomListInfo room, GameInfoAck info) => room.consume_type == SilverConsumeType ? info.silver_chip : info.chip;
}
