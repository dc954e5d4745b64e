/*
 * Answers point-in-shape and shape-against-shape questions for circles and simple polygons.
 * SetCircle or SetPolygon fills the struct; Overlap then sends a pair to a circle, circle-polygon
 * or polygon-polygon test, the last two resting on Contains and on squared point-to-segment
 * distances. A shape that fails IsValid contains and overlaps nothing. Copies of the struct share
 * the Points array, so refilling one polygon can change another copy.
 */
using System.Numerics;

namespace Tabrin.Engine.Physics;

/// <summary>A collider's shape in world units: a circle, or a polygon (any simple polygon). Edges count as
/// inside, within a small tolerance.</summary>
internal struct Shape2D
{
    private const float Epsilon = 1e-4f;

    public bool IsCircle;
    public Vector2 Centre;
    public float Radius;
    public Vector2[]? Points;
    /// <summary>
    /// Number of live entries in Points. The array may be longer and hold old points past this, so
    /// loops must stop here.
    /// </summary>
    public int Count;

    public void SetCircle(Vector2 centre, float radius)
    {
        IsCircle = true;
        Centre = centre;
        Radius = radius;
        Count = 0;
    }

    public void SetPolygon(ReadOnlySpan<Vector2> points)
    {
        IsCircle = false;
        // The array is reused whenever the new points fit, so refilling a shape then allocates
        // nothing.
        if (Points is null || Points.Length < points.Length) Points = new Vector2[Math.Max(4, points.Length)];
        points.CopyTo(Points);
        Count = points.Length;
    }

    public readonly bool IsValid => IsCircle ? float.IsFinite(Radius) && float.IsFinite(Centre.X) && float.IsFinite(Centre.Y) : Count >= 3 && AllFinite();

    private readonly bool AllFinite()
    {
        for (int i = 0; i < Count; i++) if (!float.IsFinite(Points![i].X) || !float.IsFinite(Points[i].Y)) return false;
        return true;
    }

    public readonly (Vector2 Min, Vector2 Max) Bounds()
    {
        if (IsCircle) return (Centre - new Vector2(Radius), Centre + new Vector2(Radius));
        if (Count == 0) return (Vector2.Zero, Vector2.Zero);
        var min = Points![0];
        var max = min;
        for (int i = 1; i < Count; i++) { min = Vector2.Min(min, Points[i]); max = Vector2.Max(max, Points[i]); }
        return (min, max);
    }

    public readonly bool Contains(Vector2 p)
    {
        if (!IsValid) return false;
        if (IsCircle) return Vector2.DistanceSquared(p, Centre) <= (Radius + Epsilon) * (Radius + Epsilon);
        // On an edge counts; otherwise the crossing rule.
        bool inside = false;
        for (int i = 0, j = Count - 1; i < Count; j = i++)
        {
            var a = Points![i];
            var b = Points[j];
            if (SegmentDistanceSquared(p, a, b) <= Epsilon * Epsilon) return true;
            // The uneven comparison on Y gives a vertex at p's height to one side only and skips
            // horizontal edges, so the divisor is never zero. In the square (0,0), (2,0), (2,2),
            // (0,2), the point (1,1) has one crossing to its right, at x = 2: one flip, so inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (!a.IsValid || !b.IsValid) return false;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius + Epsilon;
            return Vector2.DistanceSquared(a.Centre, b.Centre) <= r * r;
        }
        if (a.IsCircle) return CirclePolygon(a.Centre, a.Radius, b);
        if (b.IsCircle) return CirclePolygon(b.Centre, b.Radius, a);
        // Polygons: an edge crossing, or one inside the other.
        for (int i = 0, j = a.Count - 1; i < a.Count; j = i++)
        for (int k = 0, l = b.Count - 1; k < b.Count; l = k++)
            if (SegmentsTouch(a.Points![j], a.Points[i], b.Points![l], b.Points[k])) return true;
        // With no edges touching, the polygons are either nested or apart, so one vertex of each
        // decides.
        return a.Contains(b.Points![0]) || b.Contains(a.Points![0]);
    }

    private static bool CirclePolygon(Vector2 c, float r, in Shape2D poly)
    {
        // Needed for a circle deep inside the polygon, out of reach of its edges.
        if (poly.Contains(c)) return true;
        float limit = (r + Epsilon) * (r + Epsilon);
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if (SegmentDistanceSquared(c, poly.Points![j], poly.Points[i]) <= limit) return true;
        return false;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Repeated points give length zero, and the segment is then just a. Otherwise t is clamped
        // to the ends: for p (3,1) and a segment from (0,0) to (2,0), 6 / 4 becomes 1, and the
        // squared distance is 2.
        float t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        // Strictly opposite signs both ways mean a true crossing. Collinear or end-touching
        // segments give zeros and are left to the distance checks below.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        float e = Epsilon * Epsilon;
        return SegmentDistanceSquared(p1, q1, q2) <= e || SegmentDistanceSquared(p2, q1, q2) <= e
            || SegmentDistanceSquared(q1, p1, p2) <= e || SegmentDistanceSquared(q2, p1, p2) <= e;
    }
}
