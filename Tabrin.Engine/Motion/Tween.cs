using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Motion;

/// <summary>What a tween does after a pass.</summary>
public enum RepeatMode
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Every second pass runs from the end back to the start.</summary>
    BackAndForth,
    /// <summary>Each pass goes on from where the last one ended, by the same change.</summary>
    Accumulate,
}

internal enum TweenKind { Move, MoveLocal, Scale, Rotate, Colour, Fade, Value, Path, MaterialFloat, MaterialColour }

/// <summary>
/// A running tween, made by <see cref="Tweens"/>. Its setters return the tween, so they chain. It runs
/// on the scaled game clock (time scale 0 holds it) times its own <see cref="Speed"/>: first the delay
/// (once), then its passes; after the last pass it calls <see cref="WhenDone"/> and ends, unless
/// <see cref="KeepAfterFinish"/> keeps it for a later <see cref="Retarget"/> or <see cref="Restart"/>.
/// Time counts from the call that made (or restarted) it: a tween made during a frame's updates is
/// sampled at its start in that frame and advances from the next.
/// An ended tween ignores every call. A tween whose target is destroyed ends without its callback. A
/// fault while writing its value (a value tween's callback included) is logged and ends that tween; a
/// fault in <see cref="WhenDone"/> is logged; the other tweens go on either way.
/// </summary>
public sealed class Tween
{
    private const double EndSlack = 1e-6;

    internal readonly TweenKind Kind;
    internal readonly GameObject? Owner;
    private readonly Transform? _transform;
    private readonly object? _colourTarget;
    private readonly Action<float>? _onValue;
    private readonly PathSampler? _path;
    private readonly string? _valueName;
    private Vector4 _from, _to, _last;
    private float _duration, _delayLeft, _speed = 1f;
    private int _passes = 1;
    private RepeatMode _mode;
    private double _elapsed;
    private Ease _ease = Ease.QuadOut;
    private Curve? _curve;
    private bool _paused, _finished, _keep;
    private Action? _whenDone;
    private int _holdFrame;

    internal Tween(TweenKind kind, GameObject? owner, Transform? transform, object? colourTarget, Vector4 from, Vector4 to, float seconds,
                   Action<float>? onValue = null, PathSampler? path = null, string? valueName = null)
    {
        _valueName = valueName;
        Kind = kind;
        Owner = owner;
        _transform = transform;
        _colourTarget = colourTarget;
        _onValue = onValue;
        _path = path;
        _from = _last = from;
        _to = to;
        _duration = Sanitize(seconds);
        _holdFrame = EngineRuntime.Time.FrameCount;
    }

    /// <summary>False once the tween has ended (finished without being kept, stopped, or its target destroyed).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Neither ended, finished nor paused (the delay counts as running).</summary>
    public bool IsRunning => IsActive && !_finished && !_paused;

    public bool IsPaused => IsActive && _paused;

    /// <summary>Finished its last pass and kept (see <see cref="KeepAfterFinish"/>).</summary>
    public bool IsFinished => IsActive && _finished;

    /// <summary>How far through its passes, 0..1 (an endless tween: through its current pass).</summary>
    public float Progress
    {
        get
        {
            if (_finished) return 1f;
            if (_duration <= 0) return 0f;
            if (_passes < 0) return (float)(_elapsed % _duration / _duration);
            return (float)Math.Clamp(_elapsed / (_duration * _passes), 0, 1);
        }
    }

    /// <summary>Seconds of the tween's own time spent in its passes (after the delay).</summary>
    public float Elapsed => (float)_elapsed;

    public float Duration => _duration;
    public float CurrentSpeed => _speed;

    // ---------------------------------------------------------------- setters

    public Tween Easing(Ease ease)
    {
        if (IsActive) { _ease = ease; _curve = null; }
        return this;
    }

    /// <summary>Eases by a keyframed curve over 0..1 in place of a named ease.</summary>
    public Tween Easing(Curve curve)
    {
        if (IsActive && curve is not null) _curve = curve;
        return this;
    }

