using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A hit marker on a model bird's body: a sphere of <see cref="range"/> local units around its point.</summary>
public class HitSphere : Behaviour
{
    /// <summary>The sphere's radius in the bird's local units, before scaling.</summary>
    public float range = 0.5f;

    private Transform? _cached;

    public Transform CachedTransform => _cached ??= Transform;

    public Vector3 WorldPosition => CachedTransform.Position;
}

/// <summary>A hit sphere projected to the screen: centre and radius in pixels, origin at the bottom left.</summary>
public class ScreenHitCircle
{
    public Vector2 screenPos;
    public float radius;

    public ScreenHitCircle() { }

    public ScreenHitCircle(Vector2 screenPos, float radius)
    {
        this.screenPos = screenPos;
        this.radius = radius;
    }
}
