using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>Items of a mail's attachment: a prop id (timed weapon items included) and how many.</summary>
public sealed record MailProp(int Id, long Count);

/// <summary>
/// What a mail hands out. <see cref="Tips"/> is a notice text the client shows in place of the list of
/// amounts; such a mail carries no amounts of its own.
/// </summary>
public sealed record MailReward
{
    public long Coins { get; init; }
    public long SilverChips { get; init; }
    public long BlueDiamonds { get; init; }
    public int Diamonds { get; init; }
    public int Coupons { get; init; }
    public int PhoneCardDebris { get; init; }
    public long TargetRange { get; init; }
    public int AutoShotDays { get; init; }
    public int[] Weapons { get; init; } = [];
    public MailProp[] Props { get; init; } = [];
    public string? Tips { get; init; }

    /// <summary>Whether claiming it would hand out anything.</summary>
    public bool HasAmounts => Coins > 0 || SilverChips > 0 || BlueDiamonds > 0 || Diamonds > 0 || Coupons > 0 || PhoneCardDebris > 0
                              || TargetRange > 0 || AutoShotDays > 0 || Weapons.Length > 0 || Props.Any(p => p.Count > 0);
}

/// <summary>One mail of a player's mailbox.</summary>
public sealed record Mail(string Id, string Title, string SentText, MailReward? Reward, bool Claimed);

public enum MailClaim
{
    /// <summary>The attachment was credited and the mail marked claimed.</summary>
    Claimed,
    AlreadyClaimed,
    /// <summary>No such mail of this player.</summary>
    NotFound,
    /// <summary>Refused without a change (a test's refusal).</summary>
    Refused,
}

/// <summary>
/// The players' mailboxes. Any feature mails a player through <see cref="Send"/>; a claim credits the whole
/// attachment (wallet, bag, weapons, counters) and marks the mail claimed in one transaction, so a failure
/// halfway leaves neither. A mail without anything to hand out is stored claimed. A new player's first look
/// finds the welcome set (unless the setting turns it off).
/// </summary>
public sealed class MailStore : IAreaStore<MailStore>
{
    /// <summary>Most mails a list answer holds: the newest.</summary>
    public const int ListLimit = 50;

    /// <summary>Most ids one delete request may name.</summary>
    public const int DeleteLimit = 100;

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly LocalDatabase _db;
    private readonly bool _welcome;
    // Test refusals: the player's claims still to pass before one is refused.
    private readonly Dictionary<uint, int> _refuse = new();

    private MailStore(LocalDatabase db, bool welcome)
    {
        _db = db;
        _welcome = welcome;
        db.EnsureArea("mail", """
            CREATE TABLE mails (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                user_id INTEGER NOT NULL,
                title TEXT NOT NULL,
                sent_text TEXT NOT NULL,
                reward TEXT,
                claimed INTEGER NOT NULL
            );
            CREATE INDEX mails_of_user ON mails (user_id, seq);
            CREATE TABLE mail_welcomed (user_id INTEGER PRIMARY KEY);
            """);
    }

