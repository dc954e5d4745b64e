/*
 * Loads the battle showcase scene into a headless host and steps it by frames or seconds, so each
 * check falls at a chosen game time. The constructor resets the engine, sets the screen size and
 * finds the content folder before a test loads the scene, and Dispose restores the content root
 * and resets the engine again. One test follows the scene as it plays by itself and then forces a
 * single hit; the other sends a mouse click.
 */
using System.Numerics;
using Tabrin.Desktop.Showcase;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Tests;

/// <summary>The battle showcase scene from the repository's content (its art drawn by the build), headless.</summary>
[Collection("graphics")] // the engine's state is process-wide
public sealed class BattleShowcaseTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _oldRoot;

    public BattleShowcaseTests()
    {
        EngineRuntime.Reset();
        Screen.SetSize(1920, 1080);
        _host = new HeadlessHost();
        _oldRoot = ContentLibrary.ContentRoot;
        // Walks up from the test binaries to the first folder that holds the scene file. If none
        // does, the content root stays as it was.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "battle_showcase.scene")))
            {
                ContentLibrary.ContentRoot = Path.Combine(dir.FullName, "content");
                break;
            }
    }

    public void Dispose()
    {
        ContentLibrary.ContentRoot = _oldRoot;
        EngineRuntime.Reset();
    }

    [Fact]
    public void Birds_fly_the_cannon_fires_and_hits_pay_coins_with_each_contact_logged()
    {
        using var log = Log.Capture();
        SceneManager.LoadScene("battle_showcase");
        _host.RunSeconds(12);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        var hits = log.Lines.Where(l => l.Contains("battle_showcase:") && l.Contains(" hit ") && l.Contains("s of game time")).ToList();
        Assert.True(hits.Count >= 3, string.Join("\n", log.Lines));
        Assert.True(GameObject.Find("Canvas")!.GetComponent<ShowcaseHud>()!.Coins > 12_000);

        // Flapping: the sprite birds change frames, the mesh bird's wings turn.
        var red = GameObject.Find("Flock/RedBird1")!.GetComponent<SpriteRenderer>()!;
        // Sprite, wing rotation and position are all read before the frames run, to be compared
        // with the values after them.
        var frame = red.Sprite;
        var wing = GameObject.Find("Flock/MeshBird/LeftWing")!.Transform.LocalRotation;
        var at = red.Transform.Position;
        _host.RunFrames(6); // a tenth of a second: more than a wing-beat frame
        Assert.NotSame(frame, red.Sprite);
        Assert.NotEqual(wing, GameObject.Find("Flock/MeshBird/LeftWing")!.Transform.LocalRotation);
        Assert.NotEqual(at, red.Transform.Position);
        Assert.Same(red.Sprite!.Texture, GameObject.Find("Flock/BlueBird1")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture); // one atlas

        // A hit flashes the bird alone (its own material), fading out within a third of a second.
        var gold = GameObject.Find("Flock/GoldBird")!;
        // The hit is made directly instead of waiting for the cannon, so the flash's age is known:
        // one frame later it must have faded only slightly.
        gold.GetComponent<ShowcaseBird>()!.Hit(gold.Transform.Position);
        _host.RunFrames(1);
        var flash = gold.GetComponent<SpriteRenderer>()!.Material;
        Assert.InRange(flash.GetFloat("_FlashAmount"), 0.5f, 0.85f);
        Assert.Equal(0f, GameObject.Find("Flock/BlueBird2")!.GetComponent<SpriteRenderer>()!.Material.GetFloat("_FlashAmount"));
        // The nets are kept in an array so that these same objects can be followed until they are
        // gone; nets from later shots are not among them.
        var nets = EngineObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.Name == "Net(Clone)").ToArray();
        Assert.NotEmpty(nets);
        // At sixty frames a second, 24 frames are 0.4 seconds, just past the third of a second the
        // flash lasts.
        _host.RunFrames(24);
        Assert.Equal(0f, flash.GetFloat("_FlashAmount"));
        // The net opens, then fades out and goes.
        Assert.All(nets, n => Assert.Equal(1.1f, n.Transform.LocalScale.X, 0.01f));
        _host.RunSeconds(1);
        Assert.All(nets, n => Assert.False(EngineObject.IsAlive(n)));

        var list = new DrawList();
        SceneDrawing.Draw(list);
        Assert.Contains(list.Commands, c => c.Wrap); // the scrolling water
        Assert.True(list.QuadCount > 100);
    }

    [Fact]
    public void A_click_on_the_water_makes_a_burst_there()
    {
        SceneManager.LoadScene("battle_showcase");
        _host.RunFrames(2);
        Input.Host.SetMousePosition(new Vector2(600, 500));
        // The button is held for one frame and then released, and this single press must give
        // exactly one burst.
        Input.Host.SetMouseButton(0, true);
        _host.RunFrames(1);
        Input.Host.SetMouseButton(0, false);
        _host.RunFrames(2);
        var burst = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.Name == "ClickBurst(Clone)").ToArray();
        Assert.Single(burst);
        // The clicked screen point is turned into world coordinates through the main camera, so
        // the comparison holds wherever the camera stands.
        var world = Camera.Main!.ScreenToWorldPoint(new Vector3(600, 500, 10));
        Assert.Equal(world.X, burst[0].Transform.Position.X, 0.01f);
        Assert.Equal(world.Y, burst[0].Transform.Position.Y, 0.01f);
        Assert.True(burst[0].ParticleCount > 0);
    }
}
