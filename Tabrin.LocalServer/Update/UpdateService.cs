using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.Update;

/// <summary>An application release on the update server. A release without a package only announces a version.</summary>
public sealed record AppRelease(string GameName, string Platform, string Channel, string Version)
{
    public byte[]? Package { get; init; }

    /// <summary>Line 3 of "VerInfo.txt"; default the package size in MB.</summary>
    public string? SizeText { get; init; }

    /// <summary>Writes "1" to "VerUpdateModel.txt": the client opens the locator address in the browser.</summary>
    public bool OpenInBrowser { get; init; }

    public string NotesFileName { get; init; } = "VerDesc.txt";
    public string Notes { get; init; } = "";
}

/// <summary>
/// The update server: static files from a folder, with ranges. Scripts live under "scripts/" ("VerInfo.txt",
/// then one folder per script version with "files.txt" and the packages), applications under
/// "app/" + game + "/" + platform + "/" + channel + "/".
/// </summary>
public sealed class UpdateService : HttpService
{
    public const string ScriptsFolder = "scripts";
    public const string AppFolder = "app";
    public const string LocatorFileName = "package.txt";
    private const string ReleaseFileName = "release.json";

    internal UpdateService(LocalServerSettings settings) : base("update", settings, settings.UpdatePort)
    {
        Root = settings.ResolvedUpdateRoot;
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>Bytes per second at which application packages are sent; 0 sends them as fast as the
    /// connection takes them.</summary>
    public int PackageBytesPerSecond { get; set; }

    /// <summary>The script update address (the client's web address): "VerInfo.txt" and the version folders are below it.</summary>
    public Uri ScriptBaseAddress => new(BaseAddress, ScriptsFolder + "/");

    /// <summary>The application update server's root address, without a closing "/".</summary>
    public string AppServerRootAddress => new Uri(BaseAddress, AppFolder).ToString();

    /// <summary>The update address of one game, platform and channel, ending in "/".</summary>
    public Uri AppUpdateAddress(string gameName, string platform, string channel) =>
        new(BaseAddress, $"{AppFolder}/{Segment(gameName)}/{Segment(platform)}/{ChannelSegment(channel)}/");

    /// <summary>
    /// Publishes the files of one script version with its "files.txt"; with <paramref name="makeCurrent"/> also
    /// names it in "VerInfo.txt".
    /// </summary>
    public void PublishScriptVersion(string version, IEnumerable<KeyValuePair<string, byte[]>> files, bool makeCurrent = true)
    {
        var list = files.ToArray();
        var folder = Path.Combine(Root, ScriptsFolder, Segment(version));
        UpdateFiles.WriteFileSet(folder, list);
        Log.Info($"update: published script version {version} ({list.Length} files)");
        if (makeCurrent) SetCurrentScriptVersion(version);
    }

    public void PublishScriptVersionFromFolder(string version, string sourceFolder, bool makeCurrent = true) =>
        PublishScriptVersion(version, UpdateFiles.ReadFolder(sourceFolder).Where(f => f.Key != UpdateFiles.FileListName), makeCurrent);

    public void SetCurrentScriptVersion(string version) =>
        UpdateFiles.WriteAtomic(Path.Combine(Root, ScriptsFolder, "VerInfo.txt"), Segment(version) + "\n");

    /// <summary>
    /// Publishes an application release: "VerInfo.txt", "VerUpdateModel.txt", the notes, the locator and the
    /// package. The addresses inside are this server's; they are written again at each start.
    /// </summary>
    public void PublishApplication(AppRelease release)
    {
        var folder = AppFolderOf(release);
        if (release.Package != null)
            UpdateFiles.WriteAtomic(Path.Combine(folder, PackageName(release)), release.Package);
        var stored = new StoredRelease(release.GameName, release.Platform, release.Channel, release.Version,
            release.SizeText ?? SizeText(release.Package?.Length ?? 0), release.OpenInBrowser, release.NotesFileName);
        UpdateFiles.CheckRelativeName(release.NotesFileName);
        UpdateFiles.WriteAtomic(Path.Combine(folder, release.NotesFileName), release.Notes);
        UpdateFiles.WriteAtomic(Path.Combine(folder, ReleaseFileName), JsonSerializer.SerializeToUtf8Bytes(stored));
        WriteAddresses(stored);
        Log.Info($"update: published application {release.GameName} {release.Version} for {release.Platform}/{release.Channel}");
    }

    /// <summary>The package's address as the locator names it.</summary>
    public Uri AppPackageAddress(AppRelease release) =>
        new(AppUpdateAddress(release.GameName, release.Platform, release.Channel), PackageName(release));

    internal void RewriteReleaseAddresses()
    {
        var appRoot = Path.Combine(Root, AppFolder);
        if (!Directory.Exists(appRoot)) return;
        foreach (var file in Directory.EnumerateFiles(appRoot, ReleaseFileName, SearchOption.AllDirectories))
        {
            try
            {
                var stored = JsonSerializer.Deserialize<StoredRelease>(File.ReadAllBytes(file));
                if (stored != null) WriteAddresses(stored);
            }
            catch (Exception ex) when (ex is JsonException or IOException or ArgumentException)
            {
                Log.Error($"update: release record {file} unreadable, left as it is: {ex.Message}");
            }
        }
    }

    private void WriteAddresses(StoredRelease r)
    {
        var release = new AppRelease(r.GameName, r.Platform, r.Channel, r.Version);
        var folder = AppFolderOf(release);
        var address = AppUpdateAddress(r.GameName, r.Platform, r.Channel);
        UpdateFiles.WriteAtomic(Path.Combine(folder, LocatorFileName), AppPackageAddress(release).ToString());
        // A fourth line with the package's lower-case SHA-256 lets the client check what it downloaded.
        var package = Path.Combine(folder, PackageName(release));
        var sha = File.Exists(package) ? Sha256Line(package) : "";
        UpdateFiles.WriteAtomic(Path.Combine(folder, "VerInfo.txt"),
            $"{r.Version}\n{new Uri(address, LocatorFileName)}\n{r.SizeText}\n{sha}");
        UpdateFiles.WriteAtomic(Path.Combine(folder, "VerUpdateModel.txt"), r.OpenInBrowser ? "1" : "0");
    }

    private static string Sha256Line(string path)
    {
        using var read = File.OpenRead(path);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(read)) + "\n";
    }

