namespace Tabrin.Engine.Platform;

/// <summary>Static access to the current platform. The host installs its implementation at start;
/// until then a desktop one with default folders serves.</summary>
public static class AppPlatform
{
    /// <summary>Name of the built-in asset folder under the application data folder.</summary>
    public const string BuiltInAssetFolderName = "BuiltInAssets";

    private static IPlatformInfo? _current;
    private static readonly object Gate = new();

    public static IPlatformInfo Current
    {
        get
        {
            var c = Volatile.Read(ref _current);
            if (c != null) return c;
            lock (Gate) return _current ??= new DesktopPlatformInfo(new PlatformSettings());
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref _current, value);
        }
    }
}
