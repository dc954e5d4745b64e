using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Motion;

/// <summary>What an animator is playing: the state, its normalized time and its clip.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimationSet"/> on its object and the children its tracks name.
/// Animators run in the frame loop's animator phase (after the tweens, before LateUpdate) on the scaled
/// clock, times <see cref="Speed"/> and the state's speed; each run writes the pose of the current
/// state. A trigger waits until a transition from the current state (or from any) takes it, at the next
/// run, entering the new state at time 0; a non-looping clip that reaches its end takes its end
/// transition in that run. Normalized time is time in the state over the clip's length, not wrapped:
/// 1 at the end of the first pass, looping or not. Only layer 0 exists.
/// Disabling the component holds it where it is; switching its object's tree off and on again starts it
/// over in the default state (a pooled effect plays again).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimationSet? _set;
    private int _state = -1;
    private double _time;
    private int _holdFrame = -1;
    private bool _restartOnEnable;
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private HashSet<string>? _reported;
    private Dictionary<AnimationClip, Bound[]>? _bound;
    internal int RunnerSlot = -1;

    private struct Bound
    {
        public AnimationTrack Track;
        public Action<float>? Curve;
        public Action<object?>? Frames;
    }

    /// <summary>The animation set played; changing it starts over in its default state.</summary>
    public AnimationSet? Controller
    {
        get => _set;
        set
        {
            if (ReferenceEquals(value, _set)) return;
            _set = value;
            _bound = null;
            _triggers.Clear();
            _state = -1;
            _time = 0;
            if (value is not null && !IsDestroyed && IsActiveAndEnabled) StartDefault();
        }
    }

    /// <summary>Multiplies the clip speeds; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state's name (null without an animation set).</summary>
    public string? CurrentState => EnsureState() ? _set!.States[_state].Name : null;

    public float NormalizedTime => EnsureState() ? (float)(_time / _set!.States[_state].Clip.Length) : 0f;

    public bool IsInState(string name) => CurrentState is { } s && s == name;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer != 0) Report("layer " + layer, $"has only layer 0 (asked for layer {layer})");
        if (!EnsureState()) return new AnimatorStateInfo("", 0, 0, false);
        var s = _set!.States[_state];
        return new AnimatorStateInfo(s.Name, (float)(_time / s.Clip.Length), s.Clip.Length, s.Clip.Loop);
    }

    /// <summary>Restarts the current state from its beginning.</summary>
    public void Play()
    {
        if (EnsureState()) Enter(_state, 0f);
    }

    /// <summary>Enters the state at once, at that normalized time; the pose follows at the next run (or at
    /// <see cref="ApplyNow"/>). An unknown name is logged once and changes nothing.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (_set is null) { Report("play without set", "has no animation set to play"); return; }
        int index = _set.IndexOfState(state);
        if (index < 0) { Report("state " + state, $"has no state '{state}' in '{_set.Name}'"); return; }
        Enter(index, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>As <see cref="Play(string, float)"/>; only layer 0 (or -1, any) exists.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (layer is not (0 or -1)) { Report("layer " + layer, $"has only layer 0 (asked to play on layer {layer})"); return; }
        Play(state, normalizedTime);
    }

    /// <summary>Sets a trigger; it waits until a transition takes it. A name no transition uses is logged
    /// once and changes nothing.</summary>
    public void SetTrigger(string name)
    {
        if (_set is null || name is null || !_set.Triggers.Contains(name))
        {
            Report("trigger " + name, $"has no transition on the trigger '{name}'{(_set is null ? " (no animation set)" : $" in '{_set.Name}'")}");
            return;
        }
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (name is not null) _triggers.Remove(name);
    }

    /// <summary>Writes the pose of the current state at its current time now, without advancing.</summary>
    public void ApplyNow()
    {
        if (EnsureState()) WritePose();
    }

    /// <summary>Finds the tracks' objects again (after children were added or renamed).</summary>
    public void Rebind() => _bound = null;

    protected override void OnEnable()
    {
        if (_restartOnEnable)
        {
            _restartOnEnable = false;
            _triggers.Clear();
            _state = -1;
            _time = 0;
            _bound = null;
        }
        if (_set is not null && _state < 0) StartDefault();
        State.Motion.Animators.Add(this);
    }

    protected override void OnDisable()
    {
        State.Motion.Animators.Remove(this);
        if (!GameObject.ActiveInHierarchy) _restartOnEnable = true;
    }

    internal void Step(float deltaTime, int frame)
    {
        if (!EnsureState()) return;
        try
        {
            if (_triggers.Count > 0 && TakeTrigger()) { WritePose(); return; }
            var state = _set!.States[_state];
            if (_holdFrame != frame)
            {
                float speed = Speed * state.Speed;
                if (float.IsFinite(speed)) _time = Math.Max(0, _time + deltaTime * speed);
            }
            if (!state.Clip.Loop && _time >= state.Clip.Length - 1e-6 && EndTransition() is { } to)
                Enter(to, 0f);
            WritePose();
        }
        catch (Exception ex) { ReportFault("Animator", ex); }
    }

    // A state read before the animator ever ran is the default state at its start.
    private bool EnsureState()
    {
        if (_set is null) return false;
        if (_state < 0) { _state = _set.DefaultStateIndex; _time = 0; }
        return true;
    }

    private void StartDefault() => Enter(_set!.DefaultStateIndex, 0f);

    private void Enter(int index, float normalizedTime)
    {
        _state = index;
        _time = normalizedTime * _set!.States[index].Clip.Length;
        // Time counts from this call: a run later in this same frame does not advance it.
        _holdFrame = EngineRuntime.Time.FrameCount;
    }

    private bool TakeTrigger()
    {
        var current = _set!.States[_state].Name;
        foreach (var t in _set.Transitions)
        {
            if (t.Trigger is null || (t.From is not null && t.From != current) || !_triggers.Contains(t.Trigger)) continue;
            _triggers.Remove(t.Trigger);
            Enter(_set.IndexOfState(t.To), 0f);
            return true;
        }
        return false;
    }

    private int? EndTransition()
    {
        var current = _set!.States[_state].Name;
        foreach (var t in _set.Transitions)
            if (t.AtEnd && (t.From is null || t.From == current)) return _set.IndexOfState(t.To);
        return null;
    }

    private void WritePose()
    {
        var state = _set!.States[_state];
        var clip = state.Clip;
        float at = clip.Loop ? (float)(_time % clip.Length) : (float)Math.Min(_time, clip.Length);
        var bound = BindClip(clip);
        for (int i = 0; i < bound.Length; i++)
        {
            ref var b = ref bound[i];
            if (b.Curve is not null) b.Curve(b.Track.Curve!.Evaluate(at));
            else if (b.Frames is not null) b.Frames(b.Track.FrameValues[b.Track.FrameAt(at)]);
        }
    }

    private Bound[] BindClip(AnimationClip clip)
    {
        _bound ??= new Dictionary<AnimationClip, Bound[]>();
        if (_bound.TryGetValue(clip, out var bound)) return bound;
        var list = new List<Bound>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
            {
                Report("path " + track.Path, $"clip '{clip.Name}': no child '{track.Path}' for its {track.Property.Name} track");
                continue;
            }
            var b = new Bound { Track = track };
            if (track.Property.IsStepped) b.Frames = track.Property.BindFrames(target.GameObject);
            else b.Curve = track.Property.BindCurve(target.GameObject);
            if (b.Curve is null && b.Frames is null)
            {
                Report("property " + track.Path + "|" + track.Property.Name, $"clip '{clip.Name}': '{target.Path}' has nothing for {track.Property.Name}");
                continue;
            }
            list.Add(b);
        }
        bound = list.ToArray();
        _bound[clip] = bound;
        return bound;
    }

    /// <summary>Logs a problem once per animator and key.</summary>
    private void Report(string key, string problem)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_reported.Add(key)) return;
        string path = IsDestroyed ? "(destroyed)" : GameObject.Path;
        Log.Warning($"Animator on '{path}' {problem}");
    }
}
