using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One step of the strengthening ladder: the multiple it reaches, its costs, the chance of an
/// ordinary attempt and the gems a failed one pays back (the last two the server's own).</summary>
public sealed record StrengthenStep(int Multiple, int Stone, int Diamond, int Gem, double Chance, int GemsBack);

/// <summary>How a strengthening attempt ended.</summary>
public enum StrengthenOutcome { Raised, Failed, StonesShort, DiamondsShort, GemsShort, AtTop, StepTaken }

/// <summary>
/// Strengthening attempts: each one a single transaction that takes the stones and diamonds (and the gems of
/// a sure attempt), then raises the cannon or pays the failure's gems back, and counts the attempt, whose
/// number picks the roll, so that one seed and one player give the same outcomes again.
/// </summary>
public sealed class StrengthenStore : IAreaStore<StrengthenStore>
{
    public const int GemId = 219;
    public static readonly int[] StoneIds = [215, 216, 217, 218];

    private readonly LocalDatabase _db;

    private StrengthenStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("strengthen", """
            CREATE TABLE strengthen_attempts (
                user_id INTEGER PRIMARY KEY,
                attempts INTEGER NOT NULL
            );
            """);
    }

    static StrengthenStore IAreaStore<StrengthenStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>How many attempts the player has made.</summary>
    public long Attempts(uint userId)
    {
        using var c = _db.Open();
        return Convert.ToInt64(Scalar(c, "SELECT attempts FROM strengthen_attempts WHERE user_id = $u", ("$u", (long)userId)) ?? 0L);
    }

    /// <summary>
    /// One attempt at <paramref name="step"/> from the cannon multiple <paramref name="fromMultiple"/>, all or
    /// nothing. <paramref name="roll"/> gives the chance draw (0..1) of the attempt with the given number; a
    /// sure attempt draws nothing. <paramref name="gemsBack"/> is what a failure paid back.
    /// </summary>
    public StrengthenOutcome Attempt(uint userId, int fromMultiple, StrengthenStep step, bool sure, Func<long, double> roll, out int gemsBack)
    {
        gemsBack = 0;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        foreach (var id in StoneIds)
            if (PropStore.Count(c, userId, id) < step.Stone) return StrengthenOutcome.StonesShort;
        if (sure && PropStore.Count(c, userId, GemId) < step.Gem) return StrengthenOutcome.GemsShort;
        if (step.Diamond > 0 && !AccountStore.AddToWallet(c, userId, 0, -step.Diamond)) return StrengthenOutcome.DiamondsShort;
        foreach (var id in StoneIds)
            if (step.Stone > 0 && !PropStore.Take(c, userId, id, step.Stone)) return StrengthenOutcome.StonesShort;
        if (sure && step.Gem > 0 && !PropStore.Take(c, userId, GemId, step.Gem)) return StrengthenOutcome.GemsShort;

        long attempt = Convert.ToInt64(Scalar(c, """
            INSERT INTO strengthen_attempts (user_id, attempts) VALUES ($u, 1)
            ON CONFLICT (user_id) DO UPDATE SET attempts = attempts + 1;
            SELECT attempts FROM strengthen_attempts WHERE user_id = $u;
            """, ("$u", (long)userId)));
        bool raised = sure || roll(attempt) < step.Chance;
        if (raised)
        {
            Exec(c, "INSERT INTO player_state (user_id) VALUES ($u) ON CONFLICT (user_id) DO NOTHING", ("$u", (long)userId));
            // A second attempt for the same step finds the multiple raised already and changes nothing.
            if (Exec(c, """
                    UPDATE player_state SET barrel_multiple = $to, barrel_level = barrel_level + 1
                    WHERE user_id = $u AND barrel_multiple = $from
                    """, ("$u", (long)userId), ("$from", fromMultiple), ("$to", step.Multiple)) != 1)
                return StrengthenOutcome.StepTaken;
        }
        else
        {
            gemsBack = Math.Max(step.GemsBack, 1);
            PropStore.Add(c, userId, GemId, gemsBack);
        }
        tx.Commit();
        return raised ? StrengthenOutcome.Raised : StrengthenOutcome.Failed;
    }
}
