using System.Text.Json.Nodes;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>
/// The daily share reward (the coins of "share_reward" in WelfareConfig.json's share section, the amount the
/// client's welfare configuration names): the first share a player reports on a UTC day of the server
/// clock pays it, the day's mark and the credit in one transaction; later shares that day pay nothing.
/// </summary>
public sealed class ShareRewardStore : IAreaStore<ShareRewardStore>
{
    public static GiftReward Reward { get; } = LoadReward();

    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    private ShareRewardStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("share_rewards", """
            CREATE TABLE share_rewards (
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                day INTEGER NOT NULL,
                PRIMARY KEY (user_id, day)
            );
            """);
    }

    static ShareRewardStore IAreaStore<ShareRewardStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    public long Today => _settings.Clock.GetUtcNow().ToUnixTimeSeconds() / 86_400;

    /// <summary>Today's reward when this is the player's first share today (and the wallet after it); none
    /// for a later share.</summary>
    public (GiftReward Paid, Wallet After) Shared(uint userId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Exec(c, "INSERT OR IGNORE INTO share_rewards (user_id, day) VALUES ($u, $d)", ("$u", (long)userId), ("$d", Today)) == 0)
            return (GiftReward.None, GiftLedger.Wallet(c, userId));
        if (!GiftLedger.Credit(c, userId, Reward)) throw new InvalidOperationException($"user {userId} has no wallet");
        var after = GiftLedger.Wallet(c, userId);
        tx.Commit();
        return (Reward, after);
    }

    private static GiftReward LoadReward()
    {
        using var stream = typeof(ShareRewardStore).Assembly.GetManifestResourceStream("Tabrin.LocalServer.WelfareConfig.json")
                           ?? throw new InvalidOperationException("the welfare configuration is not in the assembly");
        return new GiftReward(JsonNode.Parse(stream)!["share"]!["share_reward"]!.GetValue<long>(), 0, []);
    }
}
