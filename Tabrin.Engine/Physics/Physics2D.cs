using System.Numerics;
using Tabrin.Engine.Rendering;

namespace Tabrin.Engine.Physics;

/// <summary>Point queries and the layer-pair table of the current engine's 2D contacts.</summary>
public static class Physics2D
{
    /// <summary>The collider at a world point (x and y; edges count): of several, the one with the smallest
    /// world z (nearest the viewer), then the earliest enabled. Null when none.</summary>
    public static Collider2D? ColliderAt(Vector2 point)
    {
        var all = WorldState.Current.Physics.At(point);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider at a world point, in the order of <see cref="ColliderAt"/>.</summary>
    public static Collider2D[] CollidersAt(Vector2 point) => WorldState.Current.Physics.At(point).ToArray();

    public static Collider2D? OverlapPoint(Vector2 point) => ColliderAt(point);

    /// <summary>Whether contacts between colliders on these two object layers are ignored (both ways).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Check(layer1);
        Check(layer2);
        var table = WorldState.Current.Physics.IgnoredLayers;
        table[layer1, layer2] = ignore;
        table[layer2, layer1] = ignore;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        Check(layer1);
        Check(layer2);
        return WorldState.Current.Physics.IgnoredLayers[layer1, layer2];
    }

    private static void Check(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }
}
