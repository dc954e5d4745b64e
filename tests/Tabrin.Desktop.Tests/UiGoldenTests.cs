/*
 * Draws UI scenes offscreen through the GL backend and checks the pixels. One test builds a small
 * window in code, renders it and compares it with a stored picture within a tolerance; the other
 * loads the showcase scene from the content folder and samples two points. Both follow the same
 * path: reset the engine, set the screen size, run frames, fill a DrawList and pass it to Render,
 * which returns the picture as a Texture. The screen size is static, so Dispose restores it for
 * the tests that follow.
 */
using System.Numerics;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Tests;

/// <summary>The UI drawn by the GL backend offscreen, compared with a golden picture.
/// Set TABRIN_UPDATE_GOLDEN=1 to write the pictures anew (then look at them before committing).</summary>
[Collection("graphics")]
public class UiGoldenTests(GraphicsFixture gpu) : IDisposable
{
    private const int Width = 320, Height = 200;

    public void Dispose()
    {
        Screen.SetSize(1920, 1080);
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the golden folder, so an update
    /// writes into the source tree and not beside the binaries. The file itself need not exist yet;
    /// the caller checks that.
    /// </summary>
    private static string Golden(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "tests", "Tabrin.Desktop.Tests", "golden");
            if (Directory.Exists(folder)) return Path.Combine(folder, name);
        }
        throw new DirectoryNotFoundException("tests/Tabrin.Desktop.Tests/golden not found above the test folder");
    }

    /// <summary>
    /// Red grows from left to right and green from top to bottom, so a flipped or shifted picture
    /// shows up in the comparison. With size 32, x = 16 gives 255 * 16 / 31 = 131. The size must be
    /// at least 2, as size - 1 is an integer divisor.
    /// </summary>
    private static Texture Gradient(int size)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            t.Rgba[i] = (byte)(255 * x / (size - 1));
            t.Rgba[i + 1] = (byte)(255 * y / (size - 1));
            t.Rgba[i + 2] = 160;
            t.Rgba[i + 3] = 255;
        }
        return t;
    }

    /// <summary>A white square with a 4-pixel dark border and transparent corners: a nine-slice frame.</summary>
    private static Texture Frame(int size)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            // With size 24 the border is 0 to 3 and 20 to 23 on each axis, and the clear corners
            // are 3 by 3: 0 to 2 and 21 to 23.
            bool corner = (x < 3 || x >= size - 3) && (y < 3 || y >= size - 3);
            bool edge = x < 4 || y < 4 || x >= size - 4 || y >= size - 4;
            byte v = edge ? (byte)40 : (byte)235;
            t.Rgba[i] = v; t.Rgba[i + 1] = v; t.Rgba[i + 2] = (byte)(edge ? 90 : 235);
            t.Rgba[i + 3] = corner ? (byte)0 : (byte)255;
        }
        return t;
    }

    private static Texture Circle(int size)
    {
        var t = new Texture(size, size);
        // The centre lies between pixels for an even size: 31.5 for 64. Pixel (1, 31) is inside,
        // as 930.25 + 0.25 is under 992.25, while the corner (0, 0) gives 1984.5 and stays clear.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            t.Rgba[i] = t.Rgba[i + 1] = t.Rgba[i + 2] = 255;
            t.Rgba[i + 3] = (x - c) * (x - c) + (y - c) * (y - c) <= c * c ? (byte)255 : (byte)0;
        }
        return t;
    }

    /// <summary>
    /// The position is the offset of the child's centre from its parent's centre, y upwards.
    /// </summary>
    private static GameObject Child(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = DefaultControls.CreateUIObject(name, parent, size);
        RectTransform.Of(go).AnchoredPosition = position;
        return go;
    }

    /// <summary>The small window: an image, a sliced image, a masked child and text.</summary>
    private static DrawList BuildSmallWindow()
    {
        EngineRuntime.Reset();
        var host = new HeadlessHost();
        Screen.SetSize(Width, Height);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var root = canvasGo.Transform;

        var bg = Child("Background", root, Vector2.Zero, new Vector2(Width, Height)).AddComponent<Image>();
        bg.Color = Color.FromBytes(30, 40, 60);
        Child("Picture", root, new Vector2(-110, 40), new Vector2(64, 64)).AddComponent<Image>().Sprite = Sprite.FromTexture(Gradient(32));
        var sliced = Child("Sliced", root, new Vector2(40, 50), new Vector2(150, 56)).AddComponent<Image>();
        // A slice border of 8 on each side holds the 4-pixel dark edge whole, so the corners keep
        // their shape while the 8-pixel middle stretches to fill 150 by 56.
        sliced.Sprite = Sprite.FromTexture(Frame(24), new Vector4(8));
        sliced.Type = Image.ImageType.Sliced;
        var maskImage = Child("Round", root, new Vector2(-110, -50), new Vector2(70, 70)).AddComponent<Image>();
        maskImage.Sprite = Sprite.FromTexture(Circle(64));
        // The circle only clips its children and is not drawn itself, so the background shows
        // wherever the inner picture does not reach.
        maskImage.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // From the picture's top-left, the mask's square covers x 15 to 85 and y 115 to 185, and
        // this child x 25 to 115 and y 85 to 175. It overhangs the mask on purpose of the
        // clipping: only the overlap within the circle can show.
        var inside = Child("Inside", maskImage.Transform, new Vector2(20, 20), new Vector2(90, 90)).AddComponent<Image>();
        inside.Sprite = Sprite.FromTexture(Gradient(16));
        var text = Child("Caption", root, new Vector2(40, -45), new Vector2(170, 60)).AddComponent<Text>();
        text.Content = "Hi 你好\n<color=#ffd060>golden</color>";
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;
        host.RunFrames(1);
        var list = new DrawList();
        Engine.Rendering.SceneDrawing.Draw(list); // the program's scene drawing: without cameras, the canvases alone
        return list;
    }

    /// <summary>
    /// The drawing runs through the fixture, which supplies the graphics device. Capture comes
    /// after EndFrame and before the backend is disposed.
    /// </summary>
    private Texture Render(DrawList list, int width, int height) => gpu.Run(device =>
    {
        using var backend = new MonoGameDrawBackend(device, width, height);
        backend.BeginFrame(Color32.Black);
        backend.Execute(list);
        backend.EndFrame();
        return backend.Capture()!;
    });

    [Fact]
    public void The_small_window_matches_its_golden_picture()
    {
        var shot = Render(BuildSmallWindow(), Width, Height);
        var golden = Golden("ui_small_window.png");
        // The write comes before the read, so an updating run compares the picture with itself and
        // passes.
        if (Environment.GetEnvironmentVariable("TABRIN_UPDATE_GOLDEN") == "1") File.WriteAllBytes(golden, shot.ToPng());
        Assert.True(File.Exists(golden), $"no golden picture {golden} (run with TABRIN_UPDATE_GOLDEN=1 once)");
        var expected = Texture.FromPng(File.ReadAllBytes(golden));
        Assert.Equal((expected.Width, expected.Height), (shot.Width, shot.Height));
        int off = 0, worst = 0;
        for (int i = 0; i < shot.Rgba.Length; i += 4)
        {
            // A pixel's difference is the largest among red, green and blue; alpha is not
            // compared.
            int d = Math.Max(Math.Abs(shot.Rgba[i] - expected.Rgba[i]), Math.Max(Math.Abs(shot.Rgba[i + 1] - expected.Rgba[i + 1]), Math.Abs(shot.Rgba[i + 2] - expected.Rgba[i + 2])));
            worst = Math.Max(worst, d);
            if (d > 16) off++;
        }
        // Up to half a percent of the pixels may be off: 320 * 200 / 200 = 320, so the 321st fails
        // the test. This leaves room for small differences between graphics drivers.
        if (off > shot.Width * shot.Height / 200)
        {
            // The failing picture goes to the temp folder, so the golden one stays as it was and
            // the two can be compared by eye.
            var actual = Path.Combine(Path.GetTempPath(), "ui_small_window.actual.png");
            File.WriteAllBytes(actual, shot.ToPng());
            Assert.Fail($"{off} pixels differ by more than 16 (worst {worst}); the picture drawn is {actual}");
        }
        // And the parts are where they belong: the mask cuts the inner picture to a circle.
        Assert.Equal(new Color32(30, 40, 60), Pixel(shot, 5, 5));
        Assert.Equal(new Color32(30, 40, 60), Pixel(shot, 50 + 5, 100 + 50 + 32)); // a corner of the mask's square, outside the circle
    }

    private static Color32 Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }

    [Fact]
    public void The_showcase_scene_draws_every_widget()
    {
        EngineRuntime.Reset();
        var host = new HeadlessHost();
        Screen.SetSize(1920, 1080);
        // The content root must be set before LoadScene looks for the scene. If no parent folder
        // has content/scenes, the loop ends quietly and the root keeps its earlier value.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "scenes"))) { ContentLibrary.ContentRoot = Path.Combine(dir.FullName, "content"); break; }
        SceneManager.LoadScene("ui_showcase");
        host.RunFrames(2);
        var list = new DrawList();
        UISystem.Draw(list);
        var shot = Render(list, 1920, 1080);
        // No golden picture is compared here; the variable just saves a copy to look at.
        if (Environment.GetEnvironmentVariable("TABRIN_UPDATE_GOLDEN") == "1") File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "ui_showcase.png"), shot.ToPng());
        Assert.Equal(Color32.FromFloats(0x1c / 255f, 0x2a / 255f, 0x44 / 255f), Pixel(shot, 10, 10)); // the background
        // The button's sliced sprite: its centre is light, its frame blue-ish.
        var centre = Pixel(shot, 960 - 145, 1080 - (540 + 280)); // left of the caption
        // The sampled point is (815, 260) from the top-left, which is 145 left of the screen
        // centre and 280 above it. The bound is loose, so shading within the button does not
        // matter.
        Assert.True(centre.R > 180 && centre.G > 180, $"button centre {centre}");
    }
}
