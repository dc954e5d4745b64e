/*
 * Checks what the frame loop does within a frame, in which order, and how the clock moves with it.
 * The headless host steps the loop by exact frames or seconds of virtual time, so results can be
 * compared with fixed numbers. For order, behaviours, routines and stand-alone renderers write
 * words into one journal, which is cleared after a warm-up frame and then compared as a single
 * text. For time, small behaviours count their steps and the totals are held against the clock.
 */
using System.Collections;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Routines;

namespace Tabrin.Engine.Tests.Loop;

public class FrameLoopTests : EngineTest
{
    private readonly Journal _j = new();

    /// <summary>
    /// Writes a word for each phase it takes part in, and also supplies the routines that write one
    /// when their wait is over.
    /// </summary>
    private sealed class Phases : Behaviour
    {
        public Journal J = null!;
        protected override void FixedUpdate() => J.Add("fixed");
        protected override void Update() => J.Add("update");
        protected override void LateUpdate() => J.Add("late");
        protected override void OnDestroy() => J.Add("destroyed");

        public IEnumerator Waits(object? wait, string name)
        {
            while (true)
            {
                // The same wait object is yielded in each round, and null waits for the next
                // frame. The name is added after the yield, so it marks the moment the routine
                // resumes.
                yield return wait;
                J.Add(name);
            }
        }
    }

    [Fact]
    public void OneFrameRunsThePhasesInTheDocumentedOrder()
    {
        // A fixed step as long as the frame gives one fixed step per frame, so "fixed" appears
        // once in the expected text.
        Time.FixedDeltaTime = (float)HeadlessHost.DefaultFrameSeconds;
        var p = new GameObject("P").AddComponent<Phases>();
        p.J = _j;
        p.StartCoroutine(p.Waits(new WaitForFixedUpdate(), "routine-fixed"));
        p.StartCoroutine(p.Waits(null, "routine-frame"));
        p.StartCoroutine(p.Waits(new WaitForEndOfFrame(), "routine-eof"));
        Host.Loop.Renderer = new JournalRenderer(_j);
        // The warm-up frame leaves the three routines waiting at a yield; its entries are dropped
        // so that the text covers the next frame alone.
        Host.RunFrames(1);
        _j.Clear();

        EngineRuntime.MainThreadQueue.Post(() => _j.Add("queued"));
        var doomed = new GameObject("Doomed").AddComponent<Phases>();
        doomed.J = _j;
        // Disabled, it adds no phase words of its own, and its one entry is "destroyed". That
        // entry comes last because Destroy takes effect at the end of the frame, not at the call.
        doomed.Enabled = false;
        EngineObject.Destroy(doomed.GameObject);
        Host.RunFrames(1);

        Assert.Equal("queued fixed routine-fixed update routine-frame late draw overlay routine-eof destroyed", _j.Text);
    }

    /// <summary>
    /// Enter and stay write the same word, so the journal reads alike whether a contact is new or
    /// carried over from the warm-up frame.
    /// </summary>
    private sealed class WorldStages : Behaviour
    {
        public Journal J = null!;
        public ParticleSystem Particles = null!;
        protected override void FixedUpdate() => J.Add("fixed");
        protected override void LateUpdate() => J.Add($"late:{Particles.ParticleCount}");
        private void OnTriggerEnter2D(Collider2D other) => J.Add("contact");
        private void OnTriggerStay2D(Collider2D other) => J.Add("contact");
    }

    /// <summary>
    /// Notes the particle count at drawing time, to be set against the count LateUpdate saw in the
    /// same frame.
    /// </summary>
    private sealed class CountingRenderer(Journal journal, ParticleSystem particles) : IFrameRenderer
    {
        public void DrawFrame() => journal.Add($"draw:{particles.ParticleCount}");
        public void DrawOverlay() { }
    }

