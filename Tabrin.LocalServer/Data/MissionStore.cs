using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A mission of the catalogue with the player's progress in the current day or week.</summary>
public sealed record MissionState(MissionDef Def, long Cp, int Rz);

/// <summary>The player's mission list of the moment: missions, points and the taken tiers.</summary>
public sealed record MissionSnapshot(IReadOnlyList<MissionState> Daily, IReadOnlyList<MissionState> Weekly, int DayPoints, int WeekPoints, bool[] DayTiers, bool[] WeekTiers);

/// <summary>
/// The daily and weekly missions of the committed catalogue, advanced by what the player does at the tables.
/// Progress is kept per day and per ISO week of the world clock, so a new day or week starts from nothing.
/// The points of a period are those of its received missions; a tier is taken once its reward was claimed.
/// </summary>
public sealed class MissionStore : IAreaStore<MissionStore>
{
    public const int TierCount = 5;

    private readonly LocalDatabase _db;
    private readonly object _gate = new();

    private MissionStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("missions", """
            CREATE TABLE mission_progress (
                user_id INTEGER NOT NULL,
                period TEXT NOT NULL,
                tid INTEGER NOT NULL,
                cp INTEGER NOT NULL DEFAULT 0,
                rz INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (user_id, period, tid)
            );
            CREATE TABLE mission_tiers (
                user_id INTEGER NOT NULL,
                period TEXT NOT NULL,
                tier INTEGER NOT NULL,
                PRIMARY KEY (user_id, period, tier)
            );
            """);
    }

    static MissionStore IAreaStore<MissionStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    private static string Period(MissionDef m, DateTimeOffset now) => m.Weekly ? HallCatalog.WeekKey(now) : HallCatalog.DayKey(now);

    /// <summary>Adds the amount to every open mission that matches, daily before weekly; no count is capped.</summary>
    public int Advance(uint userId, DateTimeOffset now, Func<MissionDef, bool> matches, long amount)
    {
        lock (_gate)
        {
            var state = Snapshot(userId, now);
            int advanced = 0;
            using var c = _db.Open();
            foreach (var m in state.Daily.Concat(state.Weekly))
            {
                if (m.Rz == 1 || m.Cp >= m.Def.C || !matches(m.Def)) continue;
                Exec(c, """
                    INSERT INTO mission_progress (user_id, period, tid, cp) VALUES ($u, $p, $t, $a)
                    ON CONFLICT (user_id, period, tid) DO UPDATE SET cp = cp + excluded.cp
                    """, ("$u", (long)userId), ("$p", Period(m.Def, now)), ("$t", m.Def.Tid), ("$a", amount));
                advanced++;
            }
            return advanced;
        }
    }

    /// <summary>Sets a mission's progress (test hook and reward claims).</summary>
    public void Set(uint userId, int tid, long cp, int rz, DateTimeOffset now)
    {
        var def = HallCatalog.Missions.First(m => m.Tid == tid);
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO mission_progress (user_id, period, tid, cp, rz) VALUES ($u, $p, $t, $cp, $rz)
            ON CONFLICT (user_id, period, tid) DO UPDATE SET cp = excluded.cp, rz = excluded.rz
            """, ("$u", (long)userId), ("$p", Period(def, now)), ("$t", tid), ("$cp", cp), ("$rz", rz));
    }

    public MissionSnapshot Snapshot(uint userId, DateTimeOffset now)
    {
        var day = HallCatalog.DayKey(now);
        var week = HallCatalog.WeekKey(now);
        var progress = new Dictionary<(string, int), (long, int)>();
        var tiers = new HashSet<(string, int)>();
        using (var c = _db.Open())
        {
            using (var cmd = Command(c, "SELECT period, tid, cp, rz FROM mission_progress WHERE user_id = $u AND period IN ($d, $w)",
                       ("$u", (long)userId), ("$d", day), ("$w", week)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) progress[(r.GetString(0), r.GetInt32(1))] = (r.GetInt64(2), r.GetInt32(3));
            using (var cmd = Command(c, "SELECT period, tier FROM mission_tiers WHERE user_id = $u AND period IN ($d, $w)",
                       ("$u", (long)userId), ("$d", day), ("$w", week)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) tiers.Add((r.GetString(0), r.GetInt32(1)));
        }
        MissionState State(MissionDef m)
        {
            var (cp, rz) = progress.GetValueOrDefault((m.Weekly ? week : day, m.Tid));
            return new MissionState(m, cp, rz);
        }
        var daily = HallCatalog.Missions.Where(m => !m.Weekly).Select(State).ToArray();
        var weekly = HallCatalog.Missions.Where(m => m.Weekly).Select(State).ToArray();
        return new MissionSnapshot(daily, weekly,
            daily.Where(m => m.Rz == 1).Sum(m => m.Def.At), weekly.Where(m => m.Rz == 1).Sum(m => m.Def.At),
            Enumerable.Range(0, TierCount).Select(k => tiers.Contains((day, k))).ToArray(),
            Enumerable.Range(0, TierCount).Select(k => tiers.Contains((week, k))).ToArray());
    }
}
