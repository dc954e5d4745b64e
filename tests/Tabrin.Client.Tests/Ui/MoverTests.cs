/*
 * Checks the small components that move, scale, turn and blink objects, and the reader that builds
 * tween timelines from content text. The constructor sets a frame to a quarter of a second, so the
 * expected values follow from counting frames. The motion tests add a component to a bare object,
 * set its fields, run frames and compare the state after them. The content tests at the end run no
 * frames: they parse text and look at the objects it gives.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class MoverTests : ClientTest
{
    /// <summary>
    /// The expected values below are worked out for this step; another frame length would change
    /// nearly all of them.
    /// </summary>
    public MoverTests() => Host.FrameSeconds = 0.25;

    [Fact]
    public void TimelineStartsDueEntriesFromTheBackAndTheFrontOneWinsTheSharedTween()
    {
        var go = new GameObject("banner");
        go.AddComponent<Image>();
        var anim = go.AddComponent<TweenAnimation>();
        // Both position entries are due at once and drive the same TweenPosition. The entry at
        // index 0 is started last and overwrites the other, hence (10, 0, 0) and a single
        // component.
        var front = anim.AddPos();
        front.To = new Vector3(10, 0, 0);
        front.duration = 0; // jumps to its end
        var back = anim.AddPos();
        back.To = new Vector3(99, 0, 0);
        back.duration = 0;
        var later = anim.AddAlp();
        later.delay = 0.6f;
        later.from = 1;
        later.to = 0;
        later.duration = 0.5f;
        anim.TL!.Add(new TweenBase()); // not a kind: dropped unstarted

        // The clock stands at 0.25 after this frame, short of the 0.6 delay, so the alpha entry
        // stays in the list.
        Host.RunFrames(1);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
        Assert.Single(go.GetComponents<TweenPosition>());
        Assert.Equal(new TweenBase[] { later }, anim.TL);

        // The clock goes to 0.5 and then 0.75. The second step passes 0.6, so the entry leaves the
        // list and its fade, 0.5 s long, is still running.
        Host.RunFrames(2);
        Assert.Empty(anim.TL);
        var fade = go.GetComponent<TweenAlpha>()!;
        Assert.True(fade.Enabled);
        Assert.Equal(0.75f, anim.allTime, 4);

        anim.TL = null; // a script clearing it
        // The property gives a list back even after null was assigned, so the next frame has
        // something to walk.
        Assert.NotNull(anim.TL);
        Host.RunFrames(1);
        Assert.Empty(anim.TL);
    }

    [Fact]
    public void ACopiedTimelinePlaysWithoutEmptyingItsOriginal()
    {
        var template = new GameObject("tpl");
        // An inactive template is not updated and keeps its entry. The copy starts inactive too
        // and plays once switched on; it must own its list, or playing it would empty the
        // template's.
        template.SetActive(false);
        template.AddComponent<TweenAnimation>().AddSca().To = new Vector3(2, 2, 2);
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        Host.RunFrames(1);
        Assert.Empty(copy.GetComponent<TweenAnimation>()!.TL!);
        Assert.Single(template.GetComponent<TweenAnimation>()!.TL!);
    }

    /// <summary>
    /// No fields are set, so this covers the default values: the step is clamped back to 1 in each
    /// frame and the sign of speed flips with it.
    /// </summary>
    [Fact]
    public void ZoomLoopWithEqualBoundsHoldsItsScaleAndTurnsEveryFrame()
    {
        var zoom = new GameObject("coin").AddComponent<ZoomLoop>();
        var signs = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Host.RunFrames(1);
            Assert.Equal(Vector3.One, zoom.Transform.LocalScale);
            signs.Add(Math.Sign(zoom.speed));
        }
        Assert.Equal(new[] { -1, 1, -1, 1 }, signs);
    }

    /// <summary>
    /// A frame moves the scale by 0.4 * 0.25 = 0.1. Reaching a bound does not turn it yet; the next
    /// step would pass it, is clamped there and reverses the speed. That is why 1.1 and 0.9 both
    /// come twice.
    /// </summary>
    [Fact]
    public void ZoomLoopBreathesBetweenItsBounds()
    {
        var zoom = new GameObject("coin").AddComponent<ZoomLoop>();
        zoom.minScale = 0.9f;
        zoom.maxScale = 1.1f;
        zoom.begScale = 1f;
        zoom.speed = 0.4f;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { Host.RunFrames(1); seen.Add(zoom.Transform.LocalScale.X); }
        Assert.Equal(new[] { 1.1f, 1.1f, 1.0f, 0.9f, 0.9f, 1.0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// Four frames make one second, or 90 degrees. Exactly 360 is kept and not wrapped to 0: with
    /// jumpFlg on, the next step of 22.5 gives 22.5, and with it off the turn reverses there and
    /// four steps back give 270.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 90f, 180f, 270f, 360f, 90f })]  // wraps round past the top
    [InlineData(false, new[] { 90f, 180f, 270f, 360f, 270f })] // swings back at the top
    public void RotateZTurnsAQuarterASecond(bool jump, float[] angles)
    {
        var rot = new GameObject("spinner").AddComponent<RotateZ>();
        rot.speed = 90;
        rot.jumpFlg = jump;
        var seen = new List<float>();
        for (int s = 0; s < angles.Length; s++) { Host.RunFrames(4); seen.Add(MathF.Round(rot.curZ, 3)); }
        Assert.Equal(angles, seen);
        // An angle read from a quaternion can come back negative, so -90 is brought to 270 before
        // comparing.
        Assert.Equal(angles[^1] % 360, (EulerAngles.FromQuaternion(rot.Transform.LocalRotation).Z + 360) % 360, 2);
    }

    [Fact]
    public void RotateZWrapsFromJustBelowTheTopToJustAboveZero()
    {
        var rot = new GameObject("spinner").AddComponent<RotateZ>();
        rot.speed = 90;
        rot.initAn = 350;
        Host.RunFrames(1); // start then one quarter second: 350 + 22.5
        Assert.Equal(12.5f, rot.curZ, 3);
    }

    [Fact]
    public void ActiveSwitchShowsHidesAndShowsAgainForTwoToggles()
    {
        var host = new GameObject("blinker");
        var badge = new GameObject("badge");
        var blink = host.AddComponent<ActiveSwitch>();
        blink.go = badge;
        blink.appearT = 0.5f;
        blink.disaT = 0.25f;
        blink.SetSwitchCount(2);
        blink.SetDFlg(true);

        var shown = new List<bool>();
        for (int i = 0; i < 8; i++) { Host.RunFrames(1); shown.Add(badge.ActiveSelf); }
        // The clock must be past the time, not equal to it. At 0.5 the badge still shows and at
        // 0.75 it hides; the clock restarts, 0.25 is not enough and 0.5 shows it again. That uses
        // up both toggles.
        Assert.Equal(new[] { true, true, false, false, true, true, true, true }, shown); // a toggle once the clock is past its time
        Assert.Equal(0, blink.switchCount);
    }

    /// <summary>
    /// With go unset the component hides its own object. Inactive, it gets no more updates, so it
    /// cannot time its own return.
    /// </summary>
    [Fact]
    public void ActiveSwitchOnItsOwnObjectStopsOnceHidden()
    {
        var badge = new GameObject("badge");
        var blink = badge.AddComponent<ActiveSwitch>();
        blink.appearT = 0.25f;
        blink.SetDFlg(true);
        Host.RunFrames(6);
        Assert.False(badge.ActiveSelf);
    }

    /// <summary>
    /// An entry reads as kind, delay, duration, from, to, then optional method, style and world
    /// space flag. The kind ignores case and the method defaults to Linear.
    /// </summary>
    [Fact]
    public void ContentTimelineEntriesReadTheirKindTimesValuesAndOptions()
    {
        TweenContent.Register();
        var pos = Assert.IsType<TweenPos>(TweenContent.Read(Parse("(pos, 0.2, 0.5, (0, -300, 0), (0, 0, 0), EaseOut, PingPong, true)")));
        Assert.Equal((0.2f, 0.5f, new Vector3(0, -300, 0), Vector3.Zero, UITweener.Method.EaseOut, UITweener.Style.PingPong, true),
            (pos.delay, pos.duration, pos.From, pos.To, pos.method, pos.style, pos.worldSpace));
        var alp = Assert.IsType<TweenAlp>(TweenContent.Read(Parse("(alp, 0, 0.3, 0, 1)")));
        Assert.Equal((0f, 1f, UITweener.Method.Linear), (alp.from, alp.to, alp.method));
        Assert.IsType<TweenRot>(TweenContent.Read(Parse("(rot, 0, 1, (0, 0, 0), (0, 0, 90))")));
        Assert.IsType<TweenSca>(TweenContent.Read(Parse("(SCA, 0, 1, (1, 1, 1), (2, 2, 2))")));

        // One fault in each: unknown kind, missing end value, number in place of a vector, delay
        // that is no number, unknown method, flag that is no boolean.
        foreach (var bad in new[] { "(jump, 0, 1, 0, 1)", "(alp, 0, 1, 0)", "(pos, 0, 1, 0, (1, 1, 1))", "(alp, x, 1, 0, 1)", "(alp, 0, 1, 0, 1, Quick)", "(pos, 0, 1, (0,0,0), (0,0,0), Linear, Once, maybe)" })
            Assert.Throws<ContentValueException>(() => TweenContent.Read(Parse(bad)));
    }

    [Fact]
    public void ATemplateAuthorsTweenFieldsCurvesAndATimeline()
    {
        // Registration comes first, as the template names its components by type. The raw string
        // drops the indentation of its closing quotes, so "object" starts at column 0 and the
        // nesting is kept.
        ClientStartup.RegisterComponents();
        var go = ContentLibrary.BuildTemplate("""
            object Banner
              component TweenPosition
                enabled = false
                localTo = (0, 40, 0)
                method = EaseOut
                style = PingPong
                duration = 0.5
                animationCurve = [(0, 0, 0, 2), (1, 1, 0, 0)]
              component TweenAnimation
                TL = [(sca, 0, 0, (1, 1, 1), (2, 2, 2)), (alp, 1, 0.5, 1, 0, Linear)]
            """, "banner.template");
        var pos = go.GetComponent<TweenPosition>()!;
        Assert.Equal((new Vector3(0, 40, 0), UITweener.Method.EaseOut, UITweener.Style.PingPong, 0.5f, 2),
            (pos.localTo, pos.method, pos.style, pos.duration, pos.animationCurve!.KeyCount));
        var tl = go.GetComponent<TweenAnimation>()!.TL!;
        Assert.IsType<TweenSca>(tl[0]);
        Assert.Equal(1f, Assert.IsType<TweenAlp>(tl[1]).delay);
    }

    private static ContentValue Parse(string text) =>
        ContentValue.Parse(text);
}