    static MailStore IAreaStore<MailStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings.WelcomeMail);

    /// <summary>The welcome set, newest (top of the mailbox) first.</summary>
    public static IReadOnlyList<(string Title, MailReward? Reward)> WelcomeSet { get; } =
    [
        ("新手见面礼", new MailReward { Coins = 5000, Diamonds = 20 }),
        ("新手宝箱", new MailReward { Props = [new MailProp(214, 1), new MailProp(201, 3)] }),
        ("炮台赠礼", new MailReward { Weapons = [20003] }),
        ("限时炮台体验", new MailReward { Props = [new MailProp(20005007, 1)] }),
        ("error补偿：服务器维护", new MailReward { Coins = 1000, Coupons = 5 }),
        ("系统公告", new MailReward { Tips = "欢迎来到Tabrin！每日登录、完成任务都能领取丰厚奖励，祝您捕鸟愉快。" }),
        ("欢迎信", null),
    ];

    /// <summary>Mails a player; the mail comes first in the mailbox until a newer one arrives.</summary>
    public Mail Send(uint userId, string title, MailReward? reward, DateTimeOffset sentAt)
    {
        using var c = _db.Open();
        return Send(c, userId, title, reward, sentAt);
    }

    /// <summary>Mails a player inside a transaction of the caller's.</summary>
    internal static Mail Send(SqliteConnection c, uint userId, string title, MailReward? reward, DateTimeOffset sentAt)
    {
        var id = "m" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var sent = sentAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        bool claimed = reward == null || (!reward.HasAmounts && reward.Tips == null);
        Exec(c, "INSERT INTO mails (id, user_id, title, sent_text, reward, claimed) VALUES ($id, $u, $t, $s, $r, $c)",
            ("$id", id), ("$u", (long)userId), ("$t", title), ("$s", sent),
            ("$r", reward == null ? null : JsonSerializer.Serialize(reward, Json)), ("$c", claimed ? 1 : 0));
        return new Mail(id, title, sent, reward, claimed);
    }

    /// <summary>Sends the welcome set once per player, when the setting is on; true when it was sent now.</summary>
    public bool EnsureWelcome(uint userId, DateTimeOffset now)
    {
        if (!_welcome) return false;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Exec(c, "INSERT OR IGNORE INTO mail_welcomed (user_id) VALUES ($u)", ("$u", (long)userId)) == 0) return false;
        for (int i = WelcomeSet.Count - 1; i >= 0; i--) Send(c, userId, WelcomeSet[i].Title, WelcomeSet[i].Reward, now);
        tx.Commit();
        return true;
    }

    /// <summary>The player's newest mails (at most <see cref="ListLimit"/>), newest first.</summary>
    public IReadOnlyList<Mail> List(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT id, title, sent_text, reward, claimed FROM mails WHERE user_id = $u ORDER BY seq DESC LIMIT $n
            """, ("$u", (long)userId), ("$n", ListLimit));
        using var r = cmd.ExecuteReader();
        var list = new List<Mail>();
        while (r.Read())
            list.Add(new Mail(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : Read(r.GetString(3)), r.GetInt64(4) != 0));
        return list;
    }

    /// <summary>A claim of this player is refused without a change (for tests): the next one, or the one
    /// after <paramref name="passing"/> more claims have gone through.</summary>
    public void RefuseNextClaim(uint userId, int passing = 0)
    {
        lock (_refuse) _refuse[userId] = Math.Max(passing, 0);
    }

    private bool Refused(uint userId)
    {
        lock (_refuse)
        {
            if (!_refuse.TryGetValue(userId, out var passing)) return false;
            if (passing > 0)
            {
                _refuse[userId] = passing - 1;
                return false;
            }
            _refuse.Remove(userId);
            return true;
        }
    }

    /// <summary>
    /// Claims one of the player's mails: its whole attachment is credited and the mail marked claimed in one
    /// transaction. The stores of props, weapons and counters must be open (their tables exist).
    /// </summary>
    public MailClaim Claim(uint userId, string id)
    {
        if (Refused(userId)) return MailClaim.Refused;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        MailReward? reward;
        using (var cmd = Command(c, "SELECT reward, claimed FROM mails WHERE id = $id AND user_id = $u", ("$id", id), ("$u", (long)userId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return MailClaim.NotFound;
            if (r.GetInt64(1) != 0) return MailClaim.AlreadyClaimed;
            reward = r.IsDBNull(0) ? null : Read(r.GetString(0));
        }
        // Marked first: two claims racing on one mail find one of them already claimed.
        if (Exec(c, "UPDATE mails SET claimed = 1 WHERE id = $id AND claimed = 0", ("$id", id)) != 1) return MailClaim.AlreadyClaimed;
        if (reward != null) Credit(c, userId, reward);
        tx.Commit();
        return MailClaim.Claimed;
    }

    private static void Credit(SqliteConnection c, uint userId, MailReward reward)
    {
        if ((reward.Coins > 0 || reward.Diamonds > 0)
            && !AccountStore.AddToWallet(c, userId, Math.Max(reward.Coins, 0), Math.Max(reward.Diamonds, 0)))
            throw new InvalidOperationException($"user {userId} has no wallet");
        foreach (var prop in reward.Props.Where(p => p.Count > 0)) PropStore.Add(c, userId, prop.Id, prop.Count);
        foreach (var weapon in reward.Weapons) WeaponStore.Grant(c, userId, weapon, null);
        CounterStore.Add(c, userId, new PlayerCounters(Math.Max(reward.Coupons, 0), Math.Max(reward.SilverChips, 0),
            Math.Max(reward.BlueDiamonds, 0), Math.Max(reward.PhoneCardDebris, 0), Math.Max(reward.TargetRange, 0),
            Math.Max(reward.AutoShotDays, 0)));
    }

    /// <summary>Deletes those of the ids (at most <see cref="DeleteLimit"/>) that are the player's own mails,
    /// claimed or not; returns how many went.</summary>
    public int Delete(uint userId, IEnumerable<string> ids)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        int deleted = 0;
        foreach (var id in ids.Distinct().Take(DeleteLimit))
            deleted += Exec(c, "DELETE FROM mails WHERE id = $id AND user_id = $u", ("$id", id), ("$u", (long)userId));
        tx.Commit();
        return deleted;
    }

    private static MailReward? Read(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<MailReward>(json, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
