using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The player's cannon at the table: unlocking the next step of the ladder (diamonds taken, coins paid, the
/// multiple raised; the whole table is told) and buying a weapon of the weapon shop with coins or diamonds.
/// Real-money and VIP weapons are not sold here: those reply with success 0.
/// </summary>
internal sealed class CannonHandlers : IGameFeature
{
    public const uint UnlockCannon = 0x10007;
    public const uint BuyWeapon = 0x807E;
    public const string TopDesc = "炮台已是最高倍率";
    public const string NoDiamondsDesc = "钻石不足!";

    public void Register(GameWorld world)
    {
        world.Handle(UnlockCannon, r => Unlock(world, r));
        world.Handle(BuyWeapon, r => Buy(world, r));
    }

    /// <summary>The ladder step after the multiple, or none at the top (or off the ladder, past its top).</summary>
    public static UnlockStep? NextStep(int multiple)
    {
        foreach (var step in GuideHandlers.UnlockLadder)
            if (step.Multiple > multiple) return step;
        return null;
    }

    private static void Unlock(GameWorld world, WorldRequest r)
    {
        var players = world.Store<PlayerStore>();
        var current = players.Get(r.UserId).BarrelMultiple;
        if (NextStep(current) is not { } step)
        {
            r.ReplyError((int)(UnlockCannon | GameFrame.ReplyBit), TopDesc);
            return;
        }
        var result = players.UnlockCannon(r.UserId, current, step.Level, step.Multiple, step.Diamond, step.Coins);
        Log.Info($"game world: user {r.UserId} unlocks multiple {step.Multiple} for {step.Diamond} diamonds: {result}");
        if (result != UnlockResult.Done)
        {
            r.ReplyError((int)(UnlockCannon | GameFrame.ReplyBit), result == UnlockResult.TooFewDiamonds ? NoDiamondsDesc : "请稍后再试");
            return;
        }
        var wallet = world.Accounts.GetWallet(r.UserId);
        void Fields(Utf8JsonWriter w)
        {
            w.WriteNumber("u", r.UserId);
            w.WriteNumber("c", wallet.Coins);
            w.WriteNumber("d", wallet.Diamonds);
            w.WriteNumber("lv", step.Level);
            w.WriteNumber("mt", step.Multiple);
            w.WriteStartObject("w");
            w.WriteNumber("c", step.Coins);
            w.WriteEndObject();
        }
        var hall = world.Tables;
        // Seated: every ready player of the table hears of it; otherwise the player alone.
        if (!hall.AtTable(r.UserId, (t, _, _) =>
            {
                var outlet = hall.Outlet(r);
                bool toldSelf = false;
                foreach (var s in t.TakenSeats)
                    if (!s.IsBot && s.Ready)
                    {
                        outlet.Notify(s.UserId, UnlockCannon, Fields);
                        toldSelf |= s.UserId == r.UserId;
                    }
                if (!toldSelf) r.Notice(UnlockCannon, Fields);
            }, hall.Outlet(r)))
            r.Notice(UnlockCannon, Fields);
    }

    private static void Buy(GameWorld world, WorldRequest r)
    {
        var id = r.Body.Int32("id") ?? 0;
        var offer = LobbyHandlers.WeaponOffer(id);
        long coins = -1, diamonds = -1;
        bool done = false;
        var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        var weapons = world.Store<WeaponStore>();
        if (offer is { Unlock: 1 or 2 } o && long.TryParse(o.Price, NumberStyles.None, CultureInfo.InvariantCulture, out var price)
            && !weapons.Owns(r.UserId, id, now))
        {
            // The wallet refuses a debit below zero, so an equal balance buys and one short does not.
            done = o.Unlock == 1 ? world.Accounts.AddToWallet(r.UserId, -price, 0) : world.Accounts.AddToWallet(r.UserId, 0, -price);
            if (done) weapons.Grant(r.UserId, id, null);
            var wallet = world.Accounts.GetWallet(r.UserId);
            if (o.Unlock == 1) coins = wallet.Coins; else diamonds = wallet.Diamonds;
        }
        Log.Info($"game world: user {r.UserId} buys weapon {id}: {(done ? "done" : "refused")}");
        r.Reply(0, w =>
        {
            w.WriteNumber("weapon", id);
            w.WriteNumber("chip", coins);
            w.WriteNumber("diamond", diamonds);
            w.WriteNumber("blue_diamond", -1);
            w.WriteNumber("success", done ? 1 : 0);
        });
    }
}
