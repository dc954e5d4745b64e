using BenchmarkDotNet.Attributes;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Bench;

/// <summary>Headless frame cost: one whole frame (fixed steps, updates, routines, late updates, destroy
/// and scene phases) over a scene of 2,000 objects, each with one component that updates.</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Objects;

    public sealed class Mover : Behaviour
    {
        public float Speed = 10f;
        protected override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(Speed * Time.DeltaTime, 0, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Tabrin.Engine.Diagnostics.Log.ToConsole = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++) new GameObject($"Bird{i}").AddComponent<Mover>();
        _host.RunFrames(2);
    }

    [Benchmark(Description = "one headless frame")]
    public void Frame() => _host.Loop.Step(HeadlessHost.DefaultFrameSeconds);
}
