using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Loop;

/// <summary>The phase the frame loop is in; <see cref="FramePhase.Idle"/> between frames.</summary>
public enum FramePhase { Idle, MainThreadWork, Start, FixedUpdate, Update, Routines, DelayedCalls, Tweens, Animators, LateUpdate, Particles, Draw, Overlay, EndOfFrame, Destroy, SceneSwitch }

/// <summary>
/// Runs one frame per <see cref="Step"/>, always in this order:
/// <list type="number">
/// <item>clock advance (frame count + 1, delta times from the real delta, clamped and scaled);</item>
/// <item>main-thread queue: work and messages posted from other threads;</item>
/// <item>Start of components enabled since (before their first FixedUpdate or Update);</item>
/// <item>fixed steps, 0..n for the scaled time accumulated: each is FixedUpdate of every component, the 2D
///   trigger contacts (enter, stay, exit), then the routines waiting for a fixed step (Start of components
///   added meanwhile runs before each step);</item>
/// <item>Start again (components added during the fixed steps), then Update;</item>
/// <item>routines waiting for the next frame (yield null), seconds, real seconds, conditions, async work;</item>
/// <item>delayed calls (Behaviour.Invoke) that are due, in order of their due time;</item>
/// <item>tweens (<see cref="Motion.Tweens"/>), on the scaled delta;</item>
/// <item>animators (<see cref="Motion.Animator"/>): transitions, then the pose of the current state;</item>
/// <item>LateUpdate;</item>
/// <item>particle systems advance by the scaled frame time;</item>
/// <item>draw: <see cref="IFrameRenderer.DrawFrame"/>; overlay: <see cref="IFrameRenderer.DrawOverlay"/>;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destroys (Destroy, and timed destroys that are due);</item>
/// <item>pending scene switch (single-mode loads replace the non-persistent objects here; the new
///   scene's Awake/OnEnable run here, its Start at the next frame), and scene-loaded events;</item>
/// <item>quit, when one was requested (OnApplicationQuit to every active component).</item>
/// </list>
/// A fault in any callback is logged with the object's path and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineState _state;
    private readonly ComponentSlots _update = new(ComponentSlots.Kind.Update);
    private readonly ComponentSlots _lateUpdate = new(ComponentSlots.Kind.LateUpdate);
    private readonly ComponentSlots _fixedUpdate = new(ComponentSlots.Kind.FixedUpdate);
    private List<Component> _pendingStart = new(), _startSpare = new();
    private readonly List<(EngineObject Target, double DueGameTime)> _destroys = new();
    private readonly List<EngineObject> _dueDestroys = new();
    private double _fixedAccumulator;
    private bool _inStep, _quitDelivered;

    internal FrameLoop(EngineState state) => _state = state;

    /// <summary>The window host's drawing; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public FramePhase Phase
    {
        get => _phase;
        private set
        {
            _phase = value;
            Cpu?.Enter(value);
        }
    }
    private FramePhase _phase;

    /// <summary>When set, measures each frame's phases (a benchmark's CPU split).</summary>
    public FrameCpu? Cpu { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>; hosts stop stepping once it reads true.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The roots of every loaded scene, scenes in load order and the persistent objects last,
    /// roots in sibling order; for drawing code (the UI walks canvases).</summary>
    public IEnumerable<GameObject> SceneRoots => _state.Scenes.AllRoots();

    /// <summary>Runs one whole frame. Main thread only; not re-entrant.</summary>
    public void Step(double realDeltaSeconds)
    {
        if (!_state.IsMainThread) throw new InvalidOperationException("FrameLoop.Step must run on the main thread");
        if (_inStep) throw new InvalidOperationException("FrameLoop.Step is not re-entrant");
        _inStep = true;
        try
        {
            var time = _state.Time;
            time.Advance(realDeltaSeconds);

            Phase = FramePhase.MainThreadWork;
            _state.Queue.Drain();

            RunStarts();

            Phase = FramePhase.FixedUpdate;
            _fixedAccumulator += time.FrameDeltaTime;
            double fixedDt = time.FixedDeltaTime;
            while (_fixedAccumulator + 1e-9 >= fixedDt)
            {
                _fixedAccumulator -= fixedDt;
                RunStarts();
                Phase = FramePhase.FixedUpdate;
                time.FixedTime += fixedDt;
                time.InFixedStep = true;
                try
                {
                    Run(_fixedUpdate, CallbackKind.FixedUpdate);
                    Guard("2D contacts", StepContacts);
                    _state.Routines.ResumeFixed();
                }
                finally { time.InFixedStep = false; }
            }

            RunStarts();
            Phase = FramePhase.Update;
            Run(_update, CallbackKind.Update);

            Phase = FramePhase.Routines;
            _state.Routines.ResumeFrame();

            var motion = _state.Motion;
            Phase = FramePhase.DelayedCalls;
            motion.RunCalls(time);
            Phase = FramePhase.Tweens;
            motion.RunTweens(time);
            Phase = FramePhase.Animators;
            motion.RunAnimators(time);

            Phase = FramePhase.LateUpdate;
            Run(_lateUpdate, CallbackKind.LateUpdate);

            Phase = FramePhase.Particles;
            StepParticles(time.FrameDeltaTime);

            var renderer = Renderer;
            Phase = FramePhase.Draw;
            if (renderer is not null) Guard("DrawFrame", renderer.DrawFrame);
            Phase = FramePhase.Overlay;
            if (renderer is not null) Guard("DrawOverlay", renderer.DrawOverlay);

            Phase = FramePhase.EndOfFrame;
            _state.Routines.ResumeEndOfFrame();

            Phase = FramePhase.Destroy;
            RunDestroys();

            Phase = FramePhase.SceneSwitch;
            _state.Scenes.ProcessPending();

            if (QuitRequested && !_quitDelivered)
            {
                _quitDelivered = true;
                Broadcast(CallbackKind.OnApplicationQuit, false);
            }

            _update.Compact();
            _lateUpdate.Compact();
            _fixedUpdate.Compact();
        }
        finally
        {
            Phase = FramePhase.Idle;
            _inStep = false;
        }
    }

    /// <summary>Asks the host to stop; OnApplicationQuit reaches every active component at the end of the frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The application lost (true) or regained (false) focus: OnApplicationPause to every active component.</summary>
    public void SetPaused(bool paused) => Broadcast(CallbackKind.OnApplicationPause, paused);

    private void Broadcast(CallbackKind kind, bool flag)
    {
        foreach (var c in ObjectQueries.AllComponents(_state, includeInactive: false).ToArray())
            if (!c.IsDestroyed && c.EnabledDelivered) c.Call(kind, flag);
    }

    private static void Run(ComponentSlots slots, CallbackKind kind)
    {
        int n = slots.Count;
        for (int i = 0; i < n; i++)
        {
            var c = slots[i];
            if (c is null) continue;
            c.Call(kind);
        }
    }

    private void RunStarts()
    {
        // Start may enable further components; they start in the same pass, within reason.
        for (int pass = 0; pass < 8 && _pendingStart.Count > 0; pass++)
        {
            Phase = FramePhase.Start;
            (_pendingStart, _startSpare) = (_startSpare, _pendingStart);
            foreach (var c in _startSpare)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.EnabledDelivered) continue;
                c.Started = true;
                c.Call(CallbackKind.Start);
                if (c.EnabledDelivered && !c.IsDestroyed) Register(c);
            }
            _startSpare.Clear();
        }
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started)
        {
            if (c.Callbacks.Start)
            {
                if (!c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
                return;
            }
            c.Started = true;
        }
        Register(c);
    }

    internal void OnComponentDisabled(Component c)
    {
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
    }

    private void Register(Component c)
    {
        var cb = c.Callbacks;
        if (cb.Update) _update.Add(c);
        if (cb.LateUpdate) _lateUpdate.Add(c);
        if (cb.FixedUpdate) _fixedUpdate.Add(c);
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        double due = _state.Time.GameTime + Math.Max(0f, float.IsFinite(delaySeconds) ? delaySeconds : 0f);
        _destroys.Add((target, due));
    }

    private void RunDestroys()
    {
        // OnDestroy may destroy more; those go in the same phase, within reason.
        // Timed destroys wait here for many frames; the due ones are picked out without allocating.
        for (int pass = 0; pass < 8 && _destroys.Count > 0; pass++)
        {
            double now = _state.Time.GameTime + 1e-9;
            int kept = 0;
            for (int i = 0; i < _destroys.Count; i++)
            {
                var d = _destroys[i];
                if (d.DueGameTime > now) _destroys[kept++] = d;
                else _dueDestroys.Add(d.Target);
            }
            _destroys.RemoveRange(kept, _destroys.Count - kept);
            if (_dueDestroys.Count == 0) break;
            try
            {
                foreach (var target in _dueDestroys) EngineObject.DestroyImmediate(target);
            }
            finally { _dueDestroys.Clear(); }
        }
    }

    private Rendering.WorldState World => Rendering.WorldState.Current;

    // Made once: a method group of the current world would be a new delegate every fixed step.
    private static readonly Action StepContacts = () => Rendering.WorldState.Current.Physics.Step();

    private void StepParticles(float dt)
    {
        var systems = World.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try { s.FrameStep(dt); }
            catch (Exception ex) { s.ReportFault("particle step", ex); }
        }
    }

    private static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception($"{what} failed", ex); }
    }
}
