/*
 * Checks through real frames and the scene's draw commands that a copied image shows the sprite
 * assigned to it and not the one its template had.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UI;

/// <summary>Copies of pictured images, as windows make list rows from a template.</summary>
public class ImageCopyDrawTests : UITest
{
    [Fact]
    public void A_copy_of_a_pictured_image_draws_the_sprite_it_was_given()
    {
        var canvas = MakeCanvas();
        var a = Sprite.FromTexture(new Texture(4, 4) { Name = "coin" });
        var b = Sprite.FromTexture(new Texture(4, 4) { Name = "gem" });
        var template = MakeImage("Icon", canvas.Transform, Vector2.Zero, new Vector2(50, 50));
        template.Sprite = a;
        // Draws the template once before copying, so the copy is made from an image that has
        // already been shown.
        Host.RunFrames(1);
        var copy = EngineObject.Instantiate(template.GameObject, canvas.Transform).GetComponent<Image>()!;
        copy.Sprite = b;
        // With the template hidden, "coin" could only come from the copy, so its absence proves
        // the old picture was not kept.
        template.GameObject.SetActive(false);
        Host.RunFrames(1);
        var list = new DrawList();
        SceneDrawing.Draw(list);
        var names = list.Commands.Where(c => c.Kind == DrawCommandKind.Quads).Select(c => c.Texture?.Name).ToList();
        Assert.Contains("gem", names);
        Assert.DoesNotContain("coin", names);
    }
}
