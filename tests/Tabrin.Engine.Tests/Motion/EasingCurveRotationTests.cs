/*
 * Checks the arithmetic under motion against values worked out by hand: easing functions, keyed
 * curves and the rotation from one direction to another. The theories read their rows from static
 * tables, so a new case is a new row, while the facts build their inputs inline. Curves are made
 * both directly and from parsed content text, and both routes must give the same values. No frames
 * run and no state is shared, so the tests do not depend on order.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Motion;

namespace Tabrin.Engine.Tests.Motion;

public class EasingCurveRotationTests
{
    /// <summary>
    /// Each row holds the results at 0, 0.25, 0.5, 0.75 and 1, in the order of the array in the
    /// test. Every ease must start on 0 and end on 1, but may leave that range between: BackOut
    /// reaches about 1.088 at 0.5.
    /// </summary>
    public static TheoryData<Ease, float[]> EaseTable => new()
    {
        { Ease.Linear, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { Ease.QuadIn, new[] { 0f, 0.0625f, 0.25f, 0.5625f, 1f } },
        { Ease.QuadOut, new[] { 0f, 0.4375f, 0.75f, 0.9375f, 1f } },
        { Ease.QuadInOut, new[] { 0f, 0.125f, 0.5f, 0.875f, 1f } },
        { Ease.CubicIn, new[] { 0f, 0.015625f, 0.125f, 0.421875f, 1f } },
        { Ease.CubicOut, new[] { 0f, 0.578125f, 0.875f, 0.984375f, 1f } },
        { Ease.CubicInOut, new[] { 0f, 0.0625f, 0.5f, 0.9375f, 1f } },
        { Ease.SineIn, new[] { 0f, 0.0761205f, 0.2928932f, 0.6173166f, 1f } },
        { Ease.SineOut, new[] { 0f, 0.3826834f, 0.7071068f, 0.9238795f, 1f } },
        { Ease.SineInOut, new[] { 0f, 0.1464466f, 0.5f, 0.8535534f, 1f } },
        { Ease.BackOut, new[] { 0f, 0.8174097f, 1.0876975f, 1.0641366f, 1f } },
        { Ease.BounceOut, new[] { 0f, 0.47265625f, 0.765625f, 0.97265625f, 1f } },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void Each_ease_gives_its_hand_values_at_the_quarters(Ease ease, float[] expected)
    {
        float[] at = { 0f, 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < at.Length; i++)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, at[i]) - expected[i]) < 1e-5f, $"{ease}({at[i]}) = {Easing.Evaluate(ease, at[i])}, expected {expected[i]}");
    }

    [Fact]
    public void Curves_are_cubic_Hermite_between_keys_and_flat_outside()
    {
        // A key is time, value, incoming tangent, outgoing tangent. A segment uses the outgoing
        // tangent of its left key and the incoming one of its right key; both are 1 here, equal to
        // the slope, so the curve is a straight line.
        var linear = new Curve(new CurveKey(0, 0, 0, 1), new CurveKey(1, 1, 1, 0));
        foreach (var t in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.9f, 1f }) Assert.Equal(t, linear.Evaluate(t), 5);

        var eased = new Curve(new CurveKey(0, 0, 0.25f, 0.75f), new CurveKey(1, 1, 0.75f, 0.25f));
        // With t = 0.25 the end value weighs 3t² - 2t³ = 0.15625 and the tangents weigh 0.140625
        // and -0.046875, so the result is 0.15625 + 0.75 * 0.09375 = 0.2265625.
        Assert.Equal(0.2265625f, eased.Evaluate(0.25f), 6);
        Assert.Equal(0.5f, eased.Evaluate(0.5f), 6);
        Assert.Equal(0.7734375f, eased.Evaluate(0.75f), 6);
        Assert.Equal(0f, eased.Evaluate(-3f));
        Assert.Equal(1f, eased.Evaluate(7f));

        // Keys further apart: the tangents are per second, scaled by the span.
        var wide = new Curve(new CurveKey(2, 10, 0, 0), new CurveKey(4, 20, 0, 0), new CurveKey(5, 0, 0, 0));
        Assert.Equal(15f, wide.Evaluate(3f), 4);
        Assert.Equal(20f, wide.Evaluate(4f), 4);
        Assert.Equal(10f, wide.Evaluate(4.5f), 4);
        Assert.Equal(10f, wide.Evaluate(1f));
        Assert.Equal(0f, wide.Evaluate(9f));

        // A curve without keys gives 0, and one with a single key gives that key's value at any
        // time, here before the key.
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(3f, new Curve(new CurveKey(1, 3)).Evaluate(0f));
    }

    [Fact]
    public void Curves_read_from_content_keep_their_keys_and_refuse_bad_ones()
    {
        var c = Curve.FromContent(ContentValue.Parse("[(0, 0, 0.25, 0.75), (1, 1, 0.75, 0.25)]"));
        Assert.Equal(0.2265625f, c.Evaluate(0.25f), 6);
        Assert.Equal(new CurveKey(1, 1, 0.75f, 0.25f), c.GetKey(1));
        // A key may leave out its tangents, which then count as 0.
        Assert.Equal(new CurveKey(0.5f, 2, 0, 0), Curve.FromContent(ContentValue.Parse("[(0.5, 2)]")).GetKey(0));
        // In turn: no list around the key, a key without a value, a value that is no number, times
        // that run backwards, and a key of five numbers.
        foreach (var bad in new[] { "(0, 1)", "[(0)]", "[(0, x)]", "[(1, 0), (0.5, 1)]", "[(0, 1, 2, 3, 4)]" })
            Assert.Throws<ContentValueException>(() => Curve.FromContent(ContentValue.Parse(bad)));
    }

    /// <summary>
    /// The opposite pairs matter most: their cross product is zero, so it gives no axis to turn
    /// about. Lengths other than 1 show that only the direction counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitY, new Vector3(3, 4, 0) },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1) },
        { Vector3.UnitY, -Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },
        { new Vector3(1, 1, 0), new Vector3(-2, -2, 0) },
        { Vector3.UnitZ, Vector3.UnitZ * 5 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromTo_turns_the_first_direction_onto_the_second(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromTo(from, to);
        Assert.Equal(1f, q.Length(), 4);
        var turned = Vector3.Transform(Vector3.Normalize(from), q);
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-4f, $"{from} -> {to} gave {turned}");
    }

    [Fact]
    public void FromTo_of_opposite_directions_is_a_half_turn_about_a_perpendicular_axis_and_of_zero_none()
    {
        var q = Rotations.FromTo(Vector3.UnitY, -Vector3.UnitY);
        // W is the cosine of half the angle, so a turn of 180 degrees has W = 0.
        Assert.Equal(0f, q.W, 5);
        Assert.Equal(0f, Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Vector3.UnitY), 5);
        Assert.Equal(Quaternion.Identity, Rotations.FromTo(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Rotations.FromTo(Vector3.UnitX, Vector3.UnitX * 2));
        // The up direction turned toward (1, 1): 45 degrees about -z.
        var diag = Rotations.FromTo(Vector3.UnitY, new Vector3(1, 1, 0));
        Assert.Equal(315f, Tabrin.Engine.Objects.EulerAngles.FromQuaternion(diag).Z, 2);
    }
}
