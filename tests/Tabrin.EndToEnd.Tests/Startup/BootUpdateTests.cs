/*
 * Drives the start-up against a local update server and judges it by the log lines, the requests
 * the server saw and the files left in the data folder. Most tests install already extracted
 * scripts, publish a script version or plant a fault, call StartFromFirstScene, then pump frames
 * until the boot scripts are called or, for a failure, until the start settles waiting for a
 * retry. Several failure tests then mend the cause and call RetryUpdate to show that the same run
 * can still finish. Faults, published files and preferences must be in place before
 * StartFromFirstScene, because the start reads them as it runs.
 */
using System.Text.RegularExpressions;
using Tabrin.Client;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Update;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The start-up against the local update server: extraction, update, start and their failures.</summary>
public class BootUpdateTests : IDisposable
{
    /// <summary>
    /// The one package the tests change or damage. The same key serves as the name in files.txt,
    /// the path below the data folder and the path below a version's folder on the server.
    /// </summary>
    private const string Misc = "lua/lua_misc.tbundle";
    /// <summary>
    /// The query expected on requests under scripts/: "?v=" and exactly 14 digits. The anchors make
    /// any further text fail; the application's version file carries bare digits instead and is
    /// matched separately.
    /// </summary>
    private static readonly Regex Stamp = new(@"^\?v=\d{14}$");

    /// <summary>
    /// Not readonly, because the first-start theory swaps in a fixture for its platform. xUnit
    /// builds a new instance of the class for each test case, so cases share no fixture.
    /// </summary>
    private StartupFixture _f = new();

