/*
 * Runs as a state machine driven by the window's frame events: Attach hooks them up, and OnFrame
 * counts frames until the current phase has lasted long enough, then records a result if it was a
 * measuring phase and moves on. One phase number encodes both scene and step. The frame count,
 * phase start and step stopwatch belong to the current phase and are reset together when it
 * changes.
 */
using System.Diagnostics;
using Tabrin.Desktop.Window;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing.Text;
using Tabrin.Engine.Objects;

namespace Tabrin.Desktop.Bench;

/// <summary>--bench-draw: frames per second in the window, each scene first with vsync, then unthrottled,
/// each after a warm-up; prints one line per measurement and stops. The scenes: <see cref="DrawBenchScene"/>
/// (draw-list sprites and labels), then <see cref="WorldBenchScene"/> with sprite birds, then with mesh birds.</summary>
internal sealed class DrawBenchmark
{
    private const double WarmUpSeconds = 1.0, MeasureSeconds = 5.0;
    private static readonly string[] Scenes = { "sprites", "world, sprite birds", "world, mesh birds" };

    private readonly Stopwatch _clock = new();
    private readonly Stopwatch _stepTime = new();
    /// <summary>
    /// Quotient by 4 is the scene, remainder the step: phase 6 is scene 1, step 2, the unthrottled
    /// warm-up of the sprite birds.
    /// </summary>
    private int _phase; // per scene: 0 vsync warm-up, 1 vsync, 2 unthrottled warm-up, 3 unthrottled
    private int _frames;
    private double _phaseStart;
    private DrawBenchScene? _flat;
    private readonly List<string> _results = new();

    public IReadOnlyList<string> Results => _results;

    public void Attach(WindowHost host)
    {
        _flat = new DrawBenchScene(FontService.Shared, () => _clock.Elapsed.TotalSeconds);
        host.Drawing.Add(_flat);
        host.Started += _ => { host.SetVSync(true); _clock.Start(); };
        host.FrameStarting += _ => _stepTime.Start();
        // The stopwatch stops before OnFrame, so the benchmark's own bookkeeping stays out of the
        // engine time.
        host.FrameDone += h => { _stepTime.Stop(); OnFrame(h); };
    }

    private void OnFrame(WindowHost host)
    {
        double now = _clock.Elapsed.TotalSeconds;
        _frames++;
        double elapsed = now - _phaseStart;
        int step = _phase % 4, scene = _phase / 4;
        bool measuring = step % 2 == 1;
        if (elapsed < (measuring ? MeasureSeconds : WarmUpSeconds)) return;
        if (measuring)
        {
            string what = scene == 0
                ? $"{DrawBenchScene.Sprites} sprites, {DrawBenchScene.Labels} labels"
                : $"{WorldBenchScene.Birds} birds, {WorldBenchScene.Bullets} bullets, {WorldBenchScene.Particles} particles, HUD";
            // Divides by the real elapsed time, which runs slightly past the limit because phases
            // end only on a frame: 303 frames in 5.05 s give 60.0 fps.
            string line = $"bench-draw {Scenes[scene]} {(step == 1 ? "vsync" : "unthrottled")}: {_frames / elapsed:0.0} fps, " +
                $"engine frame {_stepTime.Elapsed.TotalMilliseconds / _frames:0.00} ms " +
                $"({what}, {host.Drawing.Frame.Commands.Count} draw calls, {_frames} frames in {elapsed:0.0} s)";
            _results.Add(line);
            Log.Info(line);
            Console.Out.Flush();
        }
        _phase++;
        // Leaves before NextScene could be asked for a scene past the last: three scenes end at
        // phase 12.
        if (_phase == Scenes.Length * 4) { host.Exit(); return; }
        if (_phase % 4 == 0) NextScene(host, _phase / 4);
        host.SetVSync(_phase % 4 < 2);
        _frames = 0;
        // Uses the time read at the top of the method, so building a new scene counts towards its
        // warm-up, not its measurement.
        _phaseStart = now;
        _stepTime.Reset();
    }

    private void NextScene(WindowHost host, int scene)
    {
        if (_flat is not null) { host.Drawing.Remove(_flat); _flat = null; }
        // Only objects without a parent are picked, and ToArray fixes the set before destruction
        // starts changing it.
        foreach (var go in EngineObject.FindObjectsOfType<Transform>().Where(t => t.Parent is null).Select(t => t.GameObject).ToArray())
            EngineObject.DestroyImmediate(go);
        WorldBenchScene.Build(meshBirds: scene == 2);
    }
}
