/*
 * Tests small visual components by running frames of a fixed 0.05 s and looking at positions,
 * object lifetimes, materials or a journal. Lua stubs stand in for the two pool functions and
 * write each hand-back to that journal, which the constructor clears after loading them.
 * Components that read their settings on activation are added to an inactive object, set up and
 * then activated. Screen size and time scale are shared by the whole process, so tests that change
 * them rely on their being put back.
 */
using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Battle;

/// <summary>Click bursts, follow and guide lines, effect lifetimes and the particle, clip and material helpers.</summary>
public class SmallEffectTests : BattleScriptTest
{
    /// <summary>
    /// The first stub also deactivates the object, so a test can activate it again as a pool would.
    /// The second only records, which leaves deactivation to the test. BattleResMgrLua is extended
    /// if it exists, while BulletFactoryLua is replaced whole.
    /// </summary>
    private const string Scripts = @"
        BattleResMgrLua = BattleResMgrLua or {}
        function BattleResMgrLua.DestroyBattleObj(go) rec('Back', go.Name, string.format('%.3f', Time.GameTime)) go:SetActive(false) end
        BulletFactoryLua = { RecycleHitEffects = function(go) rec('Hide', go.Name) end }";

    public SmallEffectTests()
    {
        Host.FrameSeconds = 0.05;
        Lua(Scripts);
        ClearJournal();
    }

    // The screen size is the engine's for the whole process: the next case starts from the usual one.
    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    /// <summary>
    /// One frame down and one frame up, 0.1 s together. The release frame is needed so that the
    /// next call counts as a new press.
    /// </summary>
    private void Press()
    {
        Input.Host.SetMouseButton(0, true);
        Host.RunFrames(1);
        Input.Host.SetMouseButton(0, false);
        Host.RunFrames(1);
    }

    private static GameObject Burst()
    {
        var go = new GameObject("Burst");
        go.AddComponent<ParticleSystem>();
        return go;
    }

    // ---------------------------------------------------------------- click bursts

    [Fact]
    public void BurstsArePutAsideOnTimeAndTheNextPressReusesTheFirstPutAsideOne()
    {
        var clicks = MgrScreenClickEffect.Instance;
        // Each burst lives 0.5 s from its own press. The second press comes 0.2 s after the first,
        // so at 0.7 s the first burst has been put aside and the second is still showing.
        clicks.Init(Burst(), 0.5f, 0);
        Press();
        Host.RunSeconds(0.1); // 0.2 s after the first press
        Press();
        Assert.Equal(2, clicks.ActiveCount);
        Host.RunSeconds(0.4);
        Assert.Equal((1, 1), (clicks.ActiveCount, clicks.InactiveCount));
        Host.RunSeconds(0.2);
        Assert.Equal((0, 2), (clicks.ActiveCount, clicks.InactiveCount));
        // Counted before the third press: an unchanged number afterwards proves that a stored
        // burst was used instead of a new clone.
        int copies = GameObjectsNamed("Burst(Clone)").Length;
        Press();
        Assert.Equal((1, 1), (clicks.ActiveCount, clicks.InactiveCount));
        Assert.Equal(copies, GameObjectsNamed("Burst(Clone)").Length);
    }

    [Fact]
    public void SwitchedOffOrWithoutATemplateAPressShowsNothingButBurstsInUseStillGoAside()
    {
        var clicks = MgrScreenClickEffect.Instance;
        Press();
        Assert.Equal(0, clicks.ActiveCount); // no template, nothing put aside
        clicks.Init(Burst(), 0.5f, 0);
        Press();
        clicks.SetEnable(false);
        // This press falls while clicks are off, so the one active burst counted next is from the
        // press before.
        Press();
        Assert.Equal(1, clicks.ActiveCount);
        Host.RunSeconds(0.6);
        Assert.Equal((0, 1), (clicks.ActiveCount, clicks.InactiveCount));
    }

    // ---------------------------------------------------------------- follow and guide

