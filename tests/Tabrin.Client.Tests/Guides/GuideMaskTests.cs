/*
 * Checks the three guide masks: the round hole that shrinks onto its target, the shop mask with
 * its hint, and the box mask that reads its spot through the camera. The constructor builds a HUD
 * and a camera in which a world unit equals a pixel, so expected positions can be written as plain
 * numbers. Tests then read the mask's shader values for what is drawn and press real screen points
 * for what is blocked. A frame is run after building objects and before pressing, so that the new
 * objects take part.
 */
using System.Numerics;
using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Guides;

/// <summary>The masks over an overlay HUD canvas tagged "MainCanvas" (1920 × 1080, one unit a pixel) and a
/// main camera that maps world points one to one onto screen pixels, as the battle scene has them.</summary>
public class GuideMaskTests : ClientTest
{
    private readonly UiFixture _ui;

    public GuideMaskTests()
    {
        ClientStartup.RegisterComponents();
        ContentLibrary.ContentRoot = RepoFolders.Content;
        _ui = new UiFixture(Host);
        _ui.Canvas.Tag = "MainCanvas";
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Centred on (960, 540) with a half-height of 540, the view spans 0 to 1080 vertically, so
        // world (400, 300) falls on pixel (400, 300).
        camera.Transform.Position = new Vector3(960, 540, -100);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 540;
        Host.RunFrames(1);
    }

