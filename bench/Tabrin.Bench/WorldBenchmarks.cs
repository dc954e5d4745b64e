using BenchmarkDotNet.Attributes;
using Tabrin.Desktop.Bench;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.UI;

namespace Tabrin.Bench;

/// <summary>The world benchmark scene headless: 200 birds (sprites or meshes), 50 trigger bullets, 500
/// particles and the HUD. One whole frame (updates, contacts, particles, sorting and the draw list, no GPU).</summary>
[MemoryDiagnoser, MedianColumn]
public class WorldBenchmarks
{
    private HeadlessHost _host = null!;
    private FrameDrawing _drawing = null!;

    [Params(false, true)]
    public bool MeshBirds;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        Screen.SetSize(1920, 1080);
        _host = new HeadlessHost();
        _drawing = new FrameDrawing();
        _drawing.Add(Tabrin.Engine.Rendering.SceneDrawing.Source);
        _host.Loop.Renderer = _drawing;
        WorldBenchScene.Build(MeshBirds);
        _host.RunFrames(5);
    }

    [Benchmark(Description = "one headless world frame")]
    public void Frame() => _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);

    private readonly DrawList _list = new();

    [Benchmark(Description = "sorting and the draw list alone")]
    public void Draw()
    {
        _list.Clear();
        Tabrin.Engine.Rendering.SceneDrawing.Draw(_list);
    }
}
