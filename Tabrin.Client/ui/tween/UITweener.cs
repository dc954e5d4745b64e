using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Animates one property of its object from a start to an end value over <see cref="duration"/> on the
/// scaled clock (a paused time scale freezes it). The factor runs 0..1 forward or 1..0 backward; each
/// step eases it by <see cref="method"/>, then <see cref="animationCurve"/>, and hands it to
/// <see cref="OnUpdate"/>. Windows start tweens through the <c>Begin</c> family of each class.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Method { Linear = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3, BounceIn = 4, BounceOut = 5 }

    public enum Style { Once = 0, Loop = 1, PingPong = 2 }

    /// <summary>For the scripts; the kit never writes it.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;

    /// <summary>Called when a <see cref="Style.Once"/> tween ends.</summary>
    public Action<UITweener>? OnFinishEvent;

    /// <summary>Called once in the component's life, at its first step after the first delay.</summary>
    public Action? OnStart;

    /// <summary>Applied after the easing method; none leaves the eased factor as it is.</summary>
    public Curve? animationCurve = DefaultCurve();

    /// <summary>Kept for the scripts; the kit always runs on the scaled clock.</summary>
    public bool ignoreTimeScale;

    public float delay;
    public float duration = 1f;

    /// <summary><c>Begin</c> reuses only tweens of group 0.</summary>
    public int tweenGroup;

    /// <summary>Sharpens the three sine methods.</summary>
    public bool steeperCurves;

    public bool mStart;
    public bool mStarted;
    public float mStartTime;
    public float mDuration;
    public float mAmountPerDelta = 1000f;
    public float mFactor;

    /// <summary>From <see cref="Play"/> until a <see cref="Style.Once"/> tween ends.</summary>
    public bool Playing { get; private set; }

    /// <summary>The kit's default curve: a straight line from (0, 0) to (1, 1).</summary>
    public static Curve DefaultCurve() => Curve.Linear();

    /// <summary>Signed factor change per second. Re-derived from <see cref="duration"/> when that changed,
    /// keeping the direction (0 counts as forward); 1000 for a zero duration.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = Math.Abs(1f / duration) * (mAmountPerDelta < 0f ? -1f : 1f);
            }
            return mAmountPerDelta;
        }
    }

    /// <summary>The position in the pass, 0..1. Writing clamps and does not sample.</summary>
    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    protected override void Start() => Step();

    protected override void Update() => Step();

    public virtual void Play(bool forward)
    {
        Playing = true;
        mAmountPerDelta = Math.Abs(amountPerDelta);
        if (!forward) mAmountPerDelta = -mAmountPerDelta;
        if (!Enabled)
        {
            Enabled = true;
            mStarted = false;
        }
        Step();
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the current direction, sampled at once; the delay applies again.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor);
    }

    public virtual void ResetValue() { }

    /// <summary>Writes the property for an eased factor.</summary>
    protected abstract void OnUpdate(float factor);

    public virtual void SetStartToCurrentValue() { }

    public virtual void SetEndToCurrentValue() { }

    /// <summary>One step of the tween on the frame's scaled time.</summary>
    protected void Step()
    {
        float delta = Time.DeltaTime;
        float now = (float)Time.GameTime;
        if (!mStarted)
        {
            delta = 0f;
            mStarted = true;
            mStartTime = now + delay;
        }
        if (now < mStartTime) return;
        if (!mStart)
        {
            // Set first: a start callback that throws must not run again every frame.
            mStart = true;
            OnStart?.Invoke();
        }

        mFactor += duration == 0f ? 1f : amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor);
            Enabled = false;
            Playing = false;
            OnFinishEvent?.Invoke(this);
        }
        else
        {
            Sample(mFactor);
        }
    }

    /// <summary>Eases a factor and writes the property.</summary>
    public void Sample(float factor)
    {
        float v = Math.Clamp(factor, 0f, 1f);
        v = method switch
        {
            Method.EaseIn => steeperCurves ? v * v : 1f - MathF.Sin(MathF.PI / 2f * (1f - v)),
            Method.EaseOut => steeperCurves ? 1f - (1f - v) * (1f - v) : MathF.Sin(MathF.PI / 2f * v),
            Method.EaseInOut => steeperCurves ? SteepInOut(v) : v - MathF.Sin(2f * MathF.PI * v) / (2f * MathF.PI),
            Method.BounceIn => Bounce(v),
            Method.BounceOut => 1f - Bounce(1f - v),
            _ => v,
        };
        if (animationCurve != null) v = animationCurve.Evaluate(v);
        OnUpdate(v);
    }

    private static float SteepInOut(float v)
    {
        float w = 2f * v - 1f;
        float sign = w < 0f ? -1f : 1f;
        float a = 1f - Math.Abs(w);
        return sign * (1f - a * a) * 0.5f + 0.5f;
    }

    public static float Bounce(float x)
    {
        if (x < 0.363636f) return 7.5625f * x * x;
        if (x < 0.727272f) { x -= 0.545454f; return 7.5625f * x * x + 0.75f; }
        if (x < 0.90909f) { x -= 0.818181f; return 7.5625f * x * x + 0.9375f; }
        x -= 0.9545454f;
        return 7.5625f * x * x + 0.984375f;
    }

    /// <summary>The common start of every <c>Begin</c>: reuses the object's first tween of group 0 or adds
    /// one, and restarts it from factor 0 once. Method, callbacks, group and steeper curves stay as a
    /// previous user left them. None, with an error, when the component cannot be added.</summary>
    public static T? Begin<T>(GameObject go, float duration, float delay = 0f) where T : UITweener
    {
        T? comp = go.GetComponent<T>();
        if (comp != null && comp.tweenGroup != 0)
        {
            comp = null;
            foreach (var candidate in go.GetComponents<T>())
            {
                if (candidate.tweenGroup == 0) { comp = candidate; break; }
            }
        }
        if (comp == null)
        {
            try { comp = go.AddComponent<T>(); }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException or ArgumentException)
            {
                comp = null;
            }
            if (comp == null)
            {
                Log.Error("Unable to add " + typeof(T).Name);
                return null;
            }
        }
        comp.mStarted = false;
        comp.mFactor = 0f;
        comp.duration = duration;
        comp.mDuration = duration;
        comp.delay = delay;
        comp.mAmountPerDelta = duration > 0f ? Math.Abs(1f / duration) : 1000f;
        comp.style = Style.Once;
        comp.animationCurve = DefaultCurve();
        comp.Enabled = true;
        return comp;
    }

    /// <summary>What every <c>Begin</c> does last: a duration of 0 or less jumps to the end and stops,
    /// without the finish callback.</summary>
    protected static T? Finish<T>(T? comp) where T : UITweener
    {
        if (comp != null && comp.duration <= 0f)
        {
            comp.Sample(1f);
            comp.Enabled = false;
        }
        return comp;
    }
}
