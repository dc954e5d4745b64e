/*
 * Checks travel along paths at two levels: tweens that move a transform over frames, and the
 * sampler asked directly for positions at fractions from 0 to 1. The fraction means distance
 * covered, not segments passed, and most expected numbers rest on that. The tween tests use linear
 * easing where they check positions on the way, so that time and distance stay proportional. The
 * sampler tests need no frames.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;

namespace Tabrin.Engine.Tests.Motion;

public class PathTests : MotionTest
{
    /// <summary>
    /// Segments of 100 and 300 units, uneven so that timing by segment and timing by distance give
    /// different positions.
    /// </summary>
    private static readonly Vector3[] Uneven = { new(0, 0, 0), new(100, 0, 0), new(400, 0, 0) };

    [Fact]
    public void A_path_is_travelled_at_constant_speed_not_a_segment_per_equal_time()
    {
        var go = Make();
        // 400 units in 4 s make 100 units per second, so X is near 100 after 1 s and near 200
        // after 2 s. Equal time per segment would put the target only on the middle point, X =
        // 100, after 2 s.
        var t = Tweens.AlongPath(go.Transform, Uneven, 4).Easing(Ease.Linear);
        RunTo(1.0);
        Assert.InRange(go.Transform.Position.X, 98f, 102f);        // per-segment timing would be at 200
        RunTo(2.0);
        Assert.InRange(go.Transform.Position.X, 198f, 202f);
        Assert.Equal(4.0, TimeWhen(() => !t.IsActive), 6);
        Assert.Equal(Uneven[2], go.Transform.Position);
    }

    public static TheoryData<PathShape> Shapes => new() { PathShape.CatmullRom, PathShape.CubicBezier, PathShape.Straight };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_starts_on_the_first_point_and_ends_on_the_last_at_even_speed(PathShape shape)
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(200, 100, 0), new Vector3(300, -100, 0), new Vector3(500, 0, 0) };
        var path = new PathSampler(points, shape, PathPlane.Free3D, 10);
        Assert.Equal(points[0], path.At(0));
        Assert.Equal(points[^1], path.At(1));
        // Equal fractions are (nearly) equal distances along the path, measured finely.
        float step = path.Length / 20;
        // Each twentieth of the path is measured as 50 short chords and compared with Length / 20,
        // which checks the reported length as well as the even speed. The 8 percent margin leaves
        // room for the sampler's approximation.
        for (int i = 0; i < 20; i++)
        {
            float arc = 0;
            for (int k = 0; k < 50; k++) arc += Vector3.Distance(path.At((i + k / 50f) / 20f), path.At((i + (k + 1) / 50f) / 20f));
            Assert.InRange(arc, step * 0.92f, step * 1.08f);
        }
    }

    [Fact]
    public void A_Catmull_Rom_path_passes_through_every_point()
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(100, 80, 0), new Vector3(250, -40, 0), new Vector3(300, 60, 0), new Vector3(500, 0, 0) };
        var path = new PathSampler(points, PathShape.CatmullRom, PathPlane.Free3D, 10);
        foreach (var p in points)
        {
            float best = float.MaxValue;
            // The straight lines between the points already add up to about 641 units, so 2000
            // steps lie roughly a third of a unit apart, below the 0.5 allowed.
            for (int i = 0; i <= 2000; i++) best = MathF.Min(best, Vector3.Distance(path.At(i / 2000f), p));
            Assert.True(best < 0.5f, $"{p} missed by {best}");
        }
    }

    [Fact]
    public void Flat2D_keeps_the_first_points_z_and_Free3D_follows_the_points()
    {
        var points = new[] { new Vector3(0, 0, 5), new Vector3(100, 0, -40), new Vector3(200, 0, 90) };
        var flat = Make("Flat");
        var free = Make("Free");
        Tweens.AlongPath(flat.Transform, points, 2, PathShape.CatmullRom, PathPlane.Flat2D).Easing(Ease.Linear);
        Tweens.AlongPath(free.Transform, points, 2, PathShape.CatmullRom, PathPlane.Free3D).Easing(Ease.Linear);
        // Eight steps of 0.25 s cover the full 2 s, so the flat target's Z is checked on the way
        // as well as at the end.
        for (int i = 0; i < 8; i++)
        {
            Run(0.25);
            Assert.Equal(5f, flat.Transform.Position.Z);
        }
        Assert.Equal(90f, free.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(200, 0, 5), flat.Transform.Position);
    }

    [Fact]
    public void Two_passes_of_five_seconds_end_at_ten_and_each_starts_on_the_first_point()
    {
        var go = Make();
        var passes = new List<double>();
        var t = Tweens.AlongPath(go.Transform, Uneven, 5).Easing(Ease.Linear).Repeat(2).WhenDone(() => passes.Add(Now));
        RunTo(5.0 + Frame);
        // One frame into the second pass: 400 units in 5 s is 80 per second, and 80 / 64 = 1.25
        // units from the first point.
        Assert.InRange(go.Transform.Position.X, 0f, 2f);
        Assert.Equal(10.0, TimeWhen(() => !t.IsActive), 6);
        Assert.Equal(new[] { 10.0 }, passes);
    }

    [Fact]
    public void A_path_of_under_two_points_puts_the_target_on_its_point_and_finishes_at_once()
    {
        var go = Make("Lone");
        using var log = Log.Capture();
        int done = 0;
        var t = Tweens.AlongPath(go.Transform, new[] { new Vector3(7, 8, 9) }, 3).WhenDone(() => done++);
        // The position is already set when the call returns, before any frame; the end and the
        // callback follow with the next frame.
        Assert.Equal(new Vector3(7, 8, 9), go.Transform.Position);
        Host.RunFrames(1);
        Assert.False(t.IsActive);
        Assert.Equal(1, done);
        Tweens.AlongPath(go.Transform, Array.Empty<Vector3>(), 3);
        // One warning for the single point and one for the empty array, both naming the object.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("'Lone'")));
    }

    [Fact]
    public void Bezier_takes_controls_in_threes_and_a_short_tail_as_a_straight_or_quadratic_end()
    {
        // The first point starts the curve and each further three make a segment, so four points
        // give one. The curves here are symmetric, so half the distance is also the middle of the
        // curve: 3/8 * 100 + 3/8 * 100 = 75.
        var cubic = new PathSampler(new[] { new Vector3(0, 0, 0), new Vector3(0, 100, 0), new Vector3(100, 100, 0), new Vector3(100, 0, 0) }, PathShape.CubicBezier, PathPlane.Free3D);
        Assert.Equal(1, cubic.SegmentCount);
        Assert.InRange(cubic.At(0.5f).Y, 74f, 76f);                 // the cubic's middle: 3/4 of the control height
        var two = new PathSampler(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) }, PathShape.CubicBezier, PathPlane.Free3D);
        Assert.Equal(5f, two.At(0.5f).X, 2);
        var quad = new PathSampler(new[] { new Vector3(0, 0, 0), new Vector3(50, 100, 0), new Vector3(100, 0, 0) }, PathShape.CubicBezier, PathPlane.Free3D);
        Assert.InRange(quad.At(0.5f).Y, 49f, 51f);                 // a quadratic's middle: half the control height
    }
}
