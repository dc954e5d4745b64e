using Tabrin.Client;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Update;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>A script version is put in place as a whole, or not at all.</summary>
public class ScriptSetTests : IDisposable
{
    private const string Mgr = "lua/lua_mgr.tbundle";
    private const string SystemPackage = "lua/lua_system.tbundle";

    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private object? Lua(string code) => _f.Lua.State!.DoString(code)?.FirstOrDefault();

    // An earlier start left the built-in set; the server now offers 1.0.1, in which every package changed
    // and the one named is tampered with (its bytes no longer match the listed MD5).
    private SortedDictionary<string, byte[]> FailedUpdate(string tampered)
    {
        _f.InstallExtracted();
        var newer = _f.PublishWholeNewVersion("1.0.1");
        Assert.All(_f.Files.Where(f => f.Key != LuaManager.LaunchScenePackage), f => Assert.NotEqual(f.Value, newer[f.Key]));
        _f.Update.Faults.Add(new FaultRule(FaultKind.WrongBytes, "scripts/1.0.1/" + tampered) { Times = 0 });
        _f.StartFromFirstScene();
        _f.RunUntilSettled();

        Assert.True(_f.Lua.IsWaitingForRetry);
        Assert.False(_f.BootScriptsCalled, "the start went on after a failed update");
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "1.0.1/" + tampered));
        return newer;
    }

    private void AssertPreviousSetWhole()
    {
        var local = _f.LocalFiles().Where(f => !f.Key.StartsWith(ScriptSetUpdate.StagingFolderName + "/", StringComparison.Ordinal));
        var expected = _f.Files.Append(new("files.txt", System.Text.Encoding.UTF8.GetBytes(UpdateFiles.FileListText(_f.Files))));
        Assert.Equal(expected.OrderBy(f => f.Key, StringComparer.Ordinal), local);
    }

    [Theory]
    [InlineData(SystemPackage)] // a boot package: fetched by the host
    [InlineData(Mgr)]    // a full-list package: fetched by the boot scripts
    public void ATamperedPackageLeavesThePreviousSetWholeAndTheNextStartRunsItEntirely(string tampered)
    {
        FailedUpdate(tampered);
        AssertPreviousSetWhole();

        // The next start, with the update withdrawn: nothing needs fetching, and the old scripts run, boot and full.
        _f.NewEngine();
        _f.Update.Faults.Clear();
        _f.Update.SetCurrentScriptVersion(StartupFixture.BuiltIn);
        int before = _f.Requests.Count;
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.DoesNotContain(_f.Requests.Skip(before), r => r.Path.StartsWith("scripts/1.0", StringComparison.Ordinal));
        Assert.Null(Lua("return BootScriptsVersion"));
        Assert.Equal("table", Lua("return type(UIManagerLua)"));
        Assert.Null(Lua("return UIManagerLua.scriptsVersion"));
        Assert.False(Directory.Exists(Path.Combine(_f.App.DataDir, ScriptSetUpdate.StagingFolderName)));
        AssertPreviousSetWhole();
    }

    [Fact]
    public void AfterAFailedFullPackageTheRetryFetchesWhatIsMissingAndPutsTheNewSetInPlace()
    {
        var newer = FailedUpdate(Mgr);
        Assert.Equal("1.0.1", Lua("return BootScriptsVersion")); // this start runs the staged boot packages

        _f.Update.Faults.Clear();
        int before = _f.Requests.Count;
        _f.Lua.RetryUpdate();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.Equal(new[] { "scripts/1.0.1/" + Mgr }, _f.Requests.Skip(before).Select(r => r.Path)); // the rest had arrived
        Assert.Equal("1.0.1", Lua("return UIManagerLua.scriptsVersion"));
        foreach (var (name, bytes) in newer) Assert.Equal(bytes, _f.LocalFile(name));
        Assert.Equal(UpdateFiles.FileListText(newer), File.ReadAllText(Path.Combine(_f.App.DataDir, "files.txt")));
        Assert.False(Directory.Exists(Path.Combine(_f.App.DataDir, ScriptSetUpdate.StagingFolderName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n")]
    [InlineData("<html>503 Service Unavailable</html>")]
    [InlineData("lua/lua_mgr.tbundle|0123456789abcdef0123456789abcdef\n")] // no boot package
    [InlineData("lua/lua.tbundle|not-an-md5\n")]
    public void AnEmptyOrUnreadableFileListIsAFailedUpdateThatChangesNothing(string list)
    {
        _f.InstallExtracted();
        _f.PublishWholeNewVersion("1.0.1");
        UpdateFiles.WriteAtomic(Path.Combine(_f.Update.Root, "scripts", "1.0.1", "files.txt"), list);
        _f.StartFromFirstScene();
        _f.RunUntilSettled();

        Assert.True(_f.Lua.IsWaitingForRetry);
        Assert.False(_f.Lua.initFinishFlg);
        Assert.True(_f.Logged("OnUpdateFailed:" + _f.ScriptBase + "1.0.1/files.txt"));
        Assert.Equal(new[] { "scripts/VerInfo.txt", "scripts/1.0.1/files.txt" }, _f.RequestsUnder("scripts/").Select(r => r.Path));
        AssertPreviousSetWhole();
    }

    [Fact]
    public void AScriptSetStoppedWhileMovingInIsFinishedAtTheNextStart()
    {
        _f.InstallExtracted();
        var newer = _f.PublishWholeNewVersion("1.0.1");
        // A complete staged set (its list written) of which only some packages had been moved when the
        // process stopped.
        var staging = Path.Combine(_f.App.DataDir, ScriptSetUpdate.StagingFolderName);
        foreach (var (name, bytes) in newer.Where(f => f.Key != Mgr))
            AtomicFile.WriteAllBytes(Path.Combine(staging, name), bytes);
        File.WriteAllBytes(Path.Combine(_f.App.DataDir, Mgr), newer[Mgr]);
        File.WriteAllText(Path.Combine(staging, "files.txt"), UpdateFiles.FileListText(newer));

        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        Assert.True(_f.Logged("finishing a script update that was stopped while moving in"));
        Assert.DoesNotContain(_f.RequestsUnder("scripts/1.0.1/"), r => r.Path != "scripts/1.0.1/files.txt");
        foreach (var (name, bytes) in newer) Assert.Equal(bytes, _f.LocalFile(name));
        Assert.Equal("1.0.1", Lua("return UIManagerLua.scriptsVersion"));
    }
}
