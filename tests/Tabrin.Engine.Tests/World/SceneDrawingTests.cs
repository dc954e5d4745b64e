/*
 * Builds small scenes of sprites, meshes, particles and canvases, draws them into a draw list and
 * checks what comes out and in which order. Draw runs the whole scene, and DrawOrder reduces the
 * list to texture names, which is why the tests give each object a texture with its own name.
 * Other tests read quad positions and colours directly. Where a camera clears to a solid colour,
 * its fill is quad 0 and the scene starts at quad 1.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;
using static Tabrin.Engine.Tests.World.WorldFixtures;

namespace Tabrin.Engine.Tests.World;

public class SceneDrawingTests : UITest
{
    /// <summary>What the list draws, in order, by texture name ("clear" for the camera's solid fill).</summary>
    private static List<string> DrawOrder(DrawList list)
    {
        var names = new List<string>();
        foreach (var c in list.Commands)
        {
            // Stencil commands only mask and draw no picture of their own.
            if (c.Kind != DrawCommandKind.Quads) continue;
            var name = c.Texture?.Name ?? "clear";
            // Repeats in a row are folded, so an object split over several commands is named once.
            // A name that comes back after another one is listed again.
            if (names.Count == 0 || names[^1] != name) names.Add(name);
        }
        return names;
    }

    private static DrawList Draw()
    {
        var list = new DrawList();
        SceneDrawing.Draw(list);
        return list;
    }

    [Fact]
    public void Renderers_and_camera_canvases_sort_by_layer_order_distance_camera_and_culling()
    {
        var a = Camera("A");
        // Everything except layer 9, which is left to camera B. An object seen by both would be
        // listed twice.
        a.CullingMask = ~(1 << 9);
        var b = Camera("B", depth: 1);
        // Clears no colour, so the expected list has only the one "clear" from camera A.
        b.ClearFlags = CameraClearFlags.Depth;
        b.CullingMask = 1 << 9;

        Sprite("near", new Vector3(0, 0, 0));
        Sprite("far", new Vector3(0, 0, 5));
        // The sorting layer outranks the order: even at -5 this comes after the sprite with order
        // 2 in the default layer.
        Sprite("above", new Vector3(0, 0, 0), layer: "UI", order: -5);
        Sprite("order2", new Vector3(0, 0, 0), order: 2);
        Sprite("onlyB", new Vector3(0, 0, 0)).GameObject.Layer = 9;

        var meshGo = new GameObject("mesh");
        var mesh = meshGo.AddComponent<MeshRenderer>();
        mesh.Mesh = Triangle();
        mesh.SortingOrder = 1;
        mesh.SharedMaterial = new Material(Shader.Plain) { MainTexture = new Texture(2, 2) { Name = "mesh" } };

        var fx = new GameObject("particles");
        // Has the same order as the mesh but lies 3 units farther away, so it is drawn before it.
        fx.Transform.Position = new Vector3(0, 0, 3);
        var ps = fx.AddComponent<ParticleSystem>();
        var pr = fx.AddComponent<ParticleRenderer>();
        pr.Texture = Texture.Solid(4, 4, 255, 255, 255);
        pr.Texture.Name = "particles";
        pr.SortingOrder = 1;
        ps.Emit(3);

        var canvas = MakeCanvas("CamCanvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = a;
        canvas.SortingOrder = 1;
        var img = MakeImage("Panel", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        img.Sprite = Engine.UI.Sprite.FromTexture(new Texture(2, 2) { Name = "canvas" });

        var overlay = MakeCanvas("Overlay");
        MakeImage("Hud", overlay.Transform, Vector2.Zero, new Vector2(50, 50)).Sprite = Engine.UI.Sprite.FromTexture(new Texture(2, 2) { Name = "overlay" });

        // Camera A goes first: order 0 from far to near, the three of order 1 by distance, order
        // 2, then the higher layer. Camera B follows with its own layer, and the overlay canvas
        // comes last, on top of both cameras.
        Assert.Equal(new[] { "clear", "far", "near", "canvas", "particles", "mesh", "order2", "above", "onlyB", "overlay" }, DrawOrder(Draw()));
    }

    [Fact]
    public void Equal_keys_keep_the_enabling_order_and_a_reenabled_renderer_goes_last()
    {
        Camera();
        var first = Sprite("first", Vector3.Zero);
        Sprite("second", Vector3.Zero);
        Assert.Equal(new[] { "clear", "first", "second" }, DrawOrder(Draw()));
        // Switching off and on gives up the old place: the renderer joins again at the end, behind
        // the second one.
        first.Enabled = false;
        first.Enabled = true;
        Assert.Equal(new[] { "clear", "second", "first" }, DrawOrder(Draw()));
    }

    [Fact]
    public void Overlay_only_scenes_draw_exactly_as_the_canvases_alone()
    {
        var canvas = MakeCanvas();
        MakeImage("A", canvas.Transform, new Vector2(-100, 0), new Vector2(200, 100), Color.Red);
        MakeImage("B", canvas.Transform, new Vector2(100, 50), new Vector2(200, 100), Color.Blue);
        var alone = new DrawList();
        // The canvases drawn on their own serve as the reference. The scene has no camera, so it
        // may add neither a clear nor any other command.
        UISystem.Draw(alone);
        var scene = Draw();
        Assert.Equal(alone.Commands, scene.Commands);
        Assert.True(alone.Quads.SequenceEqual(scene.Quads));
    }

    [Fact]
    public void A_sprite_is_its_pixels_over_pixels_per_unit_about_the_pivot()
    {
        Camera(); // 5.4 units half height: 100 pixels a unit on a 1080-pixel screen
        var r = Sprite("s", new Vector3(1, 0, 0));
        // 100 x 50 pixels at 50 to a unit make 2 x 1 world units, whatever density the sprite had
        // before.
        r.Sprite = Engine.UI.Sprite.Create(r.Sprite!.Texture, new RectF(0, 0, 100, 50), new Vector2(0, 0), 50);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.FlipX = true;
        // Quad 0 is the camera's clear.
        var q = Draw().Quads[1];
        // 2 x 1 units, scaled to 4 x 1, from the pivot at the bottom-left; draw y grows downwards.
        Assert.Equal(new Vector2(960 + 100, 540 - 100), q.V0.Position);
        Assert.Equal(new Vector2(960 + 500, 540), q.V2.Position);
        // The flip only mirrors the uv. The quad itself stays to the right of the pivot.
        Assert.Equal(1f, q.V0.Uv.X); // flipped
    }

    [Fact]
    public void Nothing_is_drawn_behind_a_perspective_camera_and_it_is_logged_once()
    {
        var cam = Camera(orthographic: false);
        cam.ClearFlags = CameraClearFlags.Nothing;
        Sprite("behind", new Vector3(0, 0, -20));
        var m = new GameObject("mesh").AddComponent<MeshRenderer>();
        m.Mesh = Triangle();
        // A position that is not a number cannot be projected. The mesh has to be left out and
        // logged, and must not spoil the sprite ahead.
        m.Transform.Position = new Vector3(float.NaN, 0, 0);
        Sprite("ahead", new Vector3(0, 0, 10));
        using var log = Log.Capture();
        Assert.Equal(new[] { "ahead" }, DrawOrder(Draw()));
        // A second draw of the same scene must not log the two objects again.
        Draw();
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'behind'")));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'mesh'")));
    }

    [Fact]
    public void Mesh_triangles_are_drawn_back_to_front_as_quads_lit_by_the_light()
    {
        Camera(orthographic: false);
        var go = new GameObject("mesh");
        var mr = go.AddComponent<MeshRenderer>();
        // A near triangle listed first, a far one second: the far one must come first.
        mr.Mesh = Mesh.Parse("""
            v -1 -1 0
            v 1 -1 0
            v 0 1 0
            v -1 -1 5
            v 1 -1 5
            v 0 1 5
            n 0 0 -1
            n 0 0 -1
            n 0 0 -1
            n 0 0 1
            n 0 0 1
            n 0 0 1
            c #ff0000
            c #ff0000
            c #ff0000
            c #0000ff
            c #0000ff
            c #0000ff
            f 0 1 2
            f 3 4 5
            """);
        var light = new GameObject("Light").AddComponent<Light>(); // shines along +z, onto the -z faces
        // Static, so it outlives this test. The finally block puts the value back for the tests
        // that run after it.
        Light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        try
        {
            var list = Draw();
            var far = list.Quads[1];
            var near = list.Quads[2];
            // A triangle goes into a quad by using its last corner twice.
            Assert.Equal(far.V2.Position, far.V3.Position);
            // The far triangle's normals point away from the light, so the little blue it shows
            // comes from the ambient light.
            Assert.True(far.V0.Color.B > 0 && far.V0.Color.R == 0);
            Assert.Equal(255, near.V0.Color.R); // full light on the face towards it
            light.Intensity = 0;
            // 0.2 x 255 = 51 on a full red vertex.
            Assert.Equal(51, Draw().Quads[2].V0.Color.R); // ambient only
        }
        finally { Light.Ambient = new Color(0.4f, 0.4f, 0.45f); }
    }

    /// <summary>
    /// Runs one mesh below and one above the size at which the sorting method changes. Both have to
    /// keep equal depths in mesh order.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(90)]   // past the small-mesh sort
    public void Mesh_triangles_sort_farther_first_and_equal_depths_keep_their_mesh_order(int triangles)
    {
        Camera(orthographic: true);
        // Triangle t lies at depth (t * 7) % 5, and its colour's green channel names it.
        var text = new System.Text.StringBuilder();
        for (int t = 0; t < triangles; t++)
        {
            // Spreads the depths out of order: triangles 0 to 4 get 0, 2, 4, 1 and 3, and then the
            // pattern repeats, so many share a depth.
            int z = t * 7 % 5;
            text.Append($"v -1 -1 {z}\nv 1 -1 {z}\nv 0 1 {z}\n");
        }
        for (int t = 0; t < triangles; t++) text.Append($"c #00{t:x2}00\nc #00{t:x2}00\nc #00{t:x2}00\n");
        for (int t = 0; t < triangles; t++) text.Append($"f {t * 3} {t * 3 + 1} {t * 3 + 2}\n");
        // White ambient light and no lamp let the vertex colours through unchanged, so green can
        // be read back as the triangle's number.
        Light.Ambient = Color.White;
        try
        {
            new GameObject("mesh").AddComponent<MeshRenderer>().Mesh = Mesh.Parse(text.ToString());
            var drawn = Draw().Quads[1..].ToArray().Select(q => (int)q.V0.Color.G).ToArray(); // after the clear
            // For 12 triangles this gives 2, 7, 4, 9, 1, 6, 11, 3, 8, 0, 5, 10.
            var expected = Enumerable.Range(0, triangles).OrderByDescending(t => t * 7 % 5).ThenBy(t => t).ToArray();
            Assert.Equal(expected, drawn);
        }
        finally { Light.Ambient = new Color(0.4f, 0.4f, 0.45f); }
    }

    [Fact]
    public void Camera_canvases_nearer_the_camera_draw_later_and_take_the_hit()
    {
        var cam = Camera();
        Canvas CameraCanvas(string name, float distance)
        {
            var c = MakeCanvas(name);
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            c.PlaneDistance = distance;
            var img = MakeImage(name + "Panel", c.Transform, Vector2.Zero, new Vector2(400, 400));
            img.Sprite = Engine.UI.Sprite.FromTexture(new Texture(2, 2) { Name = name });
            return c;
        }
        // Made first on purpose: creation order alone would draw it below the other canvas.
        CameraCanvas("near", 5);
        CameraCanvas("far", 9); // made second: without the distance it would draw last
        Host.RunFrames(1);
        Assert.Equal(new[] { "clear", "far", "near" }, DrawOrder(Draw()));
        // Both panels cover the screen centre. The one drawn on top has to be the first hit, so
        // that clicks go to what the player sees.
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(960, 540) }, hits);
        Assert.Equal("nearPanel", hits[0].GameObject!.Name);
    }
}
