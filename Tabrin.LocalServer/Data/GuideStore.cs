using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>The novice guide's grants: the players whose diamonds were topped up for the unlock step.</summary>
public sealed class GuideStore : IAreaStore<GuideStore>
{
    private readonly LocalDatabase _db;

    private GuideStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("guide", """
            CREATE TABLE guide_grants (
                user_id INTEGER PRIMARY KEY
            );
            """);
    }

    static GuideStore IAreaStore<GuideStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>Marks the player's novice grant as given; false when it was given before.</summary>
    public bool TakeGrant(uint userId)
    {
        using var c = _db.Open();
        return Exec(c, "INSERT OR IGNORE INTO guide_grants (user_id) VALUES ($u)", ("$u", userId)) == 1;
    }
}
