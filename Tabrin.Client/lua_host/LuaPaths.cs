using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Where the client keeps its scripts: the persistent data folder + "/tabrin/".</summary>
public static class LuaPaths
{
    private static string? _override;

    /// <summary>The local data directory, ending in "/".</summary>
    public static string DataPath => _override ?? Path.Combine(AppPlatform.Current.PersistentDataPath, "tabrin") + "/";

    /// <summary>Points the local data directory elsewhere (tests); null goes back to the default.</summary>
    public static void Override(string? folder) =>
        _override = folder == null ? null : folder.EndsWith('/') ? folder : folder + "/";
}
