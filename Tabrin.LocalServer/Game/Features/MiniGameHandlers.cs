/*
 * Runs two small games of chance, where this class checks requests and draws the numbers while
 * MiniGameStore keeps the runs and rounds and does the debits. Register picks the random source,
 * opens the stores and installs the handlers. A rich-man roll is one store call whose result fills
 * the reply. A flip-card round spans several requests: FlipDeal opens it or changes its card, the
 * unfinished query reads it back, and the reward command settles it using Prize. The one state
 * kept here is the random source, which all players share through Next.
 */
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The hall's mini-games. Rich-man (one command, by <c>mid</c>): 1 the board and the run so far, 2 a roll:
/// the consume is debited in diamonds (short: refused), the die moves the run and the square's reward is
/// added to the run's total, which is paid when the run reaches the last square (<c>final</c> 1).
/// Flip-card: a start debits the room's entrance (coins in room 0, diamonds in room 1) and deals a hidden
/// card 1 to 3, a switch debits the switch cost and deals again, the reward pays the stake times the card's
/// reward scale. Dice and cards come from the seeded random of <c>game.seed</c>.
/// </summary>
internal sealed class MiniGameHandlers : IGameFeature
{
    public const uint RichMan = 0x812E;
    public const uint FlipStart = 0x80E9;
    public const uint FlipSwitch = 0x80EA;
    public const uint FlipReward = 0x80EB;
    public const uint FlipUnfinished = 0x80EC;

    public const int BoardMid = 1;
    public const int RollMid = 2;

    /// <summary>
    /// Guards _random, because a Random built from a seed is not safe to use from several threads
    /// at once.
    /// </summary>
    private readonly object _gate = new();
    private Random _random = Random.Shared;

    private int Next(int minInclusive, int maxExclusive)
    {
        // The upper bound is exclusive: Next(1, 7) gives a die of 1 to 6, and Next(1, 4) a card of
        // 1 to 3.
        lock (_gate) return _random.Next(minInclusive, maxExclusive);
    }

    public void Register(GameWorld world)
    {
        // Set before any handler is installed, so no draw comes from the shared source when a seed
        // is given. With a 64-bit seed the upper half is folded into the lower before the cast, so
        // seeds that differ only in their high bits still differ; seed 1 becomes 1 ^ 0x5EED =
        // 24300.
        if (world.Settings.GameSeed is { } seed) _random = new Random(unchecked((int)(seed ^ (seed >> 32)) ^ 0x5EED));
        var games = world.Store<MiniGameStore>();
        world.Store<PropStore>();

        world.Handle(RichMan, r =>
        {
            // A missing mid becomes 0, which matches neither branch and ends in the error reply.
            var mid = r.Body.Int32("mid") ?? 0;
            var squares = GiftCatalog.RichManSquares;
            if (mid == BoardMid)
            {
                var (square, total) = games.RichManRun(r.UserId);
                r.Reply(w =>
                {
                    w.WriteNumber("mid", BoardMid);
                    w.WriteStartArray("map");
                    // The map is just the square indexes in order, so three squares would give
                    // [0,1,2].
                    for (int i = 0; i < squares.Count; i++) w.WriteNumberValue(i);
                    w.WriteEndArray();
                    w.WriteNumber("floor", square);
                    w.WriteNumber("consume", GiftCatalog.RichManConsume);
                    w.WriteNumber("floor_count", squares.Count);
                    w.WriteNumber("level", 1);
                    w.WritePropertyName("reward");
                    total.WriteLong(w);
                });
            }
            else if (mid == RollMid)
            {
                // The die is drawn before the store decides, so a refused roll still uses up one
                // number of a seeded sequence.
                var roll = games.Roll(r.UserId, Next(1, 7), squares, GiftCatalog.RichManConsume);
                if (roll.Refusal != null)
                {
                    Log.Info($"game world: user {r.UserId}'s rich-man roll refused: {roll.Refusal}");
                    r.ReplyError(Web.WebError.BadParameter, roll.Refusal);
                    return;
                }
                Log.Info($"game world: user {r.UserId} rolls {roll.Die} to square {roll.Square}{(roll.Final ? $"; the run pays {roll.Total.Coins} coins" : "")}");
                r.Reply(w =>
                {
                    w.WriteNumber("mid", RollMid);
                    w.WriteNumber("final", roll.Final ? 1 : 0);
                    w.WriteNumber("sn", roll.Die);
                    w.WriteNumber("ft", roll.Square);
                    w.WriteNumber("floor_count", squares.Count);
                    // add_reward is what this roll's square gave, while t_reward is the run's sum
                    // including it.
                    w.WritePropertyName("add_reward");
                    roll.Added.WriteLong(w);
                    w.WritePropertyName("t_reward");
                    roll.Total.WriteLong(w);
                    w.WriteNumber("chip", roll.After.Coins);
                    w.WriteNumber("diamond", roll.After.Diamonds);
                });
            }
            else
            {
                r.ReplyError(Web.WebError.BadParameter, "未知的操作");
            }
        });

        world.Handle(FlipStart, r => FlipDeal(games, r, switching: false));
        world.Handle(FlipSwitch, r => FlipDeal(games, r, switching: true));
        world.Handle(FlipReward, r =>
        {
            // The store is handed the pricing rule, so stake and card come from the stored round
            // and nothing in the request can change the payout. A null result means there was no
            // round to settle.
            var settled = games.Settle(r.UserId, round => Prize(round));
            if (settled is not { } s)
            {
                r.ReplyError(Web.WebError.BadParameter, "没有进行中的翻牌");
                return;
            }
            Log.Info($"game world: user {r.UserId}'s flip-card round pays card {s.Round.Card}: {s.Prize.Coins} coins, {s.Prize.Diamonds} diamonds");
            r.Reply(w =>
            {
                w.WritePropertyName("rw");
                s.Prize.WriteShort(w);
            });
        });
        world.Handle(FlipUnfinished, r =>
        {
            var round = games.OpenRound(r.UserId);
            r.Reply(w =>
            {
                // Without an open round the reply holds last 0 alone; the other fields are written
                // only with last 1.
                w.WriteNumber("last", round == null ? 0 : 1);
                if (round is { } o)
                {
                    w.WriteNumber("price", o.Price);
                    w.WriteNumber("index", o.Room);
                    w.WriteNumber("result", o.Card);
                    w.WriteNumber("change", o.Switches);
                }
            });
        });
    }