    [Fact]
    public void AFollowGlidesOnceToAStillTargetAndAgainFromWhereItIsWhenTheTargetMoves()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var go = new GameObject("Glow");
        var follow = go.AddComponent<Follow>();
        follow.target = target.Transform;
        // Three seconds are more than the glide needs, so the tween has ended and the follower
        // rests on the target.
        Host.RunSeconds(3);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.True(follow.tween!.IsFinished); // kept, not restarted
        target.Transform.Position = new Vector3(10, 20, 0);
        // One frame is enough for the follower to notice the move and set a glide going from where
        // it stands.
        Host.RunFrames(1);
        Assert.False(follow.tween.IsFinished);
        Host.RunSeconds(2.1);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.Position);
    }

    [Fact]
    public void AnEffectFollowerSitsOnItsTargetUntilItIsRested()
    {
        var target = new GameObject("Bird");
        var fx = new GameObject("Fx");
        fx.SetActive(false);
        // Creating the follower also activates the effect, which was switched off above.
        var follow = EffectsFollow.CreateEffectsFollow(fx, target)!;
        Assert.True(fx.ActiveSelf);
        target.Transform.Position = new Vector3(3, 4, 0);
        Host.RunFrames(2);
        Assert.Equal(new Vector3(3, 4, 0), fx.Transform.Position);
        // Rest both hides the effect and drops its target, so a reused effect does not hold on to
        // the old bird.
        EffectsFollow.Rest(fx);
        Assert.False(fx.ActiveSelf);
        Assert.Null(follow._target);
        // Without an effect object there is nothing to attach to, and the result is null instead
        // of an exception.
        Assert.Null(EffectsFollow.CreateEffectsFollow(null, target));
    }

    [Fact]
    public void ADragMovesItsElementToThePressAndReportsWhereItWasLetGo()
    {
        Screen.SetSize(1920, 1080);
        var cam = new GameObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half a height of 5.4 units makes 10.8 units over 1080 pixels, or 100 pixels per unit.
        // The pointer at x = 1440 is 480 pixels right of the centre, hence 4.8.
        camera.OrthographicSize = 5.4f;
        var item = new GameObject("Card");
        (Vector3 local, Vector2 world)? let = null;
        FollowMouseMove.StartMove(item, (l, w) => let = (l, w));
        Input.Host.SetMousePosition(new Vector2(1440, 540)); // 4.8 world units right of the centre
        Input.Host.SetMouseButton(0, true);
        Host.RunFrames(1);
        Assert.Equal(4.8f, item.Transform.Position.X, 3);
        Input.Host.SetMouseButton(0, false);
        // The callback fires in the frame of the release. The element is checked for destruction
        // only after one more frame.
        Host.RunFrames(1);
        Assert.NotNull(let);
        Assert.Equal(4.8f, let!.Value.world.X, 3);
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(item)); // the drag ends with its element
    }

    /// <summary>
    /// Builds a guide with its dots as children and a target straight above it at the given
    /// distance. The dots must be parented before Create, which lays them out.
    /// </summary>
    private (LockSkillGuideEffect guide, RectTransform[] dots) Guide(int dots, float distance)
    {
        var owner = new GameObject("Guide", typeof(RectTransform));
        var rect = (RectTransform)owner.Transform;
        rect.SizeDelta = new Vector2(20, 10);
        var made = new List<RectTransform>();
        for (int i = 0; i < dots; i++)
        {
            var dot = new GameObject("Dot" + i, typeof(RectTransform));
            dot.Transform.SetParent(owner.Transform, false);
            dot.AddComponent<EmptyScript>();
            made.Add((RectTransform)dot.Transform);
        }
        var target = new GameObject("Locked");
        target.Transform.Position = new Vector3(0, distance, 0);
        return (LockSkillGuideEffect.Create(owner, target), made.ToArray());
    }

    /// <summary>
    /// Dots are spaced by length / (count - 1): 200 / 4 = 50 for five. A single dot would make that
    /// divisor zero and must still land at 0, and an empty guide must not fail.
    /// </summary>
    public static TheoryData<int, float[]> DotRows => new()
    {
        { 5, [0, 50, 100, 150, 200] },
        { 1, [0] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(DotRows))]
    public void TheGuideStretchesToTheTargetAndSpacesItsDotsEvenly(int count, float[] ys)
    {
        // No frame runs in this test, so the stretched height and the dot positions come from
        // Create itself.
        var (guide, dots) = Guide(count, 200);
        Assert.Equal(200, guide.Rect!.SizeDelta.Y, 3);
        Assert.Equal(ys, dots.Select(d => MathF.Round(d.AnchoredPosition.Y, 3)));
    }

    [Fact]
    public void TheGuideTurnsTowardTheTargetAndCallsItsLateCallbackOnce()
    {
        var (guide, _) = Guide(3, 200);
        guide.Owner!.Transform.Position = Vector3.Zero;
        guide.Target!.Transform.Position = new Vector3(-100, 100, 0);
        int calls = 0;
        // Twelve frames follow, and the count must still be 1 after them: the callback is used up
        // by its first call.
        guide.OnFrameLater = () => calls++;
        Host.RunFrames(12);
        Assert.Equal(1, calls);
        // The guide points along +Y when unturned. The direction (-100, 100) lies 45 degrees
        // counter-clockwise from that, which is a positive Z angle.
        Assert.Equal(45, guide.Transform.EulerAngles.Z, 2);
        LockSkillGuideEffect.Reset(guide.GameObject);
        Assert.Null(guide.Target);
    }

    // ---------------------------------------------------------------- lifetimes

    [Fact]
    public void APooledAutoDestroyIsHandedBackAfterEachActivation()
    {
        var go = new GameObject("Hit");
        go.SetActive(false);
        var auto = go.AddComponent<AutoDestroy>();
        // Set while the object is inactive, because activation starts the countdown that ends in
        // either the pool or destruction.
        auto.m_bToPool = true;
        go.SetActive(true);
        Host.RunSeconds(1);
        go.SetActive(true);
        Host.RunSeconds(1);
        // The default delay is 0.5 s and starts afresh with each activation: activated at 0 and 1
        // s, the object goes back at 0.5 and 1.5 s.
        Assert.Equal(new[] { "Back Hit 0.500", "Back Hit 1.500" }, Journal());
        Assert.True(EngineObject.IsAlive(go));
    }

    [Fact]
    public void AnAutoDestroyWithoutThePoolDestroysItsObject()
    {
        var go = new GameObject("Banner");
        go.SetActive(false);
        // m_bToPool is left off, so the end of the delay destroys the object instead of calling
        // the Lua pool.
        go.AddComponent<AutoDestroy>().m_fDelay = 0.2f;
        go.SetActive(true);
        Host.RunSeconds(0.3);
        Assert.False(EngineObject.IsAlive(go));
    }

    /// <summary>
    /// The clip loops, so it has no natural end. A component that waits for the end has to go by
    /// the first 0.5 s pass.
    /// </summary>
    private const string Clip = """
        state Show
          clip = show
        clip show
          length = 0.5
          loop = true
          track . position.x = [(0, 0, 0, 0), (0.5, 1, 0, 0)]
        """;

    [Fact]
    public void AnEndAnimationDestroysAtTheEndOfTheFirstPassAndDisabledAnimatorsNeverEnd()
    {
        var looping = new GameObject("Looping");
        looping.AddComponent<Animator>().Controller = AnimationSet.Parse(Clip, "show.animset");
        looping.AddComponent<AutoDestroyEndAnim>();
        var idle = new GameObject("Idle");
        var off = idle.AddComponent<Animator>();
        off.Controller = AnimationSet.Parse(Clip, "show.animset");
        // A disabled animator does not advance, so its object must outlive the clip's length
        // however long the test runs.
        off.Enabled = false;
        idle.AddComponent<AutoDestroyEndAnim>();
        Host.RunSeconds(0.4);
        Assert.True(EngineObject.IsAlive(looping));
        Host.RunSeconds(0.2);
        Assert.False(EngineObject.IsAlive(looping));
        Host.RunSeconds(2);
        Assert.True(EngineObject.IsAlive(idle));
    }

    [Fact]
    public void ACachedEndAnimationHidesTheBossBannerAndStays()
    {
        var banner = new GameObject("BossComing");
        UIBossControl.Instance.mUIGo = banner;
        var go = new GameObject("Coming");
        go.AddComponent<Animator>().Controller = AnimationSet.Parse(Clip, "show.animset");
        // Cache changes what happens at the end of the clip: the object survives, and the banner
        // held by UIBossControl is deactivated instead.
        go.AddComponent<AutoDestroyEndAnim>().Cache = true;
        Host.RunSeconds(0.7);
        Assert.True(EngineObject.IsAlive(go));
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void AutoHideGoesBackToTheHitPoolOnce()
    {
        var go = new GameObject("Spark");
        go.AddComponent<AutoHide>().m_fDelay = 0.2f;
        Host.RunSeconds(0.5);
        go.SetActive(false);
        // Unlike the pooled AutoDestroy, a second activation starts no new countdown, so the
        // journal holds a single entry.
        go.SetActive(true);
        Host.RunSeconds(0.5);
        Assert.Equal(new[] { "Hide Spark" }, Journal());
    }

    [Fact]
    public void AnUnpausedParticleSystemMovesOnRealTimeOnlyWhileTheClockStands()
    {
        var go = new GameObject("Snow");
        var system = go.AddComponent<ParticleSystem>();
        go.AddComponent<UnpauseParticleSystem>();
        Host.RunSeconds(0.5);
        float running = system.Time;
        // At scale 0 game time stops but frames still carry real time, and the component moves the
        // system on by that: 0.5 s more after 0.5 s.
        Time.TimeScale = 0;
        Host.RunSeconds(0.5);
        Assert.Equal(running + 0.5f, system.Time, 1);
        // Time.TimeScale is static and would freeze the tests that follow.
        Time.TimeScale = 1;
    }

    // ---------------------------------------------------------------- particle, clip and material helpers

    [Theory]
    [InlineData(1440, 1080, 0.75f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    public void ParticleEffectsShrinkOnlyOnScreensNarrowerThanSixteenByNine(int w, int h, float factor)
    {
        // The factor is the screen's aspect over 16:9, capped at 1. For 1440 × 1080 that is 1.333
        // / 1.778 = 0.75, so the child's scale of 2 becomes 1.5. Wider screens leave it unchanged.
        Screen.SetSize(w, h);
        var go = new GameObject("Fx");
        go.SetActive(false);
        var child = new GameObject("Sparks");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        child.AddComponent<ParticleSystem>();
        go.AddComponent<UIParticleScale>();
        go.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(2 * factor, child.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void AParticleScalerSetsEverySizeToItsFactorWhateverWasAuthored()
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var a = go.AddComponent<ParticleSystem>();
        a.StartSize = new MinMax(0.3f);
        var renderer = go.AddComponent<ParticleRenderer>();
        renderer.LengthScale = 5;
        var child = new GameObject("Plain");
        child.Transform.SetParent(go.Transform, false);
        var b = child.AddComponent<ParticleSystem>();
        b.StartSize = new MinMax(4f);
        var scaler = go.AddComponent<ParticleScaler>();
        // The factor is assigned, not multiplied: start sizes of 0.3 and 4 both end as 2, and so
        // does a length scale of 5. The child's system is reached as well as the object's own.
        scaler.ScaleSize = 2;
        go.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal((2f, 2f), (a.StartSize.Max, b.StartSize.Max));
        Assert.Equal((2f, 2f), (renderer.LengthScale, renderer.VelocityScale));
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        Assert.Equal(new float[] { 1, 1, 1, 1 }, scaler.initialSizes);
    }

    [Fact]
    public void AnEffectClipGivesItsParticlesTheClipShaderAndTheRectangleInWorldUnits()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // The area is not a child of this canvas, so the 0.01 must be read from the canvas and
        // applied to the rectangle's size.
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var area = new GameObject("Area", typeof(RectTransform));
        var rect = (RectTransform)area.Transform;
        rect.SizeDelta = new Vector2(400, 200);
        area.Transform.Position = new Vector3(1, 2, 0);
        var fx = new GameObject("Fx");
        fx.SetActive(false);
        fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleRenderer>();
        var clip = fx.AddComponent<EffectClip>();
        clip.m_rectTrans = rect;
        fx.SetActive(true);
        Host.RunFrames(1);
        var material = Assert.Single(clip.m_materialList);
        Assert.Equal(ShaderEffect.Clip, material.Shader.Effect);
        var v = material.GetVector("_Area");
        // The vector is (min x, min y, max x, max y). 400 × 200 at 0.01 is 4 × 2 world units, so
        // around (1, 2) it spans -1 to 3 and 1 to 3. Rounding removes float noise.
        Assert.Equal(new Vector4(-1, 1, 3, 3), new Vector4(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4), MathF.Round(v.W, 4)));
    }

    [Fact]
    public void ALightSweepTakesItsOwnMaterialAndFeedsItAndWithoutAMaterialDoesNothing()
    {
        var shared = new Material(Shader.Find("Tabrin/LightSweep"));
        var go = new GameObject("Logo", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        image.Material = shared;
        var sweep = go.AddComponent<LogoShaderControl>();
        sweep.FlashWidth = 0.4f;
        var bare = new GameObject("Bare", typeof(RectTransform));
        // This image gets no material, so the control has nothing to copy and its _mat must stay
        // null.
        bare.AddComponent<Image>();
        var idle = bare.AddComponent<LogoShader_TexControl>();
        Host.RunFrames(2);
        Assert.NotSame(shared, image.Material);
        Assert.Same(sweep._mat, image.Material);
        Assert.Equal(0.4f, sweep._mat!.GetFloat("_Width"));
        // The width went only into the copy. Writing to the shared material would change every
        // other image that uses it.
        Assert.False(shared.HasProperty("_Width"));
        Assert.Null(idle._mat);
    }

    [Fact]
    public void UIDepthPutsACanvasOrTheRenderersIntoItsOrder()
    {
        var ui = new GameObject("Panel", typeof(RectTransform));
        var depth = ui.AddComponent<UIDepth>();
        depth.isUI = true;
        depth.order = 30;
        var world = new GameObject("Fx");
        var sprite = world.AddComponent<SpriteRenderer>();
        world.AddComponent<UIDepth>().order = 12;
        Host.RunFrames(1);
        // The test adds neither a Canvas nor a GraphicRaycaster, so UIDepth must create both.
        // Without OverrideSorting a nested canvas would ignore its own order.
        var canvas = ui.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30, canvas.SortingOrder);
        Assert.NotNull(ui.GetComponent<GraphicRaycaster>());
        Assert.Equal(12, sprite.SortingOrder);
    }

    /// <summary>
    /// Inactive objects are included so that copies which have been put aside are counted too.
    /// </summary>
    private static GameObject[] GameObjectsNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name).ToArray();
}
