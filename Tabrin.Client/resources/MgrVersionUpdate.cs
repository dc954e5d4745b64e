using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Web;
using EngineTime = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client.ResourceCore;

/// <summary>
/// The application-package update: at start it checks whether the server offers a newer package, tells the
/// player in the update window, downloads the package on a worker thread and hands it to the system
/// installer (Android) or lets start-up go on (elsewhere). Failures raise the update-failure event and leave
/// an error text that ends the start routine; the failure dialog offers to retry.
/// </summary>
public class MgrVersionUpdate : ISingletonComponent<MgrVersionUpdate>
{
    public string m_strVerListFileName = "VerList.csv";
    public bool m_bWaitInstall;
    public string? m_strUpdateResBaseUrl;
    public string? m_strLatestVersion;
    public string? m_strCurVersion;
    public string? m_strSaveUpdateFilesPath;
    public GameVersionInfo? _kGameVersionInfo;
    public int m_nNeedDownloadCount = 1;
    public int m_nAlreadyDownload;
    public Thread? m_kDownloadFileThread;
    public float m_fDownloadFilePercent;
    public float m_fDecompressDirPercent;
    public float m_fDeCompressLZMAPercent;
    public bool m_isVersionUpdateFinish;
    public string _MgrUpdateError = "";
    public int m_nResumeInstallTimes = 3;

    /// <summary>How long a stop waits for the old thread to close its file.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private CancellationTokenSource? _downloadCancel;

    public GameVersionInfo? GameVerInfo => _kGameVersionInfo;

    public bool IsVersionUpdateFinish => m_isVersionUpdateFinish;

    public string GetMgrUpdateError() => _MgrUpdateError;

    public void SetMgrUpdateError(string error) => _MgrUpdateError = error ?? "";

    protected override void Awake() => Init();

    /// <summary>Loads the version record the scripts' platform names and derives the update address and the
    /// save folder from it.</summary>
    public void Init()
    {
        string platform;
        try
        {
            platform = ScriptContract.FS.GetPlatform(LuaManager.Instance) ?? "";
        }
        catch (Tabrin.Lua.LuaException e)
        {
            // Without the scripts' answer the native platform name serves: the scripts give the same one.
            platform = FS.GetPlatform();
            Log.Error($"FS.GetPlatform of the scripts failed ({e.Message}); the record of {platform} is loaded");
        }
        var record = GameVersionInfo.Load(GameVersionInfo.ResourcePrefix + platform);
        if (record == null)
        {
            Log.Error("GameVersionInfo.asset Missing!");
            return;
        }
        _kGameVersionInfo = record;
        m_strUpdateResBaseUrl = record._strBaseServerAddressesUrl + "/" + record._strGameName + "/" + record._strPlatform + "/"
                                + ThirdPtfMgr.Instance.GetThirdPlatDir() + "/";
        m_strSaveUpdateFilesPath = AppPlatform.Current.PersistentDataPath + "/" + record._strPlatform + "/"
                                   + ThirdPtfMgr.Instance.GetThirdPlatDir() + "/";
        Log.Info("m_strUpdateResBaseUrl:" + m_strUpdateResBaseUrl);
        Log.Info("m_strSaveUpdateFilesPath:" + m_strSaveUpdateFilesPath);
        m_strLatestVersion = record._strVersion;
        m_strCurVersion = record._strVersion;
    }

    /// <summary>Replaces the record with one decoded from JSON; the derived values stay.</summary>
    public void SetGameVersionInfo(string jsonInfo)
    {
        var record = JsonCodec.FromJson<GameVersionInfo>(jsonInfo);
        if (record == null)
        {
            Log.Error("SetGameVersionInfo: the text is no version record; the record in place stays");
            return;
        }
        _kGameVersionInfo = record;
        Log.Info("SetGameVersionInfo:" + record._strBaseServerAddressesUrl);
    }

