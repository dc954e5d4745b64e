using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Engine.UI;

/// <summary>
/// Reads back the drawn frame. The window host provides <see cref="FrameSource"/> (the canvas as last
/// drawn, top row first); rectangles here are screen pixels from the bottom-left, as the scripts give
/// them. Read after the frame has been drawn (a routine waiting for the end of the frame).
/// </summary>
public static class ScreenCapture
{
    private const int MaxSide = 16384;

    /// <summary>The drawn frame, top row first, or null when nothing can be read (headless).</summary>
    public static Func<Texture?>? FrameSource { get; set; }

    /// <summary>The pixels of a screen rectangle (bottom-left origin), top row first; parts outside the
    /// frame are black. Null (logged) when there is no frame or the size is not usable.</summary>
    public static Texture? ReadPixels(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Log.Error($"Screen capture of {width}x{height} refused: the size must be 1..{MaxSide}.");
            return null;
        }
        Texture? frame;
        try { frame = FrameSource?.Invoke(); }
        catch (Exception ex) { Log.Exception("Reading the frame failed", ex); return null; }
        if (frame is null) { Log.Error("Screen capture: no drawn frame to read (no window)."); return null; }

        var result = new Texture(width, height) { Name = "capture" };
        int fw = frame.Width, fh = frame.Height;
        bool clipped = x < 0 || y < 0 || x + width > fw || y + height > fh;
        for (int row = 0; row < height; row++)
        {
            int frameRow = fh - (y + height) + row; // the output's top row is the rectangle's top
            int dst = row * width * 4;
            for (int col = 0; col < width; col++, dst += 4)
            {
                int fx = x + col;
                if (frameRow < 0 || frameRow >= fh || fx < 0 || fx >= fw)
                {
                    result.Rgba[dst + 3] = 255;
                    continue;
                }
                int src = (frameRow * fw + fx) * 4;
                result.Rgba[dst] = frame.Rgba[src];
                result.Rgba[dst + 1] = frame.Rgba[src + 1];
                result.Rgba[dst + 2] = frame.Rgba[src + 2];
                result.Rgba[dst + 3] = 255;
            }
        }
        if (clipped) Log.Warning($"Screen capture ({x}, {y}, {width}, {height}) reaches outside the {fw}x{fh} frame; that part is black.");
        return result;
    }

    /// <summary>Writes a screen rectangle as a 24-bit PNG (sizes truncated to whole pixels), replacing the
    /// file through a temporary name. False (logged) when nothing could be written.</summary>
    public static bool CaptureRectToPng(float x, float y, float width, float height, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Error("Screen capture: no file name."); return false; }
        var pixels = ReadPixels((int)x, (int)y, (int)width, (int)height);
        if (pixels is null) return false;
        return WritePng(pixels, path);
    }

    /// <summary>The whole screen as a PNG file.</summary>
    public static bool CaptureScreenshot(string path) => CaptureRectToPng(0, 0, Screen.Width, Screen.Height, path);

    /// <summary>PNG bytes of a texture, without alpha unless asked.</summary>
    public static byte[] EncodeToPng(Texture texture, bool withAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (withAlpha) return texture.ToPng();
        var rgb = new byte[texture.Width * texture.Height * 3];
        for (int i = 0, j = 0; i < texture.Rgba.Length; i += 4, j += 3)
        {
            rgb[j] = texture.Rgba[i];
            rgb[j + 1] = texture.Rgba[i + 1];
            rgb[j + 2] = texture.Rgba[i + 2];
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    private static bool WritePng(Texture pixels, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Screen capture: '{path}' is not a usable file name: {ex.Message}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(full, EncodeToPng(pixels));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screen capture {full} not written: {ex.Message}");
            return false;
        }
    }
}
