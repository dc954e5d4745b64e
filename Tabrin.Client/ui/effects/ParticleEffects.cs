using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Shrinks the particle effects below it on screens narrower than 16:9, in proportion to the
/// aspect; on 16:9 or wider each keeps the scale it had when recorded.</summary>
public class UIParticleScale : Behaviour
{
    public const float WideAspect = 16f / 9f;

    public List<ScaleData> scaleDatas = new();

    protected override void Awake()
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = system.Transform, beginScale = system.Transform.LocalScale });
    }

    protected override void Start()
    {
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : WideAspect;
        foreach (var data in scaleDatas)
        {
            if (!IsAlive(data.transform)) continue;
            data.transform!.LocalScale = aspect < WideAspect ? data.beginScale * aspect / WideAspect : data.beginScale;
        }
    }

    public class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }
}

/// <summary>
/// Scales a particle effect and every active particle system in it by <see cref="ScaleSize"/>: the
/// object's scale, each system's start size and, where it has a particle renderer, the renderer's length
/// and velocity scales. The authored sizes are reset to 1 when the component is created, so templates for
/// it are authored at size 1 and the factor alone decides the size. Applied at start and by
/// <see cref="ResetSetting"/>.
/// </summary>
public class ParticleScaler : Behaviour
{
    public float ScaleSize = 1;
    public List<float> initialSizes = new();

    protected override void Awake()
    {
        var systems = Systems();
        foreach (var system in systems)
        {
            system.StartSize = new MinMax(1f);
            if (system.GetComponent<ParticleRenderer>() is { } renderer)
            {
                renderer.LengthScale = 1;
                renderer.VelocityScale = 1;
            }
        }
        initialSizes.Clear();
        foreach (var system in systems)
        {
            initialSizes.Add(system.StartSize.Max);
            if (system.GetComponent<ParticleRenderer>() is { } renderer)
            {
                initialSizes.Add(renderer.LengthScale);
                initialSizes.Add(renderer.VelocityScale);
            }
        }
    }

    protected override void Start() => ResetSetting();

    public void ResetSetting()
    {
        Transform.LocalScale = new Vector3(ScaleSize, ScaleSize, ScaleSize);
        int at = 0;
        foreach (var system in Systems())
        {
            if (at >= initialSizes.Count) break;
            system.StartSize = new MinMax(initialSizes[at++] * ScaleSize);
            if (system.GetComponent<ParticleRenderer>() is { } renderer && at + 2 <= initialSizes.Count)
            {
                renderer.LengthScale = initialSizes[at++] * ScaleSize;
                renderer.VelocityScale = initialSizes[at++] * ScaleSize;
            }
        }
    }

    private ParticleSystem[] Systems() => ActiveParts.Below<ParticleSystem>(this);
}

internal static class ActiveParts
{
    /// <summary>The components of this type in the owner's object and below whose objects are switched on
    /// up to the owner. Read this way because a component created by its object's activation runs before
    /// the children count as active.</summary>
    public static T[] Below<T>(Component owner) where T : Component =>
        owner.GetComponentsInChildren<T>(includeInactive: true).Where(c => SwitchedOn(c.Transform, owner.Transform)).ToArray();

    private static bool SwitchedOn(Transform? t, Transform top)
    {
        for (; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (t == top) return true;
        }
        return true;
    }
}