    // ---------------------------------------------------------------- the check

    /// <summary>The check, a routine for the routine host: no newer package finishes a frame later;
    /// otherwise the update window offers it and the package step follows once the player agreed.</summary>
    public IEnumerator CheckNewVersion()
    {
        m_isVersionUpdateFinish = false;
        _MgrUpdateError = ""; // a retry starts clean, or the start routine would end at once
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_CheckUpdateRes, null);
        var lua = LuaManager.Instance;
        if (lua.CanUpdateApk() && m_strUpdateResBaseUrl == null)
        {
            Log.Error("a newer application package is due but the version record is missing: no update address");
            Fail();
            yield break;
        }
        if (!lua.CanUpdateApk())
        {
            yield return null;
            m_isVersionUpdateFinish = true;
            yield break;
        }

        Log.Info("Download VerInfo.txt finish！");
        var notesName = ScriptContract.BootUpdate.SetVersionTextName(lua) ?? "";
        using (var notes = WebRequest.Get(m_strUpdateResBaseUrl + notesName + "?" + TimeText()))
        {
            yield return notes;
            if (notes.Error != null)
            {
                Log.Error("version file downloadror:" + notes.Error);
                // No offer without the notes: the failure step, not a download the player never agreed to.
                Fail();
                yield break;
            }

            Log.Info("Download VerDesc.txt finish！");
            ScriptContract.UIManagerLua.Hide(lua, (int)MgrResource.ResName.UIDownload);
            var hotter = ScriptContract.UIManagerLua.Show<UIHotter>(lua, (int)MgrResource.ResName.UIHotter);
            if (hotter == null)
                Log.Error("the update window (UIHotter) could not be opened; the package step goes on without it");
            else
            {
                hotter.SetDownLoadSize(lua.serApkSize);
                hotter.SetTitle(lua.serApkVersion);
                hotter.SetContext(notes.Text);
                if (AppPlatform.Current.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
                    hotter.ForceDownload();
                while (EngineObject.IsAlive(hotter) && hotter.IsWaiting()) yield return null;
            }
        }
        StartCoroutine(UpdateNewAppVersion(lua.serApkUrl));
    }

    /// <summary>The package step with the locator address: the store (iOS) or the browser (mode "1"), else
    /// the download and then the installer (Android) or the rest of start-up.</summary>
    public IEnumerator UpdateNewAppVersion(string strNewAppVersionUrl)
    {
        Log.Info("UpdateNewAppVersion:" + strNewAppVersionUrl);
        if (AppPlatform.Current.Platform == PlatformKind.IPhonePlayer)
        {
            AppPlatform.Current.OpenUrl(strNewAppVersionUrl);
            m_isVersionUpdateFinish = true;
            yield break;
        }

        using (var mode = WebRequest.Get(m_strUpdateResBaseUrl + "VerUpdateModel.txt?" + TimeText()))
        {
            yield return mode;
            if (mode.Error == null && string.Equals(mode.Text, "1", StringComparison.Ordinal))
            {
                AppPlatform.Current.OpenUrl(strNewAppVersionUrl);
                m_isVersionUpdateFinish = true;
                yield break;
            }
        }

        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_StartUpdateRes, null);
        DeleteUnusedAppPackage();
        var packagePath = PackagePath();
        if (RefusedAddress(strNewAppVersionUrl, "package locator") is { } locatorRefusal)
        {
            Log.Error(locatorRefusal);
            Fail();
            yield break;
        }
        string packageUrl;
        using (var locator = WebRequest.Get(strNewAppVersionUrl, followRedirects: false))
        {
            yield return locator;
            if (locator.Error != null)
            {
                Log.Error($"package locator {strNewAppVersionUrl} could not be read: {locator.Error}");
                Fail();
                yield break;
            }
            packageUrl = locator.Text;
        }
        Log.Info("download:" + packageUrl);
        Log.Info("strNewAppVersionUrl:" + packageUrl);
        if (!StartDownloadFileThread(packageUrl, packagePath))
        {
            Fail();
            yield break;
        }