    /// <summary>Waits this long (own time) before the first pass; only once, not before each pass.</summary>
    public Tween Delay(float seconds)
    {
        if (IsActive) _delayLeft = Sanitize(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="passes"/> passes (negative: endless; 0 counts as 1).</summary>
    public Tween Repeat(int passes, RepeatMode mode = RepeatMode.Restart)
    {
        if (!IsActive) return this;
        _passes = passes < 0 ? -1 : Math.Max(1, passes);
        _mode = mode;
        return this;
    }

    /// <summary>The tween's own time scale on top of the game's; may change while it runs.</summary>
    public Tween Speed(float scale)
    {
        if (IsActive) _speed = float.IsNaN(scale) ? 1f : float.IsPositiveInfinity(scale) ? float.MaxValue : Math.Max(0f, scale);
        return this;
    }

    /// <summary>Keeps the tween after its last pass, so it can be retargeted or restarted.</summary>
    public Tween KeepAfterFinish(bool keep = true)
    {
        if (IsActive) _keep = keep;
        return this;
    }

    /// <summary>Called after the last pass (each time the tween finishes), not when it is stopped.</summary>
    public Tween WhenDone(Action callback)
    {
        if (IsActive) _whenDone = callback;
        return this;
    }

    public Tween Pause()
    {
        if (IsActive) _paused = true;
        return this;
    }

    public Tween Resume()
    {
        if (IsActive) _paused = false;
        return this;
    }

    /// <summary>Ends the tween where it is; with <paramref name="finish"/>, jumps to its final value first and calls back.</summary>
    public void Stop(bool finish = false)
    {
        if (!IsActive) return;
        if (finish && !_finished)
        {
            _elapsed = _passes > 0 ? (double)_duration * _passes : Math.Max(1, Math.Ceiling(_elapsed / Math.Max(_duration, 1e-9))) * _duration;
            Sample();
            IsActive = false;
            CallBack();
            return;
        }
        IsActive = false;
    }

    /// <summary>Runs again from the start (the delay is not waited again), also after a kept finish.</summary>
    public Tween Restart()
    {
        if (!IsActive) return this;
        _elapsed = 0;
        _delayLeft = 0;
        _finished = false;
        _holdFrame = EngineRuntime.Time.FrameCount;
        return this;
    }

    /// <summary>Seconds of own time into the passes (the delay is skipped); the value is written at once.</summary>
    public Tween Seek(float seconds)
    {
        if (!IsActive) return this;
        double t = Sanitize(seconds);
        if (_passes > 0) t = Math.Min(t, (double)_duration * _passes);
        _elapsed = t;
        _delayLeft = 0;
        _finished = false;
        _holdFrame = EngineRuntime.Time.FrameCount;
        Sample();
        return this;
    }

    /// <summary>A new end for a move, local move or scale; from the current value (or the old start) and
    /// from the beginning of the passes.</summary>
    public Tween Retarget(Vector3 end, bool fromCurrent = true)
    {
        if (!IsActive) return this;
        if (Kind is not (TweenKind.Move or TweenKind.MoveLocal or TweenKind.Scale)) return Mismatch("a position or scale");
        return Retargeted(new Vector4(end, 0), fromCurrent);
    }

    public Tween Retarget(Quaternion end, bool fromCurrent = true)
    {
        if (!IsActive) return this;
        if (Kind != TweenKind.Rotate) return Mismatch("a rotation");
        return Retargeted(new Vector4(end.X, end.Y, end.Z, end.W), fromCurrent);
    }

    public Tween Retarget(Color end, bool fromCurrent = true)
    {
        if (!IsActive) return this;
        if (Kind != TweenKind.Colour) return Mismatch("a colour");
        return Retargeted(new Vector4(end.R, end.G, end.B, end.A), fromCurrent);
    }

    /// <summary>A new end for a fade (alpha) or a value tween.</summary>
    public Tween Retarget(float end, bool fromCurrent = true)
    {
        if (!IsActive) return this;
        if (Kind is not (TweenKind.Fade or TweenKind.Value)) return Mismatch("a number");
        return Retargeted(new Vector4(end, 0, 0, 0), fromCurrent);
    }

    private Tween Mismatch(string what)
    {
        Log.Warning($"Tween.Retarget: a {Kind} tween{Where()} takes no {what}; nothing changed");
        return this;
    }

    private Tween Retargeted(Vector4 end, bool fromCurrent)
    {
        if (fromCurrent) _from = Current();
        _to = end;
        return Restart();
    }

    // ---------------------------------------------------------------- running

    /// <summary>One frame; false once the tween has ended (the runner drops it).</summary>
    internal bool Advance(float deltaTime, int frame)
    {
        if (!IsActive) return false;
        if (Owner is not null && Owner.IsDestroyed)
        {
            IsActive = false;
            return false;
        }
        if (_finished || _paused) return true;
        float dt = _holdFrame == frame ? 0f : deltaTime * _speed;
        if (_delayLeft > 0)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return true; }
            dt -= _delayLeft;
            _delayLeft = 0;
        }
        _elapsed += dt;
        if (_passes > 0 && _elapsed >= (double)_duration * _passes - EndSlack)
        {
            _elapsed = (double)_duration * _passes;
            Sample();
            if (!IsActive) return false;
            if (_keep) _finished = true; else IsActive = false;
            CallBack();
            return IsActive;
        }
        Sample();
        return IsActive;
    }

