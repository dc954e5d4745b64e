/*
 * Plays a whole content scene for six seconds of game time and checks what its tweens, path and
 * animator have done at chosen moments. The order is fixed: the content root is set and the log
 * capture opened before the scene loads, so that loading messages are caught too. Later checks
 * build on the clock reached by earlier ones.
 */
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.Motion;

/// <summary>The motion showcase scene from the repository's content folder, run headless.</summary>
public class MotionShowcaseTests : MotionTest
{
    [Fact]
    public void The_showcase_moves_its_panels_flies_its_path_and_switches_the_chest()
    {
        Screen.SetSize(1920, 1080);
        ContentLibrary.ContentRoot = ShowcaseSceneTests.RepositoryContent();
        using var log = Log.Capture();
        SceneManager.LoadScene("motion_showcase");
        Host.RunFrames(2);
        // Two frames are enough for loading and the first updates to report trouble; the captured
        // text becomes the failure message.
        Assert.False(log.Contains("ERROR") || log.Entries.Any(e => e.Level >= LogLevel.Warning), log.AllText);

        var mover = GameObject.Find("Canvas/Panels/Mover")!.Transform;
        var marker = GameObject.Find("Canvas/Path/Marker")!.Transform;
        var chest = GameObject.Find("Canvas/Chest")!.GetComponent<Animator>()!;
        var icon = GameObject.Find("Canvas/Chest/Lid/Icon")!.GetComponent<Image>()!;
        var start = mover.LocalPosition;
        var markerStart = marker.Position;
        Run(1);
        Assert.NotEqual(start, mover.LocalPosition);
        Assert.NotEqual(markerStart, marker.Position);
        Assert.Equal("Closed", chest.CurrentState);
        RunTo(3.0);
        Assert.Equal("Open", chest.CurrentState);
        Assert.Equal("ui/circle", icon.Sprite!.Name);
        // The first pass ends at about 2.5 s, so two passes fit into 6 s. The log lines and the
        // component's own counter must agree on that.
        RunTo(6.0);
        var passes = log.Lines.Where(l => l.StartsWith("motion showcase: path pass", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, passes.Count);
        Assert.Contains("pass 1 done at 2.5", passes[0]);
        Assert.Equal(2, GameObject.Find("Canvas")!.GetComponent<MotionShowcase>()!.PathPasses);

        var list = new DrawList();
        UISystem.Draw(list);
        Assert.True(list.QuadCount > 10);
    }
}
