namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// The birds of one scene, drawn from the seed: mostly small birds, some big ones, a few gold and award
/// birds, entering one after another over the scene and crossing the table from one side to the other.
/// </summary>
public static class BirdSchedule
{
    public const int Width = 1920;
    public const int Height = 1080;

    /// <summary>What catching a bird of the type pays, as a multiple of the bullet's cost.</summary>
    public static int MultipleOf(uint type) => type switch
    {
        >= 107 and <= 114 => (int)type - 105,                 // 2 .. 9
        115 => 10,
        116 => 12,
        117 => 15,
        >= 161 and <= 168 => 20 + 2 * ((int)type - 161),      // 20 .. 34
        >= 176 and <= 199 => 40 + 60 * ((int)type - 176) / 23, // 40 .. 100
        _ => 2,
    };

    /// <summary>
    /// The scene's birds, entering between <paramref name="sceneStartMs"/> and ten seconds before its end, with
    /// ids from <paramref name="firstId"/> on. A <paramref name="rate"/> above 1 lets them enter that many times
    /// as often (a busy table; about 25 birds are in flight at 1).
    /// </summary>
    public static List<TableBird> Draw(long seed, int tableId, int scene, long sceneStartMs, int sceneMs, uint firstId, double rate = 1)
    {
        if (!(rate > 0) || !double.IsFinite(rate)) throw new ArgumentOutOfRangeException(nameof(rate));
        var rng = TableRandom.Start(seed, tableId, scene);
        var birds = new List<TableBird>();
        var id = firstId;
        // The first birds come at once so that a new table is never empty.
        for (double entry = sceneStartMs + 200; entry < sceneStartMs + sceneMs - 10_000; entry += rng.Next(250, 900) / rate)
        {
            var at = (long)entry;
            var type = DrawType(ref rng);
            var flight = rng.Next(9_000, 18_000) + (type >= 161 ? 4_000 : 0);
            birds.Add(new TableBird(id++, type, at, flight, DrawPath(ref rng)));
        }
        return birds;
    }

    private static uint DrawType(ref TableRandom.Sequence rng)
    {
        var roll = rng.Next();
        return roll switch
        {
            < 0.70 => (uint)rng.Next(107, 114),
            < 0.85 => (uint)rng.Next(115, 117),
            < 0.93 => (uint)rng.Next(161, 168),
            _ => (uint)rng.Next(176, 199),
        };
    }

    /// <summary>Four points: off one side, two on the table, off the other side (left-right or top-bottom).</summary>
    private static int[] DrawPath(ref TableRandom.Sequence rng)
    {
        const int off = 160;
        var fromLeft = rng.Next() < 0.5;
        if (rng.Next() < 0.75)
        {
            int x0 = fromLeft ? -off : Width + off, x3 = Width - x0;
            return [x0, rng.Next(150, Height - 150),
                fromLeft ? rng.Next(300, 800) : rng.Next(1120, 1620), rng.Next(150, Height - 150),
                fromLeft ? rng.Next(1120, 1620) : rng.Next(300, 800), rng.Next(150, Height - 150),
                x3, rng.Next(150, Height - 150)];
        }
        int y0 = fromLeft ? -off : Height + off, y3 = Height - y0;
        return [rng.Next(300, Width - 300), y0,
            rng.Next(300, Width - 300), fromLeft ? rng.Next(200, 450) : rng.Next(630, 880),
            rng.Next(300, Width - 300), fromLeft ? rng.Next(630, 880) : rng.Next(200, 450),
            rng.Next(300, Width - 300), y3];
    }
}
