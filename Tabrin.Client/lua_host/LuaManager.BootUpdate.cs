using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Storage;
using Tabrin.Engine.Web;
using EngineTime = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client;

// The boot-script update: the version files, the extraction from the application package on the first
// start after an installation, and the update of the boot packages from the script update server. The
// transfers go through the download queue (LuaManager.Downloads.cs).
public partial class LuaManager
{
    /// <summary>The preference that, when present, replaces AppConst.WebUrl as the base of the file list and packages.</summary>
    public const string WebUrlPreference = "APPCONST.WebUrl";

    private readonly List<Func<IEnumerator>> _retries = new();

    // ---------------------------------------------------------------- version files

    /// <summary>Fetches the script version file and the application version file at once; a failed or
    /// short one is reported through OnUpdateFailed, with a retry of this routine.</summary>
    public IEnumerator OnDownloadVerInfo()
    {
        var stamp = Stamp();
        var scriptUrl = AppConst.WebUrl + "VerInfo.txt?v=" + stamp;
        var appUrl = AppUpdateAddress() + "VerInfo.txt?" + ((long)EngineTime.RealtimeSinceStartup).ToString(CultureInfo.InvariantCulture);
        using var script = WebRequest.Get(scriptUrl, followRedirects: false);
        using var app = WebRequest.Get(appUrl);
        yield return script;
        yield return app;

        if (script.Error != null)
        {
            Log.Error($"script version file {WithoutQuery(scriptUrl)} could not be read: {script.Error}");
            OnUpdateFailed(WithoutQuery(scriptUrl), OnDownloadVerInfo);
            yield break;
        }
        var version = FirstLine(script.Text);
        if (!IsVersionText(version))
        {
            Log.Error($"script version file {WithoutQuery(scriptUrl)} names no version of dot-separated numbers (\"{Printable(version[..Math.Min(version.Length, 40)])}\"{(version.Length > 40 ? $", {version.Length} characters" : "")})");
            OnUpdateFailed(WithoutQuery(scriptUrl), OnDownloadVerInfo);
            yield break;
        }
        serLuaVersion = version;

        if (app.Error != null)
        {
            Log.Error($"application version file {WithoutQuery(appUrl)} could not be read: {app.Error}");
            OnUpdateFailed(WithoutQuery(appUrl), OnDownloadVerInfo);
            yield break;
        }
        var lines = app.Text.Split('\n');
        if (lines.Length < 3)
        {
            Log.Error($"application version file {WithoutQuery(appUrl)} has {lines.Length} of its 3 lines");
            OnUpdateFailed(WithoutQuery(appUrl), OnDownloadVerInfo);
            yield break;
        }
        serApkVersion = lines[0].Replace("\r", "");
        serApkUrl = lines[1].Replace("\r", "");
        serApkSize = lines[2].Replace("\r", "");
        serApkSha256 = PackageSha256(lines);
        _serApkVersionRead = true;
        Log.Info($"serApk:{serApkVersion},{serApkUrl},{serApkSize}");
        OnDownloadVerInfoFlg = true;
    }

    private bool _serApkVersionRead;

    /// <summary>The package's SHA-256 from an optional fourth line of the application version file (64
    /// hexadecimal digits, kept in lower case); null without one, so that three-line files stay valid.</summary>
    internal static string? PackageSha256(string[] lines)
    {
        var sha = lines.Length > 3 ? lines[3].Replace("\r", "").Trim() : "";
        return sha.Length == 64 && sha.All(char.IsAsciiHexDigit) ? sha.ToLowerInvariant() : null;
    }

    /// <summary>Longest script version text accepted: it becomes a folder of the update address.</summary>
    public const int MaxVersionLength = 32;

    /// <summary>A script version as the server may name it: numbers separated by single dots ("1.0.12"),
    /// nothing that could move the request ("../", "?", "#") and no longer than <see cref="MaxVersionLength"/>.</summary>
    public static bool IsVersionText(string version)
    {
        if (version.Length == 0 || version.Length > MaxVersionLength) return false;
        foreach (var part in version.Split('.'))
            if (part.Length == 0 || !part.All(char.IsAsciiDigit)) return false;
        return true;
    }

    /// <summary>The application update address of the host's version record, ending in "/".</summary>
    private string AppUpdateAddress()
    {
        var r = _kGameVersionInfo!;
        return r._strBaseServerAddressesUrl + "/" + r._strGameName + "/" + r._strPlatform + "/" + ThirdPtfMgr.Instance.GetThirdPlatDir() + "/";
    }

    /// <summary>Whether a newer application package is due. False until the server's version file was read.</summary>
    public bool CanUpdateApk()
    {
        if (!_serApkVersionRead || _kGameVersionInfo == null) return false;
        return GameVersionInfo.IsNewerVersion(_kGameVersionInfo._strVersion, serApkVersion);
    }

    // ---------------------------------------------------------------- extraction

