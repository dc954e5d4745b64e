using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Objects;

public class LifecycleTests : EngineTest
{
    private readonly Journal _j = new();

    // One fixed step per frame keeps the table exact.
    public LifecycleTests() => Time.FixedDeltaTime = (float)Hosting.HeadlessHost.DefaultFrameSeconds;

    /// <summary>Each row: what is done, then the calls it must cause (in order) before the next row.</summary>
    [Fact]
    public void LifeCycleOrderFollowsTheTable()
    {
        GameObject go = null!;
        Recorder a = null!;
        var table = new (string Action, Action Do, string Expected)[]
        {
            ("add to an active object", () => { go = new GameObject("A"); a = Recorder.AddTo(go, "A", _j); }, "A.Awake A.OnEnable"),
            ("first frame", () => Host.RunFrames(1), "A.Start A.FixedUpdate A.Update A.LateUpdate"),
            ("second frame", () => Host.RunFrames(1), "A.FixedUpdate A.Update A.LateUpdate"),
            ("deactivate", () => go.SetActive(false), "A.OnDisable"),
            ("frame while inactive", () => Host.RunFrames(1), ""),
            ("reactivate: no second Awake or Start", () => go.SetActive(true), "A.OnEnable"),
            ("frame", () => Host.RunFrames(1), "A.FixedUpdate A.Update A.LateUpdate"),
            ("disable the component", () => a.Enabled = false, "A.OnDisable"),
            ("frame while disabled", () => Host.RunFrames(1), ""),
            ("enable again", () => a.Enabled = true, "A.OnEnable"),
            ("deferred destroy does nothing yet", () => EngineObject.Destroy(go), ""),
            ("the frame runs, then the destroy", () => Host.RunFrames(1), "A.FixedUpdate A.Update A.LateUpdate A.OnDisable A.OnDestroy"),
            ("nothing after destruction", () => Host.RunFrames(1), ""),
        };
        foreach (var (action, run, expected) in table)
        {
            _j.Clear();
            run();
            Assert.True(expected == _j.Text, $"{action}: expected [{expected}] got [{_j.Text}]");
            if (action.StartsWith("deferred")) Assert.True(EngineObject.IsAlive(go), "alive until the end of the frame");
        }
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivationAndNeverAwokenGetsNoOnDestroy()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        Recorder.AddTo(child, "C", _j);
        Assert.Equal("", _j.Text);

        parent.SetActive(true);
        Assert.Equal("C.Awake C.OnEnable", _j.Text);

        _j.Clear();
        var sleeper = new GameObject("S");
        sleeper.SetActive(false);
        Recorder.AddTo(sleeper, "S", _j);
        EngineObject.DestroyImmediate(sleeper);
        Assert.Equal("", _j.Text);
        Assert.False(EngineObject.IsAlive(sleeper));
    }

    [Fact]
    public void DeactivatingAParentReachesChildrenParentFirstAndImmediateDestroyRunsAtOnce()
    {
        var p = new GameObject("P");
        var c = new GameObject("C");
        c.Transform.SetParent(p.Transform);
        Recorder.AddTo(p, "P", _j);
        Recorder.AddTo(c, "C", _j);
        _j.Clear();

        p.SetActive(false);
        Assert.Equal("P.OnDisable C.OnDisable", _j.Text);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);

        _j.Clear();
        p.SetActive(true);
        Assert.Equal("P.OnEnable C.OnEnable", _j.Text);

        _j.Clear();
        EngineObject.DestroyImmediate(p);
        Assert.Equal("P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy", _j.Text);
        Assert.False(EngineObject.IsAlive(c));
    }

    [Fact]
    public void ComponentAddedDisabledAwakesButStartsOnlyOnceEnabled()
    {
        var go = new GameObject("G");
        var r = Recorder.AddTo(go, "G", _j);
        r.Enabled = false;                       // OnEnable already ran inside the add
        _j.Clear();
        Host.RunFrames(2);
        Assert.Equal("", _j.Text);
        r.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal("G.OnEnable G.Start G.FixedUpdate G.Update G.LateUpdate", _j.Text);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndATransformCannotBeDestroyed()
    {
        var go = new GameObject("G");
        var r = Recorder.AddTo(go, "G", _j);
        _j.Clear();
        using var log = Log.Capture();
        EngineObject.DestroyImmediate(go.Transform);
        Assert.True(log.Contains("cannot be destroyed"));
        EngineObject.Destroy(r);
        Host.RunFrames(1);
        Assert.EndsWith("G.OnDisable G.OnDestroy", _j.Text);
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void AFaultInOneCallbackIsLoggedWithThePathAndTheFrameGoesOn()
    {
        var root = new GameObject("Root");
        var bad = new GameObject("Bad");
        bad.Transform.SetParent(root.Transform);
        bad.AddComponent<Faulty>();
        var good = Recorder.AddTo(new GameObject("Good"), "Good", _j);
        _j.Clear();
        using var log = Log.Capture();
        Host.RunFrames(2);
        Assert.True(log.Contains("Update of Faulty on 'Root/Bad' failed"), log.AllText);
        Assert.Contains("Good.LateUpdate", _j.Entries);
        Assert.Equal(2, _j.Entries.Count(e => e == "Good.Update"));
    }

    [Fact]
    public void AliveTestIsSafeFromAnotherThread()
    {
        var go = new GameObject("G");
        bool? seenBefore = null, seenAfter = null;
        var t = new Thread(() => seenBefore = EngineObject.IsAlive(go));
        t.Start(); t.Join();
        EngineObject.DestroyImmediate(go);
        t = new Thread(() => seenAfter = EngineObject.IsAlive(go));
        t.Start(); t.Join();
        Assert.True(seenBefore);
        Assert.False(seenAfter);
        Assert.False(EngineObject.IsAlive(null));
    }

    [Fact]
    public void PauseAndQuitReachActiveComponents()
    {
        Recorder.AddTo(new GameObject("A"), "A", _j);
        var off = new GameObject("Off");
        Recorder.AddTo(off, "Off", _j);
        off.SetActive(false);
        _j.Clear();
        Host.Loop.SetPaused(true);
        Assert.Equal("A.Pause(True)", _j.Text);
        _j.Clear();
        Host.Loop.RequestQuit();
        Host.Loop.Step(0.01);
        Assert.Equal("Quit", _j.Entries.Last().Split('.')[1]);
        Assert.Equal(0, Host.RunFrames(5));
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
