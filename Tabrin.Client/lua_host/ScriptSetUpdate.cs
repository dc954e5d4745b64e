using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// One script version put in place as a whole. The packages of the version that differ from the local ones
/// are downloaded and checked into a staging folder of the local data directory (the boot packages by the
/// native update, the full-list packages by the boot scripts); only when every listed package is there, in
/// place or staged with its listed MD5, is the set moved in, its "files.txt" last. Until then the previous
/// set stays whole: a failed or abandoned update leaves nothing of the new version in place.
/// </summary>
public sealed class ScriptSetUpdate
{
    /// <summary>The staging folder inside the local data directory.</summary>
    public const string StagingFolderName = "staging";

    private const string ListName = "files.txt";

    private readonly string _dataPath;
    private readonly string _staging;
    private readonly string _versionBase;
    private readonly string _stamp;
    private readonly Dictionary<string, ScriptFileEntry> _entries;

    private ScriptSetUpdate(string dataPath, string version, string versionBase, string stamp, string listText,
        List<ScriptFileEntry> entries)
    {
        _dataPath = dataPath;
        _staging = StagingFolder(dataPath);
        Version = version;
        _versionBase = versionBase;
        _stamp = stamp;
        ListText = listText;
        _entries = new Dictionary<string, ScriptFileEntry>(StringComparer.Ordinal);
        foreach (var entry in entries) _entries.TryAdd(entry.Name, entry);
    }

    /// <summary>The script version of the set.</summary>
    public string Version { get; }

    /// <summary>The set's file list, as it will be written once the set is in place.</summary>
    public string ListText { get; }

    /// <summary>True once the set was moved in.</summary>
    public bool IsCommitted { get; private set; }

    internal IReadOnlyCollection<ScriptFileEntry> Entries => _entries.Values;

    internal static string StagingFolder(string dataPath) => Path.Combine(dataPath, StagingFolderName) + Path.DirectorySeparatorChar;

    /// <summary>A set read from a file list, over an empty staging folder; null (with the reason) when the list
    /// is empty, unreadable or lacks one of the boot packages, so that such a list never counts as an update.</summary>
    internal static ScriptSetUpdate? FromList(string dataPath, string version, string versionBase, string stamp,
        string listText, IEnumerable<string> bootNames, out string problem)
    {
        var entries = ScriptFileList.Entries(listText, dataPath, _ => true);
        var missing = bootNames.Where(b => entries.All(e => e.Name != b)).ToArray();
        problem = entries.Count == 0 ? "names no script package"
            : missing.Length > 0 ? "lacks the boot package " + string.Join(", ", missing)
            : "";
        if (problem.Length > 0) return null;
        ClearStaging(dataPath);
        return new ScriptSetUpdate(dataPath, version, versionBase, stamp, listText, entries);
    }

    /// <summary>The address of a listed package on the update server; null for a name the list does not hold.</summary>
    public string? PackageUrl(string name) => _entries.ContainsKey(name) ? _versionBase + name + "?v=" + _stamp : null;

    /// <summary>Where a listed package is staged; null for a name the list does not hold.</summary>
    public string? StagingPath(string name)
    {
        if (!_entries.ContainsKey(name)) return null;
        return LocalPaths.InsideFolder(_staging, Path.Combine(_staging, name));
    }

    /// <summary>The listed MD5 of a package; null for a name the list does not hold.</summary>
    public string? Md5Of(string name) => _entries.TryGetValue(name, out var entry) ? entry.Md5 : null;

    /// <summary>True when the package is in place or staged with its listed MD5 (nothing to fetch).</summary>
    public bool HasArrived(string name) =>
        _entries.TryGetValue(name, out var entry) && (IsInPlace(entry) || StagedPathOf(name) != null);

    /// <summary>The staged file of a package when it is there with its listed MD5, else null.</summary>
    internal string? StagedPathOf(string name)
    {
        var path = StagingPath(name);
        return path != null && HasMd5(path, _entries[name].Md5) ? path : null;
    }

    internal static bool IsInPlace(ScriptFileEntry entry) => HasMd5(entry.LocalPath, entry.Md5);

    /// <summary>Moves the set in when every listed package has arrived; otherwise changes nothing and logs
    /// what is missing. True when the set is in place.</summary>
    public bool Commit()
    {
        if (IsCommitted) return true;
        var missing = _entries.Values.Where(e => !IsInPlace(e) && StagedPathOf(e.Name) == null).Select(e => e.Name).ToArray();
        if (missing.Length > 0)
        {
            Log.Error($"script version {LuaManager.Printable(Version)} is not complete ({string.Join(", ", missing)} has not arrived); the previous scripts stay in place");
            return false;
        }
        try
        {
            // The staged list marks the set complete: a stop while moving is finished at the next start.
            Directory.CreateDirectory(_staging);
            AtomicFile.WriteAllBytes(Path.Combine(_staging, ListName), Encoding.UTF8.GetBytes(ListText));
            MoveIn(_dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"script version {LuaManager.Printable(Version)} could not be moved in: {e.Message}");
            return false;
        }
        IsCommitted = true;
        Log.Info($"script version {LuaManager.Printable(Version)} in place ({_entries.Count} files)");
        return true;
    }

    /// <summary>At set-up: finishes moving in a complete set that a stop interrupted, or drops an incomplete one.</summary>
    internal static void RecoverOrClear(string dataPath)
    {
        var staging = StagingFolder(dataPath);
        if (!Directory.Exists(staging)) return;
        try
        {
            if (File.Exists(Path.Combine(staging, ListName)))
            {
                Log.Warning("finishing a script update that was stopped while moving in");
                MoveIn(dataPath);
            }
            else ClearStaging(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the staged script update could not be finished or dropped: {e.Message}");
        }
    }

    // Each staged package that checks out replaces its local file; then the list goes in, then the staging goes.
    private static void MoveIn(string dataPath)
    {
        var staging = StagingFolder(dataPath);
        var stagedList = Path.Combine(staging, ListName);
        foreach (var entry in ScriptFileList.Entries(File.ReadAllText(stagedList), dataPath, _ => true))
        {
            var staged = LocalPaths.InsideFolder(staging, Path.Combine(staging, entry.Name));
            if (staged == null || !HasMd5(staged, entry.Md5)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(entry.LocalPath)!);
            File.Move(staged, entry.LocalPath, overwrite: true);
        }
        File.Move(stagedList, Path.Combine(dataPath, ListName), overwrite: true);
        ClearStaging(dataPath);
    }

    private static void ClearStaging(string dataPath)
    {
        var staging = StagingFolder(dataPath);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
    }

    private static bool HasMd5(string path, string md5) =>
        File.Exists(path) && string.Equals(LuaManager.Md5Of(File.ReadAllBytes(path)), md5, StringComparison.OrdinalIgnoreCase);
}
