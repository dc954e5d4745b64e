using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Particles;

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float value) : this(value, value) { }
    public static implicit operator MinMax(float value) => new(value, value);
    public float Pick(Random random) => Min == Max ? Min : Min + (float)random.NextDouble() * (Max - Min);
    public MinMax Scaled(float k) => new(Min * k, Max * k);
}

/// <summary>A colour picked at random between two colours.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }
    public static implicit operator ColorRange(Color color) => new(color, color);
    public Color Pick(Random random) => A == B ? A : Color.Lerp(A, B, (float)random.NextDouble());
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct Burst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleScalingMode
{
    /// <summary>Sizes and the emission shape follow the object's scale in the world (its parents' too).</summary>
    Hierarchy,
    /// <summary>Only the object's own scale.</summary>
    Local,
    /// <summary>Sizes ignore scale; only the emission shape follows it.</summary>
    Shape,
}

/// <summary>Where particles start and which way they fly, in the object's x-y plane.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in any direction of the plane.</summary>
    Point,
    /// <summary>From a point inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Circle,
    /// <summary>From a disc of the radius, along +y, spread by <see cref="ParticleSystem.ShapeAngle"/> degrees either side.</summary>
    Cone,
    /// <summary>From a point inside a box of <see cref="ParticleSystem.ShapeBox"/>, along +y.</summary>
    Box,
}

/// <summary>One live particle. Position and velocity are in the system's simulation space; size in world units.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public float Size;
    public float Rotation;
    public Color32 StartColor;
    public Color32 Color;
    public float Age;
    public float Lifetime;

    public readonly float RemainingLifetime => Lifetime - Age;
}
