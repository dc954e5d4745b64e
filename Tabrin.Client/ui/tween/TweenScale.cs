/*
 * Tweens an object's local scale between two vectors. The Begin forms differ in where the start
 * comes from, the current scale or an argument, and in which options they set. Each restarts the
 * component through UITweener and ends with Finish; after that the inherited steps drive OnUpdate.
 */
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Scales its object (local scale, not clamped).</summary>
public class TweenScale : UITweener
{
    /// <summary>
    /// One rather than zero, so a component whose end points were never set holds normal size
    /// instead of shrinking to nothing.
    /// </summary>
    public Vector3 localFrom = Vector3.One;
    public Vector3 localTo = Vector3.One;
    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= Transform;

    public Vector3 value
    {
        get => cachedTransform.LocalScale;
        set => cachedTransform.LocalScale = value;
    }

    public Vector3 scale
    {
        get => value;
        // The this is needed: a bare value here is the setter's own argument.
        set => this.value = value;
    }

    /// <summary>
    /// A curve that overshoots passes the target: from 1 to 2, a factor of 1.1 gives 2.1.
    /// </summary>
    protected override void OnUpdate(float factor) => value = localFrom * (1f - factor) + localTo * factor;

    public override void ResetValue() => value = localFrom;

    public override void SetStartToCurrentValue() => localFrom = value;

    public override void SetEndToCurrentValue() => localTo = value;

    public void SetCurrentValueToStart() => value = localFrom;

    public void SetCurrentValueToEnd() => value = localTo;

    public static TweenScale? Begin(GameObject go, float duration, Vector3 scale) => Begin(go, duration, scale, 0f);

    public static TweenScale? Begin(GameObject go, float duration, Vector3 scale, float delay)
    {
        var comp = Begin<TweenScale>(go, duration, delay);
        if (comp == null) return null;
        // Read before any step runs, so the tween grows or shrinks from the size now shown.
        comp.localFrom = comp.value;
        comp.localTo = scale;
        return Finish(comp);
    }

    public static TweenScale? Begin(GameObject go, float duration, Vector3 scaleFrom, Vector3 scale, Method method)
    {
        var comp = Begin<TweenScale>(go, duration);
        if (comp == null) return null;
        comp.localFrom = scaleFrom;
        comp.localTo = scale;
        comp.method = method;
        return Finish(comp);
    }

    /// <summary>
    /// Method and curve are set before Finish because a duration of 0 or less samples through both
    /// at once, so the curve's value at the end decides the final scale.
    /// </summary>
    public static TweenScale? Begin(GameObject go, float duration, Vector3 from, Vector3 to, Style style, Method method, Curve? curve)
    {
        var comp = Begin<TweenScale>(go, duration);
        if (comp == null) return null;
        comp.localFrom = from;
        comp.localTo = to;
        comp.style = style;
        comp.method = method;
        comp.animationCurve = curve;
        return Finish(comp);
    }
}
