using System.Numerics;
using System.Diagnostics;
using Tabrin.Desktop.Window;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Loop;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Bench;

/// <summary>
/// Setting "bench.frames": after a warm-up ("bench.warmupSeconds", default 15, which covers the login and the
/// way to a table), records each frame and prints one summary line at exit. In the window: the time between
/// frames shown (p50/p95/p99). Headless: each frame's CPU split into scripts (the per-frame script calls),
/// components (every other callback, routines, tweens, animators, particles, queued work) and draw-list building.
/// Also the most birds in flight at a local table, and in the window the frame's draw calls and how many
/// screens of pixels its quads cover (the overdraw a software rasteriser pays for), sampled once a second.
/// </summary>
internal sealed class FrameRecorder
{
    private readonly double _warmUpSeconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frameMs = new(), _scriptMs = new(), _componentMs = new(), _drawMs = new();
    private double _lastFrame = -1, _lastSample, _started = -1;
    private readonly List<int> _birds = new();
    private readonly List<double> _drawCalls = new(), _coveredScreens = new();
    private WindowHost? _host;

    public FrameRecorder(double warmUpSeconds) => _warmUpSeconds = warmUpSeconds;

    public void Attach(WindowHost host)
    {
        _host = host;
        host.FrameDone += _ => OnWindowFrame();
    }

    public void AttachHeadless(FrameLoop loop)
    {
        var cpu = new FrameCpu();
        cpu.FrameEnded += OnCpuFrame;
        loop.Cpu = cpu;
    }

    private bool Measuring(double now)
    {
        if (now < _warmUpSeconds) return false;
        if (_started < 0) _started = now;
        if (now - _lastSample >= 1)
        {
            _lastSample = now;
            if (DesktopClient.Servers?.World?.Tables is { } tables) _birds.Add(tables.MostBirdsInFlight());
            if (_host is { } host) SampleDrawing(host.Drawing);
        }
        return true;
    }

    private void OnWindowFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (Measuring(now) && _lastFrame >= 0) _frameMs.Add((now - _lastFrame) * 1000);
        _lastFrame = now;
    }

    private void SampleDrawing(FrameDrawing drawing)
    {
        int calls = 0;
        double area = 0;
        foreach (var list in new[] { drawing.Frame, drawing.Overlay })
        {
            var quads = list.Quads;
            foreach (var c in list.Commands)
            {
                if (c.QuadCount == 0) continue;
                calls++;
                if (c.Kind != DrawCommandKind.Quads) continue;
                for (int i = c.FirstQuad; i < c.FirstQuad + c.QuadCount; i++) area += QuadArea(quads[i]);
            }
        }
        _drawCalls.Add(calls);
        _coveredScreens.Add(area / ((double)Screen.Width * Screen.Height));
    }

    /// <summary>The area of a quad as two triangles (corners in order around it).</summary>
    private static double QuadArea(in Quad q)
    {
        static double Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        return (Math.Abs(Cross(q.V0.Position, q.V1.Position, q.V2.Position)) + Math.Abs(Cross(q.V0.Position, q.V2.Position, q.V3.Position))) / 2;
    }

    private void OnCpuFrame(FrameCpu cpu)
    {
        if (!Measuring(_clock.Elapsed.TotalSeconds)) return;
        double ms = 1000.0 / Stopwatch.Frequency;
        double draw = (cpu.PhaseTicks(FramePhase.Draw) + cpu.PhaseTicks(FramePhase.Overlay)) * ms;
        double scripts = cpu.ScriptTicks * ms;
        _scriptMs.Add(scripts);
        _drawMs.Add(draw);
        _componentMs.Add(cpu.FrameTicks * ms - draw - scripts);
    }

    public string Summary()
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        double seconds = _started < 0 ? 0 : _clock.Elapsed.TotalSeconds - _started;
        string birds = _birds.Count == 0 ? "no local table" : $"birds in flight {_birds.Min()}-{_birds.Max()} (median {Percentile(_birds.Select(b => (double)b).ToList(), 50):0})";
        string what = _frameMs.Count > 0
            ? $"window: {_frameMs.Count} frames in {seconds:0.0} s ({_frameMs.Count / Math.Max(seconds, 1e-9):0.0} fps), frame time p50 {Percentile(_frameMs, 50):0.0} ms, p95 {Percentile(_frameMs, 95):0.0} ms, p99 {Percentile(_frameMs, 99):0.0} ms" +
              (_drawCalls.Count > 0 ? $", draw calls median {Percentile(_drawCalls, 50):0}, quads cover {Percentile(_coveredScreens, 50):0.00} screens (median)" : "")
            : _scriptMs.Count > 0
                ? $"headless CPU per frame over {_scriptMs.Count} frames in {seconds:0.0} s: scripts {Split(_scriptMs)}, components {Split(_componentMs)}, draw list {Split(_drawMs)}"
                : "no frames after the warm-up";
        return $"bench-frames {what}; {birds}; load average {load}";
    }

    private static string Split(List<double> ms) => $"mean {ms.Average():0.00} / p50 {Percentile(ms, 50):0.00} / p95 {Percentile(ms, 95):0.00} ms";

    internal static double Percentile(List<double> samples, int percent)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