    /// <summary>Empties the local data directory and copies the file list and the boot packages out of the
    /// application package; then starts the update routine.</summary>
    public IEnumerator OnExtractResource()
    {
        var data = LocalPaths.DataPath;
        var source = LocalPaths.PackageContentAddress + LocalPaths.ScriptFrameworkFolder;
        Log.Info("OnExtractResource:" + data);
        Log.Info("OnExtractResource2:" + source);

        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);

        var localList = data + "files.txt";
        if (File.Exists(localList)) File.Delete(localList);
        using var list = WebRequest.Get(source + "files.txt");
        yield return list;
        if (list.Error != null)
        {
            Log.Error("extract files.txt error:" + list.Error);
            OnUpdateFailed("正在解包文件:>files.txt", OnExtractResource);
            yield break;
        }
        AtomicFile.WriteAllBytes(localList, list.Bytes);
        Log.Info("开始解包");

        var entries = ScriptFileList.Entries(File.ReadAllText(localList), data, IsBootPackage);
        if (BootList.FirstOrDefault(b => entries.All(e => e.Name != b)) is { } unlisted)
        {
            // An empty or unreadable built-in list must not pass for an extraction.
            Log.Error($"extract files.txt error: the built-in list names no {unlisted}");
            OnUpdateFailed("正在解包文件:>files.txt", OnExtractResource);
            yield break;
        }
        var queued = QueueChecked(entries, entry => source + entry.Name);

