using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A friend-reward tier: the reward id, the cannon multiple the invited friend must reach, and what the inviter gets.</summary>
public sealed record InviteTier(int Id, int Barrel, long Coins, long Diamonds);

/// <summary>One invited friend's reached tier, as the invitee list shows it.</summary>
public sealed record InviteeEntry(uint Friend, string Nick, int Sex, string Avatar, int Multiple, long BoundMs, bool Claimed, IReadOnlyList<int> ClaimedIds);

/// <summary>How binding an inviter's code ended (the numbers are the reply's error numbers).</summary>
public enum BindResult { Bound = 0, UnknownCode = 1, AlreadyBound = 2, TooOld = 3 }

/// <summary>How claiming a friend's tier ended.</summary>
public enum InviteClaim { Paid, NotReached, AlreadyClaimed }

/// <summary>
/// Invitations: each player's own six-character invitation code (made on first ask, unique), who bound whose
/// code (once per player, within the account's first days), and which friend-reward tiers an inviter has
/// claimed for which friend. Each change is one transaction.
/// </summary>
public sealed class InviteStore : IAreaStore<InviteStore>
{
    public const int CodeLength = 6;

    /// <summary>Binding an inviter is allowed while the account is at most this many days old.</summary>
    public const int BindDays = 7;

    // No 0/O or 1/I: a code is read out and typed by people.
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly LocalDatabase _db;

