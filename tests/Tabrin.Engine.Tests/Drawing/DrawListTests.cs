/*
 * Checks what a DrawList records and what those records would paint. Simple cases read Commands
 * and Quads directly, while mask cases replay the list in StencilSimulator, which applies the
 * stencil steps to a small pixel grid that Strip turns into a row of '#' and '.'. Clips and masks
 * are stacks, so pushes and pops must pair up and a finished list must leave the stencil at zero.
 * FrameDrawing is tested on top of this as the caller that runs several sources in order, followed
 * by colour conversion and the mapping between window and canvas.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;

namespace Tabrin.Engine.Tests.Drawing;

public class DrawListTests
{
    /// <summary>
    /// Strip counts only this colour as painted. Mask shapes are white, so a shape that leaked into
    /// the picture would not pass for a child's paint.
    /// </summary>
    private static readonly Color32 Paint = Color32.Red;

    /// <summary>The simulator's top row: '#' where the paint landed, '.' elsewhere.</summary>
    private static string Strip(StencilSimulator sim) =>
        new(Enumerable.Range(0, sim.Width).Select(x => sim.At(x, 0) == Paint ? '#' : '.').ToArray());

    /// <summary>
    /// Six quads become five commands. The fourth uses texture a again but is not joined to the
    /// first two, because b lies between them and joining would change what covers what. The fifth
    /// has the same texture and starts a new command for its blend mode alone, and the plain
    /// rectangle has no texture.
    /// </summary>
    [Fact]
    public void Quads_keep_submission_order_and_batch_only_neighbours_with_equal_state()
    {
        var a = Texture.Solid(2, 2, 1, 2, 3);
        var b = Texture.Solid(2, 2, 4, 5, 6);
        var list = new DrawList();
        list.DrawTexture(a, new RectF(0, 0, 1, 1), Color32.White);
        list.DrawTexture(a, new RectF(1, 0, 1, 1), Color32.White);
        list.DrawTexture(b, new RectF(2, 0, 1, 1), Color32.White);
        list.DrawTexture(a, new RectF(3, 0, 1, 1), Color32.White);
        list.DrawQuad(a, Quad.FromRect(new RectF(4, 0, 1, 1), Color32.White), BlendMode.Additive);
        list.DrawRect(new RectF(5, 0, 1, 1), Paint);

        Assert.Equal(new[] { (a, 2), (b, 1), (a, 1), (a, 1), ((Texture?)null, 1) }!,
            list.Commands.Select(c => (c.Texture, c.QuadCount)).ToArray());
        Assert.Equal(BlendMode.Additive, list.Commands[3].Blend);
        Assert.Equal(new float[] { 0, 1, 2, 3, 4, 5 }, list.Quads.ToArray().Select(q => q.V0.Position.X));
    }

    /// <summary>
    /// Bounds follow the corners as they are now, not the rectangle the quad began as: with one
    /// corner pulled to (30, 25) the box grows from 10 x 10 to 30 x 25.
    /// </summary>
    [Fact]
    public void Quad_corners_are_free_and_kept_as_given()
    {
        var list = new DrawList();
        var q = Quad.FromRect(new RectF(0, 0, 10, 10), Color32.White);
        q.V2.Position = new(30, 25); // a mesh effect pulled one corner
        q.V3.Color = Paint;
        list.DrawQuad(null, q);
        Assert.Equal(new System.Numerics.Vector2(30, 25), list.Quads[0].V2.Position);
        Assert.Equal(Paint, list.Quads[0].V3.Color);
        Assert.Equal(new RectF(0, 0, 30, 25), list.Quads[0].Bounds);
    }

    /// <summary>
    /// The second clip spans 5 to 15 on both axes, and the first ends at 10, so 5 to 10 remains: a
    /// 5 x 5 box at (5, 5). Popping must bring back the outer clip unchanged, and the last pop must
    /// leave no clip at all.
    /// </summary>
    [Fact]
    public void Nested_clips_intersect_and_pop_back()
    {
        var list = new DrawList();
        list.PushClip(new RectF(0, 0, 10, 10));
        list.PushClip(new RectF(5, 5, 10, 10));
        list.DrawRect(new RectF(0, 0, 20, 20), Paint);
        list.PopClip();
        list.DrawRect(new RectF(0, 0, 20, 20), Color32.Blue);
        list.PopClip();
        list.DrawRect(new RectF(0, 0, 1, 1), Color32.Green);

        Assert.Equal(new RectF(5, 5, 5, 5), list.Commands[0].Clip);
        Assert.Equal(new RectF(0, 0, 10, 10), list.Commands[1].Clip);
        Assert.False(list.Commands[2].HasClip);
        Assert.Null(list.CurrentClip);
    }

    /// <summary>
    /// The clips cover 0 to 5 and 10 to 15 and share nothing, so the quad is dropped when it is
    /// drawn and not recorded with an empty clip.
    /// </summary>
    [Fact]
    public void Disjoint_clips_draw_nothing_and_a_destroyed_texture_draws_nothing()
    {
        var list = new DrawList();
        list.PushClip(new RectF(0, 0, 5, 5));
        list.PushClip(new RectF(10, 10, 5, 5));
        list.DrawRect(new RectF(0, 0, 20, 20), Paint);
        list.PopClip();
        list.PopClip();
        // Drawn after both clips are popped, so the destroyed texture is the only possible reason
        // for the missing command. It does not fall back to an untextured quad.
        var dead = Texture.Solid(1, 1, 0, 0, 0);
        dead.Destroy();
        list.DrawTexture(dead, new RectF(0, 0, 1, 1), Color32.White);
        Assert.Empty(list.Commands);
    }

    // Layout on a 12x1 strip: outer mask covers x 0..8; the inner shape covers x 4..6.
    public static TheoryData<bool, bool, string> MaskCases => new()
    {
        // outer inverted, inner inverted, which pixels the child (full strip) paints: '#' painted, '.' not
        { false, false, "....##......" },
        { false, true,  "####..##...." },
        { true,  false, "............" }, // inner shape lies inside the outer hole: nothing shows
        { true,  true,  "........####" },
    };

    /// <summary>
    /// A child shows where both masks let it through. With only the inner one inverted, columns 0
    /// to 7 lose 4 and 5, giving "####..##....". With both inverted, only what lies outside 0 to 7
    /// is left, columns 8 to 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Nested_masks_show_children_inside_or_outside_their_shapes(bool outerInverted, bool innerInverted, string expected)
    {
        var list = new DrawList();
        list.PushMask(null, Quad.FromRect(new RectF(0, 0, 8, 1), Color32.White), outerInverted);
        list.PushMask(null, Quad.FromRect(new RectF(4, 0, 2, 1), Color32.White), innerInverted);
        list.DrawRect(new RectF(0, 0, 12, 1), Paint);
        list.PopMask();
        list.PopMask();

        var sim = new StencilSimulator(12, 1).Run(list);
        Assert.Equal(expected, Strip(sim));
        // A value left behind in the stencil would alter the masks drawn after it, so the buffer
        // is checked as well as the picture.
        Assert.True(sim.AllStencilZero(), "every pop restores the stencil");
        Assert.Equal(0, list.MaskLevel);
    }

    /// <summary>
    /// The holes cover columns 2 to 3 and 3 to 6 inside a parent of 0 to 7. Once both are popped
    /// nothing of them may remain: a stencil value not restored would show as a gap somewhere in
    /// columns 2 to 6.
    /// </summary>
    [Fact]
    public void After_a_nested_hole_is_popped_its_sibling_draws_in_the_whole_parent()
    {
        var list = new DrawList();
        list.PushMask(null, Quad.FromRect(new RectF(0, 0, 8, 1), Color32.White));          // parent: 0..8
        list.PushMask(null, Quad.FromRect(new RectF(2, 0, 2, 1), Color32.White), inverted: true);
        list.PushMask(null, Quad.FromRect(new RectF(3, 0, 4, 1), Color32.White), inverted: true);
        list.PopMask();
        list.PopMask();
        list.DrawRect(new RectF(0, 0, 12, 1), Paint);  // sibling of the holes
        list.PopMask();

        var sim = new StencilSimulator(12, 1).Run(list);
        Assert.Equal("########....", Strip(sim));
        Assert.True(sim.AllStencilZero());
    }

    /// <summary>
    /// The mask spans columns 2 to 9 and the clip only 0 to 5. If the clip also cut the stencil
    /// writes, columns 6 to 9 would not be marked and the result would be "..####......".
    /// </summary>
    [Fact]
    public void Clip_and_mask_combine_and_mask_writes_ignore_the_clip()
    {
        var list = new DrawList();
        list.PushClip(new RectF(0, 0, 6, 1));
        list.PushMask(null, Quad.FromRect(new RectF(2, 0, 8, 1), Color32.White));
        list.PopClip(); // a clip closed inside the mask must not leave the stencil dirty when the mask pops
        list.DrawRect(new RectF(0, 0, 12, 1), Paint);
        list.PopMask();

        Assert.All(list.Commands.Where(c => c.Kind == DrawCommandKind.Stencil), c => Assert.False(c.HasClip));
        var sim = new StencilSimulator(12, 1).Run(list);
        Assert.Equal("..########..", Strip(sim));
        Assert.True(sim.AllStencilZero());
    }

    [Fact]
    public void Unbalanced_pops_are_logged_and_ignored_and_unwind_closes_what_was_opened()
    {
        using var log = Log.Capture();
        var list = new DrawList();
        list.PopClip();
        list.PopMask();
        Assert.True(log.Contains("PopClip without"));
        Assert.True(log.Contains("PopMask without"));

        // Depth is taken before the pushes and handed back to Unwind, which closes clips and masks
        // opened since then. Code that may fail midway can use this pair to leave the list
        // balanced.
        var depth = list.Depth;
        list.PushClip(new RectF(0, 0, 1, 1));
        list.PushMask(null, Quad.FromRect(new RectF(0, 0, 1, 1), Color32.White), inverted: true);
        list.Unwind(depth);
        Assert.Equal(depth, list.Depth);
        Assert.Null(list.CurrentClip);
        // Unwind has to record the stencil steps that undo the mask; lowering the counters alone
        // would leave the buffer dirty.
        Assert.True(new StencilSimulator(2, 2).Run(list).AllStencilZero());
    }

    /// <summary>
    /// Three pushes go past the limit and have no effect on MaskLevel, yet they must be remembered.
    /// Otherwise the first three pops would close real masks and the last three would be reported
    /// as having no push.
    /// </summary>
    [Fact]
    public void Masks_beyond_the_stencil_depth_are_ignored_once_logged_and_still_pop_in_step()
    {
        using var log = Log.Capture();
        var list = new DrawList();
        var shape = Quad.FromRect(new RectF(0, 0, 1, 1), Color32.White);
        for (int i = 0; i < DrawList.MaxMaskDepth + 3; i++) list.PushMask(null, shape);
        Assert.Equal(DrawList.MaxMaskDepth, list.MaskLevel);
        // One entry for three ignored pushes, so deep nesting does not flood the log.
        Assert.Single(log.Entries, e => e.Text.Contains("nested deeper"));
        for (int i = 0; i < DrawList.MaxMaskDepth + 3; i++) list.PopMask();
        Assert.Equal(0, list.MaskLevel);
        Assert.False(log.Contains("without a pushed mask"));
    }

    /// <summary>
    /// The source with order 5 is added first but draws last, and the two with order 0 keep the
    /// order in which they were added. The first of them pushes a clip and throws, so the frame
    /// must log the error, close that clip and go on to the others.
    /// </summary>
    [Fact]
    public void Frame_drawing_orders_sources_and_a_failing_source_neither_stops_nor_masks_the_next()
    {
        using var log = Log.Capture();
        var frame = new FrameDrawing();
        var drawn = new List<string>();
        frame.Add(new Source(5, l => { drawn.Add("late"); l.DrawRect(new RectF(0, 0, 1, 1), Paint); }));
        frame.Add(new Source(0, l => { drawn.Add("early-a"); l.PushClip(new RectF(0, 0, 1, 1)); throw new InvalidOperationException("boom"); }));
        frame.Add(new Source(0, l => drawn.Add("early-b")));
        frame.OverlayDrawing += l => l.DrawRect(new RectF(0, 0, 2, 2), Color32.Blue);

        frame.DrawFrame();
        frame.DrawOverlay();

        Assert.Equal(new[] { "early-a", "early-b", "late" }, drawn);
        Assert.True(log.Contains("boom"));
        // The only rectangle in the frame comes from the late source; a clip here would be the one
        // the failed source left open.
        Assert.False(frame.Frame.Commands.Single().HasClip);
        // The overlay goes into a list of its own, so its rectangle does not appear among the
        // frame's commands.
        Assert.Single(frame.Overlay.Commands);
    }

    /// <summary>
    /// Lets a test state the order and the drawing of a source inline; the lambda may throw to play
    /// a failing source.
    /// </summary>
    private sealed class Source(int order, Action<DrawList> draw) : IDrawSource
    {
        public int DrawOrder => order;
        public void Draw(DrawList list) => draw(list);
    }

    /// <summary>
    /// In the three-digit form each digit is doubled, so f becomes FF. The leading # is optional,
    /// alpha comes last, and it is 255 when the text leaves it out.
    /// </summary>
    [Theory]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#10203040", 0x10, 0x20, 0x30, 0x40)]
    [InlineData("a0b0c0", 0xA0, 0xB0, 0xC0, 255)]
    [InlineData("yellow", 255, 255, 0, 255)]
    public void Colours_parse_from_hex_and_names(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParse(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// 0.5 x 255 is 127.5 and comes out as 128, so the conversion rounds rather than cuts off. An
    /// alpha of 2 is held at 255. The other way, 51 / 255 gives 0.2.
    /// </summary>
    [Fact]
    public void Float_and_byte_colours_convert_both_ways()
    {
        Color32 bytes = new Tabrin.Engine.Objects.Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), bytes);
        Tabrin.Engine.Objects.Color back = new Color32(255, 0, 51, 0);
        Assert.Equal(new Tabrin.Engine.Objects.Color(1f, 0f, 0.2f, 0f), back);
    }

    /// <summary>
    /// An empty text, a wrong number of digits and letters outside the hex range give false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#zzzzzz")]
    public void Bad_colour_texts_do_not_parse(string text) => Assert.False(Color32.TryParse(text, out _));
}

/// <summary>
/// The canvas keeps its shape, so the smaller of the two window-to-canvas ratios sets the scale and
/// the rest of the window becomes bars.
/// </summary>
public class CanvasViewportTests
{
    /// <summary>
    /// For a 1000 x 1000 window the width decides: 1000 / 1920 x 1080 is 562.5, cut to 562, and
    /// (1000 - 562) / 2 puts it at y = 219. For 2000 x 800 the height decides: 800 / 1080 x 1920 is
    /// about 1422, which starts at x = 289.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]  // bars above and below
    [InlineData(2000, 800, 289, 0, 1422, 800)]   // bars left and right
    public void The_canvas_fits_whole_and_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var v = new CanvasViewport(1920, 1080, ww, wh);
        Assert.Equal((x, y, w, h), v.Area);
    }

    [Fact]
    public void Window_and_canvas_points_map_both_ways()
    {
        var v = new CanvasViewport(1920, 1080, 1000, 1000);
        var p = v.WindowToCanvas(new System.Numerics.Vector2(500, 500));
        Assert.Equal(960, p.X, 0.5);
        Assert.Equal(540, p.Y, 1.0);
        // The canvas begins at y = 219 in this window, so a point at y = 10 maps to a negative
        // value. Positions on the bars are not clamped, and a caller can tell from this that the
        // pointer is off the canvas.
        Assert.True(v.WindowToCanvas(new System.Numerics.Vector2(500, 10)).Y < 0); // on the bar
        var back = v.CanvasToWindow(p);
        Assert.Equal(500, back.X, 0.01);
        Assert.Equal(500, back.Y, 0.01);
        // A window without area has no scale to divide by, so the result is defined as zero.
        Assert.Equal(System.Numerics.Vector2.Zero, new CanvasViewport(1920, 1080, 0, 0).WindowToCanvas(new(5, 5)));
    }
}
