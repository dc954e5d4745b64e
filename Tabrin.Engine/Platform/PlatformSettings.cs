namespace Tabrin.Engine.Platform;

/// <summary>What the desktop host knows from its settings file and command line. Unset folders fall
/// back to defaults next to the program (data) and in the user's data folder (persistent).</summary>
public sealed record PlatformSettings
{
    public PlatformKind Platform { get; init; } = PlatformKind.Android;
    public string? PersistentDataPath { get; init; }
    public string? DataPath { get; init; }
    public string? StreamingAssetsPath { get; init; }
    public string? DeviceModel { get; init; }

    /// <summary>Fixes the reported reachability (tests, or an offline demonstration); null measures it.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Opens an already checked http(s) address; null uses xdg-open when it is installed.</summary>
    public Action<Uri>? UrlLauncher { get; init; }

    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tabrin");
    }

    public static string DefaultDataPath() => Path.Combine(AppContext.BaseDirectory, "content");
}
