using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Fades the graphics of its object and its active children (collected once, on first use);
/// red, green and blue stay. Clamped to the two values.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;
    public bool mCached;
    public List<Graphic> mSr = new();

    private void Cache()
    {
        if (mCached) return;
        mCached = true;
        mSr = new List<Graphic>(GameObject.GetComponentsInChildren<Graphic>(false));
    }

    /// <summary>The alpha of the first collected graphic still there, 1 without one. Graphics destroyed
    /// after they were collected are passed over.</summary>
    public float value
    {
        get
        {
            Cache();
            foreach (var g in mSr)
                if (EngineObject.IsAlive(g)) return g.Color.A;
            return 1f;
        }
        set
        {
            Cache();
            foreach (var g in mSr)
            {
                if (!EngineObject.IsAlive(g)) continue;
                var c = g.Color;
                g.Color = c with { A = value };
            }
        }
    }

    protected override void OnUpdate(float factor) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    public override void ResetValue() => value = from;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenAlpha? Begin(GameObject go, float duration, float alpha) => Begin(go, duration, alpha, 0f);

    public static TweenAlpha? Begin(GameObject go, float duration, float alpha, float delay)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        if (comp == null) return null;
        comp.from = comp.value;
        comp.to = alpha;
        return Finish(comp);
    }

    /// <summary>Note the order: the target first, then the start.</summary>
    public static TweenAlpha? Begin(GameObject go, float duration, float to, float from, float delay)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        if (comp == null) return null;
        comp.from = from;
        comp.to = to;
        return Finish(comp);
    }

    public static TweenAlpha? Begin(GameObject go, float duration, float from, float to, Style style, Method method, Curve? curve)
    {
        var comp = Begin<TweenAlpha>(go, duration);
        if (comp == null) return null;
        comp.from = from;
        comp.to = to;
        comp.style = style;
        comp.method = method;
        comp.animationCurve = curve;
        return Finish(comp);
    }
}
