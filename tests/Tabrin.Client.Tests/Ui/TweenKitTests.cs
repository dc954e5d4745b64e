/*
 * Tests the tween components and spring helpers on a simulated clock: how a factor is eased,
 * advanced, folded back and finished, and how the Begin methods reuse, configure or skip a tween.
 * Frames last 0.25 s, so a tween of duration 1 moves its factor by 0.25 a step, and the expected
 * factors count on that. Probe stands in for a real target by recording the factors, while the
 * Begin tests read the transform or the image colour. Tests either call Sample, which needs no
 * clock, or start a tween with a Play method and run Host frames.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class TweenKitTests : ClientTest
{
    /// <summary>Records the eased factors it is handed.</summary>
    private sealed class Probe : UITweener
    {
        /// <summary>
        /// Factors after easing or the curve, in the order of the calls.
        /// </summary>
        public readonly List<float> Written = new();
        protected override void OnUpdate(float factor) => Written.Add(factor);
        /// <summary>
        /// Throws if nothing has been written yet, so a test must sample or step the tween first.
        /// </summary>
        public float Last => Written[^1];
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with this frame length; the
    /// spring panel test sets a finer one.
    /// </summary>
    public TweenKitTests() => Host.FrameSeconds = 0.25;

    /// <summary>
    /// The probe is handed out disabled, so running frames does not move it until a test plays it.
    /// </summary>
    private static Probe NewProbe(UITweener.Method method = UITweener.Method.Linear, bool steeper = false)
    {
        var p = new GameObject("probe").AddComponent<Probe>();
        p.method = method;
        p.steeperCurves = steeper;
        p.Enabled = false;
        return p;
    }

    /// <summary>
    /// The expected values follow these curves. EaseIn is 1 - cos(f * pi / 2), and steeper f * f;
    /// EaseOut is sin(f * pi / 2), and steeper 1 - (1 - f) * (1 - f), so 0.25 gives 0.4375.
    /// EaseInOut is f - sin(2 * pi * f) / (2 * pi), and steeper 2 * f * f up to the middle.
    /// BounceOut mirrors BounceIn: 1 - Bounce(1 - f). The steeper flag changes neither Linear nor
    /// BounceIn.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Method.Linear, false, 0, 0.25, 0.5, 1)]
    [InlineData(UITweener.Method.Linear, true, 0, 0.25, 0.5, 1)]
    [InlineData(UITweener.Method.EaseIn, false, 0, 0.0761205, 0.2928932, 1)]
    [InlineData(UITweener.Method.EaseIn, true, 0, 0.0625, 0.25, 1)]
    [InlineData(UITweener.Method.EaseOut, false, 0, 0.3826834, 0.7071068, 1)]
    [InlineData(UITweener.Method.EaseOut, true, 0, 0.4375, 0.75, 1)]
    [InlineData(UITweener.Method.EaseInOut, false, 0, 0.0908451, 0.5, 1)]
    [InlineData(UITweener.Method.EaseInOut, true, 0, 0.125, 0.5, 1)]
    [InlineData(UITweener.Method.BounceIn, false, 0, 0.4726563, 0.7656247, 1)]
    [InlineData(UITweener.Method.BounceIn, true, 0, 0.4726563, 0.7656247, 1)]
    [InlineData(UITweener.Method.BounceOut, false, 0, 0.0273446, 0.2343753, 1)]
    public void EachMethodEasesTheFactor(UITweener.Method method, bool steeper, float at0, float at25, float at50, float at100)
    {
        var p = NewProbe(method, steeper);
        foreach (var (f, expected) in new[] { (0f, at0), (0.25f, at25), (0.5f, at50), (1f, at100) })
        {
            p.Sample(f);
            Assert.Equal(expected, p.Last, 4);
        }
        p.Sample(1.7f); // the factor is clamped before easing
        Assert.Equal(at100, p.Last, 4);
    }

    [Fact]
    public void BounceMeetsItsEndsAndIsContinuousAtItsFirstJoint()
    {
        Assert.Equal(0f, UITweener.Bounce(0f));
        Assert.Equal(1f, UITweener.Bounce(1f), 5);
        // The two inputs lie a ten-millionth apart next to 4/11, where the first arc, 7.5625 * x *
        // x, reaches 1. The next arc must start at the same height or the motion would jump.
        Assert.Equal(1f, UITweener.Bounce(0.3636359f), 5);
        Assert.Equal(1f, UITweener.Bounce(0.363636f), 5);
    }

    [Fact]
    public void AnOvershootingCurveCarriesAPositionPastItsEndButNotARotationOrAnAlpha()
    {
        // The curve peaks at 1.2 halfway. Sampling at 0.5 hits that key exactly, so the results do
        // not depend on interpolation.
        var overshoot = new Curve(new CurveKey(0, 0, 0, 0), new CurveKey(0.5f, 1.2f, 0, 0), new CurveKey(1, 1, 0, 0));
        var go = new GameObject("moved");
        var image = go.AddComponent<Image>();
        // Alpha starts at 0 and the other channels differ, so the last check shows both the write
        // to alpha and that red, green and blue are kept.
        image.Color = new Color(1, 0.5f, 0.25f, 0);

        var pos = go.AddComponent<TweenPosition>();
        pos.localTo = new Vector3(100, 0, 0);
        pos.animationCurve = overshoot;
        pos.Sample(0.5f);
        // Position is extrapolated: 100 * 1.2 = 120.
        Assert.Equal(120f, go.Transform.LocalPosition.X, 3);

        var rot = go.AddComponent<TweenRotation>();
        rot.to = new Vector3(0, 0, 90);
        rot.animationCurve = overshoot;
        rot.Sample(0.5f);
        // Rotation stops at its end value; carried on, it would be 90 * 1.2 = 108.
        Assert.Equal(90f, EulerAngles.FromQuaternion(go.Transform.LocalRotation).Z, 2);

        var alpha = go.AddComponent<TweenAlpha>();
        alpha.from = 0;
        alpha.to = 0.8f;
        alpha.animationCurve = overshoot;
        alpha.Sample(0.5f);
        // Alpha also stops at its end, 0.8, and does not go on to 0.96.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f), image.Color);
    }

    /// <summary>A running probe of duration 1 and the style given, started and stepped to factor 0.25.</summary>
    private Probe Running(UITweener.Style style)
    {
        var p = NewProbe();
        p.style = style;
        p.PlayForward();
        Host.RunFrames(1); // the start step and the frame's step
        // The first frame makes two steps of 0.25, so callers take over a tween at 0.5.
        Assert.Equal(0.5f, p.mFactor, 4);
        return p;
    }

    /// <summary>
    /// Past an end, Loop keeps the fraction: 1 + 0.25 = 1.25 becomes 0.25. PingPong reflects and
    /// turns round: 1.25 becomes 0.75 with a negative rate, and 0 - 0.25 becomes 0.25 with a
    /// positive one.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Loop, 1.0f, 1f, 0.25f, 1f)]
    [InlineData(UITweener.Style.PingPong, 1.0f, 1f, 0.75f, -1f)]
    [InlineData(UITweener.Style.PingPong, 0.0f, -1f, 0.25f, 1f)]
    public void LoopAndPingPongFoldTheFactorBack(UITweener.Style style, float factor, float direction, float expected, float newDirection)
    {
        var p = Running(style);
        // Writing the factor and its rate per second puts the tween right at an end, so a single
        // frame crosses it.
        p.mFactor = factor;
        p.mAmountPerDelta = direction;
        Host.RunFrames(1); // +/- 0.25
        Assert.Equal(expected, p.mFactor, 4);
        Assert.Equal(newDirection, Math.Sign(p.mAmountPerDelta));
        Assert.True(p.Enabled);
    }

    /// <summary>
    /// With no duration there is no way back to travel, so playing backward ends at factor 1 as
    /// well. The 0.5 s delay still holds: one frame is too early, and after three the tween has
    /// finished, once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AZeroDurationEndsAtItsFirstStepAfterTheDelayAtTheEnd(bool forward)
    {
        var p = NewProbe();
        p.duration = 0;
        p.delay = 0.5f;
        int finished = 0;
        p.OnFinishEvent = t => { finished++; Assert.Same(p, t); };
        p.Play(forward);
        Host.RunFrames(1);
        Assert.Equal(0, finished);
        Host.RunFrames(2);
        Assert.Equal(1, finished);
        Assert.Equal(1f, p.mFactor);
        Assert.Equal(1f, p.Last);
        Assert.False(p.Enabled);
        Assert.False(p.Playing);
    }

    [Fact]
    public void EveryBeginWithAZeroDurationJumpsToTheEndWithoutTheFinishCallback()
    {
        var go = new GameObject("jump");
        var image = go.AddComponent<Image>();
        int finished = 0;
        Action<UITweener> count = _ => finished++;
        var end = new Vector3(5, 6, 7);

        var begins = new Func<UITweener?>[]
        {
            () => TweenPosition.Begin(go, 0, end),
            () => TweenPosition.Begin(go, 0, end, UITweener.Method.EaseIn),
            () => TweenPosition.Begin(go, 0, end, 0.3f),
            () => TweenPosition.Begin(go, 0, end, 0.3f, UITweener.Method.EaseIn),
            () => TweenPosition.Begin(go, 0, Vector3.Zero, end, UITweener.Method.EaseIn),
            () => TweenPosition.Begin(go, 0, end, false),
            () => TweenPosition.Begin(go, 0, Vector3.Zero, end, UITweener.Style.Loop, UITweener.Method.Linear, null, false),
        };
        // The position is reset before each overload so that each must write the end value itself.
        // The Loop case shows that a zero duration stops even a looping tween.
        foreach (var begin in begins)
        {
            go.Transform.LocalPosition = Vector3.Zero;
            var t = begin();
            Assert.NotNull(t);
            Assert.False(t!.Enabled);
            Assert.Equal(end, go.Transform.LocalPosition);
        }
        // Attached only after the jumps, so the zero count at the end shows that no finish arrives
        // late, in a following frame.
        go.GetComponent<TweenPosition>()!.OnFinishEvent = count;

        Assert.False(TweenScale.Begin(go, 0, end)!.Enabled);
        Assert.Equal(end, go.Transform.LocalScale);
        TweenScale.Begin(go, 0, Vector3.One, 0.2f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        TweenScale.Begin(go, 0, Vector3.Zero, end, UITweener.Method.EaseOut);
        Assert.Equal(end, go.Transform.LocalScale);
        TweenScale.Begin(go, 0, Vector3.Zero, Vector3.One, UITweener.Style.Once, UITweener.Method.EaseOut, null);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        // This overload takes a quaternion, while the one with a start value takes angles in
        // degrees.
        TweenRotation.Begin(go, 0, EulerAngles.ToQuaternion(new Vector3(0, 0, 30)));
        Assert.Equal(30f, EulerAngles.FromQuaternion(go.Transform.LocalRotation).Z, 2);
        TweenRotation.Begin(go, 0, Vector3.Zero, new Vector3(0, 0, 60), UITweener.Style.Once, UITweener.Method.Linear, null, true);
        Assert.Equal(60f, EulerAngles.FromQuaternion(go.Transform.LocalRotation).Z, 2);

        TweenAlpha.Begin(go, 0, 0.5f);
        Assert.Equal(0.5f, image.Color.A);
        TweenAlpha.Begin(go, 0, 0.25f, 0.1f);
        Assert.Equal(0.25f, image.Color.A);
        TweenAlpha.Begin(go, 0, 0.75f, 0f, 0.1f); // target first
        Assert.Equal(0.75f, image.Color.A);
        // With a style argument the start comes before the target, so the result is the fourth
        // argument, 0.4, and not the third.
        TweenAlpha.Begin(go, 0, 0f, 0.4f, UITweener.Style.Once, UITweener.Method.Linear, null);
        Assert.Equal(0.4f, image.Color.A);

        Host.RunFrames(3);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void PlayingAFinishedTweenBackwardReturnsToTheStartInItsDuration()
    {
        var p = NewProbe();
        p.PlayForward();
        // Five frames, enough for the whole duration, so the tween has disabled itself before it
        // is turned round.
        Host.RunSeconds(1.25);
        Assert.False(p.Enabled);
        Assert.Equal(1f, p.mFactor);

        // Playing backward goes on from the current factor without a reset: 1 - 3 * 0.25 = 0.25
        // after three frames, then 0 and disabled within two more.
        p.Play(false);
        Assert.True(p.Enabled);
        Host.RunFrames(3);
        Assert.Equal(0.25f, p.mFactor, 4);
        Assert.True(p.Playing);
        Host.RunFrames(2);
        Assert.Equal(0f, p.mFactor);
        Assert.False(p.Enabled);
        Assert.False(p.Playing);
    }

    [Fact]
    public void ResettingABackwardTweenPutsItAtOne()
    {
        // The beginning depends on the direction, so a reversed tween resets to 1. The reset also
        // writes that value to the target and clears mStarted, so the next play counts as a new
        // start.
        var p = NewProbe();
        p.PlayReverse();
        p.ResetToBeginning();
        Assert.Equal(1f, p.mFactor);
        Assert.Equal(1f, p.Last);
        Assert.False(p.mStarted);
    }

    [Fact]
    public void TheDelayCountsFromTheFirstStepAndAZeroTimeScaleFreezes()
    {
        // With the clock at 1 s, a delay measured from zero would already be over. Measured from
        // Play it ends at 1.5 s: the frame at 1.25 s does nothing and the one at 1.5 s makes the
        // first step.
        Host.RunFrames(4); // the clock is well past zero
        var p = NewProbe();
        p.delay = 0.5f;
        int starts = 0;
        p.OnStart = () => starts++;
        p.PlayForward();
        Host.RunFrames(1);
        Assert.Equal(0f, p.mFactor);
        Assert.Equal(0, starts);
        Host.RunFrames(1); // 0.5 s after the first step, which Play made
        Assert.Equal(1, starts);
        Assert.Equal(0.25f, p.mFactor, 4);

        Time.TimeScale = 0;
        Host.RunFrames(4);
        Assert.Equal(0.25f, p.mFactor, 4);
        // The time scale is static, and the replay below would stand still if it stayed at zero.
        Time.TimeScale = 1;

        // The replay has its delay to wait out again, 0.5 s plus 1 s of motion, which the 2 s
        // cover. OnStart is not called a second time.
        p.ResetToBeginning();
        p.PlayForward();
        Host.RunSeconds(2);
        Assert.Equal(1, starts); // once in the component's life
    }

    [Fact]
    public void BeginReusesTheTweenOfGroupZeroAndKeepsWhatItsUserSet()
    {
        var go = new GameObject("panel");
        var first = TweenPosition.Begin(go, 1, new Vector3(10, 0, 0))!;
        int finished = 0;
        first.OnFinishEvent = _ => finished++;
        first.method = UITweener.Method.EaseOut;
        // The tween must have moved, or the zero factor after the second Begin would prove
        // nothing.
        Host.RunFrames(2);
        Assert.True(first.mFactor > 0);

        // Begin takes the tween of group 0 on the object, restarts it and sets duration and
        // target. Method and finish callback stay, so the callback counts one arrival, that of the
        // second run.
        var again = TweenPosition.Begin(go, 2, new Vector3(0, 20, 0))!;
        Assert.Same(first, again);
        Assert.Equal(0f, again.mFactor);
        Assert.Equal(2f, again.duration);
        Assert.Equal(UITweener.Method.EaseOut, again.method);
        Assert.Equal(new Vector3(0, 20, 0), again.localTo);
        Host.RunSeconds(2.5);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(0, 20, 0), go.Transform.LocalPosition);

        // In group 3 the tween is out of Begin's reach, so the next Begin adds a second component,
        // which the one after it reuses.
        again.tweenGroup = 3;
        var fresh = TweenPosition.Begin(go, 1, Vector3.Zero)!;
        Assert.NotSame(again, fresh);
        Assert.Same(fresh, TweenPosition.Begin(go, 1, Vector3.One));
        Assert.Equal(2, go.GetComponents<TweenPosition>().Length);
    }

    [Fact]
    public void ATweenThatCannotBeAddedIsReportedAndGivesNone()
    {
        var go = new GameObject("gone");
        // A destroyed object can take no component, which is how Begin is made to fail: it logs an
        // error and returns null.
        EngineObject.DestroyImmediate(go);
        using var log = Log.Capture();
        Assert.Null(TweenPosition.Begin(go, 1, Vector3.One));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text == "Unable to add TweenPosition");
    }

    [Fact]
    public void AlphaCollectsItsGraphicsOnceAndPassesOverDestroyedOnes()
    {
        var go = new GameObject("banner");
        var own = go.AddComponent<Image>();
        var child = Child(go, "label").AddComponent<Image>();
        var hidden = Child(go, "hidden");
        var hiddenImage = hidden.AddComponent<Image>();
        hidden.SetActive(false);

        var fade = go.AddComponent<TweenAlpha>();
        // The first use of value collects the graphics of the object and its active children. The
        // list is not refreshed, so the inactive image, and one added later, keep alpha 1.
        fade.value = 0.5f;
        Assert.Equal(0.5f, own.Color.A);
        Assert.Equal(0.5f, child.Color.A);
        Assert.Equal(1f, hiddenImage.Color.A);

        var late = Child(go, "late").AddComponent<Image>();
        // The destroyed image stays in the collected list, so writing and reading must both pass
        // over it and use the child.
        EngineObject.DestroyImmediate(own);
        fade.value = 0.2f;
        Assert.Equal(0.2f, child.Color.A);
        Assert.Equal(1f, late.Color.A);
        Assert.Equal(0.2f, fade.value);

        var empty = new GameObject("empty").AddComponent<TweenAlpha>();
        // With no graphic to read, the value counts as fully opaque.
        Assert.Equal(1f, empty.value);
        empty.value = 0.3f; // nothing to write
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Each step closes strength * 0.001 of the gap left, 0.01 at strength 10. Two steps cover 1 -
    /// 0.99^2 = 0.0199 and four 1 - 0.99^4 = 0.0394; halves round to the even number. A hundred
    /// steps, one second, are the limit: 1 - 0.99^100 = 0.634.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.025f, 0.0199f)]      // 2.5 steps round to 2
    [InlineData(10f, 0.035f, 0.03940399f)]  // 3.5 round to 4
    [InlineData(10f, 2f, 0.6339677f)]        // capped at one second
    [InlineData(2000f, 0.05f, 1f)]           // a step of more than 1 is 1
    public void SpringLerpStepsAHundredTimesASecond(float strength, float deltaTime, float expected) =>
        Assert.Equal(expected, UIMath.SpringLerp(strength, deltaTime), 5);

    /// <summary>
    /// Strength 9 keeps 1 - 0.009 = 0.991 of the velocity each millisecond: 10 ms leave 10 *
    /// 0.991^10 = 9.1356. Time is capped at one second, so 3 s leave 10 * 0.991^1000 = 0.0011848.
    /// The velocity is updated through the ref parameter.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 5.7367697f, 9.1355888f)]
    [InlineData(3f, 66.35835f, 0.0011848f)]
    public void SpringDampenCountsMilliseconds(float deltaTime, float covered, float velocityAfter)
    {
        var velocity = new Vector3(10, 0, 0);
        var moved = UIMath.SpringDampen(ref velocity, 9, deltaTime);
        Assert.Equal(covered, moved.X, 3);
        Assert.Equal(velocityAfter, velocity.X, 4);
    }

    [Fact]
    public void ASpringPanelSnapsOntoItsTargetAndTellsWhoFinished()
    {
        Host.FrameSeconds = 1 / 60.0;
        var go = new GameObject("page");
        var sp = SpringPanel.Begin(go, 8, new Vector3(300, 0, 0));
        SpringPanel? seen = null;
        sp.onFinished = () => seen = SpringPanel.current;
        float lastGap = 300;
        Assert.True(Host.RunUntil(() =>
        {
            float gap = 300 - go.Transform.LocalPosition.X;
            // Any gap seen between 0 and 0.1 fails, so the panel has to jump onto the target from
            // further out. The gap may also never grow, which rules out overshoot and swinging
            // back.
            if (gap > 0 && gap < 0.1f) Assert.Fail("stopped short of the target without snapping");
            Assert.True(gap <= lastGap);
            lastGap = gap;
            return !sp.Enabled;
        }, 2000));
        Assert.Equal(new Vector3(300, 0, 0), go.Transform.LocalPosition);
        Assert.Same(sp, seen);
        // The static current names the finishing panel during its callback and is null again
        // afterwards, so a handler must read it at once.
        Assert.Null(SpringPanel.current);

        // The second Begin drives the same component, which is why sp can be asked below whether
        // it stopped.
        SpringPanel.Begin(go, 8, Vector3.Zero);
        Host.RunFrames(2);
        SpringPanel.Stop(go);
        var x = go.Transform.LocalPosition.X;
        Host.RunFrames(5);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.True(sp.IsStop);
    }
}
