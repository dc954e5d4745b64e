using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>How a VIP gift claim ended: the gift paid, or the refusal's text.</summary>
public sealed record VipGiftClaim(GiftReward? Paid, string? Refusal = null);

/// <summary>
/// The VIP-level gifts each player has claimed: each level's gift once, only for a level the player has
/// reached. The gift goes into the wallet and the bag in the claim's own transaction.
/// </summary>
public sealed class VipGiftStore : IAreaStore<VipGiftStore>
{
    public const string NotReached = "VIP等级不足，无法领取该礼包";
    public const string AlreadyClaimed = "该VIP礼包已领取";
    public const string NoGift = "该VIP等级没有礼包";

    private readonly LocalDatabase _db;

    private VipGiftStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("vip_gifts", """
            CREATE TABLE vip_gift_claims (
                user_id INTEGER NOT NULL,
                level INTEGER NOT NULL,
                claimed_unix INTEGER NOT NULL,
                PRIMARY KEY (user_id, level)
            );
            """);
    }

    static VipGiftStore IAreaStore<VipGiftStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The levels whose gifts the player took.</summary>
    public IReadOnlySet<int> Claimed(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT level FROM vip_gift_claims WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var set = new HashSet<int>();
        while (r.Read()) set.Add(r.GetInt32(0));
        return set;
    }

    /// <summary>The record text the client reads: one entry per level from 1 up to the player's VIP level,
    /// '0' unclaimed and '1' claimed, as "[1, 0]" ("[]" below level 1).</summary>
    public string Record(uint userId, int vipLevel)
    {
        var claimed = Claimed(userId);
        return "[" + string.Join(", ", Enumerable.Range(1, Math.Max(0, vipLevel)).Select(l => claimed.Contains(l) ? "1" : "0")) + "]";
    }

    /// <summary>Pays the gift of a level the player has reached, once.</summary>
    public VipGiftClaim Claim(uint userId, int level, int vipLevel, GiftReward? gift, long nowUnix)
    {
        if (level < 1 || level > vipLevel) return new VipGiftClaim(null, NotReached);
        if (gift == null) return new VipGiftClaim(null, NoGift);
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var taken = Exec(c, "INSERT OR IGNORE INTO vip_gift_claims (user_id, level, claimed_unix) VALUES ($u, $l, $t)",
            ("$u", (long)userId), ("$l", level), ("$t", nowUnix));
        if (taken != 1) return new VipGiftClaim(null, AlreadyClaimed);
        if ((gift.Coins != 0 || gift.Diamonds != 0) && !AccountStore.AddToWallet(c, userId, gift.Coins, gift.Diamonds))
            return new VipGiftClaim(null, NoGift);
        foreach (var (id, count) in gift.Props) PropStore.Add(c, userId, id, count);
        tx.Commit();
        return new VipGiftClaim(gift);
    }
}
