using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Holds where the path table file lives and a shared list of path records for the scripts. Nothing reads
/// or writes the file at run time; the scripts build and fill <see cref="BirdPath"/> records themselves.
/// The location is a setting of the template (by default the built-in configuration folder's file).
/// </summary>
public class PathPointsToCsv : Behaviour
{
    public const string DefaultPath = "config/birdpath.csv";

    public string path = DefaultPath;

    /// <summary>The records the scripts keep here.</summary>
    public static List<BirdPath> paths => ClientState.Current.BattleEffects.PathRecords;
}

/// <summary>A path record of the path table, made and filled by the scripts.</summary>
public class BirdPath
{
    public List<Vector3> paths = new();
    public string name = "";
    public int birdType;
    public int Num;
}
