/*
 * Measures the frame cost of running tweens and animators together. Setup fills a headless host's
 * scene with both kinds of object and steps it past its first frames, then Frame advances that
 * same scene by one step per invocation. The scene is never rebuilt between invocations, so the
 * motion has to go on for ever for the load to stay equal.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Bench;

/// <summary>Motion cost per headless frame: 500 endless path tweens (Catmull-Rom through six points, 10
/// samples per segment) and 200 animators playing a looping clip of four curve tracks on two objects.</summary>
[MemoryDiagnoser, MedianColumn]
public class MotionBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(500)]
    public int Paths;

    [Params(200)]
    public int Animators;

    /// <summary>
    /// The tracks end on the pose they start from, with 360 on rotation.z being a full turn, so the
    /// loop closes without a jump.
    /// </summary>
    private const string Set = """
        state Idle
          clip = idle
        clip idle
          length = 2
          loop = true
          track . position.y = [(0, 0, 0, 0), (1, 40, 0, 0), (2, 0, 0, 0)]
          track . scale.x = [(0, 1, 0, 0), (1, 1.2, 0, 0), (2, 1, 0, 0)]
          track Lid rotation.z = [(0, 0, 0, 0), (2, 360, 0, 0)]
          track Lid position.x = [(0, 0, 0, 0), (0.5, 10, 0, 0), (2, 0, 0, 0)]
        """;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        _host = new HeadlessHost();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(300, 200, 0), new Vector3(600, -100, 0), new Vector3(900, 250, 0), new Vector3(1200, 0, 0), new Vector3(1500, 100, 0) };
        for (int i = 0; i < Paths; i++)
        {
            var bird = new GameObject($"Bird{i}");
            // Durations run from 5 to 11 (i = 8 gives 6), which spreads the tweens over different
            // points of the path.
            Tweens.AlongPath(bird.Transform, points, 5 + i % 7, PathShape.CatmullRom, PathPlane.Flat2D).Easing(Ease.Linear).Repeat(-1);
        }
        var set = AnimationSet.Parse(Set, "bench.animset");
        for (int i = 0; i < Animators; i++)
        {
            var box = new GameObject($"Box{i}");
            // The name must stay Lid, because two of the clip's tracks address the child by it.
            new GameObject("Lid").Transform.SetParent(box.Transform);
            box.AddComponent<Animator>().Controller = set;
        }
        _host.RunFrames(2);
    }

    [Benchmark(Description = "one headless frame with 500 path tweens and 200 animators")]
    public void Frame() => _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);
}
