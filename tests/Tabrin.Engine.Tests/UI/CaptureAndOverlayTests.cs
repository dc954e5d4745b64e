/*
 * Covers reading back the drawn frame and painting the immediate-mode overlay. The capture tests
 * plug a small texture with known colours into ScreenCapture.FrameSource and compare pixels and
 * PNG files; rectangles count from the bottom left, while texture rows count from the top. The
 * overlay test registers a component that records pointer events and paints two labels. It then
 * alternates host input, frames and overlay draws, since input reaches OnGUI only during a draw.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class ScreenCaptureTests : UITest
{
    /// <summary>A 4x3 frame whose pixel at (column x, row y from the top) has red x*10 and green y*10.</summary>
    private static Texture Frame()
    {
        var t = new Texture(4, 3);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
        {
            // Four bytes per pixel, rows from the top: column 2 of row 1 starts at (1 * 4 + 2) * 4
            // = 24 and holds red 20, green 10.
            int i = (y * 4 + x) * 4;
            t.Rgba[i] = (byte)(x * 10);
            t.Rgba[i + 1] = (byte)(y * 10);
            t.Rgba[i + 3] = 255;
        }
        return t;
    }

    [Fact]
    public void Rectangles_are_read_from_the_bottom_left()
    {
        ScreenCapture.FrameSource = Frame;
        var px = ScreenCapture.ReadPixels(1, 0, 2, 2)!; // columns 1-2 of the two bottom rows
        Assert.Equal((2, 2), (px.Width, px.Height));
        // Output row 0 is the upper of the two: frame row 1.
        Assert.Equal(new byte[] { 10, 10, 0, 255, 20, 10, 0, 255, 10, 20, 0, 255, 20, 20, 0, 255 }, px.Rgba);

        using var capture = Log.Capture();
        // The top row asked for is frame row 3 - 2 - 2 = -1, so output row 0 is opaque black.
        // Output row 1 is frame row 0, where column 3 gives red 30 and column 4 does not exist.
        var outside = ScreenCapture.ReadPixels(3, 2, 2, 2)!; // reaches past the right and top edges
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0, 0, 255, 30, 0, 0, 255, 0, 0, 0, 255 }, outside.Rgba);
        Assert.True(capture.Contains("outside"));
        // An empty rectangle gives null rather than a texture without pixels.
        Assert.Null(ScreenCapture.ReadPixels(0, 0, 0, 5));
    }

    [Fact]
    public void A_capture_is_written_as_an_rgb_png_through_a_temporary_file()
    {
        ScreenCapture.FrameSource = Frame;
        var dir = Directory.CreateTempSubdirectory("tabrin-capture");
        try
        {
            var file = Path.Combine(dir.FullName, "BossRank0.png");
            File.WriteAllText(file, "old");
            Assert.True(ScreenCapture.CaptureRectToPng(0.9f, 1.7f, 3.99f, 2.2f, file)); // truncated to (0, 1, 3, 2)
            var bytes = File.ReadAllBytes(file);
            // Offset 25 follows the 8-byte signature, the chunk length and type (8), width and
            // height (8) and the bit depth (1).
            Assert.Equal(2, bytes[25]); // PNG colour type 2: RGB, no alpha
            var img = Texture.FromPng(bytes);
            Assert.Equal((3, 2), (img.Width, img.Height));
            // Bytes 8 to 11 are the third pixel of the first row. The top row is frame row 3 - 1 -
            // 2 = 0.
            Assert.Equal(new byte[] { 20, 0, 0, 255 }, img.Rgba[8..12]); // top-right: column 2, frame row 0
            // Only the target remains, so the temporary file was renamed over the old one or
            // removed.
            Assert.Single(Directory.GetFiles(dir.FullName));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Without_a_frame_nothing_is_written_and_the_reason_is_logged()
    {
        ScreenCapture.FrameSource = null;
        var file = Path.Combine(Path.GetTempPath(), $"tabrin-none-{Guid.NewGuid():N}.png");
        using var capture = Log.Capture();
        Assert.False(ScreenCapture.CaptureRectToPng(0, 0, 10, 10, file));
        Assert.False(File.Exists(file));
        Assert.True(capture.Contains("no drawn frame"));
        // An exception from the frame source is caught and logged; the caller only sees null.
        ScreenCapture.FrameSource = () => throw new InvalidOperationException("device lost");
        Assert.Null(ScreenCapture.ReadPixels(0, 0, 1, 1));
        Assert.True(capture.Contains("device lost"));
    }
}

public class OverlayTests : UITest
{
    /// <summary>
    /// Takes part in the overlay only while enabled. OnGUI is called once per event, so it notes
    /// pointer events and returns, and paints only on Repaint.
    /// </summary>
    private sealed class Meter : Behaviour, IOnGui
    {
        [NotSetting] public List<string> Events = new();
        public string Caption = "FPS:60.00";
        protected override void OnEnable() => GUI.Register(this);
        protected override void OnDisable() => GUI.Unregister(this);

        public void OnGUI()
        {
            var e = GUIEvent.Current!;
            if (e.Type != GUIEventType.Repaint) { Events.Add($"{e.Type}@{e.MousePosition.X},{e.MousePosition.Y}"); return; }
            // Starts at 1920 - 150 = 1770 and is 200 wide, so it runs 50 pixels past the screen
            // edge. The clip expected below is still the full rectangle.
            GUI.Label(new RectF(Screen.Width - 150, 0, 200, 600), Caption, new GUIStyle { FontSize = 30, TextColor = Color.Red });
            GUI.Label(new RectF(0, 50, 200, 600), "下行流量：1KB", new GUIStyle { FontSize = 30, TextColor = Color.Red });
        }
    }

    [Fact]
    public void Labels_are_painted_in_the_overlay_pass_and_pointer_events_come_first()
    {
        var meter = new GameObject("Flow").AddComponent<Meter>();
        var list = new DrawList();
        UISystem.OverlaySource.Draw(list);
        // The first caption alone has nine characters, so one quad for each is enough to pass 8.
        Assert.True(list.QuadCount > 8);
        Assert.All(list.Quads.ToArray(), q => Assert.Equal(Color32.Red, q.V0.Color));
        // The first label sits at the right edge, clipped to its rectangle; the second 50 pixels down.
        Assert.Contains(list.Commands, c => c.HasClip && c.Clip == new RectF(1770, 0, 200, 600));
        Assert.Contains(list.Quads.ToArray(), q => q.Bounds.X < 100 && q.Bounds.Y >= 50);

        Input.Host.SetMousePosition(new Vector2(100, 1000)); // 80 from the top
        Input.Host.SetMouseButton(0, true);
        // Each step needs this order: set the host input, run a frame to take it in, then draw the
        // overlay to deliver it as an event.
        Host.RunFrames(1);
        UISystem.OverlaySource.Draw(new DrawList());
        // Moving with the button still down is what makes this a drag.
        Input.Host.SetMousePosition(new Vector2(130, 1000));
        Host.RunFrames(1);
        UISystem.OverlaySource.Draw(new DrawList());
        Input.Host.SetMouseButton(0, false);
        Host.RunFrames(1);
        UISystem.OverlaySource.Draw(new DrawList());
        // Host positions count from the bottom and events from the top: 1080 - 1000 = 80. The very
        // first draw added nothing, as no input was pending.
        Assert.Equal(new[] { "MouseDown@100,80", "MouseDrag@130,80", "MouseUp@130,80" }, meter.Events);

        // Disabling unregisters the component. The list is cleared first, since it still holds the
        // quads of the first draw.
        meter.Enabled = false;
        list.Clear();
        UISystem.OverlaySource.Draw(list);
        Assert.Equal(0, list.QuadCount);
    }
}
