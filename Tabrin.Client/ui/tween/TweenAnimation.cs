using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A timeline on its object: each entry of <see cref="TL"/> starts its tween when the timeline's
/// age reaches the entry's delay and leaves the list, so a timeline plays once.</summary>
public class TweenAnimation : Behaviour
{
    private List<TweenBase> _timeline = new();

    /// <summary>The entries not yet started. Set to none by a script, it reads as an empty timeline.</summary>
    public List<TweenBase>? TL
    {
        get => _timeline;
        set => _timeline = value ?? new List<TweenBase>();
    }

    /// <summary>Seconds since the component was created, on the scaled clock.</summary>
    public float allTime;

    public TweenPos AddPos() => Add(new TweenPos());
    public TweenRot AddRot() => Add(new TweenRot());
    public TweenSca AddSca() => Add(new TweenSca());
    public TweenAlp AddAlp() => Add(new TweenAlp());

    private T Add<T>(T entry) where T : TweenBase
    {
        _timeline.Add(entry);
        return entry;
    }

    protected override void Update()
    {
        allTime += Time.DeltaTime;
        // From the last entry to the first: of two due entries of one kind the front one starts last and
        // wins the shared tween component.
        for (int i = _timeline.Count - 1; i >= 0; i--)
        {
            if (i >= _timeline.Count) continue; // a started tween's callback may have changed the list
            var entry = _timeline[i];
            if (entry == null) { _timeline.RemoveAt(i); continue; }
            if (entry.delay > allTime || entry._IsOver) continue;
            _timeline.RemoveAt(i);
            Launch(entry);
        }
    }

    /// <summary>A copy gets its own timeline: playing it must not empty the original's.</summary>
    protected override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        _timeline = new List<TweenBase>(((TweenAnimation)source)._timeline);
    }

    private void Launch(TweenBase entry)
    {
        var go = GameObject;
        switch (entry)
        {
            case TweenPos p:
                TweenPosition.Begin(go, p.duration, p.From, p.To, p.style, p.method, p.animationCurve, p.worldSpace);
                break;
            case TweenRot r:
                TweenRotation.Begin(go, r.duration, r.from, r.to, r.style, r.method, r.animationCurve, r.quaternionLerp);
                break;
            case TweenSca s:
                TweenScale.Begin(go, s.duration, s.From, s.To, s.style, s.method, s.animationCurve);
                break;
            case TweenAlp a:
                TweenAlpha.Begin(go, a.duration, a.from, a.to, a.style, a.method, a.animationCurve);
                break;
            // Any other entry class is dropped unstarted.
        }
    }
}
