/*
 * Drives the whole update step, from version check to installer or login, with faults and speed
 * set on the update server. A test calls Start first, because the fixture and all paths depend on
 * the platform, then Offer if a newer package is to exist, then starts the scene and waits. The
 * private RunUntil samples progress into _progress and hooks the failure event, and the shared
 * assertions read those fields afterwards. Waiting directly on the fixture would leave them empty.
 */
using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Update;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>
/// The application-package update from a real start against the local update server, on the Android road
/// (the stand-in channel SDK's installer) and the desktop road (download, then the login): what is asked
/// of the server, what lands on disk, the windows, the failure dialog and its retry.
/// </summary>
public sealed class ApplicationUpdateTests : IDisposable
{
    private const string Offered = "1.2.4";
    private const string Notes = "1. 新增金龙宝藏活动\n2. 修复已知问题";
    private const string LoginUp = "UILoginMainView: the login window is up";
    private const int Block = MgrVersionUpdateOperation.BufferSize;

    /// <summary>
    /// Set by Start and not by the constructor, as each test picks its platform; Dispose therefore
    /// allows for null when a test ends before that.
    /// </summary>
    private StartupFixture _f = null!;
    private readonly List<float> _progress = new();
    /// <summary>
    /// Null means that no failure was reported, which differs from 0, a failure reported without
    /// progress from the thread.
    /// </summary>
    private float? _progressAtFailure;
    private int _quits;

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// The reachability decides whether the download begins by itself: the default local network
    /// does, a carrier network waits for a tap. Quit requests are counted here so that tests can
    /// assert on them.
    /// </summary>
    private void Start(PlatformKind platform, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _f = new StartupFixture(platform);
        _f.App.UsePlatform(platform, reachability);
        AppPlatform.Current.QuitRequested += () => _quits++;
    }

    private static byte[] PackageBytes(int size)
    {
        // The size is also the seed, so the same size gives the same bytes on each run and a
        // failure can be repeated.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Publishes version 1.2.4 and returns the bytes that the file on disk is later compared with.
    /// The default size is one block plus 90,000 bytes, so the download takes more than one block.
    /// </summary>
    private byte[] Offer(int size = Block + 90_000, bool browser = false)
    {
        var package = PackageBytes(size);
        _f.PublishApplication(_f.Release(Offered) with { Package = package, Notes = Notes, OpenInBrowser = browser });
        return package;
    }

    /// <summary>
    /// The local file is named after TestApp.AppVersion, while the request path below carries the
    /// offered version, so the two names must not be swapped.
    /// </summary>
    private string PackagePath => Path.Combine(_f.App.Persistent, _f.PlatformName, _f.ChannelFolder, $"tabrin_{TestApp.AppVersion}.apk");
    private string PackageRequestPath => _f.AppFolder + $"tabrin_{Offered}.apk";
    private MgrVersionUpdate Mgr => MgrVersionUpdate.Instance;
    private StandInChannelSdk Sdk => (StandInChannelSdk)JavaBridge.Current;
    private bool IsAndroid => _f.PlatformName == "Android";

    /// <summary>Runs from the first scene until the condition holds, sampling the download progress each frame
    /// and noting it when the update reports a failure.</summary>
    private bool RunUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        // The sample is taken before the condition is tested, so the frame that ends the wait is
        // recorded too. Nothing is sampled until the update object exists and is alive.
        return _f.RunUntil(() =>
        {
            if (MgrVersionUpdate.GetInstanceRef() is { } u && EngineObject.IsAlive(u))
            {
                // An empty list marks the first sample, so the listener is in place before later
                // frames can report a failure. Clearing _progress for a retry makes this register
                // again, which is harmless to the result because both listeners write the same
                // field.
                if (_progress.Count == 0) HookFailure();
                _progress.Add(u.m_fDownloadFilePercent);
                // The thread is not a request the headless host waits for: let it work between frames.
                if (u.m_kDownloadFileThread is { IsAlive: true }) Thread.Sleep(1);
            }
            return condition();
        }, maxFrames);
    }

    /// <summary>
    /// Reads the progress inside the event, because by the time AssertFailed runs it is back at 0
    /// and a thread's -1 would be lost.
    /// </summary>
    private void HookFailure() =>
        MgrMessage.Instance.AddEventListener(MgrMessage.NormalEventType.E_UpdateFail, _ => _progressAtFailure = Mgr.m_fDownloadFilePercent);

