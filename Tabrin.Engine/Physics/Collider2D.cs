using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;

namespace Tabrin.Engine.Physics;

/// <summary>
/// A 2D shape in the world's x-y plane, shaped by its object's transform (position, z rotation, scale) and
/// moved by <see cref="Offset"/> in local units. Colliders meet only where at least one of two is a trigger:
/// then, in each fixed step, both objects' components get OnTriggerEnter2D, OnTriggerStay2D and
/// OnTriggerExit2D with the other collider. Two colliders of one object never meet each other.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int _nextId;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal int EnableSequence;

    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The shape in world units, as of now.</summary>
    internal abstract void WorldShape(ref Shape2D shape);

    /// <summary>The axis-aligned box around the shape in world units.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var s = new Shape2D();
            WorldShape(ref s);
            return s.Bounds();
        }
    }

    /// <summary>Whether the world point lies in the shape (its edges count).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var s = new Shape2D();
        WorldShape(ref s);
        return s.Contains(point);
    }

    protected override void OnEnable()
    {
        var physics = WorldState.Current.Physics;
        EnableSequence = physics.NextSequence++;
        physics.Colliders.Add(this);
    }

    protected override void OnDisable() => WorldState.Current.Physics.Colliders.Remove(this);

    internal Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    internal static Vector2 ToWorld(Vector2 local, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A rectangle of <see cref="Size"/> local units about its offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void WorldShape(ref Shape2D shape)
    {
        var m = LocalToWorld;
        var h = Size / 2;
        var o = Offset;
        shape.SetPolygon(stackalloc Vector2[]
        {
            ToWorld(o + new Vector2(-h.X, -h.Y), m), ToWorld(o + new Vector2(h.X, -h.Y), m),
            ToWorld(o + new Vector2(h.X, h.Y), m), ToWorld(o + new Vector2(-h.X, h.Y), m),
        });
    }
}

/// <summary>A circle of <see cref="Radius"/> local units; the larger of the x and y scales sizes it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void WorldShape(ref Shape2D shape)
    {
        var m = LocalToWorld;
        var scale = Transform.LossyScale;
        shape.SetCircle(ToWorld(Offset, m), MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}

/// <summary>A polygon through <see cref="Points"/> (local units, in order; it may be concave).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    internal override void WorldShape(ref Shape2D shape)
    {
        var m = LocalToWorld;
        var points = Points ?? Array.Empty<Vector2>();
        Span<Vector2> world = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) world[i] = ToWorld(Offset + points[i], m);
        shape.SetPolygon(world);
    }
}
