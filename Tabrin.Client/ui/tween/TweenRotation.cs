/*
 * Tweens an object's local rotation. The end points are kept as Euler degrees and become a
 * quaternion only when a step, or one of the SetCurrentValue methods, writes the transform. Both
 * Begin forms restart a component through UITweener, set the end points and leave the last word to
 * Finish, which needs them for a duration of 0 or less.
 */
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Turns its object's local rotation between two Euler triples (degrees), each angle on its own
/// or, with <see cref="quaternionLerp"/>, along the shortest arc; the factor is clamped to 0..1.</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;
    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= Transform;

    public Quaternion value
    {
        get => cachedTransform.LocalRotation;
        set => cachedTransform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        // The two paths can differ widely: from 0 to 350 degrees about one axis, the halfway point
        // is 175 angle by angle, but 355 along the arc, which goes 10 degrees the other way.
        value = quaternionLerp
            ? Quaternion.Slerp(EulerAngles.ToQuaternion(from), EulerAngles.ToQuaternion(to), f)
            : EulerAngles.ToQuaternion(from + (to - from) * f);
    }

    public override void SetStartToCurrentValue() => from = EulerAngles.FromQuaternion(value);

    public override void SetEndToCurrentValue() => to = EulerAngles.FromQuaternion(value);

    public void SetCurrentValueToStart() => value = EulerAngles.ToQuaternion(from);

    public void SetCurrentValueToEnd() => value = EulerAngles.ToQuaternion(to);

    public static TweenRotation? Begin(GameObject go, float duration, Quaternion rot)
    {
        var comp = Begin<TweenRotation>(go, duration);
        if (comp == null) return null;
        // A quaternion holds no whole turns, so a target of 370 degrees about one axis ends up as
        // the 10 degree pose. A full spin needs the form with Euler triples and quaternionLerp
        // off.
        comp.from = EulerAngles.FromQuaternion(comp.value);
        comp.to = EulerAngles.FromQuaternion(rot);
        return Finish(comp);
    }

    public static TweenRotation? Begin(GameObject go, float duration, Vector3 from, Vector3 to, Style style, Method method, Curve? curve, bool quaternionLerp)
    {
        var comp = Begin<TweenRotation>(go, duration);
        if (comp == null) return null;
        comp.from = from;
        comp.to = to;
        comp.style = style;
        comp.method = method;
        comp.animationCurve = curve;
        comp.quaternionLerp = quaternionLerp;
        return Finish(comp);
    }
}
