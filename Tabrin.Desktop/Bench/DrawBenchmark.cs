using System.Diagnostics;
using Tabrin.Desktop.Window;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Desktop.Bench;

/// <summary>--bench-draw: frames per second of <see cref="DrawBenchScene"/> in the window, first with vsync,
/// then unthrottled, each after a warm-up; prints one line per phase and stops.</summary>
internal sealed class DrawBenchmark
{
    private const double WarmUpSeconds = 1.0, MeasureSeconds = 5.0;

    private readonly Stopwatch _clock = new();
    private readonly Stopwatch _stepTime = new();
    private int _phase; // 0 vsync warm-up, 1 vsync, 2 unthrottled warm-up, 3 unthrottled
    private int _frames;
    private double _phaseStart;
    private readonly List<string> _results = new();

    public IReadOnlyList<string> Results => _results;

    public void Attach(WindowHost host)
    {
        host.Drawing.Add(new DrawBenchScene(FontService.Shared, () => _clock.Elapsed.TotalSeconds));
        host.Started += _ => { host.SetVSync(true); _clock.Start(); };
        host.FrameStarting += _ => _stepTime.Start();
        host.FrameDone += h => { _stepTime.Stop(); OnFrame(h); };
    }

    private void OnFrame(WindowHost host)
    {
        double now = _clock.Elapsed.TotalSeconds;
        _frames++;
        double elapsed = now - _phaseStart;
        bool measuring = _phase % 2 == 1;
        if (elapsed < (measuring ? MeasureSeconds : WarmUpSeconds)) return;
        if (measuring)
        {
            string line = $"bench-draw {(_phase == 1 ? "vsync" : "unthrottled")}: {_frames / elapsed:0.0} fps, " +
                $"engine frame {_stepTime.Elapsed.TotalMilliseconds / _frames:0.00} ms " +
                $"({DrawBenchScene.Sprites} sprites, {DrawBenchScene.Labels} labels, {host.Drawing.Frame.Commands.Count} draw calls, {_frames} frames in {elapsed:0.0} s)";
            _results.Add(line);
            Log.Info(line);
            Console.Out.Flush();
        }
        _phase++;
        if (_phase == 2) host.SetVSync(false);
        if (_phase == 4) { host.Exit(); return; }
        _frames = 0;
        _phaseStart = now;
        _stepTime.Reset();
    }
}