    private void CallBack()
    {
        var done = _whenDone;
        if (done is null) return;
        try { done(); }
        catch (Exception ex) { Log.Exception($"Tween callback{Where()} failed", ex); }
    }

    private string Where() => Owner is null || Owner.IsDestroyed ? "" : $" on '{Owner.Path}'";

    private void Sample()
    {
        int pass;
        float t;
        if (_duration <= 0)
        {
            pass = _passes > 0 ? _passes - 1 : 0;
            t = 1f;
        }
        else
        {
            pass = (int)Math.Floor(_elapsed / _duration);
            t = (float)(_elapsed / _duration - pass);
            if (_passes > 0 && pass >= _passes) { pass = _passes - 1; t = 1f; }
        }
        if (_mode == RepeatMode.BackAndForth && (pass & 1) == 1) t = 1f - t;
        float e = _curve is not null ? _curve.Evaluate(t) : Motion.Easing.Evaluate(_ease, t);
        int offset = _mode == RepeatMode.Accumulate ? pass : 0;
        try { Apply(e, offset); }
        catch (Exception ex)
        {
            Log.Exception($"Tween ({Kind}){Where()} failed", ex);
            IsActive = false;
        }
    }

    private void Apply(float e, int offset)
    {
        var delta = _to - _from;
        var v = _from + delta * (e + offset);
        _last = v;
        switch (Kind)
        {
            case TweenKind.Move: _transform!.Position = Xyz(v); break;
            case TweenKind.MoveLocal: _transform!.LocalPosition = Xyz(v); break;
            case TweenKind.Scale: _transform!.LocalScale = Xyz(v); break;
            case TweenKind.Rotate:
            {
                var a = Q(_from);
                var b = Q(_to);
                var q = Quaternion.Slerp(a, b, e);
                if (offset > 0) q = Quaternion.Normalize(Power(Quaternion.Normalize(b * Quaternion.Inverse(a)), offset) * q);
                _transform!.LocalRotation = q;
                break;
            }
            case TweenKind.Colour:
                ColourTargets.TrySet(_colourTarget!, Clamp(new Color(v.X, v.Y, v.Z, v.W)));
                break;
            case TweenKind.Fade:
                if (ColourTargets.TryGet(_colourTarget!, out var c)) ColourTargets.TrySet(_colourTarget!, c with { A = Math.Clamp(v.X, 0f, 1f) });
                break;
            case TweenKind.Value: _onValue!(v.X); break;
            case TweenKind.MaterialFloat: MaterialTargets.Of(_colourTarget)?.SetFloat(_valueName!, v.X); break;
            case TweenKind.MaterialColour: MaterialTargets.Of(_colourTarget)?.SetColor(_valueName!, Clamp(new Color(v.X, v.Y, v.Z, v.W))); break;
            case TweenKind.Path:
            {
                var p = _path!.At(e);
                if (offset > 0) p += (_path.End - _path.Start) * offset;
                _transform!.Position = p;
                break;
            }
        }
    }

    private Vector4 Current()
    {
        switch (Kind)
        {
            case TweenKind.Move: return new Vector4(_transform!.Position, 0);
            case TweenKind.MoveLocal: return new Vector4(_transform!.LocalPosition, 0);
            case TweenKind.Scale: return new Vector4(_transform!.LocalScale, 0);
            case TweenKind.Rotate: { var q = _transform!.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            case TweenKind.Colour:
                return ColourTargets.TryGet(_colourTarget!, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : _from;
            case TweenKind.Fade:
                return ColourTargets.TryGet(_colourTarget!, out var f) ? new Vector4(f.A, 0, 0, 0) : _from;
            case TweenKind.MaterialFloat:
                return MaterialTargets.Of(_colourTarget) is { } mf ? new Vector4(mf.GetFloat(_valueName!), 0, 0, 0) : _from;
            case TweenKind.MaterialColour:
                return MaterialTargets.Of(_colourTarget) is { } mc && mc.TryGetColor(_valueName!, out var mcol) ? new Vector4(mcol.R, mcol.G, mcol.B, mcol.A) : _from;
            default: return _last;   // a value tween is where its last sample left it
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    private static Quaternion Power(Quaternion q, int n)
    {
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float s = MathF.Sin(half);
        if (MathF.Abs(s) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * n);
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
}
