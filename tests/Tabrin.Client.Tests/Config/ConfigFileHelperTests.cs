/*
 * Exercises ConfigFileHelper, a static store of sections and keys, from parsing through lookup and
 * removal to saving. Text cases feed bytes straight to Load, while the file cases use LoadConfig,
 * wait on its request and then ask IsDone before reading values. Since the store is static, what
 * one step leaves behind is visible to the next, and several tests rely on that order.
 */
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Config;

public class ConfigFileHelperTests : ClientTest
{
    private static void Load(string text) => ConfigFileHelper.Load(Encoding.UTF8.GetBytes(text));

    // file text, the text Save writes from what was read, the warnings expected
    public static TheoryData<string, string, int> Files => new()
    {
        { "* a comment\n/ another\n[game]\nname=tabrin\n", "[game]\nname=tabrin\n", 0 },
        { "[a]\nk=1\n[b]\nx=2\n[a]\nj=3\n", "[a]\nk=1\nj=3\n[b]\nx=2\n", 0 },  // a repeated section is not made again
        { "[ s ]  \r\n  key  =  a value  \r\n\r\n", "[ s ]\nkey=a value\n", 0 },
        { "early=1\n[a]\nx=2\n", "[Config]\nearly=1\n[a]\nx=2\n", 0 },
        { "[a]\njunk\nk=v\n", "[a]\nk=v\n", 1 },
        { "[a]\nurl=http://h/?a=b&c=d\n", "[a]\nurl=http://h/?a=b&c=d\n", 0 },
        { "[a]\nk=1\nk=2\n", "[a]\nk=2\n", 0 },
        { "[open\nk=v\n", "[Config]\nk=v\n", 1 },
        { "", "", 0 },
    };

    /// <summary>
    /// Lines before any valid section header land in [Config]. So "[open" costs one warning for its
    /// missing bracket, and the k=v after it is saved under [Config]. A repeated key keeps its last
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void ReadsSectionsAndKeysAndSavesThemBack(string file, string saved, int warnings)
    {
        using var log = Log.Capture();
        Load(file);
        Assert.Equal(saved, ConfigFileHelper.SaveText());
        Assert.Equal(warnings, log.Entries.Count(e => e.Level == LogLevel.Warning));

        // what Save writes reads back the same
        ConfigFileHelper.Clear();
        // The store was cleared first, so this comparison rests on the saved text alone.
        Load(saved);
        Assert.Equal(saved, ConfigFileHelper.SaveText());
    }

    [Fact]
    public void ValuesAreAnsweredOnlyOnceAFileIsParsed()
    {
        using var log = Log.Capture();
        ConfigFileHelper.SetContext("game", "level", "3");
        // The value is stored but not yet answered: until a file is parsed, a lookup gives
        // "section.key" instead.
        Assert.Equal("game.level", ConfigFileHelper.GetContext("game", "level"));
        Assert.Equal(0, ConfigFileHelper.GetInt("game", "level")); // the fallback text is no number: logged, 0
        Assert.True(log.Contains("game.level is not an integer"));

        Load("[game]\nempty=\nspeed=2.5\ncount=-4\n");
        // The value set before the load survives it and becomes readable, although the file has no
        // such key.
        Assert.Equal("3", ConfigFileHelper.GetContext("game", "level"));
        // An empty value reads as 0.
        Assert.Equal((0, 2.5f, -4), (ConfigFileHelper.GetInt("game", "empty"), ConfigFileHelper.GetFloat("game", "speed"), ConfigFileHelper.GetInt("game", "count")));
        Assert.Equal("game.none", ConfigFileHelper.GetContext("game", "none"));

        ConfigFileHelper.Remove("game", "speed");
        // Removing from a section that does not exist does nothing.
        ConfigFileHelper.Remove("nothing", "speed");
        Assert.Equal("game.speed", ConfigFileHelper.GetContext("game", "speed"));
        ConfigFileHelper.Remove("game");
        // With its only section removed, the store saves as empty text.
        Assert.Equal("", ConfigFileHelper.SaveText());
    }

    [Fact]
    public void LoadsThroughThePackageAddressAndSavesToItsPath()
    {
        using var app = new TestApp();
        // The file is placed where the package address "!/assets/..." is looked up, below the test
        // app's data folder.
        var folder = Path.Combine(app.AppData, AppPlatform.BuiltInAssetFolderName, "conf");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "game.ini"), "[net]\nhost=127.0.0.1\n");

        Assert.False(ConfigFileHelper.IsDone());
        ConfigFileHelper.LoadConfig("/conf/game.ini");
        Assert.StartsWith("jar:file://" + app.AppData + "!/assets/conf/game.ini", ConfigFileHelper.www!.Url);
        // The request runs in the background, so the test waits up to ten seconds before IsDone is
        // expected to be true.
        Assert.True(ConfigFileHelper.www.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(ConfigFileHelper.IsDone());
        Assert.Equal("127.0.0.1", ConfigFileHelper.GetContext("net", "host"));

        ConfigFileHelper.LoadConfig("/conf/other.ini"); // a parsed file stays
        Assert.Equal("/conf/game.ini", ConfigFileHelper.path);
        // No second request is under way, which shows the call was ignored rather than merely
        // delayed.
        Assert.Null(ConfigFileHelper.www);

        var target = Path.Combine(app.Root, "saved.ini");
        // Save writes to whatever path holds, so changing it redirects the output away from the
        // loaded file.
        ConfigFileHelper.path = target;
        ConfigFileHelper.SetContext("net", "port", "6887");
        ConfigFileHelper.Save();
        Assert.Equal("[net]\nhost=127.0.0.1\nport=6887\n", File.ReadAllText(target));
    }

    [Fact]
    public void AMissingFileIsLoggedAndCountsAsAnEmptyOne()
    {
        using var app = new TestApp();
        using var log = Log.Capture();
        ConfigFileHelper.LoadConfig("/missing.ini");
        Assert.True(ConfigFileHelper.www!.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(ConfigFileHelper.IsDone());
        Assert.True(log.Contains("/missing.ini could not be read"));
        // The fallback form shows that the key is absent, not that loading is still pending, since
        // IsDone was already true.
        Assert.Equal("a.b", ConfigFileHelper.GetContext("a", "b"));
    }
}
