using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tabrin.LocalServer.Data;

/// <summary>One daily or weekly mission of the committed catalogue.</summary>
public sealed record MissionDef(int Tid, int Tp, int Idx, int C, int At, string Dc, string RewardJson, bool Weekly);

/// <summary>A seeded rival of the rank boards.</summary>
public sealed record RankRival(uint Id, string Nick, string Avatar, int Vip);

/// <summary>
/// The committed hall catalogue (HallConfig.json): the daily and weekly missions, the activities that are on
/// by default with each one's configuration, and the rivals that fill the rank boards.
/// </summary>
public static class HallCatalog
{
    private static readonly Lazy<JsonObject> Root = new(() =>
    {
        using var stream = typeof(HallCatalog).Assembly.GetManifestResourceStream("Tabrin.LocalServer.HallConfig.json")
                           ?? throw new InvalidOperationException("the hall catalogue is not in the assembly");
        return JsonNode.Parse(stream)!.AsObject();
    });

    public static IReadOnlyList<MissionDef> Missions { get; } = LoadMissions();

    public static IReadOnlyList<RankRival> Rivals { get; } = Root.Value["rivals"]!.AsArray()
        .Select(r => new RankRival((uint)r!["id"]!.GetValue<long>(), r["nick"]!.GetValue<string>(), r["avatar"]!.GetValue<string>(), r["vip"]!.GetValue<int>()))
        .ToArray();

    /// <summary>The activities that are on unless a host or a test sets others.</summary>
    public static IReadOnlyList<LobbyActivity> Activities { get; } = Root.Value["activities"]!.AsArray()
        .Select(a => new LobbyActivity(a!["id"]!.GetValue<int>(), a["model"]!.GetValue<int>(), a["name"]!.GetValue<string>(),
            a["hot"]!.GetValue<int>(), a["show"]!.GetValue<int>(), a["tips"]!.GetValue<int>()))
        .ToArray();

    /// <summary>A fresh copy of the committed configuration of an activity model, or an empty object.</summary>
    public static JsonObject ActivityInfo(int model)
    {
        foreach (var a in Root.Value["activities"]!.AsArray())
            if (a!["model"]!.GetValue<int>() == model && a["info"] is JsonObject info)
                return info.DeepClone().AsObject();
        return new JsonObject();
    }

    private static IReadOnlyList<MissionDef> LoadMissions()
    {
        var missions = Root.Value["missions"]!;
        var list = new List<MissionDef>();
        foreach (var (key, weekly) in new[] { ("daily", false), ("weekly", true) })
            foreach (var m in missions[key]!.AsArray())
                list.Add(new MissionDef(m!["tid"]!.GetValue<int>(), m["tp"]!.GetValue<int>(), m["idx"]!.GetValue<int>(), m["c"]!.GetValue<int>(),
                    m["at"]!.GetValue<int>(), m["dc"]!.GetValue<string>(), m["rw"]!.ToJsonString(), weekly));
        return list;
    }

    /// <summary>The day of the world clock (UTC), as the boards and daily missions key it.</summary>
    public static string DayKey(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The ISO week of the world clock, as the weekly missions key it.</summary>
    public static string WeekKey(DateTimeOffset now) =>
        $"{System.Globalization.ISOWeek.GetYear(now.UtcDateTime)}-W{System.Globalization.ISOWeek.GetWeekOfYear(now.UtcDateTime):00}";
}
