using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

// Strengthening: the ladder above the last unlock rate (committed JSON), the player's next step as the
// configuration's "upbrrel" section, and the attempt in the lobby (0x809E) and at a table (0x10053), both
// answered {num}: 0 strengthened, above 0 failed with that many gems paid back.
internal sealed partial class ItemHandlers
{
    public const uint Strengthen = 0x809E;
    public const uint TableStrengthen = 0x10053;

    /// <summary>Refusal codes: 3 is the one the client tells apart (too few stones).</summary>
    public const int StonesShortCode = 3;
    public const int DiamondsShortCode = 4;
    public const int GemsShortCode = 5;
    public const int AtTopCode = 6;
    public const int BadTypeCode = 7;
    public const int NotSeatedCode = 8;
    public const int StepTakenCode = 9;

    private static readonly Lazy<IReadOnlyList<StrengthenStep>> CommittedLadder = new(LoadLadder);

    /// <summary>The committed strengthening ladder, in ascending order of multiple.</summary>
    public static IReadOnlyList<StrengthenStep> Committed => CommittedLadder.Value;

    /// <summary>The world's ladder: the settings' own when they name one, else the committed one.</summary>
    public static IReadOnlyList<StrengthenStep> Ladder(GameWorld world) =>
        world.Settings.StrengthenLadder is { } own ? own.OrderBy(s => s.Multiple).ToArray() : CommittedLadder.Value;

    private void RegisterStrengthen(GameWorld world)
    {
        world.Handle(Strengthen, r => Attempt(world, r));
    }

    /// <summary>The step after the multiple, or none at the top.</summary>
    public static StrengthenStep? NextStep(GameWorld world, int multiple) => Ladder(world).FirstOrDefault(s => s.Multiple > multiple);

    /// <summary>Writes the "upbrrel" section: the player's next step, or all zero at the top. The chance and
    /// the gems back stay on the server.</summary>
    internal static void WriteStrengthenSection(GameWorld world, uint userId, Utf8JsonWriter w)
    {
        var step = NextStep(world, world.Store<PlayerStore>().Get(userId).BarrelMultiple);
        w.WriteStartObject("upbrrel");
        w.WriteNumber("multiple", step?.Multiple ?? 0);
        w.WriteNumber("stone", step?.Stone ?? 0);
        w.WriteNumber("diamond", step?.Diamond ?? 0);
        w.WriteNumber("gem", step?.Gem ?? 0);
        w.WriteEndObject();
    }

    /// <summary>The table's strengthening: the same rules, for a seated player only.</summary>
    internal static void AttemptAtTable(GameWorld world, WorldRequest r)
    {
        if (world.Tables.SeatOf(r.UserId) == null)
        {
            r.ReplyError(NotSeatedCode, "请先入座");
            return;
        }
        Attempt(world, r);
    }

    private static void Attempt(GameWorld world, WorldRequest r)
    {
        int type = r.Body.Int32("up_ty") ?? 1;
        if (type is not (1 or 2))
        {
            r.ReplyError(BadTypeCode, "未知的强化方式");
            return;
        }
        int current = world.Store<PlayerStore>().Get(r.UserId).BarrelMultiple;
        if (NextStep(world, current) is not { } step)
        {
            r.ReplyError(AtTopCode, "炮台已强化至满级");
            return;
        }
        var outcome = world.Store<StrengthenStore>().Attempt(r.UserId, current, step, type == 2, n => Roll(world.Tables.Seed, r.UserId, n), out int gemsBack);
        Log.Info($"game world: user {r.UserId} strengthens {current} -> {step.Multiple} (type {type}): {outcome}");
        switch (outcome)
        {
            case StrengthenOutcome.Raised: r.Reply(w => w.WriteNumber("num", 0)); break;
            case StrengthenOutcome.Failed: r.Reply(w => w.WriteNumber("num", gemsBack)); break;
            case StrengthenOutcome.StonesShort: r.ReplyError(StonesShortCode, "强化石不足"); break;
            case StrengthenOutcome.DiamondsShort: r.ReplyError(DiamondsShortCode, "钻石不足"); break;
            case StrengthenOutcome.GemsShort: r.ReplyError(GemsShortCode, "宝石不足"); break;
            default: r.ReplyError(StepTakenCode, "请稍后再试"); break;
        }
    }

    /// <summary>The draw of a player's n-th attempt, 0..1: a mix of the seed, the player and the number, so
    /// that the same seed and player give the same outcomes in the same order.</summary>
    public static double Roll(long seed, uint userId, long attempt)
    {
        ulong x = unchecked((ulong)seed ^ ((ulong)userId << 32) ^ (ulong)attempt * 0x9E3779B97F4A7C15UL);
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBUL);
        x ^= x >> 31;
        return (x >> 11) * (1.0 / (1UL << 53));
    }

    private static IReadOnlyList<StrengthenStep> LoadLadder()
    {
        using var stream = typeof(ItemHandlers).Assembly.GetManifestResourceStream("Tabrin.LocalServer.StrengthenLadder.json")
                           ?? throw new InvalidOperationException("the strengthening ladder is not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        return doc.RootElement.EnumerateArray()
            .Select(s => new StrengthenStep(s.GetProperty("multiple").GetInt32(), s.GetProperty("stone").GetInt32(),
                s.GetProperty("diamond").GetInt32(), s.GetProperty("gem").GetInt32(), s.GetProperty("chance").GetDouble(),
                s.GetProperty("gems_back").GetInt32()))
            .OrderBy(s => s.Multiple)
            .ToArray();
    }
}
