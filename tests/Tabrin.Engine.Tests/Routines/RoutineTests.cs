using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Engine.Tests.Routines;

public class RoutineTests : EngineTest
{
    private readonly Journal _j = new();

    public sealed class RoutineHost : Behaviour
    {
        public Journal J = new();
        public IEnumerator Named(string tag)
        {
            J.Add($"{tag}:begin");
            yield return null;
            J.Add($"{tag}:end");
        }
    }

    private sealed class Flag : IAsyncCompletion
    {
        public bool IsDone { get; set; }
    }

    private RoutineHost NewHost(string name = "Host")
    {
        var h = new GameObject(name).AddComponent<RoutineHost>();
        h.J = _j;
        return h;
    }

    private IEnumerator Marks(string tag, object? wait, int times = 1)
    {
        _j.Add($"{tag}0@{Time.FrameCount}");
        for (int i = 1; i <= times; i++)
        {
            yield return wait;
            _j.Add($"{tag}{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void StartRunsSynchronouslyToTheFirstWait()
    {
        var h = NewHost();
        var r = h.StartCoroutine(Marks("a", null));
        Assert.Equal("a0@0", _j.Text);
        Assert.True(r.IsRunning);
        Host.RunFrames(1);
        Assert.Equal("a0@0 a1@1", _j.Text);
        Assert.True(r.IsDone);
        Assert.Equal("Marks", r.Name);
    }

    /// <summary>Each wait kind: the frame at which the routine resumes, with 60 frames a second
    /// (frame n ends at n/60 s) and one fixed step of 1/50 s.</summary>
    [Theory]
    [InlineData("null", "w0@0 w1@1 w2@2")]
    [InlineData("seconds", "w0@0 w1@6 w2@12")]           // 0.1 s: frame 6 reaches 0.1 s
    [InlineData("realtime-with-time-scale-zero", "w0@0 w1@6 w2@12")]
    [InlineData("end-of-frame", "w0@0 w1@1 w2@2")]
    [InlineData("fixed", "w0@0 w1@2 w2@3")]              // first fixed step in frame 2 (2/60 > 1/50)
    public void EachWaitResumesAtTheRightFrame(string kind, string expected)
    {
        var h = NewHost();
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.1f),
            "realtime-with-time-scale-zero" => new WaitForSecondsRealtime(0.1f),
            "end-of-frame" => new WaitForEndOfFrame(),
            "fixed" => new WaitForFixedUpdate(),
            _ => throw new ArgumentException(kind),
        };
        if (kind.StartsWith("realtime")) Time.TimeScale = 0;
        Time.FixedDeltaTime = 0.02f;
        h.StartCoroutine(Marks("w", wait, times: 2));
        Host.RunFrames(14);
        Assert.Equal(expected, _j.Text);
    }

    [Fact]
    public void ScaledSecondsStopWithTimeScaleZero()
    {
        var h = NewHost();
        Time.TimeScale = 0;
        var r = h.StartCoroutine(Marks("s", new WaitForSeconds(0.05f)));
        Host.RunFrames(30);
        Assert.True(r.IsRunning);
        Time.TimeScale = 1;
        Host.RunFrames(4);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndBeforeDeferredDestroys()
    {
        var h = NewHost();
        var victim = new GameObject("Victim");
        Recorder.AddTo(victim, "V", _j);
        Host.Loop.Renderer = new JournalRenderer(_j);
        Time.FixedDeltaTime = 0.02f;
        Host.RunFrames(1);
        _j.Clear();
        IEnumerator Body()
        {
            yield return new WaitForEndOfFrame();
            _j.Add("eof");
        }
        h.StartCoroutine(Body());
        EngineObject.Destroy(victim);
        Host.RunFrames(1);
        Assert.Equal("V.FixedUpdate V.Update V.LateUpdate draw overlay eof V.OnDisable V.OnDestroy", _j.Text);
    }

    [Fact]
    public void ConditionsAndAsyncWorkResumeOnTheFirstFrameTheyHold()
    {
        var h = NewHost();
        bool go = false;
        var flag = new Flag();
        h.StartCoroutine(Marks("u", new WaitUntil(() => go)));
        h.StartCoroutine(Marks("w", new WaitWhile(() => !go)));
        h.StartCoroutine(Marks("a", flag));
        Host.RunFrames(3);
        Assert.Equal("u0@0 w0@0 a0@0", _j.Text);
        go = true;
        flag.IsDone = true;
        Host.RunFrames(1);
        Assert.Equal("u0@0 w0@0 a0@0 u1@4 w1@4 a1@4", _j.Text);

        _j.Clear();
        h.StartCoroutine(Marks("now", new WaitUntil(() => true)));   // already true: no frame lost
        Assert.Equal("now0@4 now1@4", _j.Text);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndAHandleCanBeAwaited()
    {
        var h = NewHost();
        IEnumerator Inner()
        {
            _j.Add($"in0@{Time.FrameCount}");
            yield return null;
            _j.Add($"in1@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            _j.Add("out0");
            yield return Inner();
            _j.Add($"out1@{Time.FrameCount}");
            var other = h.StartCoroutine(Marks("h", new WaitForSeconds(0.05f)));
            yield return other;
            _j.Add($"out2@{Time.FrameCount}");
        }
        var r = h.StartCoroutine(Outer());
        Assert.Equal("out0 in0@0", _j.Text);
        Host.RunFrames(10);
        Assert.Equal("out0 in0@0 in1@1 out1@1 h0@1 h1@4 out2@4", _j.Text);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StopByHandleNameEnumeratorAndAll()
    {
        var h = NewHost();
        var byHandle = h.StartCoroutine(Marks("handle", null, 5));
        var byName = h.StartCoroutine("Named", "name");
        var body = Marks("enum", null, 5);
        var byEnum = h.StartCoroutine(body);
        var rest1 = h.StartCoroutine(Marks("rest", null, 5));
        var rest2 = h.StartCoroutine(Marks("rest", null, 5));

        h.StopCoroutine(byHandle);
        h.StopCoroutine("Named");
        h.StopCoroutine(body);
        Assert.True(byHandle.IsDone && byName.IsDone && byEnum.IsDone);
        Assert.True(rest1.IsRunning && rest2.IsRunning);
        h.StopAllCoroutines();
        Assert.True(rest1.IsDone && rest2.IsDone);
        _j.Clear();
        Host.RunFrames(3);
        Assert.Equal("", _j.Text);
        Assert.Equal(0, Tabrin.Engine.Hosting.EngineRuntime.WaitingRoutineCount);
    }

    [Fact]
    public void RoutinesEndWithTheirHostButNotWhenOnlyDisabled()
    {
        var a = NewHost("A");
        var b = NewHost("B");
        var c = NewHost("C");
        var ra = a.StartCoroutine(Marks("a", null, 100));
        var rb = b.StartCoroutine(Marks("b", null, 100));
        var rc = c.StartCoroutine(Marks("c", null, 100));
        c.Enabled = false;
        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        Host.RunFrames(2);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.True(rc.IsRunning);

        a.GameObject.SetActive(true);                 // reactivating does not bring routines back
        Assert.True(ra.IsDone);

        using var log = Log.Capture();
        var late = b.StartCoroutine(Marks("late", null));
        Assert.True(late.IsDone);
        a.GameObject.SetActive(false);
        Assert.True(a.StartCoroutine(Marks("x", null)).IsDone);
        Assert.True(log.Contains("cannot start"));
    }

    [Fact]
    public void AFaultEndsOnlyThatRoutineAndIsLoggedWithItsName()
    {
        var h = NewHost();
        IEnumerator Breaks()
        {
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        using var log = Log.Capture();
        var bad = h.StartCoroutine(Breaks());
        var good = h.StartCoroutine(Marks("g", null, 3));
        Host.RunFrames(4);
        Assert.True(bad.IsDone && bad.Faulted);
        Assert.True(good.IsDone && !good.Faulted);
        Assert.Contains("g3@3", _j.Entries);
        Assert.True(log.Contains("Routine 'Breaks' on 'Host' failed"), log.AllText);
    }

    [Fact]
    public void StartByNameWithAnArgumentAndUnknownNameIsLogged()
    {
        var h = NewHost();
        h.StartCoroutine("Named", "n");
        Host.RunFrames(1);
        Assert.Equal("n:begin n:end", _j.Text);
        using var log = Log.Capture();
        Assert.True(h.StartCoroutine("NoSuchRoutine").IsDone);
        Assert.True(log.Contains("'NoSuchRoutine' not found"));
    }
}
