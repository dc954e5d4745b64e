/*
 * Checks what effect materials add to the draw list for sprites and UI images. A test sets up an
 * object and its material, advances the clock if the effect depends on time, and calls Draw. It
 * then reads the commands and quads directly, or has Simulate run them into pixels and stencil
 * counts. The small screen set in the constructor keeps the expected pixel positions easy to work
 * out by hand.
 */
using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Tests.Drawing;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;
using static Tabrin.Engine.Tests.World.WorldFixtures;

namespace Tabrin.Engine.Tests.World;

/// <summary>Material effects as the draw list makes them, on a 192 x 108 screen (10 pixels a world unit).</summary>
public class MaterialTests : UITest
{
    private static readonly Color32 Red = new(255, 0, 0), Dark = new(0, 0, 40);

    public MaterialTests()
    {
        Screen.SetSize(192, 108);
        var cam = Camera();
        // With no clear there is no fill quad in front, so command 0 and quad 0 belong to the
        // object under test, and pixels nothing draws on stay at their default.
        cam.ClearFlags = CameraClearFlags.Nothing;
    }

    private static DrawList Draw()
    {
        var list = new DrawList();
        SceneDrawing.Draw(list);
        return list;
    }

    /// <summary>
    /// The size has to match the screen set in the constructor, or the pixel positions in the tests
    /// no longer fit.
    /// </summary>
    private static StencilSimulator Simulate(DrawList list) => new StencilSimulator(192, 108).Run(list);

