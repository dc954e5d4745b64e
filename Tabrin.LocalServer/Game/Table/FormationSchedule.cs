namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// The formations of a scene: groups of birds with consecutive ids that the client shows with a formation
/// template (<c>battleArray</c> = the template's number, <c>battleArrayNum</c> = the bird's place in it).
/// Each bird's flight is the time its template needs to carry it across the table, so the server keeps it
/// alive exactly as long as the client shows it. Formation ids come from a range of their own, so the
/// ordinary schedule of a seed stays as it was.
/// </summary>
public static class FormationSchedule
{
    public const uint FirstId = 1_000_000;

    /// <summary>A formation template: how many birds, of which type, and each bird's flight in milliseconds.</summary>
    public sealed record Kind(int Id, int Count, uint Type, Func<int, int> FlightMs);

    /// <summary>The templates of the battle scene, with the flights their paths give:
    /// 1, a row of six riding one 14 s path; 2, a column of five, 0.8 s apart, each flying the same 12 s
    /// path; 3, a line of five, 120 units apart, on a 16 s path lengthened by the line (4 × 120 units more
    /// at the path's 2240 units per 16 s, 3.43 s).</summary>
    public static readonly IReadOnlyList<Kind> Kinds =
    [
        new(1, 6, 107, _ => 14_000 + Margin),
        new(2, 5, 111, k => 12_000 + 800 * k + Margin),
        new(3, 5, 115, _ => 16_000 + 16_000 * 4 * 120 / 2240 + Margin),
    ];

    /// <summary>A little over the template's flight: the bird leaves the table before the server lets it go.</summary>
    public const int Margin = 500;

    /// <summary>Seconds into a scene at which a formation enters.</summary>
    public static readonly IReadOnlyList<int> EntrySeconds = [12, 40, 70, 95];

    public static Kind? KindOf(int id) => Kinds.FirstOrDefault(k => k.Id == id);

    /// <summary>The scene's formation birds, entering in order, with ids from <paramref name="firstId"/> on.</summary>
    public static List<TableBird> Draw(long seed, int tableId, int scene, long sceneStartMs, int sceneMs, uint firstId)
    {
        var rng = TableRandom.Start(seed, tableId, scene, 0xF0);
        var birds = new List<TableBird>();
        var id = firstId;
        int group = 0;
        foreach (var second in EntrySeconds)
        {
            long at = sceneStartMs + second * 1000L;
            var kind = Kinds[rng.Next(0, Kinds.Count - 1)];
            if (at + kind.FlightMs(kind.Count - 1) > sceneStartMs + sceneMs) continue;
            var groupIds = Enumerable.Range(0, kind.Count).Select(k => (int)(id + k)).ToArray();
            for (int k = 0; k < kind.Count; k++)
                birds.Add(new TableBird(id++, kind.Type, at, kind.FlightMs(k), [])
                {
                    Formation = kind.Id,
                    FormationPlace = k,
                    GroupId = (int)(firstId + (uint)group),
                    GroupIds = groupIds,
                });
            group++;
        }
        return birds;
    }

    /// <summary>The two schedules as one list in order of entry (ordinary birds first at equal times).</summary>
    public static List<TableBird> Merge(List<TableBird> ordinary, List<TableBird> formations)
    {
        var all = new List<TableBird>(ordinary.Count + formations.Count);
        int i = 0, j = 0;
        while (i < ordinary.Count || j < formations.Count)
            all.Add(j >= formations.Count || (i < ordinary.Count && ordinary[i].EnterMs <= formations[j].EnterMs) ? ordinary[i++] : formations[j++]);
        return all;
    }

    /// <summary>The formation keys of a bird record: the template, the place and the group.</summary>
    public static void WriteGroup(System.Text.Json.Utf8JsonWriter w, TableBird b, int formation)
    {
        w.WriteNumber("battleArray", formation);
        w.WriteNumber("battleArrayNum", b.FormationPlace);
        w.WriteStartObject("g");
        w.WriteNumber("gid", b.GroupId);
        w.WriteStartArray("gl");
        foreach (var id in b.GroupIds ?? []) w.WriteNumberValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