        while (!IsFinishWWWFile()) yield return null;
        if (queued.FirstOrDefault(t => !t.Succeeded) is { } failed)
        {
            OnUpdateFailed("正在解包文件:>" + Path.GetRelativePath(data, failed.savePath), OnExtractResource);
            yield break;
        }
        Log.Info("解包完成");
        StartCoroutine(OnUpdateResource());
    }

    // ---------------------------------------------------------------- update

    /// <summary>Waits for the version files; unless a newer application is due, prepares the script set of
    /// the server's version: when it is not the built-in one, fetches the server's file list and stages every
    /// boot package whose MD5 differs; when it is, the local list is the set. Nothing is moved in here: the
    /// boot scripts fetch the rest of the set and commit it (see <see cref="ScriptSetUpdate"/>). Then, once
    /// the state exists, starts it with the staged boot packages.</summary>
    public IEnumerator OnUpdateResource()
    {
        while (!OnDownloadVerInfoFlg) yield return null;

        scriptSet = null;
        if (!CanUpdateApk())
        {
            var stamp = Stamp();
            var data = LocalPaths.DataPath;
            var baseAccepted = TryScriptBase(out var scriptBase, out var refusal);
            var versionBase = scriptBase + serLuaVersion + "/";
            if (!string.Equals(serLuaVersion, localLuaVersion, StringComparison.Ordinal))
            {
                if (!baseAccepted)
                {
                    Log.Error(refusal);
                    OnUpdateFailed(WithoutQuery(scriptBase), OnUpdateResource);
                    yield break;
                }
                var listUrl = versionBase + "files.txt?v=" + stamp;
                Log.Warning("LoadUpdate---->>>" + listUrl);
                var watch = Stopwatch.StartNew();
                using var list = WebRequest.Get(listUrl, followRedirects: false);
                yield return list;
                if (list.Error != null)
                {
                    Log.Error($"script file list {WithoutQuery(listUrl)} could not be read: {list.Error}");
                    OnUpdateFailed(listUrl, OnUpdateResource);
                    yield break;
                }

                Directory.CreateDirectory(data);
                var set = ScriptSetUpdate.FromList(data, serLuaVersion, versionBase, stamp, list.Text, BootList, out var problem);
                if (set == null)
                {
                    Log.Error($"script file list {WithoutQuery(listUrl)} {problem}: no update");
                    OnUpdateFailed(WithoutQuery(listUrl), OnUpdateResource);
                    yield break;
                }
                // A package whose local bytes already match is not fetched; the others are staged, and the
                // local ones stay until the whole set is in.
                var stale = set.Entries.Where(e => IsBootPackage(e.Name) && !ScriptSetUpdate.IsInPlace(e));
                var queued = QueueChecked(stale, entry => set.PackageUrl(entry.Name)!, entry => set.StagingPath(entry.Name)!);

                yield return new WaitForEndOfFrame();
                while (!IsFinishWWWFile()) yield return null;
                if (queued.FirstOrDefault(t => !t.Succeeded) is { } failed)
                {
                    OnUpdateFailed(WithoutQuery(failed.url), OnUpdateResource);
                    yield break;
                }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "更新耗时: {0}", watch.Elapsed.TotalSeconds));
                noExtractFlg = false;
                scriptSet = set;
            }
            else if (!baseAccepted)
                Log.Warning(refusal + "; the scripts in place are used as they are");
            else
                scriptSet = LocalSet(data, versionBase, stamp);
        }

        while (!initFinishFlg2) yield return null;
        OnResourceInited();
    }

    // The set the local list names, for a start without a new version: the boot scripts fetch what of it is
    // missing from the server's folder of the same version.
    private ScriptSetUpdate? LocalSet(string data, string versionBase, string stamp)
    {
        var path = data + "files.txt";
        string text;
        try { text = File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the local file list cannot be read: {e.Message}");
            return null;
        }
        var set = ScriptSetUpdate.FromList(data, serLuaVersion, versionBase, stamp, text, BootList, out var problem);
        if (set == null) Log.Warning($"the local file list {problem}: the scripts in place are used as they are");
        return set;
    }

    /// <summary>The script set being put in place at this start: the boot scripts fetch its full-list
    /// packages and commit it. Null when a newer application is due or no set could be read.</summary>
    public ScriptSetUpdate? GetScriptSet() => scriptSet;

    internal ScriptSetUpdate? scriptSet;

    /// <summary>For the boot scripts: a package of the script set could not be fetched. Logs it, shows the
    /// start hint and offers the boot scripts' update as the retry; the scripts in place stay as they are.</summary>
    public void OnScriptSetFailed(string file) => OnUpdateFailed(file, RetryBootScripts);

    private IEnumerator RetryBootScripts()
    {
        yield return null;
        CallMethod("BootUpdate", "CheckExtractResource", serLuaVersion, localLuaVersion, true, false);
    }

    // Queues a checked download of each entry into its local path; the transfers tell afterwards how they ended.
    private List<wwwStruct> QueueChecked(IEnumerable<ScriptFileEntry> entries, Func<ScriptFileEntry, string> address,
        Func<ScriptFileEntry, string>? target = null)
    {
        var queued = new List<wwwStruct>();
        foreach (var entry in entries)
        {
            var path = target?.Invoke(entry) ?? entry.LocalPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var transfer = new wwwStruct(address(entry), path) { md5 = entry.Md5 };
            queued.Add(transfer);
            wwwFile(transfer);
        }
        return queued;
    }

    /// <summary>The base of the file list and the packages: the preference "APPCONST.WebUrl" when present,
    /// else AppConst.WebUrl. Downloaded code comes over https only, or plain http from this machine.</summary>
    private static bool TryScriptBase(out string scriptBase, out string refusal)
    {
        var fromPreference = PlayerPrefs.HasKey(WebUrlPreference);
        scriptBase = fromPreference ? PlayerPrefs.GetString(WebUrlPreference, "") : AppConst.WebUrl;
        refusal = "";
        if (Uri.TryCreate(scriptBase, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return true;
        var setting = fromPreference
            ? $"the preference \"{WebUrlPreference}\""
            : "AppConst.WebUrl (the channel's GetWebUrl answer; on the desktop the setting \"" + ClientSettings.ScriptUpdateUrlKey + "\")";
        refusal = $"script update address from {setting} refused: scripts are downloaded over https only, or plain http from this machine (got \"{Printable(WithoutQuery(scriptBase))}\")";
        return false;
    }

    // ---------------------------------------------------------------- failure and retry

    /// <summary>Logs the failed step and shows the launch scene's start hint.</summary>
    public void OnUpdateFailed(string file) => OnUpdateFailed(file, null);

    private void OnUpdateFailed(string file, Func<IEnumerator>? retry)
    {
        Log.Error("OnUpdateFailed:" + file);
        if (retry != null && !_retries.Contains(retry)) _retries.Add(retry);
        if (Tabrin.Engine.Objects.EngineObject.IsAlive(launchGo)) launchGo!.SetActive(true);
    }

    /// <summary>Whether a failed update step waits for <see cref="RetryUpdate"/>.</summary>
    public bool IsWaitingForRetry => _retries.Count > 0;

    /// <summary>Runs every failed step again (the start hint's retry button); the hint is hidden meanwhile.</summary>
    public void RetryUpdate()
    {
        if (_retries.Count == 0)
        {
            Log.Warning("RetryUpdate: no failed update step to run again");
            return;
        }
        var steps = _retries.ToArray();
        _retries.Clear();
        if (Tabrin.Engine.Objects.EngineObject.IsAlive(launchGo)) launchGo!.SetActive(false);
        Log.Info("RetryUpdate: running the failed update step again");
        foreach (var step in steps) StartCoroutine(step());
    }

    /// <summary>Ends the program after a failed update (the start hint's quit button).</summary>
    public void QuitAfterFailedUpdate()
    {
        Log.Info("quit after a failed update");
        AppPlatform.Current.Quit();
    }

    // ---------------------------------------------------------------- small helpers

    /// <summary>The cache-defeating stamp of a routine: its local start time as fourteen digits.</summary>
    internal static string Stamp() => EngineTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    internal static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string FirstLine(string text)
    {
        var cut = text.IndexOf('\n');
        return (cut >= 0 ? text[..cut] : text).Replace("\r", "");
    }

    private static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q >= 0 ? url[..q] : url;
    }

    internal static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Take(200)) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
