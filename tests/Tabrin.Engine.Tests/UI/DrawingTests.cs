/*
 * Builds small canvases on a 1920x1080 screen, runs the UI draw pass into a DrawList and checks
 * the quads and commands that come out. Quads show order, colour and position; commands show how
 * masks turn into stencil steps and rect clips into scissor rectangles. Canvas positions count
 * from the centre with y up, and quads from the top left with y down, so expected values are
 * converted between the two. Drawing also updates Depth and RenderOrder on the components, which
 * the tests read afterwards.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class DrawingTests : UITest
{
    /// <summary>
    /// Runs a whole pass into a fresh list, so indices start at 0 on each call and follow drawing
    /// order.
    /// </summary>
    private static DrawList Draw()
    {
        var list = new DrawList();
        UISystem.Draw(list);
        return list;
    }

    private static RectF BoundsOf(DrawList list, int quad) => list.Quads[quad].Bounds;

    [Fact]
    public void Graphics_draw_in_hierarchy_order_on_screen_pixels_with_y_down()
    {
        var canvas = MakeCanvas();
        // The quad starts half a size before the centre at (860, 440): 860 - 100 = 760 and 440 -
        // 50 = 390.
        MakeImage("Back", canvas.Transform, new Vector2(-100, 100), new Vector2(200, 100), Color.Red);
        MakeImage("Front", canvas.Transform, Vector2.Zero, new Vector2(50, 50), Color.Blue);
        var list = Draw();
        Assert.Equal(2, list.QuadCount);
        // Canvas (-100, 100) is screen (860, 640) bottom-up, i.e. 440 from the top.
        Assert.Equal(new RectF(760, 390, 200, 100), BoundsOf(list, 0));
        Assert.Equal(Color32.Red, list.Quads[0].V0.Color);
        // Centred on the canvas: 960 - 25 = 935 and 540 - 25 = 515.
        Assert.Equal(new RectF(935, 515, 50, 50), BoundsOf(list, 1));
        Assert.Equal(Color32.Blue, list.Quads[1].V0.Color);
    }

    [Fact]
    public void Canvases_draw_by_layer_then_order_and_groups_fade()
    {
        // Layers are listed from back to front. The canvases below are created in another order,
        // and Ui has a higher sorting order than Pre, so only the layer can explain the expected
        // result.
        SortingLayer.Define("UI", "UI_Pre", "UI_Max");
        var max = MakeCanvas("Max");
        max.SortingLayerName = "UI_Max";
        var ui = MakeCanvas("Ui", sortingOrder: 100);
        ui.SortingLayerName = "UI";
        var pre = MakeCanvas("Pre", sortingOrder: -5);
        pre.SortingLayerName = "UI_Pre";
        MakeImage("A", max.Transform, Vector2.Zero, new Vector2(10, 10), Color.Red);
        MakeImage("B", ui.Transform, Vector2.Zero, new Vector2(10, 10), Color.Green);
        var c = MakeImage("C", pre.Transform, Vector2.Zero, new Vector2(10, 10), Color.Blue);
        var group = pre.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var list = Draw();
        // The group's alpha lands in the vertex colour: 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(new[] { Color32.Green, new Color32(0, 0, 255, 128), Color32.Red }, list.Quads.ToArray().Select(q => q.V0.Color));
        Assert.Equal((0, 1, 2), (ui.RenderOrder, pre.RenderOrder, max.RenderOrder));
        // Depth counts on across canvases: B is 0, C is 1 and A is 2.
        Assert.Equal(1, c.Depth);

        // A nested canvas overriding the sorting draws on its own; without it, inside its parent.
        var nested = MakeUI("Nested", ui.Transform, Vector2.Zero, new Vector2(10, 10)).AddComponent<Canvas>();
        MakeImage("N", nested.Transform, Vector2.Zero, new Vector2(5, 5), Color.White);
        // Without the override N follows B inside the Ui canvas, at index 1.
        Assert.Equal(Color32.White, Draw().Quads[1].V0.Color);
        nested.OverrideSorting = true;
        nested.SortingLayerName = "UI_Max";
        nested.SortingOrder = 1;
        // Order 1 in the front layer puts N after the image of Max, last of four.
        Assert.Equal(Color32.White, Draw().Quads[3].V0.Color);
    }

    [Fact]
    public void Masks_and_rect_clips_become_stencil_and_scissor_scopes()
    {
        var canvas = MakeCanvas();
        var maskImage = MakeImage("Mask", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var mask = maskImage.GameObject.AddComponent<Mask>();
        // With the mask's own picture hidden, the mask adds stencil commands but no quads of its
        // own.
        mask.ShowMaskGraphic = false;
        var child = MakeImage("Child", maskImage.Transform, Vector2.Zero, new Vector2(300, 300), Color.Red);
        var clip = MakeUI("Clip", canvas.Transform, new Vector2(500, 0), new Vector2(40, 40)).AddComponent<RectMask2D>();
        MakeImage("Clipped", clip.Transform, Vector2.Zero, new Vector2(400, 400), Color.Green);

        var list = Draw();
        var kinds = list.Commands.Select(c => (c.Kind, c.StencilRef, c.StencilDelta, c.HasClip)).ToArray();
        Assert.Equal(new[]
        {
            (DrawCommandKind.Stencil, 0, 1, false),   // mask shape written
            (DrawCommandKind.Quads, 1, 0, false),     // child inside the mask
            (DrawCommandKind.Stencil, 1, -1, false),  // mask undone
            (DrawCommandKind.Quads, 0, 0, true),      // clipped child
        }, kinds);
        // Centre at 960 + 500 = 1460 and 540, less half of 40 on each axis.
        Assert.Equal(new RectF(1440, 520, 40, 40), list.Commands[3].Clip);

        // Inverted: everything is raised a level and the shape lowered back, so the child shows outside it.
        mask.Inverted = true;
        list = Draw();
        var stencils = list.Commands.Where(c => c.Kind == DrawCommandKind.Stencil).Select(c => (c.StencilRef, c.StencilDelta));
        // The third entry lowers what is still raised outside the shape, so the stencil is back at
        // 0 after the child.
        Assert.Equal(new[] { (0, 1), (1, -1), (1, -1) }, stencils);
        Assert.Equal(1, list.Commands.First(c => c.Kind == DrawCommandKind.Quads).StencilRef);
    }

    [Fact]
    public void Graphics_wholly_outside_their_clip_or_the_screen_are_neither_drawn_nor_hit()
    {
        var canvas = MakeCanvas();
        var viewport = MakeUI("Viewport", canvas.Transform, Vector2.Zero, new Vector2(200, 200)).AddComponent<RectMask2D>();
        // Row centres lie at 75 - 50 * i and rows are 40 high, in a viewport from -100 to 100. Row
        // 3 spans -95 to -55 and is inside; row 4 spans -145 to -105 and is wholly below.
        var rows = Enumerable.Range(0, 10)
            .Select(i => MakeImage($"Row{i}", viewport.Transform, new Vector2(0, 75 - 50 * i), new Vector2(180, 40), Color.Red))
            .ToArray();
        var offScreen = MakeImage("Off", canvas.Transform, new Vector2(2000, 0), new Vector2(100, 100), Color.Blue);
        // Centred on the left screen edge, so half of it shows; partial overlap must be enough to
        // draw.
        var straddling = MakeImage("Edge", canvas.Transform, new Vector2(-960, 0), new Vector2(100, 100), Color.Green);
        // The box spans -1005 to -995, left of the screen edge at -960. The caption starts there
        // and overflows to the right, so the test on visibility has to use the glyphs and not the
        // box.
        var text = MakeUI("Overflow", canvas.Transform, new Vector2(-1000, 300), new Vector2(10, 40)).AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Content = "a caption that runs far past its narrow box";

        var list = Draw();
        // Rows 0 to 3 lie in the 200-pixel viewport; the rest below it.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false, false }, rows.Select(r => r.Depth >= 0));
        // A Depth of -1 marks a graphic that was not drawn in the last pass.
        Assert.Equal(-1, offScreen.Depth);
        Assert.True(straddling.Depth >= 0);
        Assert.True(text.Depth >= 0, "text whose glyphs reach the screen is drawn although its box does not");
        Assert.Equal(4, list.Quads.ToArray().Count(q => q.V0.Color == Color32.Red));
        Assert.DoesNotContain(list.Quads.ToArray(), q => q.V0.Color == Color32.Blue);

        // Scrolled into view, a row is drawn and can be hit again.
        RectTransform.Of(rows[7].GameObject).AnchoredPosition = Vector2.Zero;
        var probe = rows[7].GameObject.AddComponent<EventProbe>();
        // The row keeps its old Depth until it is drawn again, so this pass has to come before the
        // click.
        Draw();
        Assert.True(rows[7].Depth >= 0);
        Click(At(Vector2.Zero));
        Assert.Contains("click", probe.Seen);
    }

    [Fact]
    public void Nested_masks_stack_and_a_graphic_that_is_not_maskable_draws_outside_them()
    {
        var canvas = MakeCanvas();
        var outer = MakeImage("Outer", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        outer.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = MakeImage("Inner", outer.Transform, Vector2.Zero, new Vector2(100, 100));
        inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var deep = MakeImage("Deep", inner.Transform, Vector2.Zero, new Vector2(500, 500), Color.Red);
        var free = MakeImage("Free", inner.Transform, Vector2.Zero, new Vector2(500, 500), Color.Blue);
        free.Maskable = false;
        var list = Draw();
        var quads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quads).Select(c => (list.Quads[c.FirstQuad].V0.Color, c.StencilRef)).ToArray();
        // Each mask adds a level, so Deep is tested at 2. Free ignores both masks and is tested at
        // 0, though it sits in the same parent.
        Assert.Equal(new[] { (Color32.Red, 2), (Color32.Blue, 0) }, quads);
        // Back at 0: the masks opened during the pass were all undone by its end.
        Assert.Equal(0, list.MaskLevel);
    }

    /// <summary>
    /// An image that is shown where the enclosing mask is not.
    /// </summary>
    private sealed class Hole : Image
    {
        protected internal override bool InvertsMaskTest => true;
    }

    [Fact]
    public void A_cut_out_graphic_inside_a_mask_draws_outside_the_mask_shape()
    {
        var canvas = MakeCanvas();
        var maskImage = MakeImage("Circle", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        maskImage.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // As large as the screen, so it would cover everything if the mask did not cut it.
        var dark = MakeUI("Dark", maskImage.Transform, Vector2.Zero, new Vector2(1920, 1080)).AddComponent<Hole>();
        dark.Color = new Color(0, 0, 0, 0.5f);
        var list = Draw();
        // Normal mask opened, closed again around the cut-out, which draws under an inverted mask at level 1.
        var quadsCmd = list.Commands.Single(c => c.Kind == DrawCommandKind.Quads);
        Assert.Equal(1, quadsCmd.StencilRef);
        var stencils = list.Commands.Where(c => c.Kind == DrawCommandKind.Stencil).Select(c => (c.StencilRef, c.StencilDelta)).ToArray();
        // In order: the mask opens and closes again; everything is raised and the shape lowered;
        // the cut-out is drawn at level 1; the remaining level is undone; then the normal mask is
        // reopened and finally closed.
        Assert.Equal(new[] { (0, 1), (1, -1), (0, 1), (1, -1), (1, -1), (0, 1), (1, -1) }, stencils);
    }

    [Fact]
    public void Mesh_modifiers_rewrite_the_mesh_while_enabled()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Img", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var shift = image.GameObject.AddComponent<ShiftRight>();
        var list = Draw();
        // Unshifted, the left edge is 960 - 50 = 910; the effect adds 100.
        Assert.Equal(1010, list.Quads[0].Bounds.X);
        // Switching the effect off must also cause the mesh to be built again, or the shifted one
        // would still be drawn.
        shift.Enabled = false;
        Assert.Equal(910, Draw().Quads[0].Bounds.X);
    }

    /// <summary>
    /// Moves each vertex 100 units to the right, which is 100 pixels on this canvas. The vertex is
    /// read into a local by index, changed and written back; without the write the mesh stays as it
    /// was.
    /// </summary>
    private sealed class ShiftRight : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper verts)
        {
            var v = new UIVertex();
            for (int i = 0; i < verts.CurrentVertCount; i++)
            {
                verts.PopulateUIVertex(ref v, i);
                v.Position.X += 100;
                verts.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_camera_canvas_draws_through_its_camera()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Half the view height in world units: 10.8 units over 1080 pixels make 100 pixels per
        // unit.
        cam.OrthographicSize = 5.4f;
        // Away from the origin on purpose, so the canvas has to follow the camera to land in the
        // right place.
        cam.Transform.LocalPosition = new Vector3(100, 100, -10);
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        MakeImage("Img", canvas.Transform, new Vector2(100, 0), new Vector2(100, 100));
        var b = Draw().Quads[0].Bounds;
        // The same rectangle a canvas without a camera would give: 960 + 100 - 50 = 1010 and 540 -
        // 50 = 490. Rounding absorbs the float error of the trip through world space.
        Assert.Equal(new RectF(1010, 490, 100, 100), new RectF(MathF.Round(b.X), MathF.Round(b.Y), MathF.Round(b.Width), MathF.Round(b.Height)));
    }
}