    [Fact]
    public void Materials_copy_on_first_read_and_keep_unknown_values()
    {
        var shared = new Material(Shader.Find("Tabrin/Flash"));
        shared.SetFloat("_Unknown", 3);
        var a = Sprite("a", Vector3.Zero);
        var b = Sprite("b", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer a copy and makes it the renderer's SharedMaterial
        // too. The other sprite keeps the shared one, and the write does not reach it.
        a.Material.SetFloat("_FlashAmount", 1);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.NotSame(shared, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.HasProperty("_FlashAmount"));
        // The value was set before the copy was made, so it has to be carried over although no
        // effect is known to use the name.
        Assert.Equal(3, a.Material.GetFloat("_Unknown"));
        // An unknown shader name gives a usable shader with the plain effect, not null.
        Assert.Equal(ShaderEffect.Plain, Shader.Find("Nobody/Knows").Effect);
        Assert.Equal(ShaderEffect.Clip, Shader.FromResourceName("shader/MaskShader")!.Effect);
    }

    [Fact]
    public void Area_clips_a_sprite_that_lies_half_outside()
    {
        var s = Sprite("s", new Vector3(0, 0, 0), Red); // 1 x 1 unit: pixels 91..101 x 49..59
        s.Transform.LocalScale = new Vector3(2, 2, 1);  // 86..106 x 44..64
        s.Material = new Material(Shader.FromResourceName("shader/MaskShader")!);
        s.Material.SetVector("_Area", new Vector4(0, -5, 5, 5)); // world x from 0: the right half
        var pixels = Simulate(Draw());
        // World x = 0 is pixel 96. Pixel 100 lies right of it and is kept, while 92 is inside the
        // sprite's 86..106 but left of the limit.
        Assert.Equal(Red, pixels.At(100, 54));
        Assert.Equal(default, pixels.At(92, 54));
    }

    [Fact]
    public void Scrolling_offsets_the_uv_by_the_game_clock_and_repeats()
    {
        var s = Sprite("water", Vector3.Zero);
        s.Material = new Material(Shader.Find("Tabrin/Scroll"));
        s.Material.SetFloat("_ScrollXSpeed", 0.25f);
        s.Material.SetFloat("_ScrollYSpeed", -0.5f);
        Host.RunSeconds(1);
        var list = Draw();
        var command = list.Commands.Single();
        // The shifted uv runs past 1 across part of the quad, so the texture has to repeat there.
        Assert.True(command.Wrap);
        var uv = list.Quads[0].V0.Uv;
        // The tolerance leaves room for a clock that does not stop at exactly one second.
        Assert.Equal(0.25f, uv.X, 0.02f);
        Assert.Equal(0.5f, uv.Y, 0.02f); // -0.5 wraps to 0.5
    }

    [Fact]
    public void A_flash_adds_its_colour_in_the_sprite_shape_and_only_while_it_has_an_amount()
    {
        var s = Sprite("bird", Vector3.Zero, Red);
        s.Material = new Material(Shader.Find("Tabrin/Flash"));
        s.Material.SetColor("_FlashColor", Color.White);
        // A colour without an amount adds nothing: the sprite is still a single command.
        Assert.Single(Draw().Commands);
        s.Material.SetFloat("_FlashAmount", 0.5f);
        var list = Draw();
        var kinds = list.Commands.Select(c => (c.Kind, c.Blend)).ToArray();
        // The picture comes first, then its shape goes into the stencil, the additive quad is
        // drawn inside that shape, and the last command takes the shape out again. Left in, it
        // would disturb whatever is drawn next, hence the check for zero at the end.
        Assert.Equal(new[]
        {
            (DrawCommandKind.Quads, BlendMode.Alpha), (DrawCommandKind.Stencil, BlendMode.Alpha),
            (DrawCommandKind.Quads, BlendMode.Additive), (DrawCommandKind.Stencil, BlendMode.Alpha),
        }, kinds);
        Assert.Same(s.Sprite!.Texture, list.Commands[1].Texture); // the mask is the picture's alpha
        // The amount becomes the alpha: 0.5 x 255 = 127.5, rounded up to 128.
        Assert.Equal(new Color32(255, 255, 255, 128), list.Quads[list.Commands[2].FirstQuad].V0.Color);
        Assert.True(Simulate(list).AllStencilZero());
    }

    [Fact]
    public void A_light_sweep_crosses_inside_the_picture_then_rests()
    {
        var s = Sprite("logo", Vector3.Zero);
        s.Material = new Material(Shader.Find("Tabrin/LightSweep"));
        s.Material.SetFloat("_LoopTime", 1);
        // One second of sweep and one of rest make a cycle of two. The draws fall at 0.25 s and
        // 0.75 s, both in the sweep, and at 1.25 s in the rest.
        s.Material.SetFloat("_Interval", 1);
        s.Material.SetFloat("_Width", 0.2f);
        s.Material.SetFloat("_Angle", 0);
        Host.RunSeconds(0.25);
        var early = Draw();
        float x1 = early.Quads[early.Commands[2].FirstQuad].V0.Position.X;
        Assert.Equal(DrawCommandKind.Stencil, early.Commands[1].Kind);
        Assert.Equal(BlendMode.Additive, early.Commands[2].Blend);
        Host.RunSeconds(0.5);
        var later = Draw();
        // The band is the third command in both lists, after the picture and its mask, and it has
        // to have moved to the right.
        Assert.True(later.Quads[later.Commands[2].FirstQuad].V0.Position.X > x1);
        Host.RunSeconds(0.5); // 1.25 s: resting
        Assert.Single(Draw().Commands);
    }

    [Fact]
    public void A_guide_mask_darkens_everything_but_its_screen_spot()
    {
        var canvas = MakeCanvas();
        var shade = MakeImage("Shade", canvas.Transform, Vector2.Zero, new Vector2(192, 108), Dark);
        shade.RectTransform.AnchorMin = Vector2.Zero;
        shade.RectTransform.AnchorMax = Vector2.One;
        // With the anchors at opposite corners a zero delta fills the whole canvas, whatever size
        // MakeImage was given.
        shade.RectTransform.SizeDelta = Vector2.Zero;
        shade.Material = new Material(Shader.Find("Tabrin/GuideMask"));
        shade.Material.SetFloat("_MaskType", 1);
        shade.Material.SetFloat("_ScreenWidth", 192);
        shade.Material.SetFloat("_ScreenHeight", 108);
        shade.Material.SetVector("_Origin", new Vector4(40, 30, 20, 10)); // screen pixels from the bottom-left
        Host.RunFrames(1);
        var pixels = Simulate(Draw());
        // The origin counts y from the bottom and the simulator from the top, hence 108 - 30.
        Assert.Equal(default, pixels.At(40, 108 - 30));    // inside the spot
        // Seven pixels off the centre is already outside, so the 10 in the origin is the spot's
        // full height, 5 to each side.
        Assert.Equal(Dark, pixels.At(40, 108 - 30 - 7));   // just above it
        Assert.Equal(Dark, pixels.At(150, 20));
        Assert.True(pixels.AllStencilZero());

        // The round hole of canvas-local centre and radius.
        shade.Material = new Material(Shader.Find("Tabrin/GuideMask"));
        shade.Material.SetVector("_Center", new Vector4(-500, 200, 0, 0)); // reference units: 10 to a pixel here
        shade.Material.SetFloat("_Silder", 100);
        var list = Draw();
        // A negative delta lowers the stencil count, which is how the disc is cut out of the
        // shade.
        var hole = list.Commands.First(c => c.Kind == DrawCommandKind.Stencil && c.StencilDelta < 0);
        Assert.Same(MaterialEffects.Disc, hole.Texture);
        var bounds = list.Quads[hole.FirstQuad].Bounds;
        // The centre lies at 96 - 50 = 46 and 54 - 20 = 34, and a radius of 10 pixels gives a 20 x
        // 20 square from (36, 24).
        Assert.Equal(new RectF(96 - 50 - 10, 54 - 20 - 10, 20, 20), bounds);
    }
}