    /// <summary>A round mask built by hand: a full-screen dim on its own canvas above the HUD, its target
    /// at (x, y) from the centre.</summary>
    private HollowGuide Hollow(bool useLittle, float x, float y, float w = 200, float h = 100)
    {
        var go = new GameObject("Mask", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        // Kept inactive while it is put together, so that UseLittle and the target are already set
        // when the component first runs; the first radius depends on both.
        go.SetActive(false);
        var canvas = go.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        // Sorted above the HUD, so a tap meets the mask first and reaches a button below only if
        // the mask lets it through.
        canvas.SortingOrder = 10;
        var image = go.AddComponent<Image>();
        image.Material = new Material(Shader.Find("Tabrin/GuideMask"));
        var target = _ui.Control("target", x, y, w, h, go.Transform).GetComponent<Image>()!;
        // Otherwise the target's own image would catch the taps meant to fall through the hole.
        target.RaycastTarget = false;
        var hollow = go.AddComponent<HollowGuide>();
        hollow.UseLittle = useLittle;
        hollow.target = target;
        go.SetActive(true);
        return hollow;
    }

    private static float Radius(HollowGuide h) => h.material!.GetFloat("_Silder");

    [Fact]
    public void Without_UseLittle_the_hole_has_the_targets_radius_from_the_start_and_never_animates()
    {
        var hollow = Hollow(useLittle: false, 300, -200);
        // Half the diagonal of the 200 × 100 target, about 111.8, so the hole's circle passes
        // through its corners.
        float half = MathF.Sqrt(100 * 100 + 50 * 50);
        Assert.Equal(half, Radius(hollow), 3);
        // The centre is measured from the middle of the canvas, not in screen pixels.
        var centre = hollow.material!.GetVector("_Center");
        Assert.Equal((300f, -200f), (centre.X, centre.Y));
        // A radius the component would not produce serves as a marker: if it survives 30 frames,
        // nothing is writing the value.
        hollow.material.SetFloat("_Silder", -1);
        Host.RunFrames(30);
        Assert.Equal(-1, Radius(hollow));
    }

    [Fact]
    public void With_UseLittle_the_hole_opens_to_the_farthest_corner_closes_by_the_smoothing_formula_and_stops_writing()
    {
        var hollow = Hollow(useLittle: true, 300, -200);
        float goal = MathF.Sqrt(100 * 100 + 50 * 50);
        // From (300, -200) the top left corner (-960, 540) is 1260 across and 740 up, about 1461
        // away. Starting there leaves the whole screen uncovered at first.
        float farthest = Vector2.Distance(new Vector2(300, -200), new Vector2(-960, 540));
        Assert.Equal(farthest, Radius(hollow), 2);

        // The critically damped step, written out here independently of the component.
        float current = farthest, velocity = 0, dt = (float)Host.FrameSeconds;
        for (int frame = 0; frame < 4; frame++)
        {
            // Here 0.15 is the smoothing time and k approximates exp(-x). The velocity carries
            // over from frame to frame, so the frames must be compared in step with the component.
            float omega = 2f / 0.15f, x = omega * dt, k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - goal, t = (velocity + omega * change) * dt;
            velocity = (velocity - omega * t) * k;
            current = goal + (change + t) * k;
            Host.RunFrames(1);
            Assert.Equal(current, Radius(hollow), 2);
        }
        // Four frames in, the hole is still closing, so the comparisons above were made on a
        // moving value and not on the settled one.
        Assert.True(current < farthest && current > goal);

        Host.RunSeconds(4);
        Assert.Equal(goal, Radius(hollow), 2);
        hollow.material!.SetFloat("_Silder", -1); // settled: nothing writes the radius again
        Host.RunFrames(20);
        Assert.Equal(-1, Radius(hollow));
    }

    [Fact]
    public void A_tap_in_the_hole_reaches_the_button_below_and_one_pixel_outside_is_swallowed()
    {
        var button = _ui.Control("Button", 100, 50, 400, 300);
        int clicks = 0;
        UIEventTriggerListener.Get(button).onClick = _ => clicks++;
        var hollow = Hollow(useLittle: false, 100, 50, 200, 100);
        Host.RunFrames(1);
        var centre = UiFixture.CentreOf(button);

        _ui.Press(centre);
        _ui.Release(centre);
        Assert.Equal(1, clicks);

        var beside = centre + new Vector2(101, 0); // the target is 200 wide: one pixel past its edge, still on the button
        _ui.Press(beside);
        _ui.Release(beside);
        Assert.Equal(1, clicks);
        // True means that the mask takes the tap itself, false that it lets it through to what
        // lies below.
        Assert.False(hollow.IsRaycastLocationValid(centre, null));
        Assert.True(hollow.IsRaycastLocationValid(beside, null));

        hollow.target = null; // without a target the mask blocks everything
        _ui.Press(centre);
        _ui.Release(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_shop_masks_hint_shows_once_on_a_tap_beside_the_hole_and_never_on_the_target()
    {
        var template = ContentLibrary.TryLoadTemplate(UIFirstDrapCouponGuide.ShopGuidePath)!;
        var mask = TransformExtension.AddChildFromPrefab(_ui.Canvas.Transform, template, null);
        var guide = mask.GetComponent<Guide>()!;
        var store = _ui.Control("Button_Store", 850, 0, 150, 150);
        Host.RunFrames(1);
        // Moves the mask's see-through spot onto the store button's world position; the distance
        // check below allows less than a pixel of error.
        guide.SetTargetPosition(store.Transform.Position);
        guide.IsShopGuide = true;
        Host.RunFrames(1);
        var target = guide.GetLucencyClick()!;
        var hint = mask.Transform.Find("txt1")!.GameObject;
        Assert.True(Vector2.Distance(UiFixture.CentreOf(store), UiFixture.CentreOf(target)) < 1f);

        // A tap on the spot itself must leave both the hint and its shown mark untouched.
        _ui.Press(UiFixture.CentreOf(target));
        _ui.Release(UiFixture.CentreOf(target));
        Assert.False(hint.ActiveSelf);
        Assert.False(guide.mShowShopTip);

        var bird = new GameObject("Bird"); // another collider is not the spot
        bird.Transform.Position = new Vector3(400, 300, 0);
        bird.AddComponent<Tabrin.Engine.Physics.CircleCollider2D>().Radius = 40;
        Host.RunFrames(1);
        _ui.Press(new Vector2(400, 300));
        _ui.Release(new Vector2(400, 300));
        Assert.True(hint.ActiveSelf);
        // Hidden by hand, so that a second tap beside the hole would visibly bring it back if the
        // hint were not limited to once.
        hint.SetActive(false);
        _ui.Press(new Vector2(500, 300));
        _ui.Release(new Vector2(500, 300));
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(GuideMaskType.Circle, 150f, 150f, 0f)]
    [InlineData(GuideMaskType.Rectangle, 300f, 150f, 1f)]
    public void A_screen_space_mask_takes_its_spot_from_the_target_through_the_main_camera_and_the_canvas_scale(GuideMaskType type, float w, float h, float maskType)
    {
        var canvasGo = new GameObject("Scaled", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)) { Tag = "MainCanvas" };
        // The first canvas gives up the tag, so that a lookup by "MainCanvas" finds the scaled
        // one.
        _ui.Canvas.Tag = "Untagged";
        var canvas = canvasGo.GetComponent<Canvas>()!;
        // The 200 × 100 spot becomes 300 × 150 pixels at this scale. The rectangle takes both
        // sides; the circle takes 150 for both, from the shorter side, here the height.
        canvas.ScaleFactor = 1.5f;
        var spot = _ui.Control("Spot", 0, 0, 200, 100, canvasGo.Transform);
        var template = ContentLibrary.TryLoadTemplate("prefabs/UIItem/BoxGuide")!;
        var mask = TransformExtension.AddChildFromPrefab(canvasGo.Transform, template, null);
        Host.RunFrames(1);
        var box = mask.GetComponent<BoxGuide>()!;
        box.Open((RectTransform)spot.Transform, type, "点这里");

        var screen = Camera.Main!.WorldToScreenPoint(spot.Transform.Position);
        var material = mask.GetComponent<Image>()!.Material!;
        // The first two numbers are the spot's centre in screen pixels, the last two its scaled
        // size.
        Assert.Equal(new Vector4(screen.X, screen.Y, w, h), material.GetVector("_Origin"));
        Assert.Equal(maskType, material.GetFloat("_MaskType"));
        Assert.Equal((float)Tabrin.Engine.UI.Screen.Width, material.GetFloat("_ScreenWidth"));
        var click = (RectTransform)box.mTipGo!.Transform;
        // The click area lies under the scaled canvas, so it keeps the unscaled 200 × 100;
        // applying the scale here as well would enlarge it twice.
        Assert.Equal(new Vector2(200, 100), click.SizeDelta);
        Assert.Equal(new Vector2(spot.Transform.Position.X, spot.Transform.Position.Y), new Vector2(click.Position.X, click.Position.Y));
        var tips = (RectTransform)click.Find("tips")!;
        // 50 is half the spot's height, so the tips stand half their own height above its top
        // edge.
        Assert.Equal(50 + tips.Rect.Height / 2, tips.LocalPosition.Y, 3);
        Assert.Equal("点这里", Global.FindChild<Text>(click, "tips/Text")!.Content);

        int clicks = 0;
        box.AddTriggerListener(_ => clicks++);
        // The total tells the cases apart: 10 if the second listener replaces the first, 11 if
        // both run, 1 if the first stays.
        box.AddTriggerListener(_ => clicks += 10); // replaces
        Host.RunFrames(1);
        _ui.Click(box.mTipGo);
        Assert.Equal(10, clicks);
    }
}
