/*
 * Checks the static FS helpers against real files on disk, with a TestApp standing in for the
 * running game on a chosen platform. Each test first calls App, which builds that TestApp and
 * keeps it in _app for Dispose to tear down. Paths are then taken from its persistent folder or
 * from AppPlatform.Current, so they must be read after App has run. Streams returned by FS go
 * through ReadAll, which compares content as bytes and closes the stream.
 */
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.ResourceHelpers;

/// <summary>The file helpers on the platform settings that change their roads: Android reads through web
/// requests, the others read files.</summary>
public class FileHelpersTests : ClientTest
{
    private TestApp _app = null!;

    private TestApp App(PlatformKind platform)
    {
        _app = new TestApp(platform);
        return _app;
    }

    public override void Dispose()
    {
        base.Dispose();
        // The field stays null until App has run, so a test that fails before that call still
        // disposes cleanly.
        _app?.Dispose();
    }

    private static byte[] ReadAll(Stream s)
    {
        using (s)
        {
            var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
    }

    [Theory]
    [InlineData(PlatformKind.Other, "PC")]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.IPhonePlayer, "IOS")]
    public void ThePlatformNameIsComputedOnceAndKept(PlatformKind platform, string name)
    {
        var app = App(platform);
        Assert.Equal(name, FS.GetPlatform());
        // The switch goes to a platform with another name: after IPhonePlayer it is Android, so a
        // name worked out again would read "Android" and not the kept "IOS".
        app.UsePlatform(platform == PlatformKind.Android ? PlatformKind.Other : PlatformKind.Android);
        Assert.Equal(name, FS.m_strPlatform);
    }

    [Theory]
    [InlineData(PlatformKind.Other)]
    [InlineData(PlatformKind.Android)]
    public void TextAndStreamsOfFilesOnBothRoads(PlatformKind platform)
    {
        var app = App(platform);
        var file = Path.Combine(app.Persistent, "notes.txt");
        File.WriteAllText(file, "first\nsecond");
        Assert.Equal("first\nsecond", FS.ReadTextFromPath(file));
        // A missing file gives an empty string on both platforms, not an exception.
        Assert.Equal("", FS.ReadTextFromPath(Path.Combine(app.Persistent, "missing.txt")));

        Assert.Equal("first\nsecond"u8.ToArray(), ReadAll(FS.loadStreamFromFullPath(file)));
        var builtIn = AppPlatform.Current.StreamingAssetsPath;
        Directory.CreateDirectory(builtIn);
        File.WriteAllBytes(Path.Combine(builtIn, "data.bin"), [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, ReadAll(FS.loadStreamFromStreamingAssets("data.bin")));
    }

    [Fact]
    public void OnAndroidAnUnreadableAddressGivesAnEmptyStream()
    {
        var app = App(PlatformKind.Android);
        // The capture must start before the two reads, because it is their log output that is
        // searched at the end.
        using var log = Log.Capture();
        Assert.Empty(ReadAll(FS.loadStreamFromFullPath(Path.Combine(app.Persistent, "missing.bin"))));
        Assert.Empty(ReadAll(FS.loadStreamFromStreamingAssets("missing.bin")));
        Assert.True(log.Contains("cannot be read"));
    }

    [Fact]
    public void OffAndroidAFileIsOpenedSharedWithAWriter()
    {
        var app = App(PlatformKind.Other);
        var file = Path.Combine(app.Persistent, "live.log");
        // The writer stays open during the read, so the helper has to open the file in a share
        // mode that tolerates a writer. The flush matters too: without it the two bytes could
        // still sit in the writer's buffer.
        using var writer = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write([7, 8]);
        writer.Flush();
        Assert.Equal(new byte[] { 7, 8 }, ReadAll(FS.loadStreamFromFullPath(file)));
        // Off Android a missing file throws, where Android gives an empty stream.
        Assert.Throws<FileNotFoundException>(() => FS.loadStreamFromFullPath(Path.Combine(app.Persistent, "none")));
    }

    [Theory]
    [InlineData(PlatformKind.Android, "{0}/")]
    [InlineData(PlatformKind.IPhonePlayer, "file:///{1}/Raw/")]
    [InlineData(PlatformKind.Other, "file:///{0}/")]
    public void TheBuiltInDataAddressHasItsThreeForms(PlatformKind platform, string form)
    {
        App(platform);
        // Slot 0 is the streaming assets path and slot 1 the data path, which only the
        // IPhonePlayer form uses.
        Assert.Equal(string.Format(form, AppPlatform.Current.StreamingAssetsPath, AppPlatform.Current.DataPath), FS.m_AssertPathWWW);
    }

    [Fact]
    public void LoadGivesTheBuiltInResourceOfThatTypeOrNone()
    {
        var app = App(PlatformKind.Other);
        app.WriteResource("tips.txt", "hello");
        Assert.Equal("hello", FS.Load<TextAsset>("tips")!.Text);
        Assert.Null(FS.Load<TextAsset>("nothing"));
        // The resource exists, but as text: the requested type has to match as well as the name.
        Assert.Null(FS.Load<Texture>("tips"));
    }
}