    /// <summary>
    /// Reaches only the fixture held at the end; a test that replaces it must dispose the earlier
    /// one itself.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs two starts on one fixture: the first must extract, update and boot in that order, the
    /// second must skip the extraction.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.Other)]
    public void AFirstStartExtractsThenUpdatesThenStartsAndCallsTheBootScriptsOneFrameLater(PlatformKind platform)
    {
        // The field initializer has already built a default fixture, which would be left
        // undisposed once the field is overwritten.
        _f.Dispose();
        _f = new StartupFixture(platform);
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled), "the boot scripts were not called");

        // Log texts in the order they must appear; the two Chinese ones say that unpacking begins
        // and that it is complete.
        var steps = new[] { "CheckExtractResource22", "OnExtractResource:" + _f.App.DataDir, "OnExtractResource2:", "开始解包", "解包完成",
            "OnResourceInited", "BootUpdate.CheckExtractResource(1.0.0, 1.0.0, true, false)" };
        // Comparing the found positions with their sorted copy checks the order alone, so other
        // log lines may stand between the steps.
        var found = steps.Select(_f.Find).ToArray();
        Assert.Equal(found.Select(x => x.Index).Order(), found.Select(x => x.Index));
        Assert.Equal(_f.Find("OnResourceInited").Frame + 1, _f.Find("BootUpdate.CheckExtractResource(").Frame);

        // Equal script versions: no file list is asked for; the boot packages are the built-in ones and the
        // boot scripts fetch the rest of the built-in set from the server's folder of that version.
        var rest = _f.Files.Keys.Where(k => !StartupFixture.Lua_BootNames.Contains(k)).ToArray();
        // Guards the comparison below: if the boot names swallowed the whole set, rest would be
        // empty and the request check would prove little.
        Assert.Contains("lua/lua_mgr.tbundle", rest);
        // Both sides are sorted because the order of the downloads is not under test, but a
        // missing, extra or repeated request still fails.
        Assert.Equal(new[] { _f.AppVersionPath, "scripts/VerInfo.txt" }.Concat(rest.Select(k => "scripts/1.0.0/" + k)).Order(StringComparer.Ordinal),
            _f.Requests.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.All(_f.RequestsUnder("scripts/"), r => Assert.Matches(Stamp, r.Query));
        Assert.Matches(@"^\?\d+$", _f.RequestsUnder("app/").Single().Query);
        foreach (var (name, bytes) in _f.Files) Assert.Equal(bytes, _f.LocalFile(name));
        // A finished update must leave no staging folder behind in the data folder.
        Assert.False(Directory.Exists(Path.Combine(_f.App.DataDir, ScriptSetUpdate.StagingFolderName)));
        Assert.Equal("table", _f.Lua.State!.DoString("return type(package.loaded['mgr/UIManagerLua'])")![0]);

        var host = _f.Lua;
        Assert.True(host.initFinishFlg);
        // The sequence is compared whole, so the order in which the modules are opened counts as
        // well as their names.
        Assert.Equal(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, host.State!.OpenedModules);
        Assert.Equal(1, PlayerPrefs.GetInt("resource_init_flg"));
        Assert.Equal(StartupFixture.BuiltIn, PlayerPrefs.GetString(LuaManager.ExtractedVersionKey));
        Assert.Equal(TestApp.AppVersion, host.serApkVersion);
        // The server offers the version the application already has, and an equal version is no
        // reason to update.
        Assert.False(host.CanUpdateApk());
        Assert.True(_f.RunUntil(() => _f.Logged("UILoginMainView: the login window is up")), "the start routine did not reach the login");

        // The next start finds the scripts extracted and goes straight to the update.
        _f.NewEngine();
        // The fixture's log goes on growing across engines, so the first start's lines are
        // skipped; otherwise its extraction would break the absence check below.
        int before = _f.Lines.Count;
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        var second = _f.Lines.Skip(before).Select(l => l.Text).ToArray();
        Assert.Contains(second, l => l.Contains("OnResourceInited"));
        Assert.DoesNotContain(second, l => l.Contains("OnExtractResource") || l.Contains("解包"));
    }

    /// <summary>
    /// Each case spoils one built-in file and names the log text expected for it, the Chinese part
    /// meaning "unpacking file". The retry must succeed once the good bytes are back.
    /// </summary>
    [Theory]
    [InlineData("files.txt", "missing", "正在解包文件:>files.txt")]
    [InlineData("files.txt", "empty", "正在解包文件:>files.txt")]
    [InlineData(Misc, "truncated", "正在解包文件:>" + Misc)]
    public void ABuiltInFileThatIsMissingOrDamagedFailsTheExtractionAndTheRetryRunsItAgain(string damaged, string how, string reported)
    {
        var path = Path.Combine(_f.App.ScriptFramework, damaged);
        var good = File.ReadAllBytes(path);
        // "truncated" drops just the last byte, the smallest damage a length or checksum test has
        // to notice; "empty" leaves a file of zero bytes.
        if (how == "missing") File.Delete(path);
        else File.WriteAllBytes(path, how == "empty" ? [] : good[..^1]);
        _f.StartFromFirstScene();
        _f.RunUntilSettled();
        Assert.True(_f.Lua.IsWaitingForRetry);
        Assert.True(_f.Logged("OnUpdateFailed:" + reported));
        // The completion line must be absent, or a half-done extraction would count as finished.
        Assert.False(_f.Logged("解包完成"));

        // The bytes are put back before the retry, which reads the built-in files again.
        File.WriteAllBytes(path, good);
        _f.Lua.RetryUpdate();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.Equal(_f.Files[Misc], _f.LocalFile(Misc));
    }

    /// <summary>
    /// The new set differs from the installed one in a single package, so three requests are
    /// enough: version file, file list, package.
    /// </summary>
    [Fact]
    public void ANewerScriptVersionFetchesOnlyTheChangedBootPackageWithStampedAddresses()
    {
        // Puts the built-in scripts into the data folder as an earlier start would have, so that
        // the run is about the update.
        _f.InstallExtracted();
        var changed = StartupFixture.ChangedMiscPackage("1.0.1");
        _f.PublishScripts("1.0.1", (Misc, changed));
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));

        var scripts = _f.RequestsUnder("scripts/").ToArray();
        // Not sorted here: the version must be known before the list is asked for, and the list
        // before the package.
        Assert.Equal(new[] { "scripts/VerInfo.txt", "scripts/1.0.1/files.txt", "scripts/1.0.1/" + Misc }, scripts.Select(r => r.Path));
        Assert.All(scripts, r => Assert.Matches(Stamp, r.Query));
        Assert.All(scripts, r => Assert.Equal(200, r.Status));
        Assert.Equal(changed, _f.LocalFile(Misc));
        // The local files.txt must describe the new mix, with the MD5 of the changed package and
        // the old entries for the rest; a stale list would misstate what is installed.
        Assert.Equal(UpdateFiles.FileListText(_f.Files.Select(f => f.Key == Misc ? new KeyValuePair<string, byte[]>(Misc, changed) : f)),
            File.ReadAllText(Path.Combine(_f.App.DataDir, "files.txt")));
        Assert.True(_f.Logged("LoadUpdate---->>>" + _f.ScriptBase + "1.0.1/files.txt?v="));
        Assert.True(_f.Logged("更新耗时: "));
        // The first argument follows the script version on the server, while the second stays at
        // 1.0.0.
        Assert.True(_f.Logged("BootUpdate.CheckExtractResource(1.0.1, 1.0.0, true, false)"));
    }

    /// <summary>
    /// The new set is written only below mirror/, so the update can succeed only if both the list
    /// and the package are taken from there.
    /// </summary>
    [Fact]
    public void TheWebUrlPreferenceRedirectsTheListAndThePackagesButNotTheVersionFile()
    {
        _f.InstallExtracted();
        var changed = StartupFixture.ChangedMiscPackage("mirror");
        // Announces 1.0.1 without PublishScripts, leaving the set to be written by hand into the
        // mirror folder.
        _f.Update.SetCurrentScriptVersion("1.0.1");
        var mirror = Path.Combine(_f.Update.Root, "mirror", "1.0.1");
        var files = _f.Files.Select(f => f.Key == Misc ? new KeyValuePair<string, byte[]>(Misc, changed) : f).ToArray();
        foreach (var (name, bytes) in files) UpdateFiles.WriteAtomic(UpdateFiles.ResolveInside(mirror, name)!, bytes);
        UpdateFiles.WriteAtomic(Path.Combine(mirror, "files.txt"), UpdateFiles.FileListText(files));
        // The trailing slash matters: the version is appended to this base, giving
        // mirror/1.0.1/files.txt.
        PlayerPrefs.SetString(LuaManager.WebUrlPreference, new Uri(_f.Update.BaseAddress, "mirror/").ToString());

        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.Equal(new[] { "scripts/VerInfo.txt" }, _f.RequestsUnder("scripts/").Select(r => r.Path));
        Assert.Equal(new[] { "mirror/1.0.1/files.txt", "mirror/1.0.1/" + Misc }, _f.RequestsUnder("mirror/").Select(r => r.Path));
        Assert.Equal(changed, _f.LocalFile(Misc));
    }

    /// <summary>
    /// Queues twenty files in one go and samples the number in flight while frames run, then checks
    /// the callbacks, the contents and the refusal of an outside path.
    /// </summary>
    [Fact]
    public void TwentyQueuedDownloadsStartOneAtOnceThenAtMostElevenInFlight()
    {
        _f.InstallExtracted();
        var host = _f.Lua;
        var bulk = Path.Combine(_f.Update.Root, "bulk");
        // Each file holds its own index as its single byte, so a body saved under the wrong name
        // would show.
        for (int i = 0; i < 20; i++) UpdateFiles.WriteAtomic(Path.Combine(bulk, $"f{i}.bin"), new byte[] { (byte)i });
        // The delay makes transfers overlap; with instant answers the number in flight might never
        // reach the limit.
        _f.Update.Faults.Add(new FaultRule(FaultKind.Slow, "bulk/*") { Times = 0, Delay = TimeSpan.FromMilliseconds(150) });
        _f.Host.PendingIoWait = TimeSpan.FromMilliseconds(20);
        var target = Path.Combine(_f.App.Persistent, "bulk");
        int actions = 0;
        for (int i = 0; i < 20; i++) host.wwwFile(new Uri(_f.Update.BaseAddress, $"bulk/f{i}.bin").ToString(), Path.Combine(target, $"f{i}.bin"), () => actions++);

        // No frame has run yet: the first call starts its transfer at once and the other 19 wait
        // in the list.
        Assert.Equal((1, 19), (host.wwwLoadingNum, host.wwwList.Count));
        Assert.False(host.IsFinishWWWFile());
        int most = 0;
        Assert.True(_f.RunUntil(() =>
        {
            // Sampled at each check of the condition, so the peak is kept even though the count
            // has fallen again by the end.
            most = Math.Max(most, host.wwwLoadingNum);
            return host.IsFinishWWWFile();
        }));
        // Equality proves two things: the limit is never seen exceeded, and it is really reached.
        Assert.Equal(LuaManager.MaxTransfersInFlight, most);
        Assert.Equal(20, actions);
        for (int i = 0; i < 20; i++) Assert.Equal(new[] { (byte)i }, File.ReadAllBytes(Path.Combine(target, $"f{i}.bin")));

        // A script's save path outside the persistent data folder is refused before anything is fetched.
        var outside = Path.Combine(_f.App.Root, "outside.bin");
        // The ".." climbs out of the persistent folder although the text begins with it, so
        // comparing the raw prefix would not be enough. A refused call must leave the queue
        // finished, or a script would wait on it for good.
        host.wwwFile(new Uri(_f.Update.BaseAddress, "bulk/f1.bin").ToString(), _f.App.Persistent + "/../outside.bin");
        Assert.True(host.IsFinishWWWFile());
        _f.Host.RunFrames(3);
        Assert.False(File.Exists(outside));
        Assert.True(_f.Logged("wwwFile refused to write outside the persistent data folder"));
    }

    /// <summary>
    /// Whether the package arrives altered, cut short or not at all, the installed copy must
    /// survive byte for byte and the boot must not go on.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.WrongBytes)]
    [InlineData(FaultKind.TruncatedBody)]
    [InlineData(FaultKind.NotFound)]
    public void ABootPackageThatCannotBeFetchedOrCheckedKeepsTheOldOneFailsTheUpdateAndTheRetryMends(FaultKind fault)
    {
        _f.InstallExtracted();
        // Read before the start, since the update could otherwise overwrite the only copy to
        // compare with.
        var old = _f.LocalFile(Misc);
        var changed = StartupFixture.ChangedMiscPackage("1.0.1");
        _f.PublishScripts("1.0.1", (Misc, changed));
        // Times is left at its default, and the rule is used up by the first attempt; that is why
        // the retry below can succeed.
        _f.Update.Faults.Add(new FaultRule(fault, "scripts/1.0.1/" + Misc));
        _f.StartFromFirstScene();
        _f.RunUntilSettled();

        var host = _f.Lua;
        Assert.True(host.IsWaitingForRetry);
        Assert.False(host.initFinishFlg, "started with a package that failed");
        Assert.False(_f.Logged("OnResourceInited"));
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "1.0.1/" + Misc));
        Assert.Equal(old, _f.LocalFile(Misc));
        // The failed download must not leave its temporary file next to the installed packages.
        Assert.Empty(Directory.GetFiles(Path.Combine(_f.App.DataDir, "lua"), "*.tmp"));
        var hint = host.launchGo!;
        Assert.True(hint.ActiveSelf, "the start hint is not shown");

        // The hint's retry button runs the update again; the server now sends the right bytes.
        hint.Transform.Find("BtnRetry")!.GameObject.GetComponent<LaunchHintButton>()!.OnPointerClick(null!);
        Assert.False(hint.ActiveSelf);
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.Equal(changed, _f.LocalFile(Misc));
    }

    /// <summary>
    /// Bad lines are skipped one by one rather than failing the whole list, so the good line for
    /// the changed package still takes effect.
    /// </summary>
    [Fact]
    public void ATraversalNameOrALineWithoutABarInTheFileListIsRefusedAndTheRestGoesOn()
    {
        _f.InstallExtracted();
        var changed = StartupFixture.ChangedMiscPackage("1.0.1");
        _f.PublishScripts("1.0.1", (Misc, changed));
        var md5 = UpdateFiles.Md5(changed);
        // These entries carry the MD5s of the installed files, so none of them calls for a
        // download.
        var others = string.Concat(_f.Files.Where(f => f.Key != Misc).Select(f => $"{f.Key}|{UpdateFiles.Md5(f.Value)}\n"));
        var list = $"lua/lua/../../../../evil.tbundle|{md5}\n/tmp/evil.tbundle|{md5}\nlua/lua_misc.tbundle {md5}\n{Misc}|{md5.ToUpperInvariant()}\n" + others;
        // Has to follow PublishScripts, which puts its own files.txt in this folder.
        UpdateFiles.WriteAtomic(Path.Combine(_f.Update.Root, "scripts", "1.0.1", "files.txt"), list);
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));

        Assert.Equal(new[] { "scripts/VerInfo.txt", "scripts/1.0.1/files.txt", "scripts/1.0.1/" + Misc }, _f.RequestsUnder("scripts/").Select(r => r.Path));
        Assert.Equal(changed, _f.LocalFile(Misc)); // the listed MD5 is compared ignoring case
        // Searches the whole test root, as a climbing name could land in any folder above the data
        // folder.
        Assert.Empty(Directory.GetFiles(_f.App.Root, "evil*", SearchOption.AllDirectories));
        Assert.True(_f.Logged("line 1 names no script package"));
        Assert.True(_f.Logged("line 3 has no \"|\""));
    }

    /// <summary>
    /// Shows that a retry may itself fail and leave the host waiting again, ready for another one.
    /// </summary>
    [Fact]
    public void AMissingFileListFailsTheUpdateAndTheRetryWorksOnceTheServerIsMended()
    {
        _f.InstallExtracted();
        _f.PublishScripts("1.0.1", (Misc, StartupFixture.ChangedMiscPackage("1.0.1")));
        // Two failures cover the first start and the first retry; the third request gets the list.
        _f.Update.Faults.Add(new FaultRule(FaultKind.NotFound, "scripts/1.0.1/files.txt") { Times = 2 });
        _f.StartFromFirstScene();
        _f.RunUntilSettled();
        var host = _f.Lua;
        Assert.True(host.IsWaitingForRetry);
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "1.0.1/files.txt?v="));

        host.RetryUpdate(); // the server still fails
        _f.RunUntilSettled();
        Assert.True(host.IsWaitingForRetry);
        Assert.False(host.initFinishFlg);

        host.RetryUpdate();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        // One request from the start and one from each of the two retries: 1 + 1 + 1 = 3.
        Assert.Equal(3, _f.RequestsUnder("scripts/1.0.1/files.txt").Count());
    }

    /// <summary>
    /// Covers both version files: the script one not found, the application one not found, and the
    /// application one with too few lines.
    /// </summary>
    [Theory]
    [InlineData("script")]
    [InlineData("app-missing")]
    [InlineData("app-short")]
    public void AVersionFileThatFailsOrIsShortIsReportedAndTheRetryGoesOn(string which)
    {
        _f.InstallExtracted();
        var appFile = Path.Combine(_f.Update.Root, _f.AppVersionPath);
        var goodApp = File.ReadAllText(appFile);
        switch (which)
        {
            case "script": _f.Update.Faults.Add(new FaultRule(FaultKind.NotFound, "scripts/VerInfo.txt")); break;
            case "app-missing": _f.Update.Faults.Add(new FaultRule(FaultKind.NotFound, _f.AppVersionPath)); break;
            // Only two lines, a version and an address, which is fewer than the start needs.
            case "app-short": UpdateFiles.WriteAtomic(appFile, "1.2.3\nhttp://127.0.0.1/p.txt"); break;
        }
        _f.StartFromFirstScene();
        _f.RunUntilSettled();
        var host = _f.Lua;
        Assert.True(host.IsWaitingForRetry);
        // Only the prefix is checked, because the file that failed differs between the cases.
        Assert.True(_f.Logged("OnUpdateFailed:"));
        Assert.False(host.CanUpdateApk()); // no server version was read: the placeholder is not compared
        // In the short case the file does offer 1.2.3, yet the field is untouched: nothing is
        // taken from a file that is refused.
        Assert.Equal("6.10.1", host.serApkVersion);
        Assert.False(host.initFinishFlg);

        // Needed for the short case only; in the other two the file was never changed and the
        // fault is used up.
        UpdateFiles.WriteAtomic(appFile, goodApp);
        host.RetryUpdate();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
    }

    /// <summary>
    /// The redirect's target holds the correct package, so the failure can only come from the
    /// redirect and not from a checksum.
    /// </summary>
    [Fact]
    public void APackageThatRedirectsIsAFailedDownloadAndTheRedirectIsNotFollowed()
    {
        _f.InstallExtracted();
        var old = _f.LocalFile(Misc);
        var changed = StartupFixture.ChangedMiscPackage("1.0.1");
        _f.PublishScripts("1.0.1", (Misc, changed));
        UpdateFiles.WriteAtomic(Path.Combine(_f.Update.Root, "elsewhere", "lua_misc.tbundle"), changed); // the right bytes, even
        _f.Update.Faults.Add(new FaultRule(FaultKind.Redirect, "scripts/1.0.1/" + Misc) { Location = "/elsewhere/lua_misc.tbundle" });
        _f.StartFromFirstScene();
        _f.RunUntilSettled();

        Assert.True(_f.Lua.IsWaitingForRetry);
        Assert.False(_f.Lua.initFinishFlg);
        Assert.True(_f.Logged("HTTP 302 redirect to /elsewhere/lua_misc.tbundle refused"));
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "1.0.1/" + Misc));
        // An empty request log for the target proves that the client never went there, not merely
        // that it discarded the answer.
        Assert.Empty(_f.RequestsUnder("elsewhere/"));
        Assert.Equal(old, _f.LocalFile(Misc));
    }

    /// <summary>
    /// The cases try a climbing path, a query, a fragment, an empty part between dots, an extra
    /// path segment and sheer length, since the version becomes part of the download addresses.
    /// </summary>
    [Theory]
    [InlineData("../1.0.1")]
    [InlineData("1.0.1?x=1")]
    [InlineData("1.0.1#top")]
    [InlineData("1..1")]
    [InlineData("1.0.1/files.txt")]
    [InlineData("long")]
    public void AServerVersionThatIsNotDotSeparatedNumbersOfSaneLengthFailsTheVersionFile(string version)
    {
        // A marker replaces the huge text in the test's data. The value is digits only, so nothing
        // but its length can be the reason for refusal.
        if (version == "long") version = new string('7', 100_000);
        _f.InstallExtracted();
        _f.PublishScripts("1.0.1", (Misc, StartupFixture.ChangedMiscPackage("1.0.1")));
        var verInfo = Path.Combine(_f.Update.Root, "scripts", "VerInfo.txt");
        // Overwrites the good version that PublishScripts announced, so it must come after it.
        UpdateFiles.WriteAtomic(verInfo, version + "\n");
        _f.StartFromFirstScene();
        _f.RunUntilSettled();

        var host = _f.Lua;
        Assert.True(host.IsWaitingForRetry);
        Assert.False(host.initFinishFlg);
        // The rejected text must not be kept, or later steps could build addresses from it.
        Assert.Equal("", host.serLuaVersion);
        Assert.True(_f.Logged("names no version of dot-separated numbers"));
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "VerInfo.txt"));
        // The application's version file is left out of the comparison; what matters is that no
        // list or package was requested with the bad version.
        Assert.Equal(new[] { "scripts/VerInfo.txt" }, _f.Requests.Where(r => !r.Path.StartsWith("app/", StringComparison.Ordinal)).Select(r => r.Path));
        // Bites in the long case, where echoing the version into the log would give a line of
        // 100,000 characters.
        Assert.All(_f.Lines, l => Assert.True(l.Text.Length < 1000, "a log line carries the server's text unbounded"));

        UpdateFiles.WriteAtomic(verInfo, "1.0.1\n");
        host.RetryUpdate();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.Equal("1.0.1", host.serLuaVersion);
    }

    /// <summary>
    /// The mirror test shows the same preference accepted for the local server; here it names
    /// another machine over plain HTTP. The version file is still fetched, as the preference does
    /// not govern it.
    /// </summary>
    [Fact]
    public void APlainHttpScriptBaseAwayFromThisMachineIsRefusedNamingTheSetting()
    {
        _f.InstallExtracted();
        _f.PublishScripts("1.0.1", (Misc, StartupFixture.ChangedMiscPackage("1.0.1")));
        PlayerPrefs.SetString(LuaManager.WebUrlPreference, "http://203.0.113.7/scripts/");
        _f.StartFromFirstScene();
        _f.RunUntilSettled();
        Assert.True(_f.Lua.IsWaitingForRetry);
        Assert.True(_f.Logged("the preference \"APPCONST.WebUrl\" refused"));
        Assert.Equal(new[] { "scripts/VerInfo.txt" }, _f.RequestsUnder("scripts/").Select(r => r.Path));
    }

    /// <summary>
    /// A due application update does not stop the start: the boot scripts are still called, but
    /// with the installed packages left as they were.
    /// </summary>
    [Fact]
    public void WhenANewerApplicationIsDueTheScriptsAreNotUpdated()
    {
        _f.InstallExtracted();
        _f.PublishScripts("1.0.1", (Misc, StartupFixture.ChangedMiscPackage("1.0.1")));
        _f.PublishApplication("1.2.10");
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.True(_f.Lua.CanUpdateApk());
        Assert.Equal(new[] { "scripts/VerInfo.txt" }, _f.RequestsUnder("scripts/").Select(r => r.Path));
        Assert.Equal(_f.Files[Misc], _f.LocalFile(Misc));
        // The call reports the server's script version 1.0.1 although the files on disk are still
        // the old ones.
        Assert.True(_f.Logged("BootUpdate.CheckExtractResource(1.0.1, 1.0.0, true, false)"));
    }

    /// <summary>
    /// Calls the set-up again after a finished start; the same Lua state, an unchanged request
    /// count and a living hint object show that it returned without redoing anything.
    /// </summary>
    [Fact]
    public void ASecondSetUpAfterTheStartChangesNothing()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        var state = _f.Lua.State;
        int requests = _f.Requests.Count;
        _f.Lua.CheckExtractResource();
        _f.Host.RunFrames(3);
        Assert.Same(state, _f.Lua.State);
        Assert.Equal(requests, _f.Requests.Count);
        Assert.True(_f.Logged("already set up"));
        Assert.True(EngineObject.IsAlive(_f.Lua.launchGo));
    }
}
