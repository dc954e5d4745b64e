using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Where the client keeps and finds its script packages.</summary>
public static class LocalPaths
{
    /// <summary>The application package's folder of script packages and their list, inside its asset folder.</summary>
    public const string ScriptFrameworkFolder = "ScriptFramework/";

    /// <summary>The local data directory: the persistent data folder + "/tabrin/"; the packages are under its
    /// "lua/", the script file list is its "files.txt".</summary>
    public static string DataPath => AppPlatform.Current.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The local data directory as an address for web requests.</summary>
    public static string DataAddress => "file://" + DataPath;

    /// <summary>The full form of <paramref name="path"/> when it lies inside <paramref name="folder"/>, else null:
    /// names that come from downloaded lists and scripts must not lead a write elsewhere.</summary>
    internal static string? InsideFolder(string folder, string path)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The address of the application package's built-in asset folder, ending in "/".</summary>
    public static string PackageContentAddress
    {
        get
        {
            var platform = AppPlatform.Current;
            return platform.Platform switch
            {
                PlatformKind.Android => "jar:file://" + platform.DataPath + "!/assets/",
                PlatformKind.IPhonePlayer => platform.DataPath + "/Raw/",
                _ => platform.DataPath + "/" + AppConst.AssetDir + "/",
            };
        }
    }
}