    private InviteStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("invites", """
            CREATE TABLE invite_codes (
                user_id INTEGER PRIMARY KEY,
                code TEXT NOT NULL UNIQUE
            );
            CREATE TABLE invite_bindings (
                invitee INTEGER PRIMARY KEY,
                inviter INTEGER NOT NULL,
                bound_ms INTEGER NOT NULL
            );
            CREATE INDEX invite_bindings_of_inviter ON invite_bindings (inviter, bound_ms);
            CREATE TABLE invite_claims (
                inviter INTEGER NOT NULL,
                invitee INTEGER NOT NULL,
                reward_id INTEGER NOT NULL,
                PRIMARY KEY (inviter, invitee, reward_id)
            );
            """);
    }

    static InviteStore IAreaStore<InviteStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The player's invitation code, made now when the player has none.</summary>
    public string CodeOf(uint userId)
    {
        using var c = _db.Open();
        if (Scalar(c, "SELECT code FROM invite_codes WHERE user_id = $u", ("$u", (long)userId)) is string code) return code;
        for (int attempt = 0; ; attempt++)
        {
            var made = NewCode();
            if (Exec(c, "INSERT OR IGNORE INTO invite_codes (user_id, code) VALUES ($u, $c)", ("$u", (long)userId), ("$c", made)) == 1) return made;
            // Another request made this player's code meanwhile, or the code is taken: look again, then retry.
            if (Scalar(c, "SELECT code FROM invite_codes WHERE user_id = $u", ("$u", (long)userId)) is string now) return now;
            if (attempt > 100) throw new InvalidOperationException("no free invitation code found");
        }
    }

    private static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    /// <summary>The owner of a code (codes are compared without regard to case), or none.</summary>
    public uint? OwnerOf(string code)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT user_id FROM invite_codes WHERE code = $c", ("$c", code.Trim().ToUpperInvariant())) is long id ? (uint)id : null;
    }

    /// <summary>The inviter the player bound, or none.</summary>
    public uint? InviterOf(uint userId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT inviter FROM invite_bindings WHERE invitee = $u", ("$u", (long)userId)) is long id ? (uint)id : null;
    }

    /// <summary>How many players bound this player's code.</summary>
    public int InviteeCount(uint userId)
    {
        using var c = _db.Open();
        return Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM invite_bindings WHERE inviter = $u", ("$u", (long)userId)));
    }

    /// <summary>Whole days since the account was made.</summary>
    public static int DaysSince(long createdUnix, DateTimeOffset now) => (int)Math.Max(0, (now.ToUnixTimeSeconds() - createdUnix) / 86400);

    /// <summary>
    /// Binds the player to the owner of the code, all or nothing: the binding is stored and the binding
    /// reward mailed in one transaction. An unknown code or the player's own, a second binding and an
    /// account older than <see cref="BindDays"/> days are refused.
    /// </summary>
    public BindResult Bind(uint userId, long createdUnix, string code, DateTimeOffset now, string mailTitle, MailReward reward)
    {
        var owner = OwnerOf(code ?? "");
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Scalar(c, "SELECT 1 FROM invite_bindings WHERE invitee = $u", ("$u", (long)userId)) != null) return BindResult.AlreadyBound;
        if (owner == null || owner == userId) return BindResult.UnknownCode;
        if (DaysSince(createdUnix, now) > BindDays) return BindResult.TooOld;
        Exec(c, "INSERT INTO invite_bindings (invitee, inviter, bound_ms) VALUES ($u, $i, $t)",
            ("$u", (long)userId), ("$i", (long)owner.Value), ("$t", now.ToUnixTimeMilliseconds()));
        MailStore.Send(c, userId, mailTitle, reward, now);
        tx.Commit();
        return BindResult.Bound;
    }

    /// <summary>
    /// The inviter's invited friends, in binding order, one entry for each tier the friend's cannon multiple
    /// has reached, with the tier ids already claimed for that friend.
    /// </summary>
    public IReadOnlyList<InviteeEntry> Invitees(uint inviter, IReadOnlyList<InviteTier> tiers)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT b.invitee, b.bound_ms, COALESCE(a.nick, ''), COALESCE(a.sex, 0), COALESCE(a.avatar, ''), COALESCE(p.barrel_multiple, 1)
            FROM invite_bindings b
            LEFT JOIN accounts a ON a.user_id = b.invitee
            LEFT JOIN player_state p ON p.user_id = b.invitee
            WHERE b.inviter = $u ORDER BY b.bound_ms, b.invitee
            """, ("$u", (long)inviter));
        var friends = new List<(uint Id, long Bound, string Nick, int Sex, string Avatar, int Multiple)>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) friends.Add(((uint)r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5)));
        var claims = ClaimedIds(c, inviter);
        var list = new List<InviteeEntry>();
        foreach (var f in friends)
        {
            var claimed = claims.TryGetValue(f.Id, out var ids) ? ids : [];
            foreach (var tier in tiers.Where(t => t.Barrel <= f.Multiple))
                list.Add(new InviteeEntry(f.Id, f.Nick, f.Sex, f.Avatar, tier.Barrel, f.Bound, claimed.Contains(tier.Id), claimed));
        }
        return list;
    }

    /// <summary>The reward ids claimed for each invited friend, in id order, in one query.</summary>
    private static Dictionary<uint, List<int>> ClaimedIds(SqliteConnection c, uint inviter)
    {
        using var cmd = Command(c, "SELECT invitee, reward_id FROM invite_claims WHERE inviter = $i ORDER BY invitee, reward_id",
            ("$i", (long)inviter));
        using var r = cmd.ExecuteReader();
        var claims = new Dictionary<uint, List<int>>();
        while (r.Read())
        {
            uint invitee = (uint)r.GetInt64(0);
            if (!claims.TryGetValue(invitee, out var ids)) claims[invitee] = ids = new List<int>();
            ids.Add(r.GetInt32(1));
        }
        return claims;
    }

    /// <summary>
    /// Pays a tier for an invited friend once, all or nothing: the friend must be the inviter's and have
    /// reached the tier's multiple; the claim is recorded and the reward paid into the wallet together.
    /// </summary>
    public InviteClaim Claim(uint inviter, uint invitee, InviteTier tier)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var multiple = Scalar(c, """
            SELECT COALESCE(p.barrel_multiple, 1) FROM invite_bindings b
            LEFT JOIN player_state p ON p.user_id = b.invitee
            WHERE b.invitee = $f AND b.inviter = $i
            """, ("$f", (long)invitee), ("$i", (long)inviter));
        if (multiple is not long m || m < tier.Barrel) return InviteClaim.NotReached;
        if (Exec(c, "INSERT OR IGNORE INTO invite_claims (inviter, invitee, reward_id) VALUES ($i, $f, $r)",
                ("$i", (long)inviter), ("$f", (long)invitee), ("$r", tier.Id)) == 0) return InviteClaim.AlreadyClaimed;
        if (!AccountStore.AddToWallet(c, inviter, tier.Coins, tier.Diamonds))
            throw new InvalidOperationException($"the wallet of user {inviter} could not be credited");
        tx.Commit();
        return InviteClaim.Paid;
    }

    /// <summary>Test hook: raises a player's cannon multiple (never lowers it), as unlocking the cannon would.</summary>
    public void RaiseMultiple(uint userId, int multiple)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO player_state (user_id, barrel_multiple) VALUES ($u, $m)
            ON CONFLICT (user_id) DO UPDATE SET barrel_multiple = MAX(barrel_multiple, excluded.barrel_multiple)
            """, ("$u", (long)userId), ("$m", multiple));
    }
}
