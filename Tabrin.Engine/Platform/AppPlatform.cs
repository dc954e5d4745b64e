namespace Tabrin.Engine.Platform;

/// <summary>Static access to the current platform. The host installs its implementation at start;
/// until then a desktop one with default folders serves.</summary>
public static class AppPlatform
{
    /// <summary>Name of the built-in asset folder under the application data folder. It is the folder a
    /// phone package keeps its assets in, so "jar:file://" + data folder + "!/assets/" addresses reach it
    /// on the desktop too.</summary>
    public const string BuiltInAssetFolderName = "assets";

    /// <summary>The built-in asset folder of iOS packages, under the application data folder.</summary>
    public const string IPhoneBuiltInAssetFolderName = "Raw";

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