    /// <summary>
    /// On Android the end is the hand-over to the installer, and the login must not appear; on the
    /// desktop it is the login window.
    /// </summary>
    private bool Finished() => IsAndroid ? Sdk.Installs.Count > 0 : _f.Logged(LoginUp);

    /// <summary>
    /// Call after waiting for Finished, with the bytes that Offer returned. The contents are
    /// compared in full, so a resumed download that lost or repeated bytes fails here.
    /// </summary>
    private void AssertPackageArrived(byte[] package)
    {
        Assert.Equal(package, File.ReadAllBytes(PackagePath));
        if (IsAndroid)
        {
            var install = Assert.Single(Sdk.Installs);
            Assert.Equal((Path.GetFullPath(PackagePath), (long)package.Length), (Path.GetFullPath(install.Path), install.Size));
            Assert.False(_f.Logged(LoginUp)); // the installer ends the old program; start-up does not go on
            Assert.NotNull(GameObject.Find("Canvas/StandInInstaller"));
        }
        else Assert.True(Mgr.IsVersionUpdateFinish);
        // Progress never falls while the package comes in.
        var during = _progress.SkipWhile(p => p == 0).ToList();
        // Compares the samples with their sorted copy after skipping the leading zeros: 0, 0, 0.4,
        // 0.9 passes, while 0, 0.4, 0 fails. A reset to 0 after the download began would therefore
        // be caught.
        Assert.Equal(during.Order(), during);
    }

    /// <summary>
    /// Describes the state after a failure on either platform: error text kept, progress back at 0,
    /// thread reference dropped, login withheld, and a hint with a cancel button on screen.
    /// </summary>
    private void AssertFailed()
    {
        Assert.Equal("新版本下载失败，请检查网络后重试", Mgr.GetMgrUpdateError());
        Assert.Equal(0f, Mgr.m_fDownloadFilePercent);
        Assert.Null(Mgr.m_kDownloadFileThread);
        Assert.False(_f.Logged(LoginUp));
        Assert.Equal("网络错误，请检查网络后重试", _f.Lua.GetString("UIManagerLua", "lastHint"));
        Assert.NotNull(ScriptContract.UIManagerLua.ReturnAddButton(_f.Lua, (int)UIHint.PromptType.Cancle));
    }

    /// <summary>
    /// Calls the click handler directly, without a pointer event, and first asserts that button and
    /// handler exist so that a missing one fails clearly.
    /// </summary>
    private void Tap(GameObject? button)
    {
        Assert.NotNull(button);
        var listener = button!.GetComponent<UIEventTriggerListener>();
        Assert.NotNull(listener?.onClick);
        listener!.onClick!(button);
    }

