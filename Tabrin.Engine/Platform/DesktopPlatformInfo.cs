/*
 * Serves the platform's folders, device facts, clipboard, quit request and browser opening from a
 * settings object, falling back to the machine where a setting is null. Folders are fixed in the
 * constructor, while the device model and id are worked out on first read and then kept. One lock
 * guards those two cached values and the clipboard text. OpenUrl checks an address before any
 * launcher sees it, and Quit only raises an event for the host to act on.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Engine.Platform;

/// <summary>The platform as seen from a desktop machine. The reported platform kind is a setting, so the
/// phone code paths run here against the stand-in services.</summary>
public sealed class DesktopPlatformInfo : IPlatformInfo
{
    private const string DeviceIdFileName = "device-id";
    private readonly PlatformSettings _settings;
    private readonly object _gate = new();
    private string _clipboard = "";
    private string? _deviceId;
    private string? _deviceModel;

    public DesktopPlatformInfo(PlatformSettings settings)
    {
        _settings = settings;
        // Relative settings are resolved against the working directory now, so a later change of
        // directory does not move the folders.
        PersistentDataPath = Path.GetFullPath(settings.PersistentDataPath ?? PlatformSettings.DefaultPersistentDataPath());
        DataPath = Path.GetFullPath(settings.DataPath ?? PlatformSettings.DefaultDataPath());
        // Must come after DataPath, which the default is built on. An iPhone setting picks the
        // "Raw" folder; other kinds pick "assets".
        StreamingAssetsPath = Path.GetFullPath(settings.StreamingAssetsPath
            ?? Path.Combine(DataPath, settings.Platform == PlatformKind.IPhonePlayer
                ? AppPlatform.IPhoneBuiltInAssetFolderName
                : AppPlatform.BuiltInAssetFolderName));
    }

    public PlatformKind Platform => _settings.Platform;
    public string PersistentDataPath { get; }
    public string DataPath { get; }
    public string StreamingAssetsPath { get; }

    public string DeviceModel
    {
        get
        {
            // The file read happens inside the lock, so concurrent first readers wait and share
            // one result.
            lock (_gate) return _deviceModel ??= _settings.DeviceModel ?? ReadDeviceModel();
        }
    }

    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_gate) return _deviceId ??= ComputeDeviceId();
        }
    }

    /// <summary>
    /// Not cached: without a fixed setting, each read scans the network interfaces again.
    /// </summary>
    public NetworkReachability InternetReachability =>
        _settings.Reachability ?? NetworkReachabilityProbe.Measure();

    // In-process only: nothing on this side needs the desktop's own clipboard.
    public string GetClipboard()
    {
        lock (_gate) return _clipboard;
    }

    public void SetClipboard(string text)
    {
        // Null is stored as empty text, so GetClipboard never returns null.
        lock (_gate) _clipboard = text ?? "";
    }

    public event Action? QuitRequested;

    public void Quit()
    {
        Log.Info("application quit requested");
        // Handlers run on the calling thread before Quit returns; with none attached, only the log
        // line remains.
        QuitRequested?.Invoke();
    }

    public bool OpenUrl(string url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Error($"OpenUrl refused: only http and https addresses are opened ({Describe(url)})");
            return false;
        }
        try
        {
            (_settings.UrlLauncher ?? LaunchWithXdgOpen)(uri);
            return true;
        }
        catch (Exception e)
        {
            // The logged address stops at the path, leaving out the query and fragment.
            Log.Error($"OpenUrl failed for {uri.GetLeftPart(UriPartial.Path)}: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        // Callers may use uri only when the result is true; on false it is null despite its type.
        uri = null!;
        // Control characters are looked for before trimming, so a trailing newline is refused
        // while surrounding spaces are accepted.
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    // Only the scheme reaches the log: a refused address may carry anything.
    private static string Describe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "empty address";
        var colon = url.IndexOf(':');
        // "mailto:someone" has its colon at 6 and logs only "mailto". A colon at 0, or at 16 and
        // beyond, is not taken as the end of a scheme, so none of that text is logged.
        return colon > 0 && colon < 16 ? $"scheme \"{url[..colon]}\"" : "not an absolute address";
    }

    private static void LaunchWithXdgOpen(Uri uri)
    {
        var tool = FindOnPath("xdg-open");
        if (tool == null)
        {
            Log.Warning("OpenUrl: xdg-open is not installed; address not opened");
            return;
        }
        // Without a shell, and with the address as a single list entry, characters such as & in a
        // query are passed on literally.
        var start = new ProcessStartInfo(tool) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        // Disposing releases only our handle; the started process runs on and is not waited for.
        using var process = Process.Start(start);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Empty or relative entries would be looked up from the working directory, so only
            // rooted folders are searched, in PATH order.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string ReadDeviceModel()
    {
        foreach (var file in new[] { "/sys/class/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                // Device-tree text ends in a NUL character, which a plain Trim would leave in
                // place. An empty or unreadable file moves on to the next source.
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "Desktop";
    }

    // A digest of the machine id with our own prefix: stable on this machine, yet not the machine id
    // itself. Without one, a random id kept in the data folder.
    private string ComputeDeviceId()
    {
        try
        {
            if (File.Exists("/etc/machine-id"))
            {
                var machine = File.ReadAllText("/etc/machine-id").Trim();
                if (machine.Length > 0) return Digest("tabrin-device:" + machine);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        var file = Path.Combine(PersistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(file))
            {
                var kept = File.ReadAllText(file).Trim();
                // Only text shaped like the output of Digest, 40 hex digits, is accepted; a
                // cut-off or edited file is replaced with a new id.
                if (kept.Length == 40 && kept.All(Uri.IsHexDigit)) return kept;
            }
            var fresh = Digest(Guid.NewGuid().ToString("N"));
            AtomicFile.WriteAllBytes(file, Encoding.ASCII.GetBytes(fresh));
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device id could not be kept in {file}: {e.Message}");
            // The random id is dropped here because it would differ at the next start; one made
            // from the machine name repeats as long as that name stays.
            return Digest("tabrin-device:" + Environment.MachineName);
        }
    }

    /// <summary>
    /// SHA-256 gives 64 hex digits, of which the first 40 are kept. Changing this length or the
    /// prefix changes existing ids, and the length must match the check on the kept file.
    /// </summary>
    private static string Digest(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..40];
}
