/*
 * Draws one animated loading frame each time Draw is called. The constructor and field
 * initialisers prepare what does not change, two generated textures and two laid-out captions, so
 * Draw only reads the clock and issues commands. It paints back to front, and the mask and the
 * clip are pushed just around the drawing they limit and popped straight after.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Desktop.Demo;

/// <summary>A built-in loading picture shown when there is no scene content: an image made in code, a
/// masked copy, a clipped progress bar and the texts "Loading..." and "正在加载资源".</summary>
public sealed class DemoFrame : IDrawSource
{
    public const string LatinCaption = "Loading...";
    public const string ChineseCaption = "正在加载资源";

    private readonly Func<double> _time;
    private readonly Texture _logo = MakeLogo(256);
    private readonly Texture _circle = MakeCircle(128);
    private readonly TextLayout _latin;
    private readonly TextLayout _chinese;

    public DemoFrame(FontService fonts, Func<double> time)
    {
        _time = time;
        _latin = fonts.Layout(LatinCaption, 48, Color32.White);
        _chinese = fonts.Layout(ChineseCaption, 40, new Color32(255, 220, 120));
    }

    public int DrawOrder => 0;

    public void Draw(DrawList list)
    {
        const float w = CanvasViewport.DefaultWidth, h = CanvasViewport.DefaultHeight;
        // Background: a vertical gradient through vertex colours.
        var top = new Color32(18, 32, 64);
        var bottom = new Color32(6, 10, 20);
        list.DrawQuad(null, new Quad(new Vertex(0, 0, 0, 0, top), new Vertex(w, 0, 1, 0, top), new Vertex(w, h, 1, 1, bottom), new Vertex(0, h, 0, 1, bottom)));

        list.DrawTexture(_logo, new RectF(w / 2 - 128, 250, 256, 256), Color32.White);

        // The same image seen through a round mask, beside it.
        var maskRect = new RectF(w / 2 + 220, 314, 128, 128);
        list.PushMask(_circle, Quad.FromRect(maskRect, Color32.White));
        // The offset of -64 puts the centre of the 256-unit logo on the centre of the 128-unit
        // mask, which then shows the logo's middle at full scale, inside its ring.
        list.DrawTexture(_logo, new RectF(maskRect.X - 64, maskRect.Y - 64, 256, 256), Color32.White);
        list.PopMask();

        // Progress bar: the fill is clipped to the progress so far.
        float progress = (float)(_time() / 4.0 % 1.0);
        var bar = new RectF(w / 2 - 400, 640, 800, 24);
        list.DrawRect(new RectF(bar.X - 3, bar.Y - 3, bar.Width + 6, bar.Height + 6), new Color32(60, 70, 90));
        // Progress restarts every 4 s: at 6 s it is 0.5, so 400 of the 800 units show. The floor
        // of 0.02 keeps a 16-unit sliver visible at the start. Clipping a full-width quad, instead
        // of drawing a narrower one, keeps the colour ramp in place as the bar grows.
        list.PushClip(bar with { Width = bar.Width * Math.Max(progress, 0.02f) });
        list.DrawQuad(null, new Quad(
            new Vertex(bar.Left, bar.Top, 0, 0, new Color32(80, 200, 255)), new Vertex(bar.Right, bar.Top, 1, 0, new Color32(120, 255, 160)),
            new Vertex(bar.Right, bar.Bottom, 1, 1, new Color32(120, 255, 160)), new Vertex(bar.Left, bar.Bottom, 0, 1, new Color32(80, 200, 255))));
        list.PopClip();

        // Rounding puts the left edge of the centred caption on a whole unit.
        list.DrawText(_latin, new Vector2(MathF.Round(w / 2 - _latin.Width / 2), 700), Color32.White);
        list.DrawText(_chinese, new Vector2(MathF.Round(w / 2 - _chinese.Width / 2), 770), Color32.White);
    }

    /// <summary>A round badge with a diagonal colour ramp and a lighter ring.</summary>
    internal static Texture MakeLogo(int size)
    {
        var t = new Texture(size, size) { Name = "demo-logo" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // The distance from the centre as a share of the radius: near 0 in the middle, 1 at
            // the rim and above 1 in the corners, which get alpha 0.
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            int i = (y * size + x) * 4;
            float ramp = (x + y) / (2f * size);
            bool ring = d is > 0.78f and < 0.9f;
            t.Rgba[i] = (byte)(ring ? 250 : 40 + 200 * ramp);
            t.Rgba[i + 1] = (byte)(ring ? 230 : 120 + 80 * (1 - ramp));
            t.Rgba[i + 2] = (byte)(ring ? 160 : 220 - 100 * ramp);
            t.Rgba[i + 3] = (byte)(d <= 1f ? 255 : 0);
        }
        return t;
    }

    /// <summary>
    /// Makes a mask that is white throughout, so only alpha tells inside from outside. It compares
    /// squared distances and needs no root: at size 128, c is 63.5 and the corner's 8064.5 exceeds
    /// 4032.25.
    /// </summary>
    internal static Texture MakeCircle(int size)
    {
        var t = new Texture(size, size) { Name = "demo-circle" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool inside = (x - c) * (x - c) + (y - c) * (y - c) <= c * c;
            int i = (y * size + x) * 4;
            t.Rgba[i] = t.Rgba[i + 1] = t.Rgba[i + 2] = 255;
            t.Rgba[i + 3] = (byte)(inside ? 255 : 0);
        }
        return t;
    }
}
