using System.Text.Json.Nodes;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>
/// Each player's side of the activities: the day's catches that the kill tasks count, and state a test or a
/// host set over an activity's configuration (a JSON object whose keys replace those the server works out).
/// </summary>
public sealed class ActivityStore : IAreaStore<ActivityStore>
{
    private readonly LocalDatabase _db;

    private ActivityStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("activities", """
            CREATE TABLE activity_kills (
                user_id INTEGER NOT NULL,
                day TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (user_id, day)
            );
            CREATE TABLE activity_state (
                user_id INTEGER NOT NULL,
                model INTEGER NOT NULL,
                state TEXT NOT NULL,
                PRIMARY KEY (user_id, model)
            );
            """);
    }

    static ActivityStore IAreaStore<ActivityStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    public void AddKill(uint userId, DateTimeOffset now)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO activity_kills (user_id, day, count) VALUES ($u, $d, 1)
            ON CONFLICT (user_id, day) DO UPDATE SET count = count + 1
            """, ("$u", (long)userId), ("$d", HallCatalog.DayKey(now)));
    }

    public long Kills(uint userId, DateTimeOffset now)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT count FROM activity_kills WHERE user_id = $u AND day = $d", ("$u", (long)userId), ("$d", HallCatalog.DayKey(now))) is long n ? n : 0;
    }

    /// <summary>Sets the player's state over a model's configuration; it must be a JSON object.</summary>
    public void SetState(uint userId, int model, string json)
    {
        if (JsonNode.Parse(json) is not JsonObject) throw new ArgumentException("an activity state is a JSON object", nameof(json));
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO activity_state (user_id, model, state) VALUES ($u, $m, $s)
            ON CONFLICT (user_id, model) DO UPDATE SET state = excluded.state
            """, ("$u", (long)userId), ("$m", model), ("$s", json));
    }

    public JsonObject? State(uint userId, int model)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT state FROM activity_state WHERE user_id = $u AND model = $m", ("$u", (long)userId), ("$m", model)) is string s
            ? JsonNode.Parse(s) as JsonObject
            : null;
    }
}
