using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One month card of the shop: its product id, prices, term and daily reward.</summary>
public sealed record MonthCardDef(int Pid, string Id, string Name, int Price, int DiamondPrice, int Days, GiftReward Daily);

/// <summary>Coins, diamonds and props a gift pays.</summary>
public sealed record GiftReward(long Coins, long Diamonds, IReadOnlyList<(int Id, int Count)> Props)
{
    public static readonly GiftReward None = new(0, 0, []);

    public GiftReward Plus(GiftReward other)
    {
        var props = Props.Concat(other.Props).GroupBy(p => p.Id).Select(g => (g.Key, g.Sum(p => p.Count))).OrderBy(p => p.Key).ToArray();
        return new GiftReward(Coins + other.Coins, Diamonds + other.Diamonds, props);
    }

    /// <summary>The reward by the short keys (c, d, p) of a level gift or a flip-card prize.</summary>
    public void WriteShort(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (Coins > 0) w.WriteNumber("c", Coins);
        if (Diamonds > 0) w.WriteNumber("d", Diamonds);
        if (Props.Count > 0) Game.PropPairs.Write(w, "p", Props);
        w.WriteEndObject();
    }

    /// <summary>The reward by the long keys (chip, diamond, props) of a reward item.</summary>
    public void WriteLong(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (Coins > 0) w.WriteNumber("chip", Coins);
        if (Diamonds > 0) w.WriteNumber("diamond", Diamonds);
        if (Props.Count > 0)
        {
            w.WriteStartArray("props");
            foreach (var (id, count) in Props)
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteNumber("count", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}

/// <summary>
/// The committed gift catalogue (GiftConfig.json): the two month cards of the shop's "new_card" list, the
/// experience levels with their gifts, the rich-man board and the flip-card rooms.
/// </summary>
public static class GiftCatalog
{
    private static readonly Lazy<JsonObject> Root = new(() =>
    {
        using var stream = typeof(GiftCatalog).Assembly.GetManifestResourceStream("Tabrin.LocalServer.GiftConfig.json")
                           ?? throw new InvalidOperationException("the gift catalogue is not in the assembly");
        return JsonNode.Parse(stream)!.AsObject();
    });

    public static IReadOnlyList<MonthCardDef> MonthCards { get; } = Root.Value["new_card"]!.AsArray()
        .Select((c, i) => new MonthCardDef(i + 1, c!["id"]!.GetValue<string>(), c["name"]!.GetValue<string>(), c["price"]!.GetValue<int>(),
            c["diamond_price"]!.GetValue<int>(), c["days"]!.GetValue<int>(), ReadLong(c["content"])))
        .ToArray();

    public static MonthCardDef? Card(int pid) => MonthCards.FirstOrDefault(c => c.Pid == pid);

    /// <summary>The shop's "new_card" list as the configuration carries it.</summary>
    public static void WriteNewCards(Utf8JsonWriter w)
    {
        w.WritePropertyName("new_card");
        w.WriteRawValue(Root.Value["new_card"]!.ToJsonString(), skipInputValidation: true);
    }

    /// <summary>Coins a catch must pay for one point of experience.</summary>
    public static long CoinsPerExp { get; } = Math.Max(1, Root.Value["levels"]!["coins_per_exp"]!.GetValue<long>());

    /// <summary>The experience at which each level starts: level 1 at the first entry.</summary>
    public static IReadOnlyList<long> LevelThresholds { get; } = Root.Value["levels"]!["thresholds"]!.AsArray().Select(t => t!.GetValue<long>()).ToArray();

    public static int LevelOf(long exp)
    {
        int level = 1;
        for (int i = 1; i < LevelThresholds.Count; i++)
            if (exp >= LevelThresholds[i]) level = i + 1;
        return level;
    }

    /// <summary>The experience span of a level (its start and the next level's start; the last level's end is its start).</summary>
    public static int[] LevelSpan(int level)
    {
        var start = LevelThresholds[Math.Clamp(level - 1, 0, LevelThresholds.Count - 1)];
        var next = LevelThresholds[Math.Clamp(level, 0, LevelThresholds.Count - 1)];
        return [(int)start, (int)next];
    }

    public static GiftReward LevelGift(int level) =>
        Root.Value["levels"]!["gifts"]![level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is { } g ? ReadShort(g) : GiftReward.None;

    public static int RichManConsume { get; } = Root.Value["richman"]!["consume"]!.GetValue<int>();

    public static IReadOnlyList<GiftReward> RichManSquares { get; } = Root.Value["richman"]!["squares"]!.AsArray().Select(ReadLong).ToArray();

    /// <summary>The flip-card configuration as its reply carries it.</summary>
    public static string FlipCardRaw => Root.Value["flipcard"]!.ToJsonString();

    /// <summary>Entrance costs, switch cost and the three reward scales (cards 1, 2, 3) of room 0 (coins) or 1 (diamonds).</summary>
    public static (int[] Entrance, int Switch, double[] Scales)? FlipRoom(int room)
    {
        var node = Root.Value["flipcard"]![room switch { 0 => "chip_room", 1 => "diamond_room", _ => "" }];
        if (node == null) return null;
        var scale = node["reward_scale"]!;
        return (node["entrance_cost"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray(), node["switchCard_cost"]![0]!.GetValue<int>(),
            [scale["reward_A"]![0]!.GetValue<double>(), scale["reward_B"]![0]!.GetValue<double>(), scale["reward_C"]![0]!.GetValue<double>()]);
    }

    private static GiftReward ReadShort(JsonNode? n) => n == null ? GiftReward.None : new GiftReward(
        n["c"]?.GetValue<long>() ?? 0, n["d"]?.GetValue<long>() ?? 0,
        n["p"]?.AsArray().Select(p => (p![0]!.GetValue<int>(), p[1]!.GetValue<int>())).ToArray() ?? []);

    internal static GiftReward ReadLong(JsonNode? n) => n == null ? GiftReward.None : new GiftReward(
        n["chip"]?.GetValue<long>() ?? 0, n["diamond"]?.GetValue<long>() ?? 0,
        n["props"]?.AsArray().Select(p => (p![0]!.GetValue<int>(), p[1]!.GetValue<int>())).ToArray() ?? []);
}

/// <summary>Credits a gift inside the caller's transaction: the wallet and the props together.</summary>
internal static class GiftLedger
{
    /// <summary>Credits the reward; false when the wallet is missing (nothing should be committed then).</summary>
    public static bool Credit(SqliteConnection c, uint userId, GiftReward reward)
    {
        if (!AccountStore.AddToWallet(c, userId, reward.Coins, reward.Diamonds)) return false;
        foreach (var (id, count) in reward.Props) PropStore.Add(c, userId, id, count);
        return true;
    }

    public static Wallet Wallet(SqliteConnection c, uint userId)
    {
        using var cmd = Command(c, "SELECT coins, diamonds FROM wallets WHERE user_id = $id", ("$id", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Wallet(r.GetInt64(0), r.GetInt64(1)) : default;
    }
}