    [Fact]
    public void TriggerContactsFollowEachFixedUpdateAndParticlesAdvanceAfterLateUpdate()
    {
        Time.FixedDeltaTime = (float)HeadlessHost.DefaultFrameSeconds / 2; // two fixed steps a frame
        var go = new GameObject("P");
        go.AddComponent<CircleCollider2D>().IsTrigger = true;
        var particles = go.AddComponent<ParticleSystem>();
        // At 600 a second, a frame of 1/60 s emits 10 particles. The second frame therefore shows
        // 10 in LateUpdate and 20 in the draw, which places the particle step between the two.
        particles.RateOverTime = 600;
        var stages = go.AddComponent<WorldStages>();
        stages.J = _j;
        stages.Particles = particles;
        stages.StartCoroutine(AfterEachFixedStep());
        new GameObject("Other").AddComponent<CircleCollider2D>();
        Host.Loop.Renderer = new CountingRenderer(_j, particles);
        Host.RunFrames(1);
        _j.Clear();

        Host.RunFrames(1);
        Assert.Equal("fixed contact routine-fixed fixed contact routine-fixed late:10 draw:20", _j.Text);

        IEnumerator AfterEachFixedStep()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                _j.Add("routine-fixed");
            }
        }
    }

    [Fact]
    public void TimedDestroysRunWhenDueAndOnesTheyScheduleFollowInTheSameFrame()
    {
        Phases Make(string name)
        {
            var p = new GameObject(name).AddComponent<Phases>();
            p.J = _j;
            return p;
        }
        var late = Make("Late");
        var soonA = Make("SoonA");
        var soonB = Make("SoonB");
        var chained = Make("Chained");
        EngineObject.Destroy(late.GameObject, 1f);
        EngineObject.Destroy(soonA.GameObject, 0.1f);
        EngineObject.Destroy(soonB.GameObject, 0.1f);
        // When soonB goes, its OnDestroy asks for chained to be destroyed without a delay, while
        // the loop is already working through the destroys that are due.
        soonB.GameObject.AddComponent<DestroysOnDestroy>().Target = chained.GameObject;

        Host.RunFrames(3);                         // 0.05 s: nothing is due
        Assert.True(EngineObject.IsAlive(soonA) && EngineObject.IsAlive(late));

        // Now 0.15 s have passed, beyond the 0.1 s of the two soon objects but well short of the 1
        // s of late.
        Host.RunSeconds(0.1);
        Assert.False(EngineObject.IsAlive(soonA));
        Assert.False(EngineObject.IsAlive(soonB));
        Assert.False(EngineObject.IsAlive(chained)); // scheduled by soonB's OnDestroy, same frame
        Assert.True(EngineObject.IsAlive(late));

        Host.RunSeconds(1);
        Assert.False(EngineObject.IsAlive(late));
        // One entry for each of the four objects, so none of them had OnDestroy called twice.
        Assert.Equal(4, _j.Entries.Count(e => e == "destroyed"));
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public GameObject Target = null!;
        protected override void OnDestroy() => EngineObject.Destroy(Target);
    }

    [Fact]
    public void ClockFollowsTheHostAndTheTimeScale()
    {
        var wall = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        EngineRuntime.Time.WallClockAtStart = wall;
        // One second holds 50 steps of 0.02 s, although it has 60 frames; some frames run without
        // a fixed step.
        Time.FixedDeltaTime = 0.02f;
        var counter = new GameObject("C").AddComponent<FixedCounter>();

        Host.RunSeconds(1);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 6);
        Assert.Equal(1.0, Time.GameTime, 4);
        Assert.Equal(wall.AddSeconds(1), Time.Now);
        Assert.Equal(1f / 60, Time.DeltaTime, 5);

        Time.TimeScale = 0.5f;
        Host.RunSeconds(1);
        // The second real second adds only 0.5 s of game time, and with it 25 more fixed steps,
        // from 50 to 75. Unscaled time goes on to 2.
        Assert.Equal(1.5, Time.GameTime, 3);
        Assert.Equal(2.0, Time.UnscaledTime, 4);
        Assert.Equal(75, counter.Steps);
        Assert.Equal(1f / 120, Time.DeltaTime, 5);
        // Inside FixedUpdate, DeltaTime reads the fixed step and is not shrunk by the time scale.
        Assert.Equal(0.02f, counter.FixedDeltaSeen);

        Time.TimeScale = 0;
        Host.RunFrames(10);
        // At scale 0 frames still pass and unscaled time moves, but no fixed step falls due.
        Assert.Equal(75, counter.Steps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60, Time.UnscaledDeltaTime, 5);

        Time.TimeScale = 1;
        Host.Loop.Step(10);                          // a stall is clamped for the game, not for real time
        Assert.Equal(1f / 3, Time.UnscaledDeltaTime, 5);
        // Real time stood at 2 s plus 10 frames, about 2.17 s, so the full 10 s stall brings it to
        // about 12.17 s, while the unscaled delta stops at 1/3 s.
        Assert.True(Time.RealtimeSinceStartup > 12);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void ThirtySecondsOfVirtualTimeStepHundredsOfObjectsEveryFrame()
    {
        var objects = new List<Spinner>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject($"O{i}");
            objects.Add(go.AddComponent<Spinner>());
            // One object in ten also runs a routine, starting with the first, which is the one
            // whose ticks are checked.
            if (i % 10 == 0) objects[^1].StartCoroutine(objects[^1].Tick());
        }
        // How fast this runs is the frame benchmark's business; a wall-clock bound here fails on a busy machine.
        Host.RunSeconds(30);
        Assert.Equal(1800, Time.FrameCount);
        Assert.All(objects, s => Assert.Equal(1800, s.Updates));
        // A wait of 0.5 s ends twice a second, so 60 times in 30 s.
        Assert.Equal(30 * 2, objects[0].Ticks);
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHolds()
    {
        Assert.True(Host.RunUntil(() => Time.GameTime >= 2, maxFrames: 1000));
        // At 1/60 s a frame, 2 s are reached after 120 frames, far below the limit. The second
        // call never meets its condition and uses up its 5 frames, hence 125.
        Assert.Equal(120, Time.FrameCount);
        Assert.False(Host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(125, Time.FrameCount);
    }

    [Fact]
    public void StepOffTheMainThreadIsRefused()
    {
        Exception? seen = null;
        // The exception is caught on the thread and carried out in a variable, since one left
        // unhandled there would bring down the process. Join makes sure it is set before it is
        // read.
        var t = new Thread(() => { try { Host.Loop.Step(0.01); } catch (Exception ex) { seen = ex; } });
        t.Start(); t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void SceneRootsListsRootsInOrderWithPersistentObjectsLast()
    {
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var a = new GameObject("A");
        var b = new GameObject("B");
        new GameObject("Child").Transform.SetParent(a.Transform);
        b.Transform.SetAsFirstSibling();
        // Keep was made first yet comes last, B has moved ahead of A, and Child is left out
        // because it has a parent.
        Assert.Equal(new[] { "B", "A", "Keep" }, Host.Loop.SceneRoots.Select(r => r.Name));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float FixedDeltaSeen;
        /// <summary>
        /// The delta is stored from within the step because DeltaTime reads differently outside it.
        /// </summary>
        protected override void FixedUpdate() { Steps++; FixedDeltaSeen = Time.DeltaTime; }
    }

    private sealed class Spinner : Behaviour
    {
        public int Updates, Ticks;
        protected override void Update()
        {
            Updates++;
            Transform.LocalEulerAngles += new System.Numerics.Vector3(0, 0, Time.DeltaTime * 90);
        }

        public IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                Ticks++;
            }
        }
    }
}
