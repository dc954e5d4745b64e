using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The player's cannon at the table: unlocking the next step of the ladder (diamonds taken, coins paid, the
/// multiple raised; the whole table is told). Weapons are bought through the weapon shop's handlers.
/// </summary>
internal sealed class CannonHandlers : IGameFeature
{
    public const uint UnlockCannon = 0x10007;
    public const string TopDesc = "炮台已是最高倍率";
    public const string NoDiamondsDesc = "钻石不足!";

    public void Register(GameWorld world)
    {
        world.Handle(UnlockCannon, r => Unlock(world, r));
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
}
