/*
 * Loads the list widgets scene on a headless host, checks how the widgets are filled after a few
 * frames, then runs 20 seconds of game time while the demo's scripted drags play. The outcome is
 * read both from the widgets and from the captured log, whose lines carry the page numbers and
 * times. Engine state is static, so it is reset before and after the test.
 */
using System.Text.RegularExpressions;
using Tabrin.Client;
using Tabrin.Desktop.Demo;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Tests;

/// <summary>The list widgets gallery from the repository's content, headless on the virtual clock, with
/// the demo's own drags.</summary>
[Collection("graphics")] // the engine's state is process-wide
public class ListWidgetsSceneTests : IDisposable
{
    public void Dispose() => EngineRuntime.Reset();

    private static string RepositoryContent()
    {
        // Climbs from the test binaries towards the root and takes the first content folder that
        // holds this scene.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "list_widgets.scene"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/scenes/list_widgets.scene not found above the test folder");
    }

    /// <summary>
    /// A missing object and a missing component fail with the same message, which names the path.
    /// </summary>
    private static T Get<T>(string path) where T : class =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{path} has no {typeof(T).Name}");

    [Fact]
    public void TheGalleryFillsEveryWidgetAndItsDragsScrollPageAndRecentre()
    {
        EngineRuntime.Reset();
        // Component types and the content root must be in place before LoadScene builds the scene
        // from them.
        ClientStartup.RegisterComponents();
        ComponentTypes.RegisterAssembly(typeof(ListWidgetsDemo).Assembly);
        ContentLibrary.ContentRoot = RepositoryContent();
        var host = new HeadlessHost();
        using var log = Log.Capture();
        SceneManager.LoadScene("list_widgets");
        host.RunFrames(3);
        Assert.Equal("list_widgets", SceneManager.ActiveScene.Name);

        var props = Get<UIGridScroll>("Canvas/Props/Scroll");
        var wide = Get<UIGridScroll>("Canvas/Wide/Scroll");
        // 200 items are served by only 3 * 7 = 21 objects, and 60 by 5 * 2 = 10.
        Assert.Equal((200, 3 * 7), (props.ItemCount, props.TransCount));
        Assert.Equal((60, 5 * 2), (wide.ItemCount, wide.TransCount));
        Assert.Equal("x38", props.Items[1].Find("Count")!.GetComponent<Text>()!.Content);
        var strip = Get<WrapContent>("Canvas/Strip/Scroll/Viewport/Content");
        Assert.Equal(8, strip.Children.Count);
        Assert.Equal("第 1 关", strip.Children[0].Find("Label")!.GetComponent<Text>()!.Content);
        var picker = Get<CenterOnChild>("Canvas/Picker/Scroll/Viewport/Content");
        Assert.Equal("Node_0", picker.centeredObject!.Name);
        Assert.Equal(1.25f, picker.centeredObject.Transform.LocalScale.X, 3);

        host.RunSeconds(20);
        string text = log.AllText;
        // Pages: 0 at the start, 1 by the demo's drag, then the advance every 5 s once the drag's hold is over.
        var pages = Regex.Matches(text, @"banner page (\d) \(.*?\) at ([\d.]+) s").Select(m => (int.Parse(m.Groups[1].Value), double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 0 }, pages.Select(p => p.Item1));
        Assert.Equal(5.0, pages[3].Item2 - pages[2].Item2, 1);
        // The wait after the drag is longer than the usual 5 s and is compared in whole seconds,
        // since the last argument is the number of decimals.
        Assert.Equal(10.0, pages[2].Item2 - pages[1].Item2, 0);
        var ended = Regex.Match(text, "picker drag ended, centred card (\\S+)");
        Assert.True(ended.Success, text);
        Assert.NotEqual("青铜炮", ended.Groups[1].Value);
        Assert.NotEqual("Node_0", picker.centeredObject!.Name);
        Assert.Contains("scripted drags done", text);
        // Errors about pictures under lists/ are tolerated; any other error entry fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && !e.Text.Contains("picture 'lists/"));

        // Scrolled: the vertical grid shows later rows, the horizontal one later columns, the strip later stages.
        Assert.True(props.WindowStart() > 0);
        Assert.True(wide.WindowStart() > 0);
        Assert.NotEqual("第 1 关", strip.Children[0].Find("Label")!.GetComponent<Text>()!.Content);
    }
}
