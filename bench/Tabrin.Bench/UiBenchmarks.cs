/*
 * Measures four parts of the UI's work on one window whose button count is the parameter. Setup
 * builds the event system, canvas and scroll view, fills the grid, and runs frames until the
 * window has been laid out and drawn once. The benchmarks then share that window: Click drives
 * whole frames through the simulated mouse, while Raycast, Update and Draw call a single stage
 * directly. The pointer stays at the centre of the screen throughout.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Bench;

/// <summary>A window of 100 to 10,000 widgets (buttons with a sliced picture and a caption in a grid, inside a
/// masked scroll view) on a 1920x1080 overlay canvas, headless: one click through the whole input path,
/// the raycast alone, the per-frame UI update, and building the frame's draw list.</summary>
[MemoryDiagnoser, MedianColumn]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _hits = new();
    private readonly DrawList _list = new();
    private int _clicks;
    private readonly Vector2 _target = new(960, 540);

    [Params(100, 1000, 10000)]
    public int Widgets;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        _host = new HeadlessHost();
        Screen.SetSize(1920, 1080);
        var es = new GameObject("EventSystem");
        _events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();

        var frame = Sprite.FromTexture(Tabrin.Engine.Assets.Texture.Solid(32, 32, 220, 230, 240), new Vector4(10));
        var scroll = DefaultControls.CreateScrollView(canvasGo.Transform, new Vector2(1800, 1000), new Vector2(0, 1200));
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        // Ten columns take 10 x 160 + 9 x 10 = 1,690 units, which fits the 1,800-unit view. Rows
        // only add height: 100 widgets make 10 rows, 10,000 make 1,000, so most buttons of a large
        // window lie outside the view.
        grid.CellSize = new Vector2(160, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 10;
        for (int i = 0; i < Widgets; i++)
        {
            var b = DefaultControls.CreateButton(scroll.Content.Transform, $"按钮 {i}", sprite: frame);
            b.OnClick.AddListener(() => _clicks++);
        }
        _pointer = new PointerEventData(_events) { Position = _target };
        _host.RunFrames(3);
        // The mouse is placed, and a frame run, before measuring, so Click starts with the pointer
        // already on its target.
        Input.Host.SetMousePosition(_target);
        _host.RunFrames(1);
        UISystem.Draw(_list); // glyphs rasterized once
    }

    [Benchmark(Description = "click: press and release frames (raycast + dispatch)")]
    public int Click()
    {
        // Press and release need a frame each: if both were set before one step, the loop would
        // see only the released button.
        Input.Host.SetMouseButton(0, true);
        _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);
        Input.Host.SetMouseButton(0, false);
        _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);
        // The count runs on across invocations and is never reset, so it is a running total, not
        // the clicks of this call.
        return _clicks;
    }

    [Benchmark(Description = "raycast of one point")]
    public int Raycast()
    {
        _events.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }

    [Benchmark(Description = "UI update (placement, layout, drawing order)")]
    public void Update() => UISystem.Update();

    [Benchmark(Description = "draw list of the window")]
    public int Draw()
    {
        // The list is reused and Setup has already drawn into it, so it is cleared first to make
        // the quad count that of one drawing.
        _list.Clear();
        UISystem.Draw(_list);
        return _list.QuadCount;
    }
}
