using System.Security.Cryptography;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>What the desktop's stand-in channel SDK answers.</summary>
public sealed record ChannelSdkSettings
{
    /// <summary>The script update address "GetWebUrl" answers (ends in "/"); empty when none is set.</summary>
    public string ScriptUpdateUrl { get; init; } = "";

    /// <summary>The channel's folder on the update server, as "GetThirdPtfDir" answers it.</summary>
    public string ChannelFolder { get; init; } = DefaultChannelFolder;

    public const string DefaultChannelFolder = "kelvorna";

    /// <summary>The channel id "GetChannelID" answers: the row of the channel table the client reads.</summary>
    public string ChannelId { get; init; } = ThirdPtfMgr.DefaultChannelId;
}

/// <summary>
/// The Android shell's Java side as the desktop program plays it, so that the phone road of the client runs
/// here. It knows the classes the client names; what it does not implement yet it logs and answers with the
/// default value. A class it does not know is a Java failure, as on a phone.
/// </summary>
public sealed class StandInChannelSdk(ChannelSdkSettings settings) : IJavaBridge
{
    public const string SdkClass = "com.kelvorna.sdk.ThirdPtfMgr";
    public const string StartViewClass = "com.kelvorna.sdk.StartView";
    public const string WxClass = "com.kelvorna.sdk.WxMgr";
    public const string ClipboardClass = "com.kelvorna.sdk.ClipboardTools";
    public const string SysServerClass = "com.channel.sdk.SysServer";

    private static readonly HashSet<string> KnownClasses = new(StringComparer.Ordinal)
    {
        SdkClass, StartViewClass, WxClass, ClipboardClass, SysServerClass, JavaBridge.PlayerClass,
    };

    private readonly object _activity = new StandInActivity();

    public ChannelSdkSettings Settings { get; } = settings;

    /// <summary>A package the installer was asked for: where it lay, its size and SHA-256 at that moment.</summary>
    public sealed record InstallRequest(string Path, long Size, string Sha256);

    private readonly List<InstallRequest> _installs = new();

    /// <summary>Every install request so far, oldest first.</summary>
    public IReadOnlyList<InstallRequest> Installs
    {
        get { lock (_installs) return _installs.ToArray(); }
    }

    public IJavaClass FindClass(string className)
    {
        if (!KnownClasses.Contains(className)) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        return new Handle(this, className);
    }

    private object? Invoke(string className, string methodName, object?[] args)
    {
        switch (className, methodName)
        {
            case (SdkClass, "GetWebUrl"):
                return Settings.ScriptUpdateUrl;
            case (SdkClass, "GetThirdPtfDir"):
                return Settings.ChannelFolder;
            case (SdkClass, "GetChannelID"):
                return Settings.ChannelId;
            case (SdkClass, "SDKInit"):
                Log.Info("stand-in channel SDK: SDKInit accepted");
                return null;
            case (SysServerClass, "InstallAPK") when args.Length >= 1:
                InstallApk(args[0]?.ToString() ?? "");
                return null;
            case (StartViewClass, "HideView"):
                Log.Info("stand-in channel SDK: start view hidden");
                return null;
            case (_, "copyTextToClipboard") when args.Length >= 2:
                AppPlatform.Current.SetClipboard(args[1]?.ToString() ?? "");
                return null;
            default:
                Log.Warning($"stand-in channel SDK: {className}.{methodName} is not implemented; nothing done");
                return null;
        }
    }

    // Records the package and shows the stand-in prompt; the file is read for its digest, never opened
    // as a program. A missing file is a Java failure, as the installer would report it.
    private void InstallApk(string path)
    {
        if (!File.Exists(path)) throw new JavaException($"java.io.FileNotFoundException: {path}");
        long size;
        string sha256;
        using (var read = File.OpenRead(path))
        {
            size = read.Length;
            sha256 = Convert.ToHexStringLower(SHA256.HashData(read));
        }
        lock (_installs) _installs.Add(new InstallRequest(path, size, sha256));
        Log.Info($"stand-in channel SDK: InstallAPK {path} ({size} bytes, SHA-256 {sha256}); the package is not opened");
        StandInInstallerPrompt.Show(path, size, sha256);
    }

    private sealed class Handle(StandInChannelSdk sdk, string className) : IJavaClass
    {
        public string ClassName => className;

        public void CallStatic(string methodName, params object?[] args) => sdk.Invoke(className, methodName, args ?? []);

        public T CallStatic<T>(string methodName, params object?[] args)
        {
            var value = sdk.Invoke(className, methodName, args ?? []);
            if (value is T typed) return typed;
            return typeof(T) == typeof(string) ? (T)(object)(value?.ToString() ?? "") : default!;
        }

        public T GetStatic<T>(string fieldName) =>
            className == JavaBridge.PlayerClass && fieldName == JavaBridge.CurrentActivityField && sdk._activity is T a
                ? a
                : throw new JavaException($"java.lang.NoSuchFieldError: {className}.{fieldName}");

        public void Dispose() { }
    }

    private sealed class StandInActivity
    {
        public override string ToString() => "stand-in activity";
    }
}
