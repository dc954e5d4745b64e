using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Lays out <see cref="m_nGenNum"/> rooms: a first ring of up to three rooms one step (45 units) from the
/// origin, then rings of up to four rooms around each room of the ring before, until the count is reached.
/// Each room is one of six room templates of the built-in resources, chosen at random. Rooms are placed
/// without regard to those already made, so two may share a place. As laid out, a count of 1 makes no room:
/// the first ring takes one room fewer than the count when its draw would reach it.
/// </summary>
public class DungeonGenerate : Behaviour
{
    public const float Step = 45f;
    public const string TemplateFolder = "Map/Dungeon/";

    public static readonly string[] RoomNames = ["Dungeon_02", "Dungeon_03", "Dungeon_04", "Dungeon_05", "Dungeon_06", "Dungeon_07"];

    private static readonly Vector3[] FirstRing = [new(Step, 0, 0), new(-Step, 0, 0), new(0, 0, -Step)];
    private static readonly Vector3[] NextRing = [new(Step, 0, 0), new(-Step, 0, 0), new(0, 0, -Step), new(0, 0, Step)];

    public int m_nGenNum = 10;

    /// <summary>Rooms made by the last layout.</summary>
    public int RoomCount { get; private set; }

    protected override void Start() => generate();

    public void generate()
    {
        RoomCount = 0;
        if (m_nGenNum <= 0) return;
        int n = 0;
        var ring = new List<Vector3>();
        int g = RandomSource.Range(1, 4);
        int count = n + g < m_nGenNum ? g : m_nGenNum - n - 1;
        foreach (var direction in Pick(FirstRing, count))
        {
            MakeRoom(direction);
            ring.Add(direction);
        }
        n += count;
        if (n < m_nGenNum) GrowFrom([ring], ref n);
    }

    // Each list of the generation grows its own next ring, in turn, until the count is reached.
    private void GrowFrom(List<List<Vector3>> lists, ref int n)
    {
        while (n < m_nGenNum && lists.Count > 0)
        {
            var next = new List<List<Vector3>>();
            foreach (var list in lists)
            {
                if (n >= m_nGenNum) break;
                var grown = new List<Vector3>();
                foreach (var q in list)
                {
                    if (n >= m_nGenNum) break;
                    int l = RandomSource.Range(1, 5);
                    if (l + n >= m_nGenNum) l = m_nGenNum - n;
                    foreach (var direction in Pick(NextRing, l))
                    {
                        var p = q + direction;
                        MakeRoom(p);
                        grown.Add(p);
                    }
                    n += l;
                }
                if (grown.Count > 0) next.Add(grown);
            }
            lists = next;
        }
    }

    /// <summary>count different directions, each with equal chance among those not yet picked.</summary>
    private static List<Vector3> Pick(Vector3[] directions, int count)
    {
        var left = directions.ToList();
        var picked = new List<Vector3>();
        for (int i = 0; i < count && left.Count > 0; i++)
        {
            int k = RandomSource.Range(0, left.Count);
            picked.Add(left[k]);
            left.RemoveAt(k);
        }
        return picked;
    }

    private void MakeRoom(Vector3 position)
    {
        var name = RoomNames[RandomSource.Range(0, RoomNames.Length)];
        var template = Template(TemplateFolder + name);
        if (template == null) return;
        var room = Instantiate(template, Transform, false);
        room.Transform.LocalPosition = position;
        RoomCount++;
    }

    private readonly Dictionary<string, GameObject> _built = new();

    private GameObject? Template(string path)
    {
        if (_built.TryGetValue(path, out var built) && IsAlive(built)) return built;
        var asset = Resources.Load<TemplateAsset>(path);
        if (asset == null)
        {
            Log.Error($"DungeonGenerate: no room template {path} in the built-in resources");
            return null;
        }
        try
        {
            built = ContentLibrary.BuildTemplate(asset.Text, asset.SourceName);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        _built[path] = built;
        return built;
    }
}
