using System.Numerics;

namespace Tabrin.Engine.Drawing;

/// <summary>Where the logical canvas (1920x1080 unless told otherwise) sits in a window: scaled to fit
/// whole, centred, with bars on the sides that are left over (letterbox or pillarbox).</summary>
public readonly record struct CanvasViewport(int CanvasWidth, int CanvasHeight, int WindowWidth, int WindowHeight)
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;

    public float Scale => CanvasWidth <= 0 || CanvasHeight <= 0 || WindowWidth <= 0 || WindowHeight <= 0
        ? 0 : MathF.Min((float)WindowWidth / CanvasWidth, (float)WindowHeight / CanvasHeight);

    /// <summary>The canvas's rectangle in window pixels (whole pixels).</summary>
    public (int X, int Y, int Width, int Height) Area
    {
        get
        {
            int w = (int)MathF.Round(CanvasWidth * Scale), h = (int)MathF.Round(CanvasHeight * Scale);
            return ((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>A window point (mouse) in canvas pixels; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var (x, y, w, h) = Area;
        if (w == 0 || h == 0) return Vector2.Zero;
        return new Vector2((window.X - x) * CanvasWidth / w, (window.Y - y) * CanvasHeight / h);
    }

    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        var (x, y, w, h) = Area;
        return new Vector2(x + canvas.X * w / CanvasWidth, y + canvas.Y * h / CanvasHeight);
    }
}
