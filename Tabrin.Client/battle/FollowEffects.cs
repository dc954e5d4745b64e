using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>An effect that glides to its target in 2 s and glides again, from where it is, whenever the
/// target moves. The move tween is kept for the component's life.</summary>
public class Follow : Behaviour
{
    public Transform? target;
    [NotSetting] public Vector3 targetLastPos { get; private set; }
    [NotSetting] public Tween? tween { get; private set; }

    protected override void Start()
    {
        if (target == null) return;
        tween = Tweens.Move(Transform, target.Position, 2f).KeepAfterFinish();
        targetLastPos = target.Position;
    }

    protected override void Update()
    {
        if (tween == null || !IsAlive(target)) return;
        var now = target!.Position;
        if (now != targetLastPos) tween.Retarget(now, fromCurrent: true).Restart();
        targetLastPos = now;
    }

    protected override void OnDestroy() => tween?.Stop();
}

/// <summary>An effect that sits on its target every frame.</summary>
public class EffectsFollow : ISingletonComponent<EffectsFollow>
{
    public GameObject? _target;

    /// <summary>The follower on <paramref name="source"/> (added when missing), switched on toward <paramref name="target"/>.</summary>
    public static EffectsFollow? CreateEffectsFollow(GameObject? source, GameObject? target)
    {
        if (source == null) return null;
        var follow = source.GetComponent<EffectsFollow>() ?? source.AddComponent<EffectsFollow>();
        follow._target = target;
        source.SetActive(true);
        return follow;
    }

    public void SetTarget(GameObject? target) => _target = target;

    public static void Rest(GameObject? source)
    {
        var follow = source?.GetComponent<EffectsFollow>();
        if (follow == null) return;
        follow._target = null;
        source!.SetActive(false);
    }

    protected override void Update()
    {
        if (IsAlive(_target)) Transform.Position = _target!.Transform.Position;
    }
}
