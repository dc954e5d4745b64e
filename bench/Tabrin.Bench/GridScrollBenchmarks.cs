using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tabrin.Client;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Bench;

/// <summary>A virtualised grid of 10,000 and of 100,000 prop cells (5 columns in a 550x440 scroll view:
/// objects): one value-changed event while flinging, each moving the content one row on (back and forth
/// over 400 rows), so five objects move to their new items and are refilled. The cost must not grow with
/// the list; the set-up checks that only the window's objects exist.</summary>
[MemoryDiagnoser, MedianColumn]
public class GridScrollBenchmarks
{
    private HeadlessHost _host = null!;
    private UIGridScroll _grid = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private int _row, _step = 1, _fills;

    [Params(10_000, 100_000)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        _host = new HeadlessHost();
        Screen.SetSize(1920, 1080);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        _scroll = DefaultControls.CreateScrollView(canvasGo.Transform, new Vector2(550, 440), new Vector2(550, 0));
        _scroll.Horizontal = false;
        _content = _scroll.Content!;
        var layout = _content.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new RectOffset(5, 0, 7, 0);
        var prefab = new GameObject("cell", typeof(RectTransform), typeof(Image));
        new GameObject("Count", typeof(RectTransform), typeof(Text)).Transform.SetParent(prefab.Transform, false);
        _grid = _scroll.GameObject.AddComponent<UIGridScroll>();
        _grid._grid = layout;
        _grid._itemPrefab = prefab;
        _grid._moveType = UIGridScroll.Movement.Vertical;
        _host.RunFrames(1);
        _grid.Init(Fill, Items);
        _host.RunFrames(2);
        if (_content.ChildCount != _grid.TransCount)
            throw new InvalidOperationException($"{_content.ChildCount} objects for a window of {_grid.TransCount}");
        Console.WriteLine($"// {Items} items: {_content.ChildCount} objects, window of {_grid.TransCount}");
    }

    private void Fill(Transform item, int index) => _fills++;

    [Benchmark(Description = "one value-changed event while flinging (one row on)")]
    public int ValueChanged()
    {
        _row += _step;
        if (_row >= 400 || _row <= 0) _step = -_step;
        var y = 7 + 110 * _row;
        _content.AnchoredPosition = new Vector2(0, y);
        _scroll.OnValueChanged.Invoke(new Vector2(0, 1 - y / (110f * Items / 5)));
        return _fills;
    }
}
