/*
 * Checks calls that a behaviour schedules on itself by method name, with a delay in game time. The
 * Caller notes the name and game time of each call that runs, and the tests move the clock and
 * compare that list with the expected times. They cover pausing, cancelling, repeating, switching
 * off, destroying, and methods that are missing or throw.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Motion;

public class DelayedCallTests : MotionTest
{
    private sealed class Caller : Behaviour
    {
        public readonly List<(string Name, double At)> Calls = new();
        public bool Dragging;
        /// <summary>
        /// Before any drag, the time since the last one comes out as infinite, so the 10 s check
        /// lets the switch through.
        /// </summary>
        public double LastDrag = double.NegativeInfinity;

        /// <summary>
        /// Private on purpose of the test: calls by name must reach methods that are not public.
        /// </summary>
        private void Ping() => Calls.Add(("Ping", Time.GameTime));
        public void Pong() => Calls.Add(("Pong", Time.GameTime));
        private void Fails() => throw new InvalidOperationException("bad call");

        // Switches every 5 s, or waits 10 s after a drag.
        private void AutoSwitch()
        {
            double sinceDrag = Time.GameTime - LastDrag;
            if (Dragging) { Invoke(nameof(AutoSwitch), 10); return; }
            // Waits just for the rest of the 10 s. With a drag at 12 s, the call due at 15 s finds
            // 3 s gone and comes back 7 s later, at 22 s.
            if (sinceDrag < 10) { Invoke(nameof(AutoSwitch), (float)(10 - sinceDrag)); return; }
            Calls.Add(("Switch", Time.GameTime));
            Invoke(nameof(AutoSwitch), 5);
        }
    }

    private Caller MakeCaller(string name = "Caller") => Make(name).AddComponent<Caller>();

    [Fact]
    public void A_call_is_due_after_its_delay_in_game_time_and_waits_while_time_stands_still()
    {
        var c = MakeCaller();
        c.Invoke("Ping", 0.5f);
        Assert.True(c.IsInvoking("Ping"));
        RunTo(0.25);
        Time.TimeScale = 0;
        // These frames would last more than a second at normal speed, well beyond the half second
        // delay.
        Host.RunFrames(100);
        Assert.Empty(c.Calls);
        Time.TimeScale = 1;
        RunTo(0.5);
        Assert.Equal(new[] { ("Ping", 0.5) }, c.Calls);
        Assert.False(c.IsInvoking("Ping"));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Calls_can_be_cancelled_one_name_or_all_and_due_ones_run_in_due_order()
    {
        var c = MakeCaller();
        c.Invoke("Pong", 0.5f);
        c.Invoke("Ping", 0.25f);
        // The same name can be pending more than once; both calls run, each at its own time.
        c.Invoke("Ping", 1);
        c.CancelInvoke("Pong");
        Assert.False(c.IsInvoking("Pong"));
        Assert.True(c.IsInvoking());
        RunTo(2);
        Assert.Equal(new[] { ("Ping", 0.25), ("Ping", 1.0) }, c.Calls);

        c.Calls.Clear();
        c.Invoke("Ping", 0.5f);
        c.Invoke("Pong", 0.5f);
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        Run(1);
        Assert.Empty(c.Calls);

        // Several due in one frame run by due time, not by when they were asked for.
        c.Invoke("Pong", 0.01f);
        // Both delays are shorter than one frame of 1/60 s, so the two calls fall due together.
        c.Invoke("Ping", 0.005f);
        Host.RunFrames(1);
        Assert.Equal(new[] { "Ping", "Pong" }, c.Calls.Select(x => x.Name));
    }

    [Fact]
    public void A_call_may_schedule_itself_again()
    {
        var c = MakeCaller();
        c.Invoke("AutoSwitch", 5);
        RunTo(12);
        c.LastDrag = Now;                       // a drag at 12 s holds the next switch until 22 s
        RunTo(30);
        Assert.Equal(new[] { 5.0, 10.0, 22.0, 27.0 }, c.Calls.Select(x => Math.Round(x.At, 6)));
        c.Calls.Clear();
        c.InvokeRepeating("Pong", 0.5f, 1);
        RunTo(33);
        c.CancelInvoke("Pong");
        // AutoSwitch is still running and adds an entry at 32 s, hence the filter by name.
        Assert.Equal(new[] { 30.5, 31.5, 32.5 }, c.Calls.Where(x => x.Name == "Pong").Select(x => Math.Round(x.At, 6)));
    }

    [Fact]
    public void Pending_calls_survive_deactivation_and_disabling_and_end_with_the_component()
    {
        var a = MakeCaller("A");
        var b = MakeCaller("B");
        a.Invoke("Ping", 0.5f);
        b.Invoke("Ping", 0.5f);
        a.GameObject.SetActive(false);
        b.Enabled = false;
        RunTo(0.5);
        Assert.Single(a.Calls);
        Assert.Single(b.Calls);

        a.Invoke("Ping", 0.5f);
        // Here only the component is destroyed, and further down the whole object; both must drop
        // the pending call.
        EngineObject.Destroy(a);
        var c = MakeCaller("C");
        c.Invoke("Ping", 0.5f);
        EngineObject.Destroy(c.GameObject);
        Run(1);
        // The one entry is the call from before, made while the object was switched off.
        Assert.Single(a.Calls);
        Assert.Empty(c.Calls);
        Assert.False(a.IsInvoking());
    }

    [Fact]
    public void A_missing_method_is_logged_when_asked_for_and_a_failing_call_is_logged_with_the_path()
    {
        var c = MakeCaller("Carousel");
        using var log = Log.Capture();
        c.Invoke("Nowhere", 0.1f);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Nowhere") && e.Text.Contains("'Carousel'"));
        // The name is checked when Invoke is called, so nothing is left pending for a missing
        // method.
        Assert.False(c.IsInvoking());
        c.Invoke("Fails", 0.1f);
        c.Invoke("Ping", 0.1f);
        Run(0.5);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Carousel'") && e.Text.Contains("bad call"));
        // Ping was due at the same time as the call that threw, and still ran.
        Assert.Single(c.Calls);
    }
}
