/*
 * Compares the cost of one headless frame with many running tweens, made either by the window
 * tween classes or by the engine's own. Setup starts Count position tweens and Count alpha tweens
 * of the chosen Kind, and Frame then advances the loop by one fixed step. The tweens go back and
 * forth, so later frames still have work to measure.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tabrin.Client;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Bench;

/// <summary>Window tweens per headless frame: 1,000 ping-pong position tweens and 1,000 ping-pong alpha
/// tweens on images, against the engine's own tweens doing the same moves and fades (the peer).</summary>
[MemoryDiagnoser, MedianColumn]
public class TweenKitBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Count;

    [Params("window tweens", "engine tweens")]
    public string Kind = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Count; i++)
        {
            var panel = new GameObject($"Panel{i}");
            var banner = new GameObject($"Banner{i}");
            banner.AddComponent<Image>();
            if (Kind == "window tweens")
            {
                // Durations are staggered so that the tweens don't all turn round in the same
                // frame: 1.0 to 1.4 s for moves, 1.0 to 1.2 s for fades. The engine branch must
                // keep the same numbers.
                TweenPosition.Begin(panel, 1 + i % 5 * 0.1f, Vector3.Zero, new Vector3(300, 40, 0), UITweener.Style.PingPong, UITweener.Method.EaseInOut, null, false);
                TweenAlpha.Begin(banner, 1 + i % 3 * 0.1f, 1, 0, UITweener.Style.PingPong, UITweener.Method.Linear, null);
            }
            else
            {
                Tweens.MoveLocal(panel.Transform, new Vector3(300, 40, 0), 1 + i % 5 * 0.1f).Easing(Ease.SineInOut).Repeat(-1, RepeatMode.BackAndForth);
                Tweens.FadeTo(banner, 0, 1 + i % 3 * 0.1f).Repeat(-1, RepeatMode.BackAndForth);
            }
        }
        _host.RunFrames(3);
    }

    [Benchmark(Description = "one headless frame")]
    public void Frame() => _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);
}
