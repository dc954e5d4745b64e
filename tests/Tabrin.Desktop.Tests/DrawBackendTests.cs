/*
 * Checks the MonoGame draw backend by the colour of single pixels. Most tests record commands into
 * a DrawList, and Render plays the list through one frame on the fixture's graphics thread and
 * hands back a captured texture, which Pixel then samples on the test's own thread. The last two
 * tests call gpu.Run themselves, because one needs several frames from the same backend and the
 * other a texture cache with no drawing. Backends and caches are disposed inside the Run call that
 * made them, so the tests share only the device.
 */
using System.Numerics;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Desktop.Tests;

/// <summary>Draws into the offscreen canvas and reads pixels back: colours at known points, no golden images.</summary>
[Collection("graphics")]
public class DrawBackendTests(GraphicsFixture gpu)
{
    /// <summary>
    /// The clear colour of each frame. No test draws with it, so a pixel equal to it shows that
    /// nothing was painted there.
    /// </summary>
    private static readonly Color32 Background = new(10, 20, 30);

    /// <summary>
    /// Everything up to Capture runs inside one Run call, since the device belongs to that thread.
    /// The backend is disposed as the lambda returns, so callers read only the captured copy. Width
    /// and height are the logical canvas; pixels, when given, sets a different real size beneath
    /// it.
    /// </summary>
    private static Texture Render(GraphicsFixture gpu, Action<DrawList> fill, int width = 400, int height = 300, (int W, int H)? pixels = null) =>
        gpu.Run(device =>
        {
            using var backend = new MonoGameDrawBackend(device, width, height);
            // The deconstructing pattern does not match null, so without the argument SetPixelSize
            // is not called.
            if (pixels is var (pw, ph)) backend.SetPixelSize(pw, ph);
            var list = new DrawList();
            fill(list);
            backend.BeginFrame(Background);
            backend.Execute(list);
            backend.EndFrame();
            return backend.Capture()!;
        });

    private static Color32 Pixel(Texture t, int x, int y)
    {
        // Rows follow each other from the top with four bytes to a pixel. In a 400 wide capture
        // (30, 25) starts at (25 * 400 + 30) * 4 = 40120.
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }

