namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// A room of the local game: its stake (the cannon multiple every shot costs) and the least balance to enter,
/// in coins, or in silver chips when <see cref="ConsumeType"/> is 1.
/// </summary>
public sealed record TableRoom(int RoomType, string Name, int ConsumeType, int ChipMin, int Multiple, int BarrelMax, int LevelMax)
{
    public const int NoviceRoom = 200;
    public const int SilverConsume = 1;

    /// <summary>The novice room, three coin rooms of rising stake and a silver room.</summary>
    public static IReadOnlyList<TableRoom> All { get; } =
    [
        new(NoviceRoom, "新手场", 0, 0, 1, 10, 10),
        new(201, "初级场", 0, 1_000, 10, 100, 20),
        new(202, "中级场", 0, 20_000, 100, 1_000, 30),
        new(203, "高级场", 0, 200_000, 1_000, 10_000, 40),
        new(301, "银币场", SilverConsume, 100, 1, 10, 10),
    ];

    public const int VipRoomType = 209;

    /// <summary>The VIP rooms' type: listed apart (<c>vip_room_list</c>), entered only through a created room,
    /// never by fast start. Each room's table stakes the room's least cannon multiple (10 for a room open to all).</summary>
    public static TableRoom Vip { get; } = new(VipRoomType, "VIP房间", 0, 0, 10, 10_000, 40);

    public static TableRoom? Find(int roomType) => All.FirstOrDefault(r => r.RoomType == roomType);
}
