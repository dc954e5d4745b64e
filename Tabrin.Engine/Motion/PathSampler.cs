using System.Numerics;

namespace Tabrin.Engine.Motion;

/// <summary>How a path goes through its points.</summary>
public enum PathShape
{
    /// <summary>A Catmull-Rom spline through every point (the end points stand in for their missing neighbours).</summary>
    CatmullRom,
    /// <summary>Cubic Bezier segments: start, two controls, end, then two controls and an end for each further segment.</summary>
    CubicBezier,
    /// <summary>Straight lines from point to point.</summary>
    Straight,
}

/// <summary>Whether a path keeps to the plane of its first point (z of the first point throughout) or goes
/// through the points' own z.</summary>
public enum PathPlane { Flat2D, Free3D }

/// <summary>
/// A path measured on samples: each segment is sampled evenly in its own parameter, the length is the sum
/// of the chords between samples, and a distance along the path maps to a parameter by interpolating
/// between the two samples around it. Moving the distance evenly therefore moves at (nearly) constant
/// speed, whatever the spacing of the points; every point is a segment end and is passed exactly.
/// </summary>
public sealed class PathSampler
{
    private readonly Vector3[] _controls;   // Catmull-Rom: points with a phantom at each end; Bezier: 3k+1 points; Straight: points
    private readonly PathShape _shape;
    private readonly int _segments, _samples;
    private readonly float[] _distance;    // distance at each sample, _segments * _samples + 1 of them

    public PathSampler(IReadOnlyList<Vector3> points, PathShape shape, PathPlane plane, int samplesPerSegment = 10)
    {
        if (points is null || points.Count < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        _shape = shape;
        _samples = Math.Clamp(samplesPerSegment, 1, 1000);
        var pts = new Vector3[points.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = points[i];
            if (plane == PathPlane.Flat2D) pts[i].Z = points[0].Z;
        }
        switch (shape)
        {
            case PathShape.CatmullRom:
                _controls = new Vector3[pts.Length + 2];
                _controls[0] = pts[0];
                Array.Copy(pts, 0, _controls, 1, pts.Length);
                _controls[^1] = pts[^1];
                _segments = pts.Length - 1;
                break;
            case PathShape.CubicBezier:
                _controls = BezierControls(pts);
                _segments = (_controls.Length - 1) / 3;
                break;
            default:
                _controls = pts;
                _segments = pts.Length - 1;
                break;
        }
        _distance = new float[_segments * _samples + 1];
        var prev = Evaluate(0, 0f);
        float total = 0;
        for (int s = 0; s < _segments; s++)
        {
            for (int k = 1; k <= _samples; k++)
            {
                var p = Evaluate(s, k / (float)_samples);
                total += Vector3.Distance(prev, p);
                _distance[s * _samples + k] = total;
                prev = p;
            }
        }
    }

    public int SegmentCount => _segments;
    public float Length => _distance[^1];
    public Vector3 Start => Evaluate(0, 0f);
    public Vector3 End => Evaluate(_segments - 1, 1f);

    /// <summary>The point at that fraction of the path's length (clamped to 0..1).</summary>
    public Vector3 At(float fraction)
    {
        if (!(fraction > 0)) return Start;
        if (fraction >= 1) return End;
        float total = Length;
        if (total <= 0) return Start;
        float d = fraction * total;
        // The last sample at or before d.
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _distance[hi] - _distance[lo];
        float within = span > 0 ? (d - _distance[lo]) / span : 0f;
        float param = (lo + within) / _samples;
        int segment = Math.Min((int)param, _segments - 1);
        return Evaluate(segment, param - segment);
    }

    private Vector3 Evaluate(int segment, float t)
    {
        switch (_shape)
        {
            case PathShape.CatmullRom:
            {
                var p0 = _controls[segment]; var p1 = _controls[segment + 1];
                var p2 = _controls[segment + 2]; var p3 = _controls[segment + 3];
                float t2 = t * t, t3 = t2 * t;
                return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
            }
            case PathShape.CubicBezier:
            {
                int i = segment * 3;
                float u = 1f - t;
                return u * u * u * _controls[i] + 3f * u * u * t * _controls[i + 1] + 3f * u * t * t * _controls[i + 2] + t * t * t * _controls[i + 3];
            }
            default:
                return Vector3.Lerp(_controls[segment], _controls[segment + 1], t);
        }
    }

    // Whole segments take three points each after the start. A tail of one point is a straight segment
    // (controls on its ends); a tail of two is a quadratic segment (one control), raised to cubic.
    private static Vector3[] BezierControls(Vector3[] pts)
    {
        var list = new List<Vector3> { pts[0] };
        int i = 1;
        for (; i + 2 < pts.Length; i += 3) { list.Add(pts[i]); list.Add(pts[i + 1]); list.Add(pts[i + 2]); }
        int tail = pts.Length - i;
        var start = list[^1];
        if (tail == 1)
        {
            var end = pts[i];
            list.Add(start); list.Add(end); list.Add(end);
        }
        else if (tail == 2)
        {
            var q = pts[i];
            var end = pts[i + 1];
            list.Add(start + 2f / 3f * (q - start));
            list.Add(end + 2f / 3f * (q - end));
            list.Add(end);
        }
        return list.ToArray();
    }
}
