/*
 * Tweens an object's position between two points. Each Begin form gets a restarted component from
 * UITweener's generic Begin, fills in the end points and options, and passes it to Finish. Finish
 * has to come last, because a duration of 0 or less makes it write the end position at once from
 * those fields. Otherwise the inherited steps call OnUpdate with the eased factor, which writes
 * through the value property.
 */
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Moves its object's local position (or world position with <see cref="worldSpace"/>); not
/// clamped, so a curve overshooting 1 carries it past <see cref="localTo"/>.</summary>
public class TweenPosition : UITweener
{
    public Vector3 localFrom;
    public Vector3 localTo;
    public bool worldSpace;
    private Transform? mTrans;

    /// <summary>
    /// Looked up on first use and then kept for the component's life.
    /// </summary>
    public Transform cachedTransform => mTrans ??= Transform;

    /// <summary>
    /// Reads and writes follow the flag as it stands at that moment, so worldSpace must be set
    /// before value is used.
    /// </summary>
    public Vector3 value
    {
        get => worldSpace ? cachedTransform.Position : cachedTransform.LocalPosition;
        set
        {
            if (worldSpace) cachedTransform.Position = value;
            else cachedTransform.LocalPosition = value;
        }
    }

    /// <summary>
    /// A weighted sum, with no limit on the factor: from 10 to 20, a factor of 0.25 gives 12.5 and
    /// 1.1 gives 21.
    /// </summary>
    protected override void OnUpdate(float factor) => value = localFrom * (1f - factor) + localTo * factor;

    public override void ResetValue() => value = localFrom;

    public override void SetStartToCurrentValue() => localFrom = value;

    public override void SetEndToCurrentValue() => localTo = value;

    public void SetCurrentValueToStart() => value = localFrom;

    public void SetCurrentValueToEnd() => value = localTo;

    /// <summary>
    /// The 0f has to stay a float: a plain 0 also converts to Method and would make the call
    /// ambiguous.
    /// </summary>
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos) => Begin(go, duration, pos, 0f);

    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos, Method method)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp == null) return null;
        // The start is where the object stands now, so a move that interrupts another goes on
        // without a jump.
        comp.localFrom = comp.value;
        comp.localTo = pos;
        // The generic Begin leaves the method of a reused component alone, so it is written here.
        comp.method = method;
        return Finish(comp);
    }

    /// <summary>From a script a fourth argument that is a number picks this form (a delay), as the
    /// binding prefers floating-point parameters for numbers; scripts pass a method through the
    /// five-argument form with a delay of 0.</summary>
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos, float delay)
    {
        var comp = Begin<TweenPosition>(go, duration, delay);
        if (comp == null) return null;
        comp.localFrom = comp.value;
        comp.localTo = pos;
        return Finish(comp);
    }

    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos, float delay, Method method)
    {
        var comp = Begin<TweenPosition>(go, duration, delay);
        if (comp == null) return null;
        comp.localFrom = comp.value;
        comp.localTo = pos;
        comp.method = method;
        return Finish(comp);
    }

    /// <summary>
    /// Takes an explicit start: the object jumps to beginpos at the first sample, wherever it
    /// stood.
    /// </summary>
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 beginpos, Vector3 pos, Method method)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp == null) return null;
        comp.localFrom = beginpos;
        comp.localTo = pos;
        comp.method = method;
        return Finish(comp);
    }

    /// <summary>The start is read in the space asked for.</summary>
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp == null) return null;
        // Must precede the read of value below; otherwise a world move would start from local
        // coordinates.
        comp.worldSpace = worldSpace;
        comp.localFrom = comp.value;
        comp.localTo = pos;
        return Finish(comp);
    }

    /// <summary>
    /// The form TweenAnimation uses for its position entries. A null curve replaces the default one
    /// that the generic Begin has just set, leaving only the method's easing.
    /// </summary>
    public static TweenPosition? Begin(GameObject go, float duration, Vector3 from, Vector3 to, Style style, Method method, Curve? curve, bool isword)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp == null) return null;
        comp.localFrom = from;
        comp.localTo = to;
        comp.style = style;
        comp.method = method;
        comp.animationCurve = curve;
        comp.worldSpace = isword;
        return Finish(comp);
    }
}
