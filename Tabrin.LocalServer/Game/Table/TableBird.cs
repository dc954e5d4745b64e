namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// One bird of a table's scene. On the wire (<c>CallNewBirdNTF</c>, the initial state): <c>t</c> the type,
/// <c>i</c> the id (unique within the table), <c>n</c> the server time in Unix milliseconds at which it enters,
/// <c>s</c> its flight in milliseconds, <c>p</c> its path as x, y pairs on the 1920×1080 table. It lives from
/// <c>n</c> to <c>n</c> + <c>s</c> unless caught.
/// </summary>
public sealed class TableBird(uint id, uint type, long enterMs, int flightMs, int[] path)
{
    public uint Id { get; } = id;
    public uint Type { get; } = type;
    public long EnterMs { get; } = enterMs;
    /// <summary>The flight; an ice pause of the table lengthens it for the birds flying then.</summary>
    public int FlightMs { get; set; } = flightMs;
    public int[] Path { get; } = path;
    public int Multiple { get; } = BirdSchedule.MultipleOf(type);
    public bool Caught { get; set; }

    // A formation bird: its template, its place in it and its group (the ids of the whole formation).
    public int? Formation { get; init; }
    public int FormationPlace { get; init; }
    public int GroupId { get; init; }
    public int[]? GroupIds { get; init; }

    public bool IsAlive(long nowMs) => !Caught && nowMs >= EnterMs && nowMs < EnterMs + FlightMs;

    /// <summary>Where the bird is at a time, along its path's straight pieces (for the bots' aim).</summary>
    public (double X, double Y) PositionAt(long nowMs)
    {
        var pieces = Path.Length / 2 - 1;
        if (pieces < 1) return (BirdSchedule.Width / 2.0, BirdSchedule.Height / 2.0); // a formation bird: its template's path is the client's
        var f = Math.Clamp((nowMs - EnterMs) / (double)FlightMs, 0, 1) * pieces;
        var k = Math.Min((int)f, pieces - 1);
        var u = f - k;
        return (Path[2 * k] + (Path[2 * k + 2] - Path[2 * k]) * u, Path[2 * k + 1] + (Path[2 * k + 3] - Path[2 * k + 1]) * u);
    }
}
