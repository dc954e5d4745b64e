/*
 * Checks that tweens and animators reach the colour, picture and material values of sprite
 * renderers, mesh renderers and UI graphics. The tests set up objects, start a tween or an
 * animation set, run to a known game time and compare with linear interpolation. A rule behind the
 * material tests is that motion writes to a renderer's own copy, so a material shared between
 * objects must come out unchanged. Wrong targets and property names must fail at the call or while
 * parsing, not later during a frame.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.Motion;

/// <summary>Tweens and animators on world renderers: colours, pictures and material values.</summary>
public class RendererMotionTests : MotionTest
{
    private static (GameObject, SpriteRenderer) Sprite(string name = "Bird")
    {
        var go = Make(name);
        return (go, go.AddComponent<SpriteRenderer>());
    }

    [Fact]
    public void Colour_and_fade_tweens_reach_sprite_and_mesh_renderers()
    {
        var (bird, sprite) = Sprite();
        var mesh = Make("Mesh").AddComponent<MeshRenderer>();
        Tweens.ColourTo(sprite, new Color(0, 0, 1, 1), 1).Easing(Ease.Linear);
        Tweens.FadeTo(mesh.GameObject, 0.5f, 1).Easing(Ease.Linear);
        RunTo(0.5);
        // Both renderers start white and opaque. Halfway, red and green have gone from 1 to 0.5,
        // and the mesh's alpha from 1 to 0.75 on its way to 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), sprite.Color);
        Assert.Equal(new Color(1, 1, 1, 0.75f), mesh.Color);
        // The object's first colour target is its renderer.
        Tweens.StopAll(bird);
        Tweens.FadeTo(bird, 0f, 0);
        Host.RunFrames(1);
        Assert.Equal(0f, sprite.Color.A);
    }

    [Fact]
    public void Material_tweens_change_the_renderers_own_copy_and_graphics_need_a_material()
    {
        var shared = new Material(Shader.Find("Tabrin/Flash"));
        shared.SetFloat("_FlashAmount", 0.2f);
        var (_, a) = Sprite("A");
        var (b, other) = Sprite("B");
        a.SharedMaterial = shared;
        other.SharedMaterial = shared;

        Tweens.MaterialFloat(a, "_FlashAmount", 1f, 1).Easing(Ease.Linear);
        Tweens.MaterialColour(b, "_FlashColor", new Color(0, 0, 0, 0), 1).Easing(Ease.Linear);
        RunTo(0.5);
        // Halfway from the shared 0.2 to 1: 0.2 + 0.8 / 2 = 0.6. The copy therefore starts with
        // the shared material's values.
        Assert.Equal(0.6f, a.Material.GetFloat("_FlashAmount"), 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), other.Material.GetColor("_FlashColor"));   // from white
        Assert.Equal(0.2f, shared.GetFloat("_FlashAmount"));
        // The tween started from a value the shared material never had set, and must not add it
        // there.
        Assert.False(shared.HasProperty("_FlashColor"));
        Assert.NotSame(shared, a.SharedMaterial);
        RunTo(1);
        Assert.Equal(1f, a.Material.GetFloat("_FlashAmount"));

        var ui = new GameObject("Panel");
        ui.AddComponent<RectTransform>();
        var image = ui.AddComponent<Image>();
        // A graphic without a material of its own is refused at once, whether the tween is given
        // the component or its object.
        Assert.Throws<ArgumentException>(() => Tweens.MaterialFloat(image, "_Silder", 10, 1));
        Assert.Throws<ArgumentException>(() => Tweens.MaterialFloat(ui, "_Silder", 10, 1));
        image.Material = new Material(Shader.Find("Tabrin/GuideMask"));
        Tweens.MaterialFloat(ui, "_Silder", 10, 0);
        Host.RunFrames(1);
        Assert.Equal(10f, image.Material.GetFloat("_Silder"));
    }

    [Fact]
    public void An_animator_flips_a_sprite_renderers_pictures_and_drives_its_colour_and_material_values()
    {
        ContentLibrary.ContentRoot = ShowcaseSceneTests.RepositoryContent();
        // Number keys are time, value, incoming and outgoing tangent. Each tangent equals the
        // slope of its track, for example -1 for alpha from 1 to 0 in 1 s, so the tracks run
        // straight and the values at 0.75 s can be read off: alpha 0.25, flash amount 0.75, centre
        // 0.75 * 40 = 30.
        const string text = """
            state Flap
              clip = flap
            clip flap
              length = 1
              loop = true
              track . sprite = [(0, ui/logo), (0.5, ui/circle)]
              track . alpha = [(0, 1, -1, -1), (1, 0, -1, -1)]
              track . material._FlashAmount = [(0, 0, 1, 1), (1, 1, 1, 1)]
              track . material._FlashColor.g = [(0, 1, -1, -1), (1, 0, -1, -1)]
              track . material._Center.y = [(0, 0, 40, 40), (1, 40, 40, 40)]
            """;
        var shared = new Material(Shader.Find("Tabrin/Flash"));
        var (bird, sprite) = Sprite();
        sprite.SharedMaterial = shared;
        bird.AddComponent<Animator>().Controller = AnimationSet.Parse(text, "flap.animset");
        Host.RunFrames(1);
        Assert.Equal("ui/logo", sprite.Sprite!.Name);
        RunTo(0.75);
        // Pictures are not blended: the key at 0.5 s holds from its time on.
        Assert.Equal("ui/circle", sprite.Sprite!.Name);
        Assert.Equal(0.25f, sprite.Color.A, 2);
        var own = sprite.Material;
        Assert.Equal(0.75f, own.GetFloat("_FlashAmount"), 2);
        // Only the green channel has a track; the others keep the white that an unset colour reads
        // as.
        Assert.Equal(new Color(1, 0.25f, 1, 1), own.GetColor("_FlashColor"), new ColourTolerance(0.01f));
        Assert.Equal(30f, own.GetVector("_Center").Y, 3);
        Assert.Empty(shared.PropertyNames);
    }

    /// <summary>
    /// The first row has the prefix but no value name, the second has a capital letter in the
    /// prefix. Both must fail while parsing, with the property quoted in the message.
    /// </summary>
    [Theory]
    [InlineData("material.")]
    [InlineData("Material._FlashAmount")]
    public void Material_tracks_need_a_value_name_and_the_lower_case_prefix(string property)
    {
        var text = $"state A\n  clip = c\nclip c\n  length = 1\n  track . {property} = [(0, 1)]\n";
        var ex = Assert.Throws<ContentException>(() => AnimationSet.Parse(text, "bad.animset"));
        Assert.Contains($"unknown property '{property}'", ex.Message);
    }

    private sealed class ColourTolerance(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color x, Color y) =>
            MathF.Abs(x.R - y.R) <= tolerance && MathF.Abs(x.G - y.G) <= tolerance && MathF.Abs(x.B - y.B) <= tolerance && MathF.Abs(x.A - y.A) <= tolerance;
        /// <summary>
        /// Colours within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
