using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One reported guide point: the player, the point's number and when it arrived.</summary>
public sealed record GuidePoint(uint UserId, int Pid, long TimeUnix);

/// <summary>The guide points each player's client reported (the first shot ended, the coupon guide opened, ...).</summary>
public sealed class GuideStore : IAreaStore<GuideStore>
{
    private readonly LocalDatabase _db;

    private GuideStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("guide", """
            CREATE TABLE guide_points (
                ordinal INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                pid INTEGER NOT NULL,
                time_unix INTEGER NOT NULL
            );
            CREATE TABLE guide_grants (
                user_id INTEGER PRIMARY KEY
            );
            """);
    }

    static GuideStore IAreaStore<GuideStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    public void Add(uint userId, int pid, long timeUnix)
    {
        using var c = _db.Open();
        Exec(c, "INSERT INTO guide_points (user_id, pid, time_unix) VALUES ($u, $p, $t)", ("$u", userId), ("$p", pid), ("$t", timeUnix));
    }

    /// <summary>Marks the player's novice grant as given; false when it was given before.</summary>
    public bool TakeGrant(uint userId)
    {
        using var c = _db.Open();
        return Exec(c, "INSERT OR IGNORE INTO guide_grants (user_id) VALUES ($u)", ("$u", userId)) == 1;
    }

    /// <summary>A player's points in the order they arrived.</summary>
    public IReadOnlyList<GuidePoint> Of(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT user_id, pid, time_unix FROM guide_points WHERE user_id = $u ORDER BY ordinal", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<GuidePoint>();
        while (r.Read()) list.Add(new GuidePoint((uint)r.GetInt64(0), r.GetInt32(1), r.GetInt64(2)));
        return list;
    }
}
