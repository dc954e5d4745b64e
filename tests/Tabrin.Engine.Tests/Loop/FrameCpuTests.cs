/*
 * Checks the per-frame CPU times that the frame loop reports through FrameCpu. A behaviour burns a
 * known number of milliseconds in Update and LateUpdate and reports the second stretch as script
 * time as well. Two frames are run, and the figures of both must fit the same ranges.
 */
using System.Diagnostics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Loop;

public class FrameCpuTests : EngineTest
{
    private sealed class Busy : Behaviour
    {
        public FrameCpu Cpu = null!;
        protected override void Update() => Spin(20);
        protected override void LateUpdate()
        {
            // Time a script host reports stays inside the phase it ran in.
            long started = Stopwatch.GetTimestamp();
            Spin(10);
            Cpu.AddScript(started);
        }
    }

    private static void Spin(int ms)
    {
        // ElapsedMilliseconds drops the fraction, so the loop ends only after the full time has
        // passed; the lower bounds of 20 and 10 below rely on that.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms) { }
    }

    [Fact]
    public void EachFrameReportsItsOwnPhaseAndScriptTimesAndTheNextStartsFromZero()
    {
        var cpu = new FrameCpu();
        var frames = new List<(double Update, double Late, double Scripts, double Frame)>();
        double ms = 1000.0 / Stopwatch.Frequency;
        // The numbers are taken out while the event runs, which keeps the two frames apart
        // although both come from the same counter.
        cpu.FrameEnded += c => frames.Add((c.PhaseTicks(FramePhase.Update) * ms, c.PhaseTicks(FramePhase.LateUpdate) * ms, c.ScriptTicks * ms, c.FrameTicks * ms));
        new GameObject("busy").AddComponent<Busy>().Cpu = cpu;
        EngineRuntime.Loop.Cpu = cpu;
        try { new HeadlessHost().RunFrames(2); }
        finally { EngineRuntime.Loop.Cpu = null; }

        Assert.Equal(2, frames.Count);
        foreach (var f in frames)
        {
            // Times carried over from the first frame would bring the second Update to 40 ms or
            // more.
            Assert.InRange(f.Update, 20, 40);
            Assert.InRange(f.Late, 10, 25);
            Assert.InRange(f.Scripts, 10, f.Late);
            Assert.InRange(f.Frame, f.Update + f.Late, f.Update + f.Late + 15);
        }
    }
}
