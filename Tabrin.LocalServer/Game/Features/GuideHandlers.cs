using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>One step of the cannon unlock ladder: the rate it unlocks, its price in diamonds, the coins it pays.</summary>
public readonly record struct UnlockStep(int Level, int Multiple, int Diamond, int Coins);

/// <summary>
/// The novice guide's side of the world (the lobby keeps its point reports): the unlock ladder of the
/// configuration reply, the novice grant (at a player's first
/// game login the diamonds are topped up to the ladder's second step, so the guide's unlock step can show),
/// and the coupons the novice room pays on a player's third catch there.
/// </summary>
internal sealed class GuideHandlers : IGameFeature
{
    public const int NoviceCouponCatch = 3;
    public const int NoviceCouponAmount = 10;

    /// <summary>The cannon unlock ladder, rising; its first step is the multiple a new player starts with.</summary>
    public static readonly IReadOnlyList<UnlockStep> UnlockLadder =
    [
        new(1, 1, 0, 0),
        new(2, 5, 20, 500),
        new(3, 10, 60, 1_200),
        new(4, 20, 100, 2_000),
        new(5, 30, 150, 3_000),
        new(6, 50, 200, 6_000),
        new(7, 100, 300, 10_000),
        new(8, 200, 400, 20_000),
        new(9, 300, 500, 30_000),
        new(10, 500, 700, 50_000),
        new(11, 800, 900, 80_000),
        new(12, 1_000, 1_200, 100_000),
    ];

    /// <summary>The coupons a player's catch pays besides its coins: only the novice room's third one.</summary>
    public static int NoviceCoupons(int roomType, int catchNumber) =>
        roomType == TableRoom.NoviceRoom && catchNumber == NoviceCouponCatch ? NoviceCouponAmount : 0;

    /// <summary>Writes the "unlock" section: the ladder in ascending order of rate.</summary>
    internal static void WriteUnlockSection(Utf8JsonWriter w)
    {
        w.WriteStartArray("unlock");
        foreach (var step in UnlockLadder)
        {
            w.WriteStartObject();
            w.WriteNumber("level", step.Level);
            w.WriteNumber("multiple", step.Multiple);
            w.WriteNumber("diamond", step.Diamond);
            w.WriteStartObject("reward");
            w.WriteNumber("chip", step.Coins);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public void Register(GameWorld world)
    {
        world.Sessions.Bound += (_, user) =>
        {
            if (!world.Store<GuideStore>().TakeGrant(user)) return;
            var missing = UnlockLadder[1].Diamond - world.Accounts.GetWallet(user).Diamonds;
            if (missing <= 0) return;
            world.Accounts.AddToWallet(user, 0, missing);
            Log.Info($"game world: user {user} gets {missing} diamonds for the novice guide's unlock step");
        };
    }
}
