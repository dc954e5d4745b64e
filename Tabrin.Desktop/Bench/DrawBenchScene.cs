/*
 * Builds textures, text layouts and label positions once in the constructor, so that Draw only
 * computes sprite positions and fills the draw list. Motion follows the time function passed in,
 * not a frame count, so sprites move at the same speed at any frame rate.
 */
using System.Numerics;
using Tabrin.Desktop.Demo;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Desktop.Bench;

/// <summary>The drawing benchmark's frame: 500 moving sprites from four textures and 100 text labels
/// (Latin and Chinese, laid out once as a UI would, their glyph quads built every frame).</summary>
public sealed class DrawBenchScene : IDrawSource
{
    public const int Sprites = 500;
    public const int Labels = 100;

    private readonly Texture[] _textures;
    private readonly TextLayout[] _labels = new TextLayout[Labels];
    private readonly Vector2[] _labelPositions = new Vector2[Labels];
    private readonly Func<double> _time;

    public DrawBenchScene(FontService fonts, Func<double> time)
    {
        _time = time;
        _textures = new[]
        {
            DemoFrame.MakeLogo(64), DemoFrame.MakeCircle(64),
            Texture.Solid(64, 64, 200, 80, 80), Texture.Solid(64, 64, 80, 200, 120, 200),
        };
        for (int i = 0; i < Labels; i++)
        {
            _labels[i] = fonts.Layout(i % 2 == 0 ? $"Player {i} 得分 {i * 137}" : $"标签 {i} Label", 22, Color32.White);
            // Five columns 380 apart and twenty rows 52 apart: label 7 is column 2, row 1, at
            // (780, 72).
            _labelPositions[i] = new Vector2(20 + (i % 5) * 380, 20 + (i / 5) * 52);
        }
    }

    public int DrawOrder => 0;

    public void Draw(DrawList list)
    {
        float t = (float)_time();
        list.DrawRect(new RectF(0, 0, CanvasViewport.DefaultWidth, CanvasViewport.DefaultHeight), new Color32(20, 24, 32));
        for (int i = 0; i < Sprites; i++)
        {
            // The remainder scatters the start points without a random generator, so runs are
            // comparable: sprite 20 gets 1940 % 1800 = 140, then swings up to 40 either way.
            float x = (i * 97 % 1800) + 40 * MathF.Sin(t * 2 + i);
            float y = (i * 53 % 1000) + 40 * MathF.Cos(t * 1.5f + i);
            // The texture changes after every 25 sprites: 24 uses texture 0, 25 uses texture 1,
            // and 100 is back at 0.
            list.DrawTexture(_textures[i / 25 % _textures.Length], new RectF(x, y, 64, 64), Color32.White);
        }
        for (int i = 0; i < Labels; i++) list.DrawText(_labels[i], _labelPositions[i], Color32.White);
    }
}
