using System.Text.Json.Nodes;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One relief grant step: its coins and the seconds to wait after the step before it.</summary>
public sealed record ReliefStep(int Chip, int Wait);

/// <summary>The outcome of a nick change: done, or refused for short diamonds; the price either way.</summary>
public readonly record struct NickChange(bool Done, int Price);

/// <summary>What the relief table says of a player now: grants taken today and seconds until the next.</summary>
public readonly record struct ReliefState(int Taken, int Wait);

/// <summary>
/// The committed profile rules (ProfileConfig.json): the nick price list, the mobile-binding reward, the
/// daily relief table and the rank rewards by place.
/// </summary>
public static class ProfileCatalog
{
    private static readonly Lazy<JsonObject> Root = new(() =>
    {
        using var stream = typeof(ProfileCatalog).Assembly.GetManifestResourceStream("Tabrin.LocalServer.ProfileConfig.json")
                           ?? throw new InvalidOperationException("the profile rules are not in the assembly");
        return JsonNode.Parse(stream)!.AsObject();
    });

    public static IReadOnlyList<int> NickPrices { get; } = Root.Value["change_nick"]!.AsArray().Select(p => p!.GetValue<int>()).ToArray();

    public static long BindRewardCoins => Root.Value["bind_reward"]!["c"]!.GetValue<long>();
    public static long BindRewardDiamonds => Root.Value["bind_reward"]!["d"]!.GetValue<long>();

    public static IReadOnlyList<ReliefStep> Relief { get; } = Root.Value["relief"]!.AsArray()
        .Select(s => new ReliefStep(s!["chip"]!.GetValue<int>(), s["wait"]!.GetValue<int>())).ToArray();

    /// <summary>The reward of a place (0 the first) as its JSON text, or null past the rewarded places.</summary>
    public static string? RankReward(int place)
    {
        var rewards = Root.Value["rank_rewards"]!.AsArray();
        return place >= 0 && place < rewards.Count ? rewards[place]!.ToJsonString() : null;
    }

    /// <summary>The price of the next change after <paramref name="times"/> changes: that entry, else the last.</summary>
    public static int NickPrice(int times) =>
        NickPrices.Count == 0 ? 0 : times >= 0 && times < NickPrices.Count ? NickPrices[times] : NickPrices[^1];
}

/// <summary>
/// The profile's per-player state: how many nick changes were made, whether the binding reward was taken,
/// and the relief grants of the day. Changes that move money run in one transaction with the wallet.
/// </summary>
public sealed class ProfileStore : IAreaStore<ProfileStore>
{
    private readonly LocalDatabase _db;

    private ProfileStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("profile", """
            CREATE TABLE profile_flags (
                user_id INTEGER PRIMARY KEY,
                nick_changes INTEGER NOT NULL DEFAULT 0,
                bind_reward INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE relief_grants (
                user_id INTEGER NOT NULL,
                day TEXT NOT NULL,
                taken INTEGER NOT NULL,
                last_unix INTEGER NOT NULL,
                PRIMARY KEY (user_id, day)
            );
            """);
    }

    static ProfileStore IAreaStore<ProfileStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    internal static ProfileStore Open(LocalDatabase db) => new(db);

    public int NickChanges(uint userId)
    {
        using var c = _db.Open();
        return Convert.ToInt32(Scalar(c, "SELECT nick_changes FROM profile_flags WHERE user_id = $u", ("$u", (long)userId)) ?? 0L);
    }

    public bool BindRewardTaken(uint userId)
    {
        using var c = _db.Open();
        return Convert.ToInt32(Scalar(c, "SELECT bind_reward FROM profile_flags WHERE user_id = $u", ("$u", (long)userId)) ?? 0L) != 0;
    }

    /// <summary>Sets the nick and takes the price of this change from the diamonds; refused, nothing changes.</summary>
    public NickChange ChangeNick(uint userId, string nick)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var times = Convert.ToInt32(Scalar(c, "SELECT nick_changes FROM profile_flags WHERE user_id = $u", ("$u", (long)userId)) ?? 0L);
        var price = ProfileCatalog.NickPrice(times);
        if (price > 0 && !AccountStore.AddToWallet(c, userId, 0, -price)) return new NickChange(false, price);
        Exec(c, "UPDATE accounts SET nick = $n WHERE user_id = $u", ("$n", nick), ("$u", (long)userId));
        Exec(c, """
            INSERT INTO profile_flags (user_id, nick_changes) VALUES ($u, 1)
            ON CONFLICT (user_id) DO UPDATE SET nick_changes = nick_changes + 1
            """, ("$u", (long)userId));
        tx.Commit();
        return new NickChange(true, price);
    }

    /// <summary>Pays the binding reward once; false when it was taken before.</summary>
    public bool TakeBindReward(uint userId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT OR IGNORE INTO profile_flags (user_id) VALUES ($u)", ("$u", (long)userId));
        if (Exec(c, "UPDATE profile_flags SET bind_reward = 1 WHERE user_id = $u AND bind_reward = 0", ("$u", (long)userId)) != 1) return false;
        AccountStore.AddToWallet(c, userId, ProfileCatalog.BindRewardCoins, ProfileCatalog.BindRewardDiamonds);
        tx.Commit();
        return true;
    }

    public ReliefState Relief(uint userId, DateTimeOffset now)
    {
        using var c = _db.Open();
        return Relief(c, userId, now);
    }

    private static ReliefState Relief(Microsoft.Data.Sqlite.SqliteConnection c, uint userId, DateTimeOffset now)
    {
        using var cmd = Command(c, "SELECT taken, last_unix FROM relief_grants WHERE user_id = $u AND day = $d",
            ("$u", (long)userId), ("$d", HallCatalog.DayKey(now)));
        using var r = cmd.ExecuteReader();
        int taken = 0;
        long last = 0;
        if (r.Read())
        {
            taken = r.GetInt32(0);
            last = r.GetInt64(1);
        }
        var steps = ProfileCatalog.Relief;
        int wait = taken < steps.Count && taken > 0
            ? (int)Math.Max(0, last + steps[taken].Wait - now.ToUnixTimeSeconds())
            : taken < steps.Count ? steps[0].Wait : 0;
        return new ReliefState(taken, wait);
    }

    /// <summary>Pays the next relief grant when the player has no coins, one is left today and its wait is
    /// over; the grant's coins, or null and why not.</summary>
    public int? TakeRelief(uint userId, DateTimeOffset now, out string? refusal)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var coins = Convert.ToInt64(Scalar(c, "SELECT coins FROM wallets WHERE user_id = $u", ("$u", (long)userId)) ?? 0L);
        var state = Relief(c, userId, now);
        var steps = ProfileCatalog.Relief;
        refusal = coins > 0 ? "金币未用完，不能领取救济金"
            : state.Taken >= steps.Count ? "今日救济金已领完"
            : state.Wait > 0 ? "救济金还需等待片刻"
            : null;
        if (refusal != null) return null;
        var chip = steps[state.Taken].Chip;
        AccountStore.AddToWallet(c, userId, chip, 0);
        Exec(c, """
            INSERT INTO relief_grants (user_id, day, taken, last_unix) VALUES ($u, $d, 1, $t)
            ON CONFLICT (user_id, day) DO UPDATE SET taken = taken + 1, last_unix = excluded.last_unix
            """, ("$u", (long)userId), ("$d", HallCatalog.DayKey(now)), ("$t", now.ToUnixTimeSeconds()));
        tx.Commit();
        return chip;
    }
}
