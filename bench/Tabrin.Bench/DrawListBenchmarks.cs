using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Bench;

/// <summary>The engine side of a frame, without a GPU: filling the draw list with 500 sprites and 100 text
/// labels (glyph quads from cached layouts), and laying out one label. The window's frames per second
/// under Xvfb come from the program itself: Tabrin.Desktop --bench-draw.</summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private readonly DrawList _list = new();
    private Texture[] _textures = null!;
    private TextLayout[] _labels = null!;
    private FontService _fonts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontService.Shared;
        _textures = Enumerable.Range(0, 4).Select(i => Texture.Solid(64, 64, (byte)(i * 60), 100, 200)).ToArray();
        _labels = Enumerable.Range(0, 100).Select(i => _fonts.Layout($"Player {i} 得分 {i * 137}", 22, Color32.White)).ToArray();
        FillFrame(); // rasterize every glyph once
    }

    [Benchmark(Description = "draw list: 500 sprites + 100 labels")]
    public int FillFrame()
    {
        _list.Clear();
        for (int i = 0; i < 500; i++)
            _list.DrawTexture(_textures[i / 25 % 4], new RectF(i * 97 % 1800, i * 53 % 1000, 64, 64), Color32.White);
        for (int i = 0; i < 100; i++)
            _list.DrawText(_labels[i], new Vector2(20 + i % 5 * 380, 20 + i / 5 * 52), Color32.White);
        return _list.QuadCount;
    }

    [Benchmark(Description = "layout: one mixed Latin/Chinese label")]
    public float LayoutLabel() => _fonts.Layout("Player 42 得分 5754", 22, Color32.White).Width;

    private static readonly string Paragraph = string.Concat(Enumerable.Repeat("正在加载资源 Loading resources. ", 7));

    [Benchmark(Description = "layout: 196 chars wrapped to 600 px")]
    public int LayoutParagraph() =>
        _fonts.Layout(Paragraph, 22, Color32.White, new TextLayoutOptions { MaxWidth = 600 }).Lines.Count;
}