    /// <summary>The stake times the card's scale, in the room's currency.</summary>
    internal static GiftReward Prize(FlipRound round)
    {
        // The room is assumed to be a known one, which FlipDeal checks before it deals; an unknown
        // room would throw here.
        var scales = GiftCatalog.FlipRoom(round.Room)!.Value.Scales;
        // The card is clamped to 1 to 3 and shifted to a zero-based index. Math.Round takes exact
        // halves to the even number, so a stake of 5 at a scale of 0.5 would pay 2, not 3.
        var amount = (long)Math.Round(round.Price * scales[Math.Clamp(round.Card, 1, 3) - 1]);
        return round.Room == 0 ? new GiftReward(amount, 0, []) : new GiftReward(0, amount, []);
    }

    private void FlipDeal(MiniGameStore games, WorldRequest r, bool switching)
    {
        var open = games.OpenRound(r.UserId);
        // A switch takes room and stake from the open round and ignores the request's values.
        // Otherwise they come from the request, with -1 and 0 standing for missing ones.
        int room = switching && open is { } o ? o.Room : r.Body.Int32("index") ?? -1;
        int price = switching && open is { } o2 ? o2.Price : r.Body.Int32("price") ?? 0;
        // The stake is checked against the room's entrances only on a start, since a switch reuses
        // one that passed then.
        if (GiftCatalog.FlipRoom(room) is not { } config || (!switching && !config.Entrance.Contains(price)))
        {
            r.ReplyError(Web.WebError.BadParameter, "房间或押注不正确");
            return;
        }
        // A start needs no open round and a switch needs one, so a player cannot pay for a second
        // round before taking the first one's reward.
        if (switching != (open != null))
        {
            r.ReplyError(Web.WebError.BadParameter, switching ? "没有进行中的翻牌" : "请先领取上一局的奖励");
            return;
        }
        int card = Next(1, 4);
        // A switch costs the room's fixed fee, but price stays the original stake, so switching
        // does not raise the amount the reward is scaled from.
        long cost = switching ? config.Switch : price;
        if (!games.Deal(r.UserId, room, price, card, cost, switching))
        {
            r.ReplyError(Web.WebError.BadParameter, room == 0 ? "金币不足" : "钻石不足");
            return;
        }
        Log.Info($"game world: user {r.UserId} {(switching ? "switches" : "starts")} a flip-card round in room {room} for {cost}");
        r.Reply(w =>
        {
            w.WriteNumber("index", room);
            // Uses the round as read before this deal: a start has none and gives -1 + 1 = 0, and
            // the first switch finds 0 switches and gives 1.
            w.WriteNumber("level", (open?.Switches ?? -1) + 1);
            w.WriteNumber("result", card);
        });
    }
}
