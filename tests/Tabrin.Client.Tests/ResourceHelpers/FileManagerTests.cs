/*
 * Drives a FileManager component through the test host: addresses per platform, loads that answer
 * through callbacks, the copy of built-in files into the persistent folder, the name check and the
 * exists test. The constructor starts on Android, and tests that need another platform call
 * UsePlatform before asking for a path. Loads and copies finish over later frames, so those tests
 * start the work, run the host until no web request is in flight, run a few more frames and only
 * then assert.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.ResourceHelpers;

public class FileManagerTests : ClientTest
{
    private readonly TestApp _app;
    private readonly FileManager _files;

    public FileManagerTests()
    {
        _app = new TestApp(PlatformKind.Android);
        Host.PendingIoWait = TimeSpan.FromSeconds(2);
        _files = new GameObject("Files").AddComponent<FileManager>();
        Directory.CreateDirectory(Builtin);
    }

    public override void Dispose()
    {
        base.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// Read from the current platform at each use, so it follows UsePlatform and must not be cached
    /// across a switch.
    /// </summary>
    private static string Builtin => AppPlatform.Current.StreamingAssetsPath;
    private string Persistent => _app.Persistent;

    [Theory]
    [InlineData(PlatformKind.Android, FileManager.FolderType.PersistentData, "file://{1}/a.txt")]
    [InlineData(PlatformKind.Other, FileManager.FolderType.PersistentData, "file:///{1}/a.txt")]
    [InlineData(PlatformKind.Android, FileManager.FolderType.StreamingAssets, "{0}/a.txt")]
    [InlineData(PlatformKind.Other, FileManager.FolderType.StreamingAssets, "file:///{0}/a.txt")]
    [InlineData(PlatformKind.IPhonePlayer, FileManager.FolderType.StreamingAssets, "file:///{2}/Raw/a.txt")]
    public void EachFolderAndPlatformReadsItsAddress(PlatformKind platform, FileManager.FolderType folder, string form)
    {
        _app.UsePlatform(platform);
        var p = AppPlatform.Current;
        // The slots are 0 for streaming assets, 1 for persistent data and 2 for the data path.
        // Format ignores the arguments a form does not use.
        Assert.Equal(string.Format(form, p.StreamingAssetsPath, p.PersistentDataPath, p.DataPath), FileManager.AddressOf("a.txt", folder));
    }

    [Fact]
    public void ALoadAnswersTextCutAtLineFeedsAndAFailureOnlyForTheIpFile()
    {
        File.WriteAllText(Path.Combine(Persistent, "servers.txt"), "a\nb\n");
        // Four loads are started and two may answer. The missing other.json and the load of type
        // None, whose file does exist, must leave their callbacks uncalled.
        var answers = new List<(string, object)>();
        _files.LoadFileFromPersistentData("servers.txt", FileManager.FileType.String, r => answers.Add(("servers", r)));
        _files.LoadFileFromStreamingAssets(FileManager.IpFileName, FileManager.FileType.String, r => answers.Add(("ip", r)));
        _files.LoadFileFromStreamingAssets("other.json", FileManager.FileType.String, r => answers.Add(("other", r)));
        _files.LoadFileFromPersistentData("servers.txt", FileManager.FileType.None, r => answers.Add(("none", r)));
        // Waiting for two answers alone could stop while another request is still running. The
        // extra frames afterwards give an unwanted third answer time to arrive and break the
        // count.
        Host.RunUntil(() => answers.Count >= 2 && WebRequestsDone(), 300);
        Host.RunFrames(3);

        Assert.Equal(2, answers.Count);
        // The text ends in a line feed, so cutting "a\nb\n" gives a third, empty entry. Callers
        // have to expect it.
        Assert.Equal(["a", "b", ""], (List<string>)answers.Single(a => a.Item1 == "servers").Item2);
        Assert.Equal(["error"], (List<string>)answers.Single(a => a.Item1 == "ip").Item2);
    }

    private static bool WebRequestsDone() => Tabrin.Engine.Web.WebRequest.InFlightCount == 0;

    [Fact]
    public void TheAndroidCopyWritesMissingFilesKeepsExistingOnesAndRefusesNamesOutsideTheFolder()
    {
        File.WriteAllText(Path.Combine(Builtin, "fresh.txt"), "built in");
        Directory.CreateDirectory(Path.Combine(Builtin, "sub"));
        File.WriteAllText(Path.Combine(Builtin, "sub", "nested.txt"), "nested");
        File.WriteAllText(Path.Combine(Builtin, "kept.txt"), "built in");
        File.WriteAllText(Path.Combine(Persistent, "kept.txt"), "player's");
        // The source really exists beside the built-in folder, so the absent copy must come from
        // the refused name and not from a file that could not be read.
        File.WriteAllText(Path.Combine(Builtin, "..", "escape.txt"), "beside the built-in folder");
        using var log = Log.Capture();

        _files.CopyStreamingFileToPersistentDataPath(["fresh.txt", "sub/nested.txt", "kept.txt", "missing.txt", "../escape.txt"]);
        // Frames run before the wait because a request count of zero, seen before the copy has
        // started a request, would end the wait at once.
        Host.RunFrames(2);
        Host.RunUntil(WebRequestsDone, 300);
        Host.RunFrames(2);

        Assert.Equal("built in", File.ReadAllText(Path.Combine(Persistent, "fresh.txt")));
        Assert.Equal("nested", File.ReadAllText(Path.Combine(Persistent, "sub", "nested.txt")));
        // The built-in version differs in content, so an overwrite of the existing file would show
        // here.
        Assert.Equal("player's", File.ReadAllText(Path.Combine(Persistent, "kept.txt")));
        Assert.False(File.Exists(Path.Combine(Persistent, "missing.txt")));
        Assert.False(File.Exists(Path.Combine(Persistent, "..", "escape.txt")));
        Assert.True(log.Contains("\"../escape.txt\" is not a name inside the persistent data folder"));
    }

    /// <summary>
    /// A name must stay below the folder and use forward slashes. "sub/../../c.txt" goes down one
    /// level and up two, ending outside; a rooted path, a backslash, a drive colon and an empty
    /// name are refused as well.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/b.txt", true)]
    [InlineData("..", false)]
    [InlineData("sub/../../c.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub\\d.txt", false)]
    [InlineData("C:e.txt", false)]
    [InlineData("", false)]
    public void OnlyNamesInsideTheFolderAreWritten(string name, bool safe) =>
        Assert.Equal(safe, FileManager.IsSafeName(name));

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.Other)]
    public void TheExistsTestSeesTheBuiltInFiles(PlatformKind platform)
    {
        _app.UsePlatform(platform);
        // The constructor made the folder for Android only, and the path may differ after the
        // switch. Creating a folder that exists does nothing.
        Directory.CreateDirectory(Builtin);
        File.WriteAllText(Path.Combine(Builtin, "here.txt"), "x");
        Assert.True(FileManager.IsExistsInStreamingAssets("here.txt"));
        Assert.False(FileManager.IsExistsInStreamingAssets("gone.txt"));
    }
}
