/*
 * Checks that world coordinates, screen coordinates and captured pixels agree. The test places a
 * red sprite before an orthographic camera, draws the scene through the GL backend and installs
 * the result as ScreenCapture.FrameSource. It then projects the sprite's corners to the screen and
 * reads the pixels inside and just below them. The frame source is static, so Dispose clears it.
 */
using System.Numerics;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Tests;

/// <summary>A screen capture of the drawn world: a rectangle found by projecting world points through the
/// main camera (as share cards find theirs) holds what the camera drew there.</summary>
[Collection("graphics")]
public sealed class WorldCaptureTests(GraphicsFixture gpu) : IDisposable
{
    public void Dispose()
    {
        ScreenCapture.FrameSource = null;
        EngineRuntime.Reset();
    }

    [Fact]
    public void A_capture_of_a_projected_rectangle_holds_the_world_sprite_drawn_there()
    {
        EngineRuntime.Reset();
        Screen.SetSize(400, 300);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // The size is half the view's height: 3 units over 300 pixels.
        cam.OrthographicSize = 1.5f;   // 100 pixels a unit
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var red = new Texture(1, 1, new byte[] { 255, 0, 0, 255 });
        var bird = new GameObject("Bird");
        bird.Transform.Position = new Vector3(0.5f, 0.25f, 0);
        bird.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(red, new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f / 0.8f); // 0.8 units

        var frame = gpu.Run(device =>
        {
            using var backend = new MonoGameDrawBackend(device, 400, 300);
            var list = new DrawList();
            SceneDrawing.Draw(list);
            backend.BeginFrame(new Color32(0, 0, 0));
            backend.Execute(list);
            backend.EndFrame();
            return backend.Capture()!;
        });
        ScreenCapture.FrameSource = () => frame;

        // The sprite's centre projects to (200 + 50, 150 + 25) = (250, 175), and half of its 80
        // pixels is 40, so the corners are (210, 135) and (290, 215).
        var min = cam.WorldToScreenPoint(new Vector3(0.5f - 0.4f, 0.25f - 0.4f, 0));
        var max = cam.WorldToScreenPoint(new Vector3(0.5f + 0.4f, 0.25f + 0.4f, 0));
        Assert.Equal(new Vector2(210, 135), new Vector2(min.X, min.Y));
        // The rectangle is drawn in by 2 pixels on each side, so blended edge pixels or a rounded
        // size cannot spoil the check.
        var inside = ScreenCapture.ReadPixels((int)min.X + 2, (int)min.Y + 2, (int)(max.X - min.X) - 4, (int)(max.Y - min.Y) - 4)!;
        Assert.All(Enumerable.Range(0, inside.Width * inside.Height), i => Assert.True(inside.Rgba[i * 4] > 240 && inside.Rgba[i * 4 + 1] < 15, $"pixel {i}"));
        // Just below the sprite (screen y grows upwards) is the cleared background.
        var below = ScreenCapture.ReadPixels((int)min.X + 2, (int)min.Y - 6, 10, 4)!;
        Assert.True(below.Rgba[0] < 15 && below.Rgba[1] < 15);
    }
}
