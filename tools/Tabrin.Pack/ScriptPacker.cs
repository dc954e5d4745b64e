using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Bundles;
using Tabrin.LocalServer.Update;

namespace Tabrin.Pack;

/// <summary>
/// Packs the stand-in scripts into the client's script packages: the Lua files of each folder of scripts/
/// become one package, named "lua_" + the folder path in lower case joined by "_" ("lua" for the top
/// folder), holding the files by name. The launch scene goes into its own package. Writes the set with its
/// "files.txt" into the application's script folder and into the update server's folder of the version.
/// </summary>
public static class ScriptPacker
{
    public const string FileListName = UpdateFiles.FileListName;
    public const string LaunchSceneEntry = First.LaunchSceneName + ".scene";

    private static readonly HashSet<string> PackageNames = new(
        LuaManager.BootPackageNames.Concat(LuaManager.FullPackageNames), StringComparer.Ordinal);

    /// <summary>Every package by its relative name ("lua/lua_mgr.tbundle"), plus the launch scene's.</summary>
    public static SortedDictionary<string, byte[]> Pack(string scriptsRoot, string launchScenePath)
    {
        var root = Path.GetFullPath(scriptsRoot);
        var byPackage = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace(Path.DirectorySeparatorChar, '/');
            var package = folder == "." ? "lua/lua" : "lua/lua_" + folder.ToLowerInvariant().Replace('/', '_');
            if (!PackageNames.Contains(package))
                throw new InvalidDataException($"scripts folder \"{folder}\" makes the package {package}, which the client does not load");
            if (!byPackage.TryGetValue(package, out var files)) byPackage[package] = files = new List<string>();
            files.Add(file);
        }

        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (package, files) in byPackage)
        {
            var name = package + AppConst.ExtName;
            var builder = new AssetBundleBuilder(Path.GetFileName(name));
            foreach (var file in files.Order(StringComparer.Ordinal)) builder.AddFile(Path.GetFileName(file), file);
            result[name] = builder.ToBytes();
        }

        var launch = new AssetBundleBuilder(Path.GetFileName(LuaManager.LaunchScenePackage));
        launch.AddText(LaunchSceneEntry, File.ReadAllText(launchScenePath));
        result[LuaManager.LaunchScenePackage] = launch.ToBytes();
        return result;
    }

    /// <summary>The built-in script version, as the built-in version record the Lua host loads names it.</summary>
    public static string ScriptVersion(string resourcesFolder)
    {
        var path = Path.Combine(resourcesFolder, GameVersionInfo.ResourcePrefix + LuaConst.osDir + ".json");
        var record = GameVersionInfo.FromJson(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a version record");
        return record._strLuaVersion;
    }

    /// <summary>Replaces the folder's content with the packages and their "files.txt".</summary>
    public static void WriteSet(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        UpdateFiles.WriteFileSet(folder, files);
    }

    /// <summary>Writes the set as the update server's current script version under its served folder.</summary>
    public static void WriteServerVersion(string updateRoot, string version, IReadOnlyDictionary<string, byte[]> files)
    {
        UpdateFiles.CheckRelativeName(version);
        var scripts = Path.Combine(updateRoot, UpdateService.ScriptsFolder);
        WriteSet(Path.Combine(scripts, version), files);
        UpdateFiles.WriteAtomic(Path.Combine(scripts, "VerInfo.txt"), version + "\n");
    }
}
