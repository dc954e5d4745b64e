/*
 * Checks the geometry of RectTransform: how anchors, pivot and size produce rects, local positions
 * and world corners, and how these react to resizing, reparenting, canvas scaling and a camera.
 * Most tests use the 1920x1080 overlay canvas, whose centre is screen point (960, 540), so the
 * expected numbers can be worked out by hand. Rects and positions are read straight after a
 * property is set, while canvas scale and camera placement are read only after
 * Canvas.ForceUpdateCanvases.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class RectTransformTests : UITest
{
    [Fact]
    public void Anchors_pivot_and_size_give_the_rect_and_world_corners()
    {
        var canvas = MakeCanvas();
        var panel = MakeUI("Panel", canvas.Transform, new Vector2(100, 50), new Vector2(400, 200)).GetComponent<RectTransform>()!;
        panel.Pivot = new Vector2(0, 1);
        // The rect is relative to the pivot. With the pivot at the top-left corner it runs from x
        // 0 to 400 and from y -200 to 0.
        Assert.Equal(new Rect(0, -200, 400, 200), panel.Rect);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Overlay canvas: world space is screen pixels; the canvas centre is the screen centre.
        Assert.Equal(new Vector3(1060, 390, 0), corners[0]);
        Assert.Equal(new Vector3(1460, 590, 0), corners[2]);

        // A child stretched over its parent, inset 10 on each side, follows the parent's size.
        var fill = MakeUI("Fill", panel, Vector2.Zero, new Vector2(-20, -20)).GetComponent<RectTransform>()!;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        Assert.Equal(new Vector2(380, 180), fill.Rect.Size);
        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), fill.Rect.Size);
        fill.GetWorldCorners(corners);
        // The pivot holds the panel's top-left at (1060, 590), so 300 of height puts its bottom at
        // 290. The inset of 10 gives (1070, 300).
        Assert.Equal(new Vector3(1070, 300, 0), corners[0]);
        Assert.Equal(new Vector2(-10, -10), fill.OffsetMax);
    }

    [Fact]
    public void Anchored_position_survives_a_parent_resize_and_a_written_local_position_is_kept()
    {
        var canvas = MakeCanvas();
        var parent = MakeUI("Parent", canvas.Transform, Vector2.Zero, new Vector2(200, 200)).GetComponent<RectTransform>()!;
        var child = MakeUI("Child", parent, new Vector2(5, 5), new Vector2(10, 10)).GetComponent<RectTransform>()!;
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1); // top-right corner of the parent
        // The corner lies 100 from the parent's centre on both axes, and the anchored offset adds
        // 5.
        Assert.Equal(new Vector3(105, 105, 0), child.LocalPosition);
        parent.SizeDelta = new Vector2(400, 100);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        Assert.Equal(new Vector3(205, 55, 0), child.LocalPosition);

        child.LocalPosition = new Vector3(0, 0, -3);
        // The anchor corner is now at (200, 50), so local position zero is (-200, -50) away from
        // it.
        Assert.Equal(new Vector2(-200, -50), child.AnchoredPosition);
        Assert.Equal(new Vector3(-200, -50, -3), child.AnchoredPosition3D);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_layout_unless_the_world_position_is_kept()
    {
        var canvas = MakeCanvas();
        var a = MakeUI("A", canvas.Transform, new Vector2(-300, 0), new Vector2(100, 100)).GetComponent<RectTransform>()!;
        var b = MakeUI("B", canvas.Transform, new Vector2(300, 0), new Vector2(300, 300)).GetComponent<RectTransform>()!;
        var item = MakeUI("Item", a, new Vector2(10, 0), new Vector2(20, 20)).GetComponent<RectTransform>()!;
        item.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 0), item.AnchoredPosition);
        var world = item.Position;
        // In b the item sits at canvas x 300 + 10 = 310. Seen from a, at -300, the same place is
        // 610 away.
        item.SetParent(a, worldPositionStays: true);
        Assert.Equal(world, item.Position);
        Assert.Equal(new Vector2(610, 0), item.AnchoredPosition);
    }

    /// <summary>
    /// The reference is 1920x1080. Match 0 takes the width ratio, 1 the height ratio, and 0.5 their
    /// geometric mean: for 1440x1080 the square root of 0.75 * 1, about 0.866.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(2340, 1080, 1f, 1f)]       // match height: a wider screen keeps the height
    [InlineData(2340, 1080, 0f, 1.21875f)] // match width
    [InlineData(1440, 1080, 0.5f, 0.8660254f)]
    public void The_scaler_fits_the_reference_resolution(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w, h) / expected, canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_through_the_canvas_camera()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        camGo.Transform.LocalPosition = new Vector3(3, -2, -10);
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera.Main;
        // The canvas takes its scale and place from the camera in this update, so it has to run
        // before world positions are read.
        Canvas.ForceUpdateCanvases();
        // 1080 pixels show 10.8 world units: the canvas scale is 0.01.
        Assert.Equal(0.01f, canvas.Transform.LossyScale.X, 5);

        var button = MakeUI("Button", canvas.Transform, new Vector2(200, 100), new Vector2(100, 50)).GetComponent<RectTransform>()!;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, button.Position);
        // The camera's offset of (3, -2) cancels out, because the canvas follows it: 960 + 200 =
        // 1160 and 540 + 100 = 640.
        Assert.Equal(1160, screen.X, 2);
        Assert.Equal(640, screen.Y, 2);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button, new Vector2(1170, 650), cam, out var local));
        Assert.Equal(10, local.X, 2);
        Assert.Equal(10, local.Y, 2);
        // The button is 100 wide around x 1160, so its right edge is at 1210: 1205 is inside and
        // 1215 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(1205, 660), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(1215, 660), cam));
    }
}
