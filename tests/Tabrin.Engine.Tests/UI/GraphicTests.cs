/*
 * Checks the geometry that text and image graphics produce: quad counts, screen bounds, texture
 * coordinates and colours. The tests set up a graphic on a canvas, then read its own mesh through
 * GetMesh or draw the UI into a DrawList and inspect the quads. Drawn bounds are in screen pixels
 * with y growing downwards and the canvas centre at (960, 540), from which the expected numbers
 * are worked out. Hit testing by pixel alpha and the sprites of copied images are covered as well.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class TextTests : UITest
{
    private static Text MakeText(string content, Vector2 size, int fontSize = 20)
    {
        var canvas = MakeCanvas(withEventSystem: false);
        var text = MakeUI("Text", canvas.Transform, Vector2.Zero, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Draws the whole UI, so a test gets just its own graphic's quads only while nothing else is
    /// on a canvas.
    /// </summary>
    private static List<Quad> QuadsOf(Graphic g)
    {
        var list = new DrawList();
        UISystem.Draw(list);
        return list.Quads.ToArray().ToList();
    }

    [Fact]
    public void Text_gives_one_quad_per_character_including_chinese_and_empty_ones_for_spaces()
    {
        var text = MakeText("Hi 你好\nok", new Vector2(400, 200));
        text.Rebuild();
        var mesh = text.GetMesh();
        // H i space 你 好 (line break) o k: eight characters, eight quads.
        Assert.Equal(8, mesh.QuadCount);
        var drawn = QuadsOf(text);
        Assert.Equal(6, drawn.Count); // space and line break are empty
        Assert.True(drawn.All(q => q.Bounds.Width > 0 && q.Bounds.Height > 0));
        Assert.Equal(2, text.LineCount);
    }

    [Fact]
    public void Preferred_sizes_follow_wrapping_and_the_font_size()
    {
        var text = MakeText("one two three four five six", new Vector2(100, 400));
        // The width on a single line, without wrapping, which is why it can exceed the 100-unit
        // rectangle.
        float width = text.PreferredWidth;
        float oneLine = text.Font.GetLineMetrics(20).LineHeight;
        Assert.True(width > 100);
        Assert.True(text.PreferredHeight >= 2 * oneLine, "wraps to the 100-unit width");
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(oneLine, text.PreferredHeight, 0);
        text.FontSize = 40;
        // Going from 20 to 40 should about double the width; 1.8 leaves some room for rounding.
        Assert.True(text.PreferredWidth > width * 1.8f);
    }

    [Fact]
    public void Preferred_sizes_are_measured_again_with_another_font()
    {
        var text = MakeText("one two three", new Vector2(100, 400));
        // Reading the width first matters: it gives the text a measured value that the font change
        // must then discard.
        Assert.True(text.PreferredWidth > 0);
        text.Font = new FontService(); // no fonts: nothing to measure
        Assert.Equal(0, text.PreferredWidth);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit()
    {
        var text = MakeText("a\nb\nc\nd", new Vector2(200, 50));
        text.Rebuild();
        // 50 units hold two lines at size 20 but not a third.
        Assert.Equal(2, text.LineCount);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Rebuild();
        Assert.Equal(4, text.LineCount);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_runs_and_bad_tags_stay_text()
    {
        // "big" keeps the red of the tag around it, "b" loses its tag but forms its own run, and
        // the unknown colour stays as text along with its closing tag. Size 20 and white apply
        // outside the tags.
        var runs = RichText.Parse("a<color=#ff0000>red<size=30>big</size></color><b>b</b><color=nope>x</color>", 20, Color32.White, out var plain);
        Assert.Equal("aredbigb<color=nope>x</color>", plain);
        Assert.Equal(new[] { ("a", 20f), ("red", 20f), ("big", 30f), ("b", 20f), ("<color=nope>x</color>", 20f) }, runs.Select(r => (r.Text, r.Size)));
        Assert.Equal(Color32.Red, runs[1].Color);
        Assert.Equal(Color32.Red, runs[2].Color);
        Assert.Equal(Color32.White, runs[3].Color);

        var text = MakeText("<color=red>R</color>G", new Vector2(200, 50));
        // Reaches only the untagged text: R keeps the red of its tag and G takes this green.
        text.Color = Color.Green;
        var quads = QuadsOf(text);
        Assert.Equal(new[] { Color32.Red, Color32.Green }, quads.Select(q => q.V0.Color));
    }

    [Fact]
    public void Alignment_places_the_block_in_the_rectangle()
    {
        var text = MakeText("X", new Vector2(400, 200), 20);
        text.Alignment = TextAnchor.UpperLeft;
        var left = QuadsOf(text)[0].Bounds;
        text.Alignment = TextAnchor.LowerRight;
        var right = QuadsOf(text)[0].Bounds;
        // The rectangle runs from 760 to 1160 across and 440 to 640 down. The glyph must start
        // within 10 of the left edge and 20 of the top, and below end within 20 of the right and
        // bottom.
        Assert.True(left.X < 960 - 190 && left.Y < 540 - 80);
        Assert.True(right.Right > 960 + 180 && right.Bottom > 540 + 80);
    }
}

public class ImageTests : UITest
{
    private static Sprite Frame(int size = 32, int border = 8) =>
        Sprite.FromTexture(Texture.Solid(size, size, 255, 255, 255), new Vector4(border));

    private static Image MakeIt(Vector2 size)
    {
        var canvas = MakeCanvas(withEventSystem: false);
        return MakeImage("Img", canvas.Transform, Vector2.Zero, size);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_rest()
    {
        var image = MakeIt(new Vector2(200, 100));
        image.Sprite = Frame();
        image.Type = Image.ImageType.Sliced;
        var mesh = image.GetMesh();
        Assert.Equal(9, mesh.QuadCount);
        var list = new DrawList();
        UISystem.Draw(list);
        var corner = list.Quads[0]; // bottom-left cell
        // The image spans 860 to 1060 across and 490 to 590 down, so its bottom-left 8x8 corner
        // starts at y = 590 - 8 = 582.
        Assert.Equal(new RectF(860, 582, 8, 8), corner.Bounds);
        Assert.Equal(new Vector2(0, 1), corner.V0.Uv);
        // The border is 8 of the texture's 32 pixels, and 8 / 32 = 0.25.
        Assert.Equal(0.25f, corner.V2.Uv.X, 4);
        image.FillCenter = false;
        Assert.Equal(8, image.GetMesh().QuadCount);
        // Borders wider than the rectangle shrink instead of overlapping.
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        // Two borders of 8 need 16 units but have 10, so they shrink to 5 apiece. The middle row
        // and column vanish and four corners remain.
        Assert.Equal(4, image.GetMesh().QuadCount);
    }

    /// <summary>
    /// The last two values are the size expected from a 200x100 image: 0.25 of 200 is 50, and 0.3
    /// of 100 is 30.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0, 0.25f, 50f, 100f)]
    [InlineData(Image.FillMethodKind.Horizontal, 1, 0.5f, 100f, 100f)]
    [InlineData(Image.FillMethodKind.Vertical, 0, 0.3f, 200f, 30f)]
    public void A_filled_image_shows_the_filled_part(Image.FillMethodKind method, int origin, float amount, float w, float h)
    {
        var image = MakeIt(new Vector2(200, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var list = new DrawList();
        UISystem.Draw(list);
        Assert.Equal(w, list.Quads[0].Bounds.Width, 2);
        Assert.Equal(h, list.Quads[0].Bounds.Height, 2);
        // Origin 1 fills from the right, so half of 860 to 1060 starts at 960; filled from the
        // left it would start at 860.
        if (method == Image.FillMethodKind.Horizontal && origin == 1) Assert.Equal(960, list.Quads[0].Bounds.X, 2);
    }

    [Fact]
    public void A_radial_fill_covers_the_swept_share_of_the_rectangle()
    {
        var image = MakeIt(new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Radial360;
        // Multiples of 45 degrees sweep whole eighths of a square.
        foreach (var amount in new[] { 0.125f, 0.25f, 0.5f, 0.625f, 1f })
        {
            image.FillAmount = amount;
            var mesh = image.GetMesh();
            float area = 0;
            for (int q = 0; q < mesh.QuadCount; q++)
            {
                // Quads holds four vertex indices per quad. The quad is split along the diagonal
                // from corner 0 to corner 2 to add up its area.
                Vector3 P(int k) => mesh.Vertices[mesh.Quads[4 * q + k]].Position;
                area += Triangle(P(0), P(1), P(2)) + Triangle(P(0), P(2), P(3));
            }
            // An eighth of the 100x100 square is 1250, the triangle between the centre, the middle
            // of a side and a corner (50 * 50 / 2). At angles between these steps, the share of
            // the area no longer equals the share of the turn.
            Assert.Equal(10000 * amount, area, 0);
        }
        image.FillAmount = 0;
        Assert.Equal(0, image.GetMesh().QuadCount);
    }

    /// <summary>
    /// Half the absolute cross product of two sides in the xy plane, so the winding of the corners
    /// does not matter.
    /// </summary>
    private static float Triangle(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    [Fact]
    public void Native_size_and_raw_image_uv_rect()
    {
        var image = MakeIt(new Vector2(10, 10));
        image.Sprite = Sprite.FromTexture(Texture.Solid(64, 32, 1, 2, 3));
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Rect.Size);

        // The image's parent is the canvas. Raw is added there after the image and so drawn last,
        // which is why its quad is the final one.
        var raw = image.GameObject.Transform.Parent!.GameObject;
        var ri = MakeUI("Raw", raw.Transform, Vector2.Zero, new Vector2(100, 100)).AddComponent<RawImage>();
        ri.Texture = Texture.Solid(4, 4, 9, 9, 9);
        // This rectangle measures v from the bottom but texture rows run from the top, so 0 to 0.5
        // here becomes 1 to 0.5 in the quad.
        ri.UvRect = new Rect(0.5f, 0, 0.5f, 0.5f); // the bottom-right quarter
        var list = new DrawList();
        UISystem.Draw(list);
        var q = list.Quads[^1];
        Assert.Equal(new Vector2(0.5f, 0.5f), q.V1.Uv); // top-left corner of the quad: u 0.5, v 0.5 (rows run down)
        Assert.Equal(new Vector2(1f, 1f), q.V3.Uv);
    }

    [Fact]
    public void An_alpha_threshold_lets_clicks_through_transparent_pixels()
    {
        var tex = new Texture(2, 1);
        tex.Rgba[3] = 255; // left pixel opaque, right transparent
        var canvas = MakeCanvas();
        var image = MakeImage("Half", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        image.Sprite = Sprite.FromTexture(tex);
        image.AlphaHitTestMinimumThreshold = 0.5f;
        var probe = image.GameObject.AddComponent<EventProbe>();
        // 50 is three quarters of the way across the 200-unit image and samples the right pixel;
        // -50 is a quarter across and samples the left.
        Click(At(new Vector2(50, 0)));
        Assert.Empty(probe.Log);
        Click(At(new Vector2(-50, 0)));
        Assert.Contains("click", probe.Log);
    }
}

public class ImageCopyTests : UITest
{
    private static Sprite Cell(Texture atlas, int x) => Sprite.Create(atlas, new RectF(x, 0, 16, 16), new Vector2(0.5f));

    [Fact]
    public void A_copy_shows_the_sprite_it_is_given_later_and_keeps_an_override_of_its_template()
    {
        var atlas = new Texture(64, 16);
        Sprite first = Cell(atlas, 0), second = Cell(atlas, 32), pressed = Cell(atlas, 16);
        var canvas = MakeCanvas(withEventSystem: false);
        var template = MakeUI("Avatar", canvas.Transform, Vector2.Zero, new Vector2(50, 50)).AddComponent<Image>();
        template.Sprite = first;

        var copy = EngineObject.Instantiate(template.GameObject, canvas.Transform).GetComponent<Image>()!;
        copy.Sprite = second;
        // With no override set, OverrideSprite returns the plain sprite. Were that value copied as
        // a real override, the copy would stay stuck on the first sprite.
        Assert.Same(second, copy.OverrideSprite);
        // The second cell starts at pixel 32 of 64, so the mesh must show it too, not just the
        // property.
        Assert.Equal(32f / 64, copy.GetMesh().Vertices[0].Uv0.X, 4);

        // A real override does carry over to the copy and wins over a Sprite set later.
        template.OverrideSprite = pressed;
        var pinned = EngineObject.Instantiate(template.GameObject, canvas.Transform).GetComponent<Image>()!;
        pinned.Sprite = second;
        Assert.Same(pressed, pinned.OverrideSprite);
    }
}
