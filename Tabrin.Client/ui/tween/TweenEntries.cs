using System.Numerics;
using Tabrin.Engine.Motion;

namespace Tabrin.Client;

/// <summary>One entry of a <see cref="TweenAnimation"/> timeline: when its tween starts (seconds from the
/// timeline's start) and how it runs. Callbacks, time-scale flag, group and the two markers are kept for
/// the scripts; the timeline does not use them.</summary>
public class TweenBase
{
    public UITweener.Method method = UITweener.Method.Linear;
    public UITweener.Style style = UITweener.Style.Once;
    public Action<UITweener>? OnFinishEvent;
    public Action? OnStart;
    public Curve? animationCurve = UITweener.DefaultCurve();
    public bool ignoreTimeScale;
    public float delay;
    public float duration = 1f;
    public int tweenGroup;
    public bool _IsCreate;
    public bool _IsOver;
}

public class TweenPos : TweenBase
{
    public Vector3 From;
    public Vector3 To;
    public bool worldSpace;
}

public class TweenRot : TweenBase
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;
}

public class TweenSca : TweenBase
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;
}

public class TweenAlp : TweenBase
{
    public float from = 1f;
    public float to = 1f;
}