        while (true)
        {
            // The thread's end is read before the value: a thread seen ended has written its last value.
            var thread = m_kDownloadFileThread;
            bool ended = thread == null || !thread.IsAlive;
            float progress = m_fDownloadFilePercent;
            if (progress < 0 || (ended && progress < 1))
            {
                Fail();
                yield break;
            }
            if (progress >= 1 && ended) break;
            yield return null;
        }

        Log.Info("Download game.apk finish！");
        if (AppPlatform.Current.Platform == PlatformKind.Android)
        {
            m_bWaitInstall = true;
            DeleteInSaveFolder(m_strVerListFileName);
            DeleteBundles();
            SysServerAndroid.InstallNewVersionApp(packagePath);
            yield break;
        }
        m_isVersionUpdateFinish = true;
    }

    // The failure step: the event, the final error text, the thread stopped.
    // A fault in a listener or in the scripts must not leave the update without its error: the start
    // routine ends only on that text.
    private void Fail()
    {
        try
        {
            MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_UpdateFail, null);
        }
        finally
        {
            string? text = null;
            try { text = MgrLanguage.Instance.GetContent(15); }
            catch (Tabrin.Lua.LuaException e) { Log.Error("the update's failure text cannot be read: " + e.Message); }
            _MgrUpdateError = string.IsNullOrEmpty(text) ? "update failed" : text;
            if (m_kDownloadFileThread != null) StopDownloadFileThread();
        }
    }

    /// <summary>The package file: save folder + game name + "_" + the built-in version + ".apk".</summary>
    public string PackagePath() =>
        m_strSaveUpdateFilesPath + (_kGameVersionInfo?._strGameName ?? "") + "_" + m_strLatestVersion + ".apk";

    /// <summary>The player came back from the installer without installing: it opens again, three times;
    /// the fourth return quits.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !m_bWaitInstall) return;
        if (m_nResumeInstallTimes <= 0)
        {
            Log.Info("the package was not installed after the last prompt; quitting");
            AppPlatform.Current.Quit();
            return;
        }
        SysServerAndroid.InstallNewVersionApp(PackagePath());
        m_nResumeInstallTimes--;
    }

    /// <summary>Deletes every "*.apk" directly in the save folder; a failure is logged and ends the deletion.</summary>
    public void DeleteUnusedAppPackage()
    {
        if (m_strSaveUpdateFilesPath == null || !Directory.Exists(m_strSaveUpdateFilesPath)) return;
        try
        {
            foreach (var file in Directory.GetFiles(m_strSaveUpdateFilesPath, "*.apk")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    private void DeleteInSaveFolder(string name)
    {
        try
        {
            var path = m_strSaveUpdateFilesPath + name;
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    private void DeleteBundles()
    {
        if (m_strSaveUpdateFilesPath == null || !Directory.Exists(m_strSaveUpdateFilesPath)) return;
        try
        {
            foreach (var file in Directory.GetFiles(m_strSaveUpdateFilesPath, "*.ab")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    // ---------------------------------------------------------------- the download thread

    /// <summary>Starts the download thread from byte 0 (a running one is stopped first). The file must lie
    /// inside the persistent data folder and the address be https, or http on this machine; otherwise
    /// nothing starts (logged) and false is returned.</summary>
    public bool StartDownloadFileThread(string strUrl, string strSaveFilePath)
    {
        var full = LocalPaths.InsideFolder(AppPlatform.Current.PersistentDataPath, strSaveFilePath ?? "");
        if (full == null)
        {
            Log.Error($"StartDownloadFileThread refused to write outside the persistent data folder: \"{LuaManager.Printable(strSaveFilePath ?? "")}\"");
            return false;
        }
        if (RefusedAddress(strUrl, "package") is { } refusal)
        {
            Log.Error(refusal);
            return false;
        }
        if (m_kDownloadFileThread != null) StopDownloadFileThread();
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the old package {full} could not be deleted: {e.Message}");
            return false;
        }
        m_fDownloadFilePercent = 0;
        Log.Info("StartDownloadFileThread:" + strUrl + ",savePath:" + strSaveFilePath);

        var cancel = new CancellationTokenSource();
        _downloadCancel = cancel;
        var token = cancel.Token;
        var parameter = new MgrVersionUpdateOperation.ThreadParameter
        {
            strABFilePath = strUrl,
            strOutputPath = full,
            // A stopped thread's late reports are dropped.
            dlgProgressCallbackFunc = (size, done) => { if (!token.IsCancellationRequested) SetDownloadFileProgressPercent(size, done); },
            strSha256 = LuaManager.Instance.serApkSha256,
            onError = message => { if (!token.IsCancellationRequested) _MgrUpdateError = message; },
            cancel = token,
        };
        var thread = new Thread(o => MgrVersionUpdateOperation.DownloadFile(o!))
        {
            Name = "package download",
            IsBackground = true,
            Priority = ThreadPriority.Highest,
        };
        m_kDownloadFileThread = thread;
        thread.Start(parameter);
        return true;
    }

    /// <summary>Stops the running thread (no abort: it is told to stop and waited for a bounded time, so
    /// that it has closed its file), forgets it and sets the progress to 0.</summary>
    public void StopDownloadFileThread()
    {
        var thread = m_kDownloadFileThread;
        if (thread == null) return;
        _downloadCancel?.Cancel();
        if (!thread.Join(StopWait)) Log.Warning("the package download did not stop in time; its reports are ignored");
        _downloadCancel?.Dispose();
        _downloadCancel = null;
        m_kDownloadFileThread = null;
        m_fDownloadFilePercent = 0;
    }

    /// <summary>The progress callback (download thread): a smaller positive value is ignored until the
    /// stored one reached 1; zero and negative values are always stored.</summary>
    public void SetDownloadFileProgressPercent(long fileSize, long processSize) =>
        m_fDownloadFilePercent = NextProgress(m_fDownloadFilePercent, fileSize, processSize);

    public void SetUnZipFileProgressPercent(long fileSize, long processSize) =>
        m_fDeCompressLZMAPercent = NextProgress(m_fDeCompressLZMAPercent, fileSize, processSize);

    internal static float NextProgress(float stored, long fileSize, long processSize)
    {
        float value = (float)processSize / fileSize;
        if (value > 0 && value < stored && stored != 1f) return stored;
        return value;
    }

    public float GetDownloadFileProgressPercent() => m_fDownloadFilePercent;

    public float GetDecompressProgressPercent() => m_fDeCompressLZMAPercent;

    public float GetDecompressDirPercent() => m_fDecompressDirPercent;

    /// <summary>Does nothing: the boot scripts own the re-check.</summary>
    public void CheckNewVersionInUIHint() { }

    // At quit the servers may go before the thread notices: it is stopped first, so it reports nothing.
    protected override void OnApplicationQuit()
    {
        if (m_kDownloadFileThread != null) StopDownloadFileThread();
    }

    protected override void OnDestroy()
    {
        if (m_kDownloadFileThread != null) StopDownloadFileThread();
    }

    // ---------------------------------------------------------------- helpers

    private static string TimeText() => ((long)EngineTime.RealtimeSinceStartup).ToString(CultureInfo.InvariantCulture);

    /// <summary>Why an address of the update is refused, or null: a package comes over https only, or plain
    /// http from this machine.</summary>
    internal static string? RefusedAddress(string? url, string what)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return null;
        return $"{what} address refused: packages come over https only, or plain http from this machine (got \"{LuaManager.Printable(url ?? "")}\")";
    }
}