    public static TheoryData<PlatformKind> Platforms => new() { PlatformKind.Android, PlatformKind.Other };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void WithoutANewerVersionTheCheckFinishesOneFrameLaterWithoutAWindow(PlatformKind platform)
    {
        Start(platform);
        _f.StartFromFirstScene();
        Assert.True(RunUntil(() => _f.Logged("Check Update Ing")));
        // The log line comes before the result: the check is still open in this frame and closes
        // in the next.
        Assert.False(Mgr.IsVersionUpdateFinish);
        _f.Host.RunFrames(1);
        Assert.True(Mgr.IsVersionUpdateFinish);
        Assert.True(RunUntil(() => _f.Logged(LoginUp)));
        Assert.Null(GameObject.Find("Canvas/UIHotter"));
        // The version file is the single request under the application folder, so neither notes
        // nor package were asked for.
        Assert.Equal(new[] { _f.AppVersionPath }, _f.RequestsUnder(_f.AppFolder).Select(r => r.Path));
        // Passes when the folder is missing as well as when it exists but is empty.
        Assert.False(Directory.Exists(Path.GetDirectoryName(PackagePath)) && Directory.GetFiles(Path.GetDirectoryName(PackagePath)!).Length > 0);
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void OnWiFiTheNewerPackageDownloadsWithoutATapAndGoesToTheInstallerOrTheLogin(PlatformKind platform)
    {
        Start(platform);
        var package = Offer();
        var folder = Path.GetDirectoryName(PackagePath)!;
        Directory.CreateDirectory(folder);
        // A leftover from another version, which the update is expected to delete from the folder.
        File.WriteAllText(Path.Combine(folder, "tabrin_0.9.0.apk"), "an older package");
        _f.StartFromFirstScene();

        Assert.True(RunUntil(Finished), "the update did not finish");
        AssertPackageArrived(package);
        Assert.False(File.Exists(Path.Combine(folder, "tabrin_0.9.0.apk")));
        var hotter = GameObject.Find("Canvas/UIHotter")!.GetComponent<UIHotter>()!;
        Assert.False(hotter.IsWaiting());
        Assert.Equal("v1.2.4 新版本上线啦", hotter.Transform.Find("BG/Title")!.GetComponent<Tabrin.Engine.UI.Text>()!.Content);
        Assert.Equal(Notes, hotter.Transform.Find("BG/Scroll View/Viewport/txt_neiRong")!.GetComponent<Tabrin.Engine.UI.Text>()!.Content);
        // One probe (headers only, whole range), one transfer; the notes and the mode file once each.
        var asked = _f.RequestsUnder(_f.AppFolder).Select(r => r.Path).ToList();
        // The order matters: version, notes, mode, locator, then the package twice. The first
        // package request is the probe with its range header, the second the transfer.
        Assert.Equal(new[] { "VerInfo.txt", "VerDesc.txt", "VerUpdateModel.txt", "package.txt", $"tabrin_{Offered}.apk", $"tabrin_{Offered}.apk" },
            asked.Select(p => p[_f.AppFolder.Length..]));
        Assert.Equal("bytes=0-", _f.RequestsUnder(PackageRequestPath).First().Headers["Range"]);
        Assert.False(_f.Logged("checked by status and length only")); // the version file names the SHA-256
    }

    [Fact]
    public void OnACarrierNetworkTheWindowWaitsForTheDownloadButton()
    {
        Start(PlatformKind.Other, NetworkReachability.ReachableViaCarrierDataNetwork);
        var package = Offer();
        _f.StartFromFirstScene();
        Assert.True(RunUntil(() => GameObject.Find("Canvas/UIHotter") != null));
        // Thirty more frames give an automatic download time to begin, so the checks below show a
        // real wait and not just a window that has newly opened.
        _f.Host.RunFrames(30);
        var hotter = GameObject.Find("Canvas/UIHotter")!.GetComponent<UIHotter>()!;
        Assert.True(hotter.IsWaiting());
        // Not even the locator is fetched before the tap.
        Assert.Empty(_f.RequestsUnder(_f.AppFolder + "package.txt"));
        Assert.True(hotter.Transform.Find("Button_Send")!.GameObject.ActiveSelf);
        Assert.False(hotter.Transform.Find("load")!.GameObject.ActiveSelf);

        Tap(hotter.Transform.Find("Button_Send")!.GameObject);
        Assert.True(hotter.Transform.Find("load")!.GameObject.ActiveSelf);
        Assert.True(RunUntil(Finished));
        AssertPackageArrived(package);
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void UpdateModeOneOpensTheLocatorInTheBrowserAndTheStartGoesOn(PlatformKind platform)
    {
        Start(platform);
        Offer(browser: true);
        _f.StartFromFirstScene();
        Assert.True(RunUntil(() => _f.Logged(LoginUp)));
        // The address opened is that of the locator file, not of the package, and the package
        // itself is not requested by the client.
        Assert.Equal(new[] { _f.Update.BaseAddress + _f.AppFolder + "package.txt" }, _f.App.Opened);
        Assert.Empty(_f.RequestsUnder(PackageRequestPath));
        Assert.Empty(Sdk.Installs);
    }

    /// <summary>A fault of the server, how many requests it spoils (0: every one), and the download
    /// progress at the failure report: -1 from the thread, 0 when no thread ran.</summary>
    public sealed record FaultCase(string Name, string File, FaultKind Kind, int Times, float ProgressAtFailure, long ByteCount = 0)
    {
        /// <summary>
        /// Replaces the record's generated listing of members, so a case is shown by its short
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Crosses the five faults with both platforms, giving ten runs. The first two break a text
    /// file before any thread starts, hence progress 0; the other three break the package itself,
    /// where the thread reports -1. Times is 0 throughout, so the fault lasts until the test clears
    /// it.
    /// </summary>
    public static TheoryData<PlatformKind, FaultCase> Faults()
    {
        var cases = new[]
        {
            new FaultCase("locator 404", "package.txt", FaultKind.NotFound, 0, 0f),
            new FaultCase("notes 404", "VerDesc.txt", FaultKind.NotFound, 0, 0f),
            new FaultCase("early close every time", "apk", FaultKind.CloseAfterBytes, 0, -1f, ByteCount: 50_000),
            new FaultCase("wrong bytes", "apk", FaultKind.WrongBytes, 0, -1f),
            new FaultCase("no content length", "apk", FaultKind.NoContentLength, 0, -1f),
        };
        var data = new TheoryData<PlatformKind, FaultCase>();
        foreach (var platform in new[] { PlatformKind.Android, PlatformKind.Other })
            foreach (var c in cases) data.Add(platform, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedStepShowsTheDialogAndTheRetryWorksOnceTheFaultIsCleared(PlatformKind platform, FaultCase fault)
    {
        Start(platform);
        var package = Offer();
        // "apk" is a shorthand for the package, whose path holds the version; other names are
        // taken as files in the application folder.
        var path = fault.File == "apk" ? PackageRequestPath : _f.AppFolder + fault.File;
        _f.Update.Faults.Add(new FaultRule(fault.Kind, path) { Times = fault.Times, ByteCount = fault.ByteCount });
        _f.StartFromFirstScene();

        // Waits for both signs, the error text and the event, since the progress noted by the
        // event is compared next.
        Assert.True(RunUntil(() => Mgr.GetMgrUpdateError().Length > 0 && _progressAtFailure != null), "no failure was reported");
        _f.Host.RunFrames(3);
        Assert.Equal(fault.ProgressAtFailure, _progressAtFailure);
        AssertFailed();
        Assert.Empty(Sdk.Installs);
        if (fault.Kind == FaultKind.WrongBytes)
        {
            Assert.True(_f.Logged(MgrVersionUpdateOperation.HashMismatchError));
            // A package with the wrong hash must not stay on disk, where its length alone would
            // not give it away.
            Assert.False(File.Exists(PackagePath));
        }

        // The dialog's confirm starts over; with the server mended the package arrives.
        _f.Update.Faults.Clear();
        // Samples of the failed attempt would break the rising order that AssertPackageArrived
        // checks, so the retry starts with an empty list.
        _progress.Clear();
        Tap(ScriptContract.UIManagerLua.ReturnAddButton(_f.Lua, (int)UIHint.PromptType.Affirm));
        _f.Host.RunFrames(1);
        Assert.Equal(true, _f.Lua.State!.DoString("return UIManagerLua.hint == nil")![0]); // the dialog closed itself
        Assert.True(RunUntil(Finished), "the retry did not finish");
        AssertPackageArrived(package);
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void ATransferThatEndsShortOnceIsResumedByRange(PlatformKind platform)
    {
        Start(platform);
        var package = Offer();
        // the probe and the first transfer are cut; the resumed request is whole
        _f.Update.Faults.Add(new FaultRule(FaultKind.CloseAfterBytes, PackageRequestPath) { Times = 2, ByteCount = 300_000 });
        _f.StartFromFirstScene();
        Assert.True(RunUntil(Finished));
        AssertPackageArrived(package);
        // A request without a Range header yields null here, which is how the plain first transfer
        // is told from the probe.
        var ranges = _f.RequestsUnder(PackageRequestPath).Select(r => r.Headers.GetValueOrDefault("Range")).ToList();
        Assert.Equal(3, ranges.Count);
        Assert.Equal(("bytes=0-", null), (ranges[0], ranges[1]));
        // resumed where the file ended: somewhere in what the cut transfer had sent
        var from = long.Parse(ranges[2]!["bytes=".Length..^1]);
        Assert.InRange(from, 1, 300_000);
    }

    [Fact]
    public void APackageOfAnExactMultipleOfTheBlockSizeCompletes()
    {
        Start(PlatformKind.Android);
        // Two full blocks leave no short block at the end, so completion cannot hang on seeing
        // one.
        var package = Offer(size: 2 * Block);
        _f.StartFromFirstScene();
        Assert.True(RunUntil(Finished));
        AssertPackageArrived(package);
    }

    [Fact]
    public void ThreeReturnsFromTheInstallerPromptAgainAndTheFourthQuits()
    {
        Start(PlatformKind.Android);
        var package = Offer();
        _f.StartFromFirstScene();
        Assert.True(RunUntil(Finished));
        AssertPackageArrived(package);
        for (int back = 1; back <= 4; back++)
        {
            var prompt = GameObject.Find("Canvas/StandInInstaller")?.GetComponent<StandInInstallerPrompt>();
            Assert.NotNull(prompt);
            Tap(prompt!.Transform.Find("BtnCancel")!.GameObject);
            _f.Host.RunFrames(2);
            // The first prompt counts as one install, so returns 1, 2 and 3 give 2, 3 and 4. The
            // fourth return adds none, stays at 4 and raises the single quit.
            Assert.Equal(Math.Min(back, 3) + 1, Sdk.Installs.Count);
            Assert.Equal(back == 4 ? 1 : 0, _quits);
            if (back == 4) break;
            Assert.All(Sdk.Installs, i => Assert.Equal(Path.GetFullPath(PackagePath), Path.GetFullPath(i.Path)));
        }
        Assert.False(_f.Logged(LoginUp));
    }

    /// <summary>
    /// The quit is checked straight after the tap with no frame in between, so it must be requested
    /// inside the click handler.
    /// </summary>
    [Fact]
    public void TheInstallButtonEndsTheProgramWithoutRunningThePackage()
    {
        Start(PlatformKind.Android);
        Offer();
        _f.StartFromFirstScene();
        Assert.True(RunUntil(Finished));
        Tap(GameObject.Find("Canvas/StandInInstaller/BtnInstall"));
        Assert.Equal(1, _quits);
        Assert.True(_f.Logged("stand-in installer: the package would be installed now"));
    }

    [Fact]
    public void AnEmptyPackageFailsInsteadOfLeavingTheStepWaiting()
    {
        Start(PlatformKind.Other);
        Offer(size: 0);
        _f.Update.PackageBytesPerSecond = 10_000_000; // the streamed writer answers the empty file 200, length 0
        _f.StartFromFirstScene();
        Assert.True(RunUntil(() => _progressAtFailure != null), "the empty package did not fail");
        _f.Host.RunFrames(2);
        Assert.Equal(0f, _progressAtFailure); // the thread reported nothing: it ended below 1
        // The probe and one transfer, so an empty file does not set off repeated attempts.
        Assert.Equal(2, _f.RequestsUnder(PackageRequestPath).Count());
        AssertFailed();
    }

    [Fact]
    public void AStoppedDownloadEndsWithoutAbortAndItsLateReportsAreIgnored()
    {
        // On a carrier network the window waits for a tap, so no download of its own competes with
        // the threads that this test starts by hand.
        Start(PlatformKind.Other, NetworkReachability.ReachableViaCarrierDataNetwork);
        var package = Offer(size: 3 * Block);
        // Slows the transfer so that it is still under way when it is stopped.
        _f.Update.PackageBytesPerSecond = 400_000;
        _f.StartFromFirstScene();
        Assert.True(RunUntil(() => GameObject.Find("Canvas/UIHotter") != null));
        var url = _f.Update.BaseAddress + PackageRequestPath;

        Assert.True(Mgr.StartDownloadFileThread(url, PackagePath));
        var first = Mgr.m_kDownloadFileThread!;
        // Progress above 0 shows that the thread is really receiving, so the stop hits a running
        // transfer.
        Assert.True(RunUntil(() => Mgr.m_fDownloadFilePercent > 0));
        // A second start stops the first one before its own begins.
        Assert.True(Mgr.StartDownloadFileThread(url, PackagePath));
        // The call returned with the first thread already ended, so two threads do not write to
        // the same file together.
        Assert.False(first.IsAlive);
        var second = Mgr.m_kDownloadFileThread!;
        Assert.True(RunUntil(() => Mgr.m_fDownloadFilePercent > 0));
        Mgr.StopDownloadFileThread();
        Assert.False(second.IsAlive);
        Assert.Null(Mgr.m_kDownloadFileThread);
        // Leaves time for a late report from the stopped thread; the progress and error text must
        // still be untouched afterwards.
        Thread.Sleep(300);
        Assert.Equal(0f, Mgr.m_fDownloadFilePercent);
        Assert.Equal("", Mgr.GetMgrUpdateError());
        // A partial file remains on disk: Length would throw if the file were missing, and a full
        // length would mean that the download had finished before the stop.
        Assert.True(new FileInfo(PackagePath).Length < package.Length);
    }
}
