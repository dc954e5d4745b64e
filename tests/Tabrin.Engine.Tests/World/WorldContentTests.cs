/*
 * Loads worlds from content files written on the spot and checks the objects they build. Tests
 * write atlas, mesh, material and scene files under a temporary folder, point
 * ContentLibrary.ContentRoot at it, load a scene by name and run frames until it is in place. They
 * then read the components back, or search the captured log for the error. Mesh syntax errors skip
 * the folder and go straight to Mesh.Parse.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Tests.Storage;

namespace Tabrin.Engine.Tests.World;

/// <summary>World components, atlases, meshes and materials authored in content files.</summary>
public class WorldContentTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no content carries over from
    /// one case to another.
    /// </summary>
    private readonly TempFolder _content = new();

    /// <summary>
    /// The base class is torn down first, while the content folder still exists.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Creates the parent folders on the way and replaces a file that is already there; the
    /// bad-atlas test relies on that replacement.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The picture is 64x32 pixels, so the two 32x32 sprites fill its left and right halves
    /// exactly.
    /// </summary>
    private void WriteAtlas()
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "art"));
        File.WriteAllBytes(Path.Combine(_content.Path, "art", "flock.png"), Texture.Solid(64, 32, 10, 20, 30).ToPng());
        Write("art/flock.atlas", """
            # sprite x y width height pivotX pivotY pixelsPerUnit
            bird0 0 0 32 32 0.5 0.5 100
            bird1 32 0 32 32 0.5 0.25 64
            """);
    }

    [Fact]
    public void A_scene_builds_renderers_particles_and_colliders_from_content()
    {
        WriteAtlas();
        // Faces count vertices from 0, and there is one colour line for each vertex.
        Write("meshes/wing.mesh", """
            # one triangle
            v 0 0 0
            v 1 0 0
            v 0 1 0
            c #ff0000
            c #00ff00
            c #0000ff
            f 0 1 2
            """);
        Write("materials/hit.material", """
            shader = Tabrin/Flash
            color = #ffffff
            color _FlashColor = #ffeeaa
            float _FlashAmount = 0
            vector _Custom = (1, 2)
            """);
        // Assets go by file name without folder or extension: "asset wing" is meshes/wing.mesh,
        // and "flock/bird1" is the sprite bird1 of flock.atlas. Indentation ties a component to
        // its object and a value to its component.
        Write("scenes/world.scene", """
            object Bird
              component SpriteRenderer
                sprite = flock/bird1
                sortingLayerName = UI
                sortingOrder = 3
                material = asset hit
              component CircleCollider2D
                radius = 0.3
                offset = (0.1, 0)
                isTrigger = true
            object Mesh
              component MeshRenderer
                mesh = asset wing
            object Fx
              component ParticleSystem
                startLifetime = (1, 2)
                startSpeed = 3
                startColor = [#ff0000, #ffff00]
                bursts = [(0, 5), (0.5, 2)]
                shape = Circle
              component ParticleRenderer
                renderMode = Stretch
                additive = true
                sprite = flock/bird0
            """);
        // The root has to be set before the load, and the log captured before it too, or warnings
        // raised while loading would be missed.
        ContentLibrary.ContentRoot = _content.Path;
        using var log = Log.Capture();
        SceneManager.LoadScene("world");
        Host.RunFrames(2); // the scene comes at the end of the first frame; the particles start in the second
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        // The log text becomes the failure message, so a scene that did not build shows its reason
        // instead of a null reference below.
        Assert.True(GameObject.Find("Bird") is not null, log.AllText);
        var bird = GameObject.Find("Bird")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new RectF(32, 0, 32, 32), bird.Sprite!.Region);
        Assert.Equal(new Vector2(0.5f, 0.25f), bird.Sprite.Pivot);
        // 32 pixels at bird1's 64 pixels per unit make 0.5 units.
        Assert.Equal(0.5f, bird.Size.X);
        Assert.Equal("UI", bird.SortingLayerName);
        Assert.Equal(ShaderEffect.Flash, bird.SharedMaterial!.Shader.Effect);
        // The file gives two numbers; the missing two read as zero.
        Assert.Equal(new Vector4(1, 2, 0, 0), bird.SharedMaterial.GetVector("_Custom"));
        Assert.True(GameObject.Find("Bird")!.GetComponent<CircleCollider2D>()!.IsTrigger);

        Assert.Equal(1, GameObject.Find("Mesh")!.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);
        var fx = GameObject.Find("Fx")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(new MinMax(1, 2), fx.StartLifetime);
        Assert.Equal(new[] { new Burst(0, 5), new Burst(0.5f, 2) }, fx.Bursts);
        // Only the burst of 5 at time 0 has fired; the one at 0.5 seconds is not yet due after two
        // frames.
        Assert.Equal(5, fx.ParticleCount);
        Assert.Same(bird.Sprite.Texture, GameObject.Find("Fx")!.GetComponent<ParticleRenderer>()!.Sprite!.Texture); // one texture for the flock
    }

    /// <summary>
    /// Pairs a mesh text with a piece of the message it must give. In the second row three vertices
    /// make 0 to 2 the valid indices, so 3 is the first one out of range.
    /// </summary>
    public static TheoryData<string, string> BadMeshes => new()
    {
        { "v 0 0\n", "takes 3 values" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 3\n", "names vertex 3" },
        { "v 0 0 0\nc #ff0000\nc #00ff00\n", "2 colours for 1 vertices" },
        { "v 0 0 x\n", "needs a number" },
        { "w 1 2 3\n", "unknown item 'w'" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_bad_mesh_names_its_problem(string text, string problem)
    {
        // The second argument is the name of the source, which has to open the message.
        var ex = Assert.Throws<FormatException>(() => Mesh.Parse(text, "bad"));
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("bad", ex.Message);
    }

    [Fact]
    public void A_sprite_outside_its_atlas_picture_is_a_content_error_of_the_file()
    {
        WriteAtlas();
        // Replaces the good atlas but keeps its picture: x 40 plus width 32 ends at 72, past the
        // 64-pixel edge.
        Write("art/flock.atlas", "bird0 40 0 32 32 0.5 0.5 100\n");
        Write("scenes/bad.scene", "object Bird\n  component SpriteRenderer\n    sprite = flock/bird0\n");
        ContentLibrary.ContentRoot = _content.Path;
        using var log = Log.Capture();
        SceneManager.LoadScene("bad");
        Host.RunFrames(1);
        // One log line must carry both places: the scene line that asks for the sprite and the
        // atlas line that defines it.
        Assert.Contains(log.Lines, l => l.Contains("bad.scene:3") && l.Contains("flock.atlas:1"));
        Assert.Null(GameObject.Find("Bird"));
    }
}
