using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Rendering;

/// <summary>A directional light shining along its object's +Z. Meshes are lit by the first enabled one into
/// their vertex colours: ambient plus the diffuse share of the light.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Light reaching surfaces that face away from it.</summary>
    public static Color Ambient { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>The direction light travels in, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>Used when the scene has no light: from the upper left, towards the scene.</summary>
    internal static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f));

    internal static Light? First()
    {
        foreach (var l in WorldState.Current.Lights)
            if (IsAlive(l) && l.IsActiveAndEnabled) return l;
        return null;
    }

    protected override void OnEnable() => WorldState.Current.Lights.Add(this);
    protected override void OnDisable() => WorldState.Current.Lights.Remove(this);
}
