/*
 * Checks the share feature's screen capture, from the requested rectangle to the PNG file and the
 * call recorded on the Java side. The constructor draws four coloured quads once through the GL
 * backend and installs that picture as ScreenCapture.FrameSource, so the tests read known pixels
 * without drawing again. Each test then drives WXMgr.Instance and reads the written file back with
 * Texture.FromPng. The frame source and the screen size are static, so Dispose puts them back
 * after each test.
 */
using System.Numerics;
using Tabrin.Client;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Desktop.Tests;

/// <summary>The share's screen capture over a frame the GL backend drew: four quads of known colours.</summary>
[Collection("graphics")]
public class ScreenCaptureShareTests : IDisposable
{
    private const int Width = 640, Height = 400;
    private static readonly Color32 Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(40, 60, 230), Yellow = new(240, 220, 20);

    private readonly TestApp _app;
    private readonly HeadlessHost _host;
    private readonly Texture _frame;

    public ScreenCaptureShareTests(GraphicsFixture gpu)
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        _app = new TestApp();
        _host = new HeadlessHost();
        Screen.SetSize(Width, Height);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        // Screen halves: bottom-left red, bottom-right green, top-left blue, top-right yellow.
        Quad(canvas.Transform, -160, -100, Red);
        Quad(canvas.Transform, 160, -100, Green);
        Quad(canvas.Transform, -160, 100, Blue);
        Quad(canvas.Transform, 160, 100, Yellow);
        _host.RunFrames(1);
        var list = new DrawList();
        UISystem.Draw(list);
        // The backend is disposed when the lambda ends, but the captured Texture lives on in
        // _frame and serves the captures of the whole test.
        _frame = gpu.Run(device =>
        {
            using var backend = new MonoGameDrawBackend(device, Width, Height);
            backend.BeginFrame(Color32.Black);
            backend.Execute(list);
            backend.EndFrame();
            return backend.Capture()!;
        });
        ScreenCapture.FrameSource = () => _frame;
    }

    public void Dispose()
    {
        ScreenCapture.FrameSource = null;
        Screen.SetSize(1920, 1080);
        EngineRuntime.Reset();
        _app.Dispose();
    }

    /// <summary>
    /// The position is the quad's centre measured from the canvas centre, y upwards. At one canvas
    /// unit a pixel, (-160, -100) with size 320 by 200 covers x 0 to 319 and y 0 to 199 of the
    /// screen.
    /// </summary>
    private static void Quad(Transform parent, float x, float y, Color32 colour)
    {
        var go = DefaultControls.CreateUIObject("Quad", parent, new Vector2(320, 200));
        RectTransform.Of(go).AnchoredPosition = new Vector2(x, y);
        go.AddComponent<Image>().Color = Color.FromBytes(colour.R, colour.G, colour.B);
    }

    /// <summary>
    /// Rgba holds four bytes a pixel, row after row from the top. Alpha is left out, so these
    /// comparisons are of colour alone.
    /// </summary>
    private static Color32 Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2]);
    }

    [Fact]
    public void ARectangleIsWrittenAsA24BitPngOfTruncatedSizeFromTheBottomLeft()
    {
        var file = Path.Combine(PlatformPath.persistentDataPath, "rect.png");
        Assert.True(WXMgr.Instance.captureRect(100, 50, 512.9f, 300.2f, file));
        var bytes = File.ReadAllBytes(file);
        // Byte 25 follows the signature (8), the chunk length and name (4 + 4), width and height
        // (4 + 4) and the bit depth (1).
        Assert.Equal(2, bytes[25]); // PNG colour type 2: RGB without alpha
        var png = Texture.FromPng(bytes);
        Assert.Equal((512, 300), (png.Width, png.Height));
        // The picture's top row is the rectangle's top (screen y 349 from the bottom).
        Assert.Equal(Blue, Pixel(png, 0, 0));
        Assert.Equal(Yellow, Pixel(png, 511, 0));
        Assert.Equal(Red, Pixel(png, 0, 299));
        Assert.Equal(Green, Pixel(png, 511, 299));
        Assert.Equal(Red, Pixel(png, 219, 150)); // screen (319, 149): the last red column, the last bottom row
        // Row 149 is screen y 349 - 149 = 200, the first row of the upper half, so one row up
        // turns red to blue.
        Assert.Equal(Blue, Pixel(png, 219, 149));
        Assert.Equal(Green, Pixel(png, 220, 150));
    }

    [Fact]
    public void TwoSharesInOneFrameMakeOneFileAndOneShareAndAFailedCaptureSharesNothingButFreesTheNext()
    {
        var wx = WXMgr.Instance;
        var file = Path.Combine(PlatformPath.persistentDataPath, "share.png");
        // Both calls come before a frame runs. The first raises the sharing flag and the second is
        // dropped while it is up, so the file is 200 wide, not 300, and the recorded type is
        // E_FRIEND's 0.
        wx.CaptureAndShareImg(0, 0, 200, 100, file, WXMgr.eShareType.E_FRIEND);
        wx.CaptureAndShareImg(0, 0, 300, 100, file, WXMgr.eShareType.E_ZONE);
        Assert.True(wx._bIsShareIng);
        _host.RunFrames(2);
        Assert.False(wx._bIsShareIng);
        Assert.Equal(200, Texture.FromPng(File.ReadAllBytes(file)).Width);
        var share = Assert.Single(_app.Java.CallsOf("ShareImg"));
        Assert.Equal(new object?[] { file, 0 }, share.Args);

        using var log = Log.Capture();
        var blocked = Path.Combine(file, "inside-a-file.png"); // its folder is a file: not writable
        wx.CaptureAndShareImg(0, 0, 200, 100, blocked, WXMgr.eShareType.E_FRIEND);
        _host.RunFrames(2);
        Assert.True(log.Contains("the screen capture failed; nothing shared"));
        // The flag must fall after a failure too, or the URL share below would be dropped like the
        // second call above.
        Assert.False(wx._bIsShareIng);
        Assert.Single(_app.Java.CallsOf("ShareImg"));

        wx.CaptureAndShareUrl(0, 0, 64, 64, file, WXMgr.eShareType.E_ZONE, "http://share.example/", "标题", "描述");
        _host.RunFrames(2);
        Assert.Equal(new object?[] { "http://share.example/", "标题", "描述", file, 1 }, Assert.Single(_app.Java.CallsOf("ShareUrl")).Args);
        Assert.Equal(64, Texture.FromPng(File.ReadAllBytes(file)).Width);
    }
}
