using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The month cards and the level gifts. A card is bought with its diamond price when the wallet has it
/// (answered <c>success</c> 1: delivered), otherwise answered <c>success</c> 0 and delivered by the order
/// service once its real-money order is paid. One daily claim per player, by the card claim or the
/// nobility claim (which answers with the wallet's totals). Experience comes from the player's table
/// catches; a level reached credits its gift and is pushed at once, or, reached while the player is away,
/// at his next load's game info.
/// </summary>
internal sealed class GiftHandlers : IGameFeature
{
    public const uint BuyCard = 0x8141;
    public const uint ClaimCard = 0x8142;
    public const uint Nobility = 0x9F10;
    public const uint LevelUpNotice = 0x1001F;

    public void Register(GameWorld world)
    {
        var cards = world.Store<MonthCardStore>();
        world.Store<PropStore>();
        world.Store<PlayerStore>();
        foreach (var card in GiftCatalog.MonthCards)
            world.Orders.AddDelivery(card.Id, (c, user) =>
            {
                MonthCardStore.GrantIn(c, user, card, cards.Today);
                Log.Info($"game world: user {user} receives month card {card.Pid} by order");
            });

        world.Handle(BuyCard, r =>
        {
            if (GiftCatalog.Card(r.Body.Int32("pid") ?? 0) is not { } card)
            {
                r.ReplyError(Web.WebError.BadParameter, "月卡不存在");
                return;
            }
            bool bought = cards.BuyWithDiamonds(r.UserId, card);
            Log.Info($"game world: user {r.UserId} buys month card {card.Pid}: {(bought ? $"{card.DiamondPrice} diamonds paid" : "diamonds short, pays by order")}");
            r.Reply(w => w.WriteNumber("success", bought ? 1 : 0));
        });

        world.Handle(ClaimCard, r =>
        {
            var claim = cards.Claim(r.UserId, r.Body.Int32("pid") ?? 0);
            if (claim.Refusal != null)
            {
                r.ReplyError(Web.WebError.BadParameter, claim.Refusal);
                return;
            }
            Log.Info($"game world: user {r.UserId} claims month card {claim.Pid}: {claim.Reward.Coins} coins, {claim.Reward.Diamonds} diamonds");
            r.Reply(w =>
            {
                w.WriteNumber("pid", claim.Pid);
                w.WritePropertyName("reward");
                claim.Reward.WriteLong(w);
            });
        });

        world.Handle(Nobility, r =>
        {
            var claim = cards.Claim(r.UserId, null);
            if (claim.Refusal != null)
            {
                r.ReplyError(Web.WebError.BadParameter, claim.Refusal);
                return;
            }
            var props = world.Store<PropStore>().Props(r.UserId);
            Log.Info($"game world: user {r.UserId} claims the nobility gift of card {claim.Pid}");
            r.Reply(w =>
            {
                w.WriteStartObject("final");
                w.WriteNumber("chip", claim.After.Coins);
                w.WriteNumber("diamond", claim.After.Diamonds);
                w.WriteStartArray("props");
                foreach (var (id, count) in props)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", id);
                    w.WriteNumber("count", count);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WritePropertyName("reward");
                claim.Reward.WriteLong(w);
                w.WriteEndObject();
            });
        });

        world.Store<BattleStore>().Caught += (user, _, _, pay) =>
        {
            var exp = pay / GiftCatalog.CoinsPerExp;
            if (exp > 0) AddExperience(world, user, exp);
        };
    }

    /// <summary>
    /// Adds experience to a player (catches; tests call it as their hook). A level reached is pushed to his
    /// connection at once, or kept for his next load when he is not connected.
    /// </summary>
    public static LevelUp? AddExperience(GameWorld world, uint userId, long exp)
    {
        world.Store<PlayerStore>();
        world.Store<PropStore>(); // a level's gift props go into the bag
        var connection = world.Sessions.ConnectionOf(userId);
        var up = world.Store<LevelStore>().AddExperience(userId, exp, keepNotice: connection == null);
        if (up == null) return null;
        Log.Info($"game world: user {userId} reaches level {up.Level} ({up.Exp} exp), gift {up.Gift.Coins} coins{(connection == null ? "; told at the next load" : "")}");
        if (connection != null) _ = world.NotifyAsync(connection, LevelUpNotice, w => WriteLevelUp(w, up));
        return up;
    }

    /// <summary>The game info's cards: <c>card</c> (<c>state</c> 1 once today's claim is made, <c>left</c> the most
    /// days any card still pays) and each card's own record (<c>gold_card</c> for card 1, <c>kill_card</c> for card 2).</summary>
    public static void WriteCards(GameWorld world, uint userId, Utf8JsonWriter w, int legacyDays)
    {
        var store = world.Store<MonthCardStore>();
        var held = store.Held(userId);
        var left = Math.Max(legacyDays, held.Count == 0 ? 0 : held.Max(h => h.DaysLeft));
        if (left <= 0) return;
        int state = store.ClaimedToday(userId) ? 1 : 0;
        WriteCard(w, "card", state, left);
        foreach (var h in held) WriteCard(w, h.Pid == 1 ? "gold_card" : "kill_card", state, h.DaysLeft);
    }

    private static void WriteCard(Utf8JsonWriter w, string name, int state, int left)
    {
        w.WriteStartObject(name);
        w.WriteNumber("state", state);
        w.WriteNumber("left", left);
        w.WriteEndObject();
    }

    /// <summary>After a game-info reply: a level reached while the player was away is told now.</summary>
    public static void AfterGameInfo(GameWorld world, WorldRequest r)
    {
        if (world.Store<LevelStore>().TakeNotice(r.UserId) is not { } up) return;
        Log.Info($"game world: user {r.UserId} is told of level {up.Level}, reached while away");
        r.Notice(LevelUpNotice, w => WriteLevelUp(w, up));
    }

    private static void WriteLevelUp(Utf8JsonWriter w, LevelUp up)
    {
        w.WriteNumber("c", up.After.Coins);
        w.WriteNumber("d", up.After.Diamonds);
        w.WriteNumber("exp", up.Exp);
        w.WriteNumber("lv", up.Level);
        w.WriteStartArray("df");
        foreach (var v in GiftCatalog.LevelSpan(up.Level)) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WritePropertyName("w");
        up.Gift.WriteShort(w);
    }
}

/// <summary>The gift rules a host or a test reaches from outside: experience added to a player (the test
/// hook of the level gifts).</summary>
public static class GiftHooks
{
    public static LevelUp? AddExperience(GameWorld world, uint userId, long exp) => GiftHandlers.AddExperience(world, userId, exp);
}
