/*
 * Runs the client's update windows, its download rules and its start routine inside the Lua host.
 * The constructor loads the real script modules and then wraps or replaces some of their
 * functions, so that each script call of interest is added to the Lua table calls, which Calls
 * reads back as one string. Window tests set state on the MgrVersionUpdate singleton or raise
 * message events, run a frame and read the texts and sliders. Start routine tests call MgrGame's
 * Init, let frames pass and compare the order of the calls.
 */
using System.Collections;
using Tabrin.Client.ResourceCore;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Update;

/// <summary>
/// The update windows over their shipped templates and the shipped window manager and texts, the progress
/// rule of the download, and the start routine against recording script stand-ins.
/// </summary>
public class UpdateWindowAndStartRoutineTests : LuaHostTest
{
    public UpdateWindowAndStartRoutineTests()
    {
        ClientStartup.RegisterComponents();
        ContentLibrary.ContentRoot = RepoFolders.Content;
        var lua = Host_.State!;
        // The modules have to be loaded before the chunk below, which keeps the window manager's
        // functions in locals and puts recording versions in their place.
        foreach (var module in new[] { "misc/functions", "engine/EngineTypes", "common/LanguageLua", "mgr/UIManagerLua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        // Show, Hide and StopMum log first and then call the real function, so windows still open
        // and close. Hiding window 16 is left out of the log. BootUpdate starts with its finish
        // flag set, so the start routine does not wait unless a test clears it.
        lua.DoString("""
            calls = {}
            local function rec(x) calls[#calls + 1] = x end
            local show, hide, stop = UIManagerLua.Show, UIManagerLua.Hide, UIManagerLua.StopMum
            function UIManagerLua.Show(id) rec("Show" .. id); return show(id) end
            function UIManagerLua.Hide(id) if id ~= 16 then rec("Hide" .. id) end; hide(id) end
            function UIManagerLua.StopMum() rec("StopMum"); stop() end
            BootUpdate = { finishFlg = true }
            function BootUpdate.SetUIDownLoadBaseText() return "正在下载" end
            function BootUpdate.SetUIDownLoadUnZipText() return "正在解压" end
            function BootUpdate.SetUIDownLoadUpdateResText() return "正在更新资源" end
            MgrBirdCsvDict = { CsvConfigInit = function() rec("Bird") end }
            ABResMgr = {}
            FS = { GetPlatform = function() return "Android" end, load = function() return nil end }
            """);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Reads the recorded names in call order, separated by single spaces; with nothing recorded
    /// the result is empty.
    /// </summary>
    private string Calls() => string.Join(" ", (Host_.State!.DoString("return table.concat(calls, ' ')")![0] as string ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Turns a window that could not be shown into a clear test failure, so callers can use the
    /// result without a null check.
    /// </summary>
    private T Show<T>(MgrResource.ResName id) where T : UpdateWindow =>
        ScriptContract.UIManagerLua.Show<T>(Host_, (int)id) ?? throw new Xunit.Sdk.XunitException("no window " + id);

    private static string TextOf(Component window, string path) => window.Transform.Find(path)!.GetComponent<Text>()!.Content;

    [Theory]
    [InlineData(0.6f, 4, 10, 0.6f)]   // a late, smaller report keeps the larger value
    [InlineData(1f, 1, 10, 0.1f)]     // after a finished download a new one starts low
    [InlineData(0.2f, 5, 10, 0.5f)]
    [InlineData(0.6f, 0, 10, 0f)]     // zero is always taken
    [InlineData(0.6f, -1, 1, -1f)]    // so is the failure
    public void TheProgressRuleIgnoresSmallerValuesUntilTheStoredOneReachedOne(float stored, long done, long size, float expected)
    {
        var update = MgrVersionUpdate.Instance;
        update.m_fDownloadFilePercent = stored;
        // The total comes before the amount done. With 0.6 stored, 4 of 10 gives 0.4 and is
        // dropped; with 1 stored, 1 of 10 is taken, since a full value marks the previous download
        // as over. A failure arrives as -1 of 1.
        update.SetDownloadFileProgressPercent(size, done);
        Assert.Equal(expected, update.m_fDownloadFilePercent, 5);
    }

    /// <summary>
    /// The caption cuts off decimals, so 0.129 reads 12%, but 0.995 counts as complete in both
    /// caption and bar. The failure value -1 is drawn as zero.
    /// </summary>
    [Theory]
    [InlineData(0.995f, "(100%)", 1f)]
    [InlineData(0.5f, "(50%)", 0.5f)]
    [InlineData(0.129f, "(12%)", 0.129f)]
    [InlineData(-1f, "(0%)", 0f)]
    public void BothWindowsDrawTheProgressAsBarAndPercentCaption(float progress, string percent, float bar)
    {
        var hotter = Show<UIHotter>(MgrResource.ResName.UIHotter);
        var download = Show<UIDownload>(MgrResource.ResName.UIDownload);
        hotter.SetDownLoadSize("6.00MB");
        hotter.SetTitle("1.2.4");
        // Both windows are already open when the event is raised, so one event reaches them both;
        // the progress set afterwards is picked up on their next tick.
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_StartUpdateRes, null);
        MgrVersionUpdate.Instance.m_fDownloadFilePercent = progress;
        Host.RunFrames(1); // the window tick redraws both

        Assert.Equal("正在下载新版本" + percent, TextOf(hotter, "load/Tips2"));
        Assert.Equal(bar, hotter.Transform.Find("load/Slider")!.GetComponent<Slider>()!.Value, 4);
        Assert.Equal("新版本安装包 6.00MB,0/1(v1.2.4)", TextOf(hotter, "load/Tips"));
        Assert.Equal("v1.2.4 新版本上线啦", TextOf(hotter, "BG/Title"));
        Assert.Equal("正在更新资源" + percent, TextOf(download, "SliderObj/Text"));
        Assert.Equal(bar, download.Transform.Find("SliderObj/Slider")!.GetComponent<Slider>()!.Value, 4);
    }

    [Fact]
    public void TheCheckEventShowsTheStemWithDotsAndStopsPolling()
    {
        var hotter = Show<UIHotter>(MgrResource.ResName.UIHotter);
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_CheckUpdateRes, null);
        // A value that would show as 70% if the window were still polling; the caption below has
        // to stay without a percentage.
        MgrVersionUpdate.Instance.m_fDownloadFilePercent = 0.7f;
        Host.RunFrames(1);
        Assert.Null(hotter.updateProgress);
        Assert.Equal("正在检查更新...", TextOf(hotter, "load/Tips2"));
        Assert.Equal("当前版本：v" + TestApp.AppVersion, TextOf(hotter, "txt_v"));
    }

    [Fact]
    public void TheDownloadButtonStartsTheDownloadOnce()
    {
        var hotter = Show<UIHotter>(MgrResource.ResName.UIHotter);
        var button = hotter.Transform.Find("Button_Send")!.GameObject;
        Assert.True(hotter.IsWaiting());
        Assert.False(hotter.Transform.Find("load")!.GameObject.ActiveSelf);
        // Calls the click handler directly, without a pointer. Afterwards the button is inactive,
        // which keeps it from being pressed a second time.
        button.GetComponent<UIEventTriggerListener>()!.onClick!(button);
        Assert.False(hotter.IsWaiting());
        Assert.False(button.ActiveSelf);
        Assert.True(hotter.Transform.Find("load")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AWindowDisabledAfterTheBusIsGoneLeavesItsRegistrationAlone()
    {
        var hotter = Show<UIHotter>(MgrResource.ResName.UIHotter);
        // Fetched while everything is alive and kept, so the same registration list can be read
        // after the bus is destroyed.
        var box = BoxManager.Instance;
        Assert.Contains(hotter, box._uiManagedBoses);
        // Removes the message bus before the window is disabled, as can happen when objects are
        // torn down in an arbitrary order. The window still has to end its polling, but it stays
        // in the box manager's list.
        EngineObject.DestroyImmediate(MgrMessage.Instance);
        hotter.GameObject.SetActive(false);
        Assert.Contains(hotter, box._uiManagedBoses);
        Assert.Null(hotter.updateProgress);

        var download = Show<UIDownload>(MgrResource.ResName.UIDownload);
        download.GameObject.SetActive(false); // with a bus (a new one) it unregisters
        Assert.DoesNotContain(download, box._uiManagedBoses);
    }

    // ---------------------------------------------------------------- the start routine

    private void StartRoutine()
    {
        // Starts the routine, then gives it 60 frames, enough to reach the login window when
        // nothing holds it back.
        MgrGame.Instance.Init();
        Host.RunFrames(60);
    }

    [Fact]
    public void TheStartRoutineCallsTheScriptsInOrderAndEndsAtTheLogin()
    {
        StartRoutine();
        // Window 1 is up while the tables load, windows 75 and 1 are hidden once the boot flag is
        // seen, and window 2 is the last to be shown. A step that changes places changes this
        // string.
        Assert.Equal("StopMum Show1 Bird Hide75 Hide1 Show2 StopMum", Calls());
        Assert.True(MgrVersionUpdate.Instance.IsVersionUpdateFinish);
        Assert.True(MgrCsvDict.Instance.CsvIsInitFinish);
        Assert.Contains(App.Java.Calls, c => c.MethodName == ThirdPtfMgr.FUNC_SDK_INIT);
    }

    [Fact]
    public void TheStartRoutinePollsTheBootFlagEveryFrameUntilItIsSet()
    {
        Host_.State!.DoString("BootUpdate.finishFlg = false");
        StartRoutine();
        // With the 60 frames above, 160 have passed and the routine is still waiting after the
        // Bird step.
        Host.RunFrames(100);
        Assert.Equal("StopMum Show1 Bird", Calls());
        Host_.State!.DoString("BootUpdate.finishFlg = true");
        // A single frame has to be enough for the flag to be noticed and for the four remaining
        // calls to follow.
        Host.RunFrames(1);
        Assert.Equal("StopMum Show1 Bird Hide75 Hide1 Show2 StopMum", Calls());
    }

    /// <summary>
    /// The three states in which the scripts may hold the configuration bundle: no bundle, a loaded
    /// one, and one already unloaded whose object is still referenced.
    /// </summary>
    public static TheoryData<string> Bundles => new() { "none", "live", "released" };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void TheConfigurationBundleIsReleasedWhenLiveAndTheTablesLoadAllTheSame(string held)
    {
        AssetBundle? bundle = held == "none" ? null : AssetBundle.LoadFromMemory(new AssetBundleBuilder("config.tbundle").AddText("x", "y").ToBytes());
        // Unloads the bundle before the scripts receive it, so the start routine meets a reference
        // that is no longer alive and has to get past it.
        if (held == "released") bundle!.Unload(false);
        if (bundle != null) Host_.State!.SetGlobal("ABResMgr.m_configAB", bundle);
        StartRoutine();
        // Without a bundle the expression is false, so the check says something just for the other
        // two cases; the table and call checks below apply to all three.
        Assert.False(bundle?.IsAlive ?? false);
        Assert.True(MgrCsvDict.Instance.CsvIsInitFinish);
        Assert.EndsWith("Show2 StopMum", Calls());
    }

    [Fact]
    public void OnIOSThePackageStepOpensTheStoreAndTheStartGoesOn()
    {
        App.UsePlatform(PlatformKind.IPhonePlayer);
        var update = MgrVersionUpdate.Instance;
        // The address is handed to the platform to open. The step then counts as finished and no
        // download thread is created.
        Run(update.UpdateNewAppVersion("https://apps.example/tabrin"));
        Assert.Equal(new[] { "https://apps.example/tabrin" }, App.Opened);
        Assert.True(update.IsVersionUpdateFinish);
        Assert.Null(update.m_kDownloadFileThread);
    }

    [Theory]
    [InlineData("http://update.example/tabrin.apk")]   // plain http off this machine
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void APackageAddressThatIsNotHttpsOrLocalIsRefused(string url)
    {
        var update = MgrVersionUpdate.Instance;
        // The target is the regular package path, so the refusal can only come from the address.
        // It shows as a false result and no thread.
        Assert.False(update.StartDownloadFileThread(url, update.PackagePath()));
        Assert.Null(update.m_kDownloadFileThread);
    }

    [Fact]
    public void ADownloadOutsideThePersistentFolderIsRefused()
    {
        var update = MgrVersionUpdate.Instance;
        // Here the address is an acceptable https one, and the target lies directly under the test
        // root, so the folder rule is what refuses it.
        Assert.False(update.StartDownloadFileThread("https://update.example/tabrin.apk", Path.Combine(App.Root, "elsewhere.apk")));
        Assert.Null(update.m_kDownloadFileThread);
    }

    /// <summary>
    /// Five frames are enough for the short routines passed here; a longer one would still be
    /// running when the caller checks its result.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        MgrCoroutine.Instance.StartCoroutine(routine);
        Host.RunFrames(5);
    }

    /// <summary>
    /// The expected form of a digest: 64 hexadecimal digits in lower case.
    /// </summary>
    private const string Sha = "5a338cb3cc4d4befa5ac5d5e49868020cd0c3d605ae58df445485a12a467df96";

    /// <summary>
    /// Upper case is turned into lower case and a carriage return left over from splitting at the
    /// line feed is dropped. The last row has the right length but starts with two characters that
    /// are not hexadecimal, so length alone does not make a digest.
    /// </summary>
    [Theory]
    [InlineData("1.2.4\nhttp://x/package.txt\n6MB\n" + Sha + "\n", Sha)]
    [InlineData("1.2.4\r\nhttp://x/package.txt\r\n6MB\r\n" + "5A338CB3CC4D4BEFA5AC5D5E49868020CD0C3D605AE58DF445485A12A467DF96" + "\r\n", Sha)]
    [InlineData("1.2.4\nhttp://x/package.txt\n6MB\n", null)]                  // three lines stay valid
    [InlineData("1.2.4\nhttp://x/package.txt\n6MB", null)]
    [InlineData("1.2.4\nhttp://x/package.txt\n6MB\nnot a digest\n", null)]
    [InlineData("1.2.4\nhttp://x/package.txt\n6MB\n" + "zz338cb3cc4d4befa5ac5d5e49868020cd0c3d605ae58df445485a12a467df96", null)]
    public void TheVersionFilesFourthLineNamesThePackageDigest(string text, string? expected) =>
        Assert.Equal(expected, LuaManager.PackageSha256(text.Split('\n')));

    [Fact]
    public void ANewVersionRecordFromTheScriptsKeepsTheDerivedValues()
    {
        var update = MgrVersionUpdate.Instance;
        // Taken before the new record arrives, to show that replacing the record does not
        // recompute the resource address from the new server address.
        var address = update.m_strUpdateResBaseUrl;
        update.SetGameVersionInfo("{\"_strGameName\":\"tabrin\",\"_strVersion\":\"2.0.0\",\"_strLuaVersion\":\"2.0.0\",\"_strBaseServerAddressesUrl\":\"https://other.example\"}");
        Assert.Equal("https://other.example", update.GameVerInfo!._strBaseServerAddressesUrl);
        Assert.Equal(address, update.m_strUpdateResBaseUrl);
        Assert.Equal(TestApp.AppVersion, update.m_strLatestVersion);
        // Text that cannot be parsed leaves the previous record in place, so version 2.0.0 can
        // still be read and no exception reaches the caller.
        update.SetGameVersionInfo("not json");
        Assert.Equal("2.0.0", update.GameVerInfo!._strVersion);
    }
}