    private string AppFolderOf(AppRelease r) =>
        Path.Combine(Root, AppFolder, Segment(r.GameName), Segment(r.Platform), ChannelSegment(r.Channel));

    private static string PackageName(AppRelease r) => $"{Segment(r.GameName)}_{Segment(r.Version)}.apk";

    private static string SizeText(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture) + "MB";

    // An iOS build names no channel folder: its addresses have an empty segment there ("IOS//").
    private static string ChannelSegment(string text) => text.Length == 0 ? "" : Segment(text);

    private static string Segment(string text)
    {
        if (text.Contains('/') || !UpdateFiles.IsSafeRelativeName(text))
            throw new ArgumentException($"not a safe folder or file name: \"{text}\"");
        return text;
    }

    private protected override Task<Reply> HandleAsync(IncomingRequest request, CancellationToken cancel)
    {
        if (request.Method is not ("GET" or "HEAD")) return Task.FromResult<Reply>(BytesReply.Text(405, "GET only"));
        // Empty segments collapse, as web servers merge slashes (an iOS build's address has one).
        var full = UpdateFiles.ResolveInside(Root, System.Text.RegularExpressions.Regex.Replace(request.Path, "/{2,}", "/"));
        if (full == null || !File.Exists(full) || Path.GetFileName(full) == ReleaseFileName)
        {
            if (full == null && request.Path.Length > 0) Log.Warning($"update: refused path /{LogText.Clean(request.Path)}");
            return Task.FromResult<Reply>(BytesReply.Text(404, "not found"));
        }
        if (PackageBytesPerSecond > 0 && full.EndsWith(".apk", StringComparison.OrdinalIgnoreCase))
            return Task.FromResult<Reply>(new StreamedFileReply(full, ContentType(full)) { BytesPerSecond = PackageBytesPerSecond });
        return Task.FromResult<Reply>(new FileReply(full, ContentType(full)));
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".apk" => "application/vnd.android.package-archive",
        _ => "application/octet-stream",
    };

    private sealed record StoredRelease(string GameName, string Platform, string Channel, string Version,
        string SizeText, bool OpenInBrowser, string NotesFileName);
}
