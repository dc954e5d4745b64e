using System.Text.Json.Nodes;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One redeem code of the committed list: how many players may redeem it in all, when it is valid
/// (UTC, both ends included) and what it pays.</summary>
public sealed record RedeemCodeDef(string Code, int Limit, DateTimeOffset Starts, DateTimeOffset Expires, GiftReward Reward);

/// <summary>How a redeem ended. The numbers are the error codes the client tells apart.</summary>
public enum RedeemOutcome
{
    Redeemed = 0,
    Unknown = 2,
    Malformed = 3,
    AlreadyRedeemed = 5,
    Expired = 7,
    AllTaken = 8,
    NotStarted = 9,
    TooManyTries = 10,
}

/// <summary>A redeem's outcome, with the reward and the wallet afterwards when it was redeemed.</summary>
public sealed record RedeemResult(RedeemOutcome Outcome, GiftReward Reward, Wallet After);

/// <summary>
/// The redeem codes (RedeemCodes.json) and who redeemed which: a code pays each player once, and the
/// number of players it has paid never passes its limit. A redeem (the claim, the count and the credit) is
/// one transaction, so two players racing for the last one of a code cannot both get it.
/// </summary>
public sealed class RedeemStore : IAreaStore<RedeemStore>
{
    /// <summary>The longest code the server reads; longer input is malformed, not looked up.</summary>
    public const int MaxCodeLength = 32;

    public static IReadOnlyDictionary<string, RedeemCodeDef> Codes { get; } = LoadCodes();

    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    private RedeemStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("redeem_claims", """
            CREATE TABLE redeem_claims (
                code TEXT NOT NULL,
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                claimed_unix INTEGER NOT NULL,
                PRIMARY KEY (code, user_id)
            );
            CREATE TABLE redeem_counts (
                code TEXT PRIMARY KEY,
                used INTEGER NOT NULL
            );
            """);
    }

    static RedeemStore IAreaStore<RedeemStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    /// <summary>Whether the text can be a code at all: 1 to 32 letters and digits.</summary>
    public static bool IsWellFormed(string? code) =>
        code is { Length: > 0 and <= MaxCodeLength } && code.All(char.IsAsciiLetterOrDigit);

    /// <summary>The committed code the text names (letters in either case), or none.</summary>
    public static RedeemCodeDef? Find(string code) => Codes.GetValueOrDefault(code.ToUpperInvariant());

    /// <summary>Redeems a known code for the player: refused when it is outside its dates, already redeemed
    /// by the player or used up; otherwise its reward is credited (wallet and props) with the claim.</summary>
    public RedeemResult Redeem(uint userId, RedeemCodeDef code)
    {
        var now = _settings.Clock.GetUtcNow();
        if (now < code.Starts) return Refused(RedeemOutcome.NotStarted);
        if (now > code.Expires) return Refused(RedeemOutcome.Expired);
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Exec(c, "INSERT OR IGNORE INTO redeem_claims (code, user_id, claimed_unix) VALUES ($c, $u, $t)",
                ("$c", code.Code), ("$u", (long)userId), ("$t", now.ToUnixTimeSeconds())) == 0)
            return Refused(RedeemOutcome.AlreadyRedeemed);
        Exec(c, "INSERT OR IGNORE INTO redeem_counts (code, used) VALUES ($c, 0)", ("$c", code.Code));
        if (Exec(c, "UPDATE redeem_counts SET used = used + 1 WHERE code = $c AND used < $l", ("$c", code.Code), ("$l", code.Limit)) == 0)
            return Refused(RedeemOutcome.AllTaken);
        if (!GiftLedger.Credit(c, userId, code.Reward)) throw new InvalidOperationException($"user {userId} has no wallet");
        var after = GiftLedger.Wallet(c, userId);
        tx.Commit();
        return new RedeemResult(RedeemOutcome.Redeemed, code.Reward, after);
    }

    /// <summary>How many players have redeemed the code.</summary>
    public int Used(string code)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT used FROM redeem_counts WHERE code = $c", ("$c", code)) is long n ? (int)n : 0;
    }

    private static RedeemResult Refused(RedeemOutcome outcome) => new(outcome, GiftReward.None, default);

    private static Dictionary<string, RedeemCodeDef> LoadCodes()
    {
        using var stream = typeof(RedeemStore).Assembly.GetManifestResourceStream("Tabrin.LocalServer.RedeemCodes.json")
                           ?? throw new InvalidOperationException("the redeem codes are not in the assembly");
        var root = JsonNode.Parse(stream)!.AsObject();
        var codes = new Dictionary<string, RedeemCodeDef>(StringComparer.Ordinal);
        foreach (var node in root["codes"]!.AsArray())
        {
            var code = node!["code"]!.GetValue<string>().ToUpperInvariant();
            if (!IsWellFormed(code)) throw new InvalidOperationException($"redeem code '{code}' is not letters and digits");
            codes.Add(code, new RedeemCodeDef(code, node["limit"]!.GetValue<int>(),
                DateTimeOffset.Parse(node["starts"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture),
                DateTimeOffset.Parse(node["expires"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture),
                GiftCatalog.ReadLong(node["reward"])));
        }
        return codes;
    }
}
