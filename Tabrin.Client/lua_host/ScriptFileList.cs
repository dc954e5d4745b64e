using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>One accepted line of a script file list: the relative name, its listed MD5 and where it goes locally.</summary>
internal readonly record struct ScriptFileEntry(string Name, string Md5, string LocalPath);

/// <summary>
/// Reads a "files.txt" (relative name, "|", MD5 per line). A line names a file only when the name is one of
/// the client's script packages (or the launch scene's package) and its local path stays inside the local
/// data directory; anything else is skipped with a warning, so a list can never point a download elsewhere.
/// </summary>
internal static class ScriptFileList
{
    private static readonly HashSet<string> KnownNames = new(
        LuaManager.BootPackageNames.Concat(LuaManager.FullPackageNames).Select(n => n + AppConst.ExtName)
            .Append(LuaManager.LaunchScenePackage),
        StringComparer.Ordinal);

    public static bool IsKnownName(string name) => KnownNames.Contains(name);

    /// <summary>The accepted lines whose name passes <paramref name="wanted"/>, in list order.</summary>
    public static List<ScriptFileEntry> Entries(string text, string dataPath, Func<string, bool> wanted)
    {
        var entries = new List<ScriptFileEntry>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var bar = line.IndexOf('|');
            if (bar < 0)
            {
                Log.Warning($"files.txt line {i + 1} has no \"|\": skipped");
                continue;
            }
            var name = line[..bar].Trim();
            var md5 = line[(bar + 1)..].Trim();
            if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigit))
            {
                Log.Warning($"files.txt line {i + 1} names no MD5 of 32 hexadecimal digits: skipped");
                continue;
            }
            if (!IsKnownName(name))
            {
                Log.Warning($"files.txt line {i + 1} names no script package of this client (\"{LuaManager.Printable(name)}\"): skipped");
                continue;
            }
            var local = LocalPaths.InsideFolder(dataPath, Path.Combine(dataPath, name));
            if (local == null)
            {
                Log.Warning($"files.txt line {i + 1} leads outside the local data directory: skipped");
                continue;
            }
            if (wanted(name)) entries.Add(new ScriptFileEntry(name, md5, local));
        }
        return entries;
    }
}
