using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>A place's reward on the world-boss board: coins, diamonds, coupons and [prop id, count] pairs.</summary>
public sealed record BossReward(long Coins, int Diamonds, int Coupons, IReadOnlyList<(int Id, int Count)> Props);

/// <summary>
/// The world boss: each catch of a boss kind adds its pay to the catcher's points of the day, the board
/// (seeded rivals and players, best first) carries every place's reward, and the boss's blood falls as the
/// day's points of the whole board grow. The emotes a player sends at the table are passed to its players.
/// </summary>
internal sealed class BossHandlers : IGameFeature
{
    public const uint WBRank = 0x8080;
    public const uint SendEmoji = 0x10055;
    public const int FirstBossKind = 201;
    public const int Emotes = 8;

    /// <summary>A rented weapon in a reward: weapon id times 1000 plus the days.</summary>
    public static int RentalProp(int weaponId, int days) => weaponId * 1000 + days;

    /// <summary>The reward of a place (0 is the first); places past the tenth get the consolation.</summary>
    public static BossReward RewardOf(int rank) => rank switch
    {
        0 => new(200_000, 50, 0, [(RentalProp(20003, 7), 1)]),
        1 => new(100_000, 0, 30, [(RentalProp(20003, 5), 1)]),
        2 => new(0, 30, 20, [(211, 2)]),
        < 10 => new(50_000 - rank * 4_000, 0, 0, [(211, 1)]),
        _ => new(10_000, 0, 0, []),
    };

    public void Register(GameWorld world)
    {
        world.Store<BattleStore>().Caught += (user, _, birdType, pay) =>
        {
            if (birdType < FirstBossKind) return;
            world.Store<RankStore>().AddScore(user, RankStore.WorldBossBoard, pay, world.Clock.GetUtcNow());
        };
        world.Handle(WBRank, r => Board(world, r));
        world.Handle(SendEmoji, r => Emote(world, r));
    }

    private static void Board(GameWorld world, WorldRequest r)
    {
        var now = world.Clock.GetUtcNow();
        var ranks = world.Store<RankStore>();
        var players = world.Store<PlayerStore>();
        var rows = ranks.Board(RankStore.WorldBossBoard, now, id =>
        {
            var account = world.Accounts.Get(id);
            return (account?.Nick ?? "", account?.Avatar ?? "0", players.Get(id).VipLevel);
        });
        var mine = ranks.ScoreOf(r.UserId, RankStore.WorldBossBoard, now);
        var blood = ranks.WorldBossBlood(now);
        r.Reply(0, w =>
        {
            w.WriteNumber("my_point", mine);
            w.WriteNumber("blood", blood);
            w.WriteStartArray("rank_list");
            foreach (var row in rows)
            {
                var place = row.Rank - 1;
                w.WriteStartObject();
                w.WriteNumber("rank", place);
                w.WriteNumber("id", row.UserId);
                w.WriteString("nick", row.Nick);
                w.WriteString("avatar", row.Avatar);
                w.WriteNumber("vip", row.Vip);
                w.WriteNumber("point", row.Point);
                WriteReward(w, RewardOf(place));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private static void WriteReward(Utf8JsonWriter w, BossReward reward)
    {
        w.WriteStartObject("reward");
        w.WriteNumber("c", reward.Coins);
        w.WriteNumber("d", reward.Diamonds);
        w.WriteNumber("o", reward.Coupons);
        PropPairs.Write(w, "p", reward.Props);
        w.WriteEndObject();
    }

    // Only the player's own emote, only one of the eight, only at a table: anything else is refused.
    private static void Emote(GameWorld world, WorldRequest r)
    {
        var uid = r.Body.UInt32("uid");
        var id = r.Body.Int32("id");
        var error = (int)(SendEmoji | GameFrame.ReplyBit);
        if (uid != r.UserId || id is not (>= 1 and <= Emotes))
        {
            Log.Info($"game world: user {r.UserId}: emote refused (uid {uid}, id {id})");
            r.ReplyError(error, "表情无效");
            return;
        }
        var hall = world.Tables;
        if (!hall.AtTable(r.UserId, (t, _, _) =>
            {
                var outlet = hall.Outlet(r);
                foreach (var s in t.TakenSeats)
                    if (!s.IsBot && s.Ready)
                        outlet.Notify(s.UserId, SendEmoji, w => { w.WriteNumber("uid", r.UserId); w.WriteNumber("id", id.Value); });
            }, hall.Outlet(r)))
            r.ReplyError(error, "not seated");
    }
}
