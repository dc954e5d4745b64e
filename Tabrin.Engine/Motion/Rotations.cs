using System.Numerics;

namespace Tabrin.Engine.Motion;

public static class Rotations
{
    /// <summary>The shortest rotation that turns the direction <paramref name="from"/> into the direction
    /// <paramref name="to"/>. Opposite directions turn 180 degrees about an axis perpendicular to
    /// <paramref name="from"/>; a zero vector gives no rotation.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (!(lf > 1e-12f) || !(lt > 1e-12f) || !float.IsFinite(lf) || !float.IsFinite(lt)) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            // Any perpendicular axis will do; take the one least parallel to a.
            var axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
