/*
 * Checks how EnterGameHelp picks a room for a fast start and answers questions about a room type
 * from the lists and player state in the shared MgrGameData store. Each test fills the store
 * through Room and Player, then calls the static queries, which take no store argument. Order
 * matters, because changes to the store add up within a test and the first by-type queries must
 * run before a room list is set.
 */
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Data;

public class EnterGameHelpTests : ClientTest
{
    private static MgrGameData Store => MgrGameData.Instance;

    /// <summary>
    /// The top cannon rate is ten times the lowest, so barrelMin 50 gives 500.
    /// </summary>
    private static RoomListInfo Room(int type, int consume = 0, int chipMin = 0, int barrelMin = 1, int vip = 0) =>
        new() { room_type = type, consume_type = consume, chip_min = chipMin, barrel_min = barrelMin, barrel_max1 = barrelMin * 10, level_max1 = 5, vip_limit = vip };

    private static void Player(long coins, long silver = 0, int multiple = 100, int vip = 0) =>
        Store.GameInfo = new GameInfoAck { chip = coins, silver_chip = silver, barrel_multiple = multiple, vip = new VipInfo { level = vip } };

    [Fact]
    public void The_fast_start_room_is_the_richest_allowed_of_the_last_currency_then_of_another()
    {
        // Last-used silver, [A coins, B silver, C coins, D silver] all affordable: D, B, C, A.
        Store.RoomListAck = new GetRoomListAck { room_list = [Room(1), Room(2, consume: 1), Room(3), Room(4, consume: 1)] };
        Player(1_000, silver: 1_000);
        PlayerPrefs.SetInt(MgrGameData.LastJoinRoomConsumeTypeKey, 1);
        // The changes are never undone, so each case starts from the rooms the previous one left.
        // Room 4 drops out first because its 1000 exceeds the player's 100, then 2, then 3, and
        // the last case moves all four types to 301 through 304.
        var cases = new (string Case, Action Change, int? Expected)[]
        {
            ("all allowed", () => { }, 4),
            ("the last of the currency out of cannon reach", () => Store.RoomListAck!.room_list![3].barrel_min = 1_000, 2),
            ("the currency's rooms need VIP", () => Store.RoomListAck!.room_list![1].vip_limit = 1, 3),
            ("coins short for C", () => Store.RoomListAck!.room_list![2].chip_min = 1_001, 1),
            ("every type above 210", () => { foreach (var r in Store.RoomListAck!.room_list!) r.room_type += 300; }, null),
        };
        foreach (var (name, change, expected) in cases)
        {
            change();
            Assert.True(expected == EnterGameHelp.GetOkFastEnterRoom()?.room_type, name);
        }
    }

    [Fact]
    public void The_by_type_queries_read_the_ordinary_list_first_and_compare_signed_balances()
    {
        Assert.Null(EnterGameHelp.GetOkFastEnterRoom());
        Assert.Equal((false, -1, -1, -1), (EnterGameHelp.IsOkChipByRoomType(5), EnterGameHelp.GetMaxCannoRateByRoomType(5),
            EnterGameHelp.GetMaxCannonLevelByRoomType(5), EnterGameHelp.GetMinCannoRateByRoomType(5)));

        Store.RoomListAck = new GetRoomListAck { room_list = [Room(5, chipMin: 10_000, barrelMin: 50)], vip_room_list = [Room(5, chipMin: 1), Room(6, consume: 1, chipMin: 10)] };
        Assert.Same(Store.RoomListAck.room_list![0], EnterGameHelp.GetRoomInfoByType(5));
        Assert.Same(Store.RoomListAck.vip_room_list![1], EnterGameHelp.GetRoomInfoByType(6));
        Assert.Equal((500, 5, 50), (EnterGameHelp.GetMaxCannoRateByRoomType(5), EnterGameHelp.GetMaxCannonLevelByRoomType(5), EnterGameHelp.GetMinCannoRateByRoomType(5)));

        // With 9,999 coins type 5 is refused, though the VIP entry of the same type asks only 1,
        // so the ordinary entry decides. The negative row would pass if balances were compared as
        // unsigned numbers.
        foreach (var (coins, silver, ok5, ok6) in new[] { (10_000L, 0L, true, false), (9_999L, 10L, false, true), (long.MinValue, -1L, false, false), (long.MaxValue, long.MaxValue, true, true) })
        {
            Player(coins, silver, multiple: 51);
            Assert.Equal((ok5, ok6), (EnterGameHelp.IsOkChipByRoomType(5), EnterGameHelp.IsOkChipByRoomType(6)));
        }
        Assert.True(EnterGameHelp.IsOkCannonRateByRoomType(5));
        Player(0, multiple: 49);
        Assert.False(EnterGameHelp.IsOkCannonRateByRoomType(5));
    }
}
