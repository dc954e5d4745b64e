/*
 * Checks when a server version counts as newer and how the built-in version record is loaded. The
 * version theory calls GameVersionInfo.IsNewerVersion directly, while the loading tests write
 * resources through a TestApp and read them with Load. The last test reads the records in the
 * content folder, so a change to those files can fail it without a code change.
 */
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Diagnostics;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Startup;

public class VersionRecordTests : ClientTest
{
    /// <summary>
    /// Three-part versions are compared part by part: for "1.2.9" and "1.2.10" the last parts give
    /// 9 &lt; 10, so an update is due, though as text "10" sorts before "9". When the part counts
    /// differ or are not three, the rows with differing texts expect true without a comparison of
    /// size.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.9", "1.2.10", true)]   // parts compare as numbers
    [InlineData("1.3.0", "1.2.9", false)]   // an older server version never starts an update
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.9.9", "2.0.0", true)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2", "1.2.0", true)]      // part counts differ
    [InlineData("1.2.3.4", "1.2.3.5", true)] // not three parts
    [InlineData("1.02.3", "1.2.3", false)]  // texts differ, numbers equal
    [InlineData("1.2.3", "1.2.x", false)]   // not a number: no update, logged
    [InlineData("1.2.3", "1.2.-4", false)]
    public void TheVersionRuleComparesPartsAsNumbers(string local, string server, bool due) =>
        Assert.Equal(due, GameVersionInfo.IsNewerVersion(local, server));

    [Fact]
    public void APartThatIsNoNumberIsReportedNotLeftWaiting()
    {
        using var log = Log.Capture();
        Assert.False(GameVersionInfo.IsNewerVersion("1.2.3", "1.2.x"));
        Assert.True(log.Contains("not a number"));
    }

    [Fact]
    public void TheRecordLoadsFromTheResourceFolderAndTheSettingReplacesItsServerRoot()
    {
        using var app = new TestApp();
        var record = GameVersionInfo.Load("gv_tabrin_Android")!;
        Assert.Equal(("tabrin", "Android", TestApp.AppVersion, TestApp.ScriptVersion),
            (record._strGameName, record._strPlatform, record._strVersion, record._strLuaVersion));
        Assert.Equal("http://127.0.0.1:9/app", record._strBaseServerAddressesUrl);

        // The override is static and read by Load, so it must be set before the call. Its trailing
        // slash is dropped from the result.
        GameVersionInfo.BaseServerAddressOverride = "http://127.0.0.1:4000/app/";
        Assert.Equal("http://127.0.0.1:4000/app", GameVersionInfo.Load("gv_tabrin_Android")!._strBaseServerAddressesUrl);
    }

    /// <summary>
    /// The rows are valid JSON of the wrong shape, an object that lacks fields, and text that is no
    /// JSON. Each must give null rather than an exception, as must a missing resource.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"_strGameName\": \"tabrin\"}")]
    [InlineData("not json")]
    public void AResourceThatIsNoRecordGivesNone(string text)
    {
        using var app = new TestApp(withRecord: false);
        app.WriteResource("gv_tabrin_Android.json", text);
        using var log = Log.Capture();
        Assert.Null(GameVersionInfo.Load("gv_tabrin_Android"));
        Assert.Null(GameVersionInfo.Load("gv_tabrin_Missing"));
    }

    [Fact]
    public void TheShippedRecordsNameOneScriptVersion()
    {
        var folder = Path.Combine(RepoFolders.Content, "Resources");
        var records = Directory.GetFiles(folder, GameVersionInfo.ResourcePrefix + "*.json")
            .Select(f => GameVersionInfo.FromJson(File.ReadAllText(f))!).ToArray();
        Assert.Contains(records, r => r._strPlatform == "Android");
        Assert.Contains(records, r => r._strPlatform == "PC");
        // Platforms may differ in other fields, but one distinct script version must remain across
        // all the records.
        Assert.Single(records.Select(r => r._strLuaVersion).Distinct());
        Assert.All(records, r => Assert.StartsWith("https://", r._strBaseServerAddressesUrl));
    }
}
