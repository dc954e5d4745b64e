/*
 * Covers BirdPathPoints, which rescales its nodes and registers itself by name, and PathPointMove,
 * which plays a list of such paths one after another. Both read their fields on activation or soon
 * after, so the helpers add them to an inactive object, fill them in and only then activate it.
 * The mover starts in its first frame, which Started() runs, so the seconds a test counts
 * afterwards are path time.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Battle;

public class PathPointTests : ClientTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to one second without
    /// rounding drift.
    /// </summary>
    private const double Frame = 0.125;

    public PathPointTests() => Host.FrameSeconds = Frame;

    // The screen size is the engine's for the whole process: the next case starts from the usual one.
    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    /// <summary>
    /// The object is inactive while its name and nodes are set, because enabling the component is
    /// what enters it in the registry under that name.
    /// </summary>
    private static BirdPathPoints Path(string name, params Vector3[] nodes)
    {
        var go = new GameObject("Path_" + name);
        go.SetActive(false);
        var path = go.AddComponent<BirdPathPoints>();
        path.pathName = name;
        path.nodes = nodes.ToList();
        go.SetActive(true);
        return path;
    }

    /// <summary>
    /// The setup runs before activation, so the mover never sees half-filled lists.
    /// </summary>
    private static PathPointMove Mover(Action<PathPointMove> setup)
    {
        var go = new GameObject("Mover");
        go.SetActive(false);
        var move = go.AddComponent<PathPointMove>();
        setup(move);
        go.SetActive(true);
        return move;
    }

    /// <summary>Makes the mover and runs its first frame, where it starts (the path plays from the next one).</summary>
    private PathPointMove Started(Action<PathPointMove> setup)
    {
        var move = Mover(setup);
        Host.RunFrames(1);
        return move;
    }

    [Fact]
    public void NodesAreRescaledFromTheReferenceLayoutToTheCanvasOnceWithoutZ()
    {
        Screen.SetSize(1280, 720);
        new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Host.RunFrames(1);
        // Nodes are authored for 1920 × 1080, so each coordinate is multiplied by 2/3: (960, 540,
        // 7) becomes (640, 360, 0). Z is dropped here, and GetWorldPoints() takes it from the
        // object's own position.
        var path = Path("a", new Vector3(960, 540, 7), new Vector3(1920, 0, 3));
        Assert.Equal(new[] { new Vector3(640, 360, 0), new Vector3(1280, 0, 0) }, path.nodes);
        Assert.Equal(new Vector3(640, 360, 0), path.nodes[0]); // a second read does not scale again
        path.Transform.Position = new Vector3(10, 20, 5);
        Assert.Equal(new[] { new Vector3(650, 380, 5), new Vector3(1290, 20, 5) }, path.GetWorldPoints());
    }

    [Fact]
    public void TheRegistryKeepsTheFirstOfNamesThatDifferInCaseAndAnyOfThemRemovesIt()
    {
        var first = Path("Loop", Vector3.Zero, Vector3.One);
        var second = Path("LOOP", Vector3.Zero, Vector3.One);
        Assert.Same(first, BirdPathPoints.paths["loop"]);
        // The second path was refused at registration, yet disabling it removes the first one's
        // entry, since removal goes by name and not by owner. The first must be enabled again to
        // return.
        second.GameObject.SetActive(false);
        Assert.False(BirdPathPoints.paths.ContainsKey("loop"));
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        Assert.Same(first, BirdPathPoints.paths["loop"]);
    }

    [Fact]
    public void AnEmptyPathListLeavesTheObjectWhereItIs()
    {
        var move = Mover(m => m.Transform.Position = new Vector3(3, 4, 0));
        Host.RunFrames(4);
        Assert.Equal(new Vector3(3, 4, 0), move.Transform.Position);
        Assert.Null(move.CurrentTween);
    }

    [Fact]
    public void PathsPlayInOrderWithTheirTimesAndPassesThenTheObjectStays()
    {
        var a = Path("a", new Vector3(0, 0, 0), new Vector3(300, 0, 0));
        var b = Path("b", new Vector3(0, 600, 0), new Vector3(500, 600, 0));
        var move = Started(m =>
        {
            // The three lists are matched by index, and each time is that of one pass: a takes 3
            // s, b takes 2 × 5 s, 13 s in all.
            m.ListTweenPath = [a, b];
            m.ListTime = [3, 5];
            m.ListLoopTimes = [1, 2];
        });
        Assert.Equal(0, move.Transform.Position.Y, 3);
        Host.RunSeconds(1.5);
        Assert.Equal(150, move.Transform.Position.X, 0); // linear: half way after half the time
        // The extra frame steps past the 3 s boundary, so that b is surely the path being played.
        Host.RunSeconds(1.5 + Frame);
        Assert.Equal(600, move.Transform.Position.Y, 3); // path 1 began at its first point
        Host.RunSeconds(7.5);
        Assert.Equal(600, move.Transform.Position.Y, 3);
        Assert.True(move.CurrentTween!.IsActive); // second pass of path 1 still running at 12 s
        // The waits now add up to 13.125 s, just beyond the end of b's second pass.
        Host.RunSeconds(2.5);
        Assert.False(move.CurrentTween!.IsActive);
        var end = move.Transform.Position;
        Host.RunSeconds(2);
        Assert.Equal(end, move.Transform.Position);
        Assert.Equal(500, end.X, 0);
    }

    /// <summary>
    /// An empty list must be accepted without an entry for the path, and a zero entry must act like
    /// no delay.
    /// </summary>
    public static TheoryData<List<float>, bool> Delays => new()
    {
        { new List<float>(), false },
        { new List<float> { 0 }, false },
        { new List<float> { 1 }, true },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void OnlyANonZeroEntryOfANonEmptyDelayListHoldsThePath(List<float> delays, bool held)
    {
        var a = Path("a", new Vector3(0, 0, 0), new Vector3(400, 0, 0));
        var move = Started(m => { m.ListTweenPath = [a]; m.ListTime = [4]; m.ListLoopTimes = [1]; m.ListFDelay = delays; });
        // Unheld, one of four seconds covers a quarter of 400, which is 100. Held for 1 s, the
        // path has not moved yet.
        Host.RunSeconds(1);
        if (held) Assert.Equal(0, move.Transform.Position.X, 3);
        else Assert.Equal(100, move.Transform.Position.X, 0);
    }

    [Fact]
    public void AFastStartRunsAtItsScaleForItsTimeThenAtNormalSpeed()
    {
        var a = Path("a", new Vector3(0, 0, 0), new Vector3(300, 0, 0));
        var move = Started(m => { m.ListTweenPath = [a]; m.ListTime = [3]; m.ListLoopTimes = [1]; m._fTimeScale = 2; m._fSpeedUpTime = 0.5f; });
        Host.RunSeconds(0.5);
        float fast = move.Transform.Position.X;
        // Double speed for 0.5 s covers 2 × 0.5 × 100 = 100. If one of the four frames ran at
        // normal speed the result would be 87.5, which the range still admits.
        Assert.InRange(fast, 85, 101); // about one second of path in half a second
        // The mover resets the field itself once the fast start is over.
        Assert.Equal(1, move._fTimeScale);
        Host.RunSeconds(1);
        Assert.Equal(100, move.Transform.Position.X - fast, 0); // normal speed afterwards
    }

    [Fact]
    public void AScaleOfOneIsNoFastStartAndLeavesTheSpeedUpTime()
    {
        var a = Path("a", new Vector3(0, 0, 0), new Vector3(300, 0, 0));
        var move = Started(m => { m.ListTweenPath = [a]; m.ListTime = [3]; m.ListLoopTimes = [1]; m._fTimeScale = 1; });
        Host.RunSeconds(1);
        Assert.Equal(100, move.Transform.Position.X, 0);
        // The setup leaves this field alone, so 0.97 is its default, untouched because a scale of
        // 1 skips the fast start.
        Assert.Equal(0.97f, move._fSpeedUpTime);
    }

    [Fact]
    public void StopAndStartPauseAndResumeThePathAndDoNothingBeforeIt()
    {
        var a = Path("a", new Vector3(0, 0, 0), new Vector3(300, 0, 0));
        var move = Mover(m => { m.ListTweenPath = [a]; m.ListTime = [3]; m.ListLoopTimes = [1]; });
        // With no tween yet this call has no effect, and it must not keep the path from starting
        // in the next frame.
        move.StopMove(); // not started yet
        Host.RunFrames(1);
        Host.RunSeconds(1);
        move.StopMove();
        Host.RunSeconds(1);
        Assert.Equal(100, move.Transform.Position.X, 0);
        move.StartMove();
        Host.RunSeconds(1);
        // Only the running seconds count: 1 s before the pause and 1 s after it give 200, not 300.
        Assert.Equal(200, move.Transform.Position.X, 0);
    }
}