    [Fact]
    public void A_repeating_command_tiles_its_texture_and_an_ordinary_one_clamps()
    {
        var halves = new Texture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }); // red | blue
        var shot = Render(gpu, list =>
        {
            // The source rectangle is twice the texture's width, so 80 pixels span two copies. At
            // x = 50 the coordinate is about 1.26: wrapped it becomes 0.26, which is red, and
            // clamped it stays at the right edge, which is blue.
            list.DrawQuad(halves, Quad.FromRect(new RectF(0, 0, 80, 20), new RectF(0, 0, 2, 1), Color32.White), wrap: true);
            list.DrawQuad(halves, Quad.FromRect(new RectF(0, 40, 80, 20), new RectF(0, 0, 2, 1), Color32.White));
        });
        // Repeated: red, blue, red, blue at the texel centres of the four quarters.
        Assert.True(Pixel(shot, 10, 10).R > 200 && Pixel(shot, 30, 10).B > 200 && Pixel(shot, 50, 10).R > 200 && Pixel(shot, 70, 10).B > 200);
        // Clamped: the second half of the quad is the last texel's blue throughout.
        Assert.True(Pixel(shot, 50, 50).B > 200 && Pixel(shot, 70, 50).B > 200);
    }

    [Fact]
    public void Solid_textured_and_tinted_quads_land_where_placed_top_row_first()
    {
        var checker = new Texture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        var shot = Render(gpu, list =>
        {
            list.DrawRect(new RectF(10, 10, 50, 40), Color32.Green);
            // Each texel is stretched over 50 pixels, with centres near x = 125 and 175. The
            // samples at 110 and 190 lie beyond those centres, where blending between the two
            // texels cannot reach if the edges clamp.
            list.DrawTexture(checker, new RectF(100, 10, 100, 40), Color32.White);
            list.DrawRect(new RectF(10, 100, 50, 40), new Color32(255, 255, 255, 128)); // half over the background
            var q = Quad.FromRect(new RectF(300, 200, 50, 50), Color32.Yellow);
            q.V2.Position = new Vector2(390, 290); // a free corner
            list.DrawQuad(null, q);
        });

        Assert.Equal(400, shot.Width);
        // This also fixes the row order: in a capture stored bottom row first, row 25 would hold
        // canvas row 274, which is background at this x.
        Assert.Equal(Color32.Green, Pixel(shot, 30, 25));
        Assert.Equal(Background, Pixel(shot, 5, 5));
        Assert.Equal(Background, Pixel(shot, 30, 70));
        var left = Pixel(shot, 110, 30);
        var right = Pixel(shot, 190, 30);
        Assert.True(left.R > 200 && left.B < 50, $"left {left}");
        Assert.True(right.B > 200 && right.R < 50, $"right {right}");
        var half = Pixel(shot, 30, 120);
        // White at alpha 128 over a red of 10 gives 255 * 128/255 + 10 * 127/255, about 133. The
        // range leaves room for rounding.
        Assert.InRange((int)half.R, 125, 140);
        Assert.Equal(255, half.A); // blending keeps the opaque canvas opaque
        // The point lies outside the 300..350 by 200..250 box the quad began as, so it is yellow
        // only if the moved corner is honoured.
        Assert.Equal(Color32.Yellow, Pixel(shot, 380, 280));
    }

    [Fact]
    public void A_clipped_quad_shows_only_inside_the_clip()
    {
        var shot = Render(gpu, list =>
        {
            list.PushClip(new RectF(100, 50, 100, 100));
            list.PushClip(new RectF(150, 0, 400, 120)); // nested: 150..200 x 50..120
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Red);
            list.PopClip();
            list.PopClip();
        });
        Assert.Equal(Color32.Red, Pixel(shot, 175, 100));
        // The clip's left and top edges belong to it: (150, 50) is its first pixel, and x = 149 in
        // the next check is already outside.
        Assert.Equal(Color32.Red, Pixel(shot, 150, 50));
        Assert.Equal(Background, Pixel(shot, 149, 100));
        Assert.Equal(Background, Pixel(shot, 175, 121));
        // Inside the outer clip but left of the inner one, so it is the inner clip that keeps this
        // pixel bare.
        Assert.Equal(Background, Pixel(shot, 120, 100));
    }

    [Fact]
    public void A_canvas_of_fewer_pixels_takes_logical_units_clips_included_and_is_captured_at_the_logical_size()
    {
        var shot = Render(gpu, list =>
        {
            list.DrawRect(new RectF(10, 10, 50, 40), Color32.Green);
            // At 200 x 150 pixels one pixel covers two logical units, so this clip is 50..100 by
            // 25..75 in pixels. Applied unscaled it would begin at pixel 100, and logical (150,
            // 100), which is pixel (75, 50), would stay background.
            list.PushClip(new RectF(100, 50, 100, 100));
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Red);
            list.PopClip();
            list.DrawRect(new RectF(300, 200, 100, 100), Color32.Blue);
        }, pixels: (200, 150));

        Assert.Equal((400, 300), (shot.Width, shot.Height));
        Assert.Equal(Color32.Green, Pixel(shot, 30, 25));
        Assert.Equal(Color32.Red, Pixel(shot, 150, 100));
        Assert.Equal(Background, Pixel(shot, 90, 100));
        Assert.Equal(Background, Pixel(shot, 210, 100));
        Assert.Equal(Background, Pixel(shot, 150, 160));
        // A point near the far corner, pixel (197, 147) of the small canvas, shows that the whole
        // logical area fits and is scaled back up in the capture.
        Assert.Equal(Color32.Blue, Pixel(shot, 395, 295));
    }

    [Fact]
    public void Textures_blend_by_their_own_texels_and_the_tint_whether_or_not_they_are_opaque()
    {
        // The clear texel carries full blue under its zero alpha, so a draw that ignored alpha
        // would show blue at (180, 50) instead of the green beneath.
        var redAndClear = new Texture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 0 });
        var red = Texture.Solid(2, 2, 255, 0, 0);
        var shot = Render(gpu, list =>
        {
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Green);
            list.DrawTexture(redAndClear, new RectF(0, 0, 200, 100), Color32.White);
            list.DrawTexture(red, new RectF(0, 150, 100, 100), new Color32(255, 255, 255, 128));
            list.DrawTexture(red, new RectF(200, 150, 100, 100), Color32.White);
        });

        Assert.Equal(Color32.Red, Pixel(shot, 20, 50));
        Assert.Equal(Color32.Green, Pixel(shot, 180, 50)); // the clear texel leaves what was under it
        var half = Pixel(shot, 50, 200);
        // Red at alpha 128 over green gives a red of about 128 and a green of about 127.
        Assert.True(half.R is > 110 and < 145 && half.G is > 110 and < 145, $"half-tinted {half}");
        Assert.Equal(Color32.Red, Pixel(shot, 250, 200));
    }

    [Fact]
    public void Only_an_opaque_unclipped_quad_over_the_whole_canvas_paints_over_what_came_before()
    {
        var opaque = Texture.Solid(2, 2, 0, 255, 0);
        // Three near covers, each failing one condition: the first has a translucent tint, the
        // second a clip, the third a missing half. Dropping earlier commands because of any of
        // them would lose red that must still show through.
        var kept = Render(gpu, list =>
        {
            list.DrawRect(new RectF(10, 10, 50, 50), Color32.Red);
            list.DrawRect(new RectF(300, 10, 50, 50), Color32.Red);
            list.DrawRect(new RectF(10, 250, 30, 30), Color32.Red);
            list.DrawTexture(opaque, new RectF(0, 0, 400, 300), new Color32(255, 255, 255, 128)); // translucent tint
            list.PushClip(new RectF(0, 0, 200, 200));
            list.DrawTexture(opaque, new RectF(0, 0, 400, 300), Color32.White); // clipped
            list.PopClip();
            var corner = Quad.FromRect(new RectF(0, 0, 400, 300), Color32.White);
            // With two corners in one place the quad's second triangle has no area. Its bounding
            // box is still the full canvas, so a test of the bounds alone would mistake it for a
            // cover.
            corner.V3.Position = corner.V2.Position; // a triangle over the whole box's upper right
            list.DrawQuad(opaque, corner);
        });
        // The triangle covers points with y below 0.75 * x. Here 30 is above 22.5, so this green
        // comes from the clipped quad.
        Assert.Equal(Color32.Green, Pixel(kept, 30, 30));
        var blended = Pixel(kept, 320, 30); // red under the translucent green, then the triangle's green
        Assert.Equal(Color32.Green, blended);
        var beneath = Pixel(kept, 20, 270); // outside the clip and the triangle: red under the translucent green
        Assert.True(beneath.R is > 110 and < 145 && beneath.G is > 110 and < 145, $"under the translucent cover {beneath}");

        // Now the cover meets every condition: opaque texels, white tint, no clip and all four
        // corners on the canvas corners. Earlier drawing must vanish, masked drawing included,
        // while later commands still land on top.
        var covered = Render(gpu, list =>
        {
            list.DrawRect(new RectF(10, 10, 50, 50), Color32.Red);
            list.PushMask(null, Quad.FromRect(new RectF(0, 0, 100, 100), Color32.White));
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Red);
            list.PopMask();
            list.DrawTexture(opaque, new RectF(0, 0, 400, 300), Color32.White);
            list.DrawRect(new RectF(200, 100, 20, 20), Color32.Blue);
            list.PushMask(null, Quad.FromRect(new RectF(300, 200, 50, 50), Color32.White));
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Yellow);
            list.PopMask();
        });
        Assert.Equal(Color32.Green, Pixel(covered, 30, 30));
        // This point lay inside the first mask and was red until the cover.
        Assert.Equal(Color32.Green, Pixel(covered, 90, 90));
        Assert.Equal(Color32.Blue, Pixel(covered, 210, 110));
        Assert.Equal(Color32.Yellow, Pixel(covered, 320, 220));
        Assert.Equal(Color32.Green, Pixel(covered, 290, 220)); // the mask after the cover still masks
    }

    [Fact]
    public void Stencil_masks_show_children_inside_shape_outside_a_hole_and_skip_transparent_texels()
    {
        // A mask texture whose right half is transparent: only its left half is part of the shape.
        var halfMask = new Texture(2, 1, new byte[] { 255, 255, 255, 255, 255, 255, 255, 0 });
        var shot = Render(gpu, list =>
        {
            // The mask texture is stretched over 200 pixels, so x = 50 falls on its solid texel
            // and x = 150 on its clear one.
            list.PushMask(halfMask, Quad.FromRect(new RectF(0, 0, 200, 100), Color32.White));
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Red);
            list.PopMask();

            list.PushMask(null, Quad.FromRect(new RectF(0, 150, 400, 150), Color32.White));
            // Nested masks combine, so the green must pass both: y from 150 down, yet not within
            // 150..250 by 200..250.
            list.PushMask(null, Quad.FromRect(new RectF(150, 200, 100, 50), Color32.White), inverted: true);
            list.DrawRect(new RectF(0, 0, 400, 300), Color32.Green);
            list.PopMask();
            list.PopMask();
            list.DrawRect(new RectF(380, 0, 20, 20), Color32.Blue); // after the pops nothing is masked
        });
        Assert.Equal(Color32.Red, Pixel(shot, 50, 50));
        Assert.Equal(Background, Pixel(shot, 150, 50));   // transparent half of the mask
        Assert.Equal(Background, Pixel(shot, 300, 50));   // outside the shape
        Assert.Equal(Color32.Green, Pixel(shot, 50, 220));  // inside the outer mask, outside the hole
        Assert.Equal(Background, Pixel(shot, 200, 225));  // in the hole
        Assert.Equal(Background, Pixel(shot, 200, 120));  // outside the outer mask
        Assert.Equal(Color32.Blue, Pixel(shot, 390, 10));
    }

    [Theory]
    [InlineData("Loading...")]
    [InlineData("正在加载资源")]
    public void Latin_and_Chinese_text_put_glyph_pixels_in_the_text_area(string text)
    {
        var layout = FontService.Shared.Layout(text, 40, Color32.White);
        var shot = Render(gpu, list => list.DrawText(layout, new Vector2(20, 100), Color32.White));

        int lit = 0, beside = 0;
        // Over a background red of 10, a value above 128 needs white coverage of about half, so
        // faint glyph edges do not count.
        for (int y = 100; y < 100 + (int)layout.Height; y++)
        for (int x = 20; x < 20 + (int)layout.Width; x++)
            if (Pixel(shot, x, y).R > 128) lit++;
        for (int y = 0; y < 90; y++) for (int x = 0; x < 400; x++) if (Pixel(shot, x, y) != Background) beside++;
        // The bar grows with the text: more than 150 lit pixels for the ten characters of
        // "Loading..." and more than 90 for the six Chinese ones.
        Assert.True(lit > 15 * text.Length, $"{lit} lit pixels for '{text}'");
        Assert.Equal(0, beside);
        // Each character's own box has ink: no glyph silently dropped.
        foreach (var g in layout.Glyphs.Where(g => g.IsVisible))
        {
            // Glyph boxes are relative to the layout's origin, hence the 20 and 100 added when
            // sampling. Each dot of "Loading..." is a glyph of its own and must show ink too.
            int ink = 0;
            for (int y = (int)g.Box.Top; y < (int)g.Box.Bottom; y++)
            for (int x = (int)g.Box.Left; x < (int)g.Box.Right; x++)
                if (Pixel(shot, 20 + x, 100 + y).R > 128) ink++;
            Assert.True(ink > 3, $"U+{g.Codepoint:X4} drew {ink} pixels");
        }
    }

    [Fact]
    public void A_texture_changed_after_upload_is_uploaded_again()
    {
        var texture = Texture.Solid(4, 4, 255, 0, 0);
        var (before, after, uploads) = gpu.Run(device =>
        {
            using var backend = new MonoGameDrawBackend(device, 64, 64);
            var list = new DrawList();
            list.DrawTexture(texture, new RectF(0, 0, 64, 64), Color32.White);
            backend.BeginFrame(Background); backend.Execute(list); backend.EndFrame();
            // Captured before the texels are edited. That it is still red at the end shows the
            // second Capture does not write over the first result.
            var first = backend.Capture()!;
            backend.BeginFrame(Background); backend.Execute(list); backend.EndFrame(); // unchanged: no upload
            // The pixels are changed in place, leaving alpha at 255; MarkChanged then announces
            // the edit to the backend.
            for (int i = 0; i < texture.Rgba.Length; i += 4) { texture.Rgba[i] = 0; texture.Rgba[i + 1] = 0; texture.Rgba[i + 2] = 255; }
            texture.MarkChanged();
            backend.BeginFrame(Background); backend.Execute(list); backend.EndFrame();
            return (first, backend.Capture()!, backend.TextureUploads);
        });
        Assert.Equal(Color32.Red, Pixel(before, 32, 32));
        Assert.Equal(Color32.Blue, Pixel(after, 32, 32));
        // One upload for the first frame, none for the second and one after MarkChanged.
        Assert.Equal(2, uploads);
    }

    [Fact]
    public void GPU_copies_of_destroyed_textures_are_released_by_the_sweep()
    {
        var kept = Texture.Solid(2, 2, 1, 1, 1);
        var dropped = Texture.Solid(2, 2, 2, 2, 2);
        var (before, after) = gpu.Run(device =>
        {
            using var cache = new HostTextureCache(device);
            var first = cache.Get(kept);
            Assert.Same(first, cache.Get(kept)); // unchanged: the same GPU texture
            cache.Get(dropped);
            // Counted before Destroy, while both textures still have their copies.
            int n = cache.Count;
            dropped.Destroy();
            cache.Sweep();
            return (n, cache.Count);
        });
        Assert.Equal((2, 1), (before, after));
        // The cache was disposed when Run returned, yet the kept texture still has its handle. The
        // null here therefore comes from destroying and sweeping, not from the disposal.
        Assert.Null(dropped.HostHandle);
        Assert.NotNull(kept.HostHandle);
    }
}
