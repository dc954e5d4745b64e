/*
 * Checks the camera's conversions between screen pixels and world points, for both projections.
 * The round-trip theory sends screen points into the world and back at several depths and for
 * tilted cameras, but it would also pass if both directions were wrong in the same way. The corner
 * test therefore compares against positions worked out by hand, and the last one fixes the sign of
 * the depth.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.World;

public class ProjectionTests : EngineTest
{
    /// <summary>
    /// The expected values depend on this size: the centre is (960, 540) and the width is 16/9 of
    /// the height.
    /// </summary>
    public ProjectionTests() => Screen.SetSize(1920, 1080);

    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Half the view's height in world units. The half width follows as 5.4 x 16/9 = 9.6, and a
        // unit is 100 pixels.
        if (orthographic) cam.OrthographicSize = 5.4f;
        else cam.FieldOfView = 60f;
        return cam;
    }

    public static TheoryData<bool, float, float, float, float, float, float> Cameras => new()
    {
        // orthographic?, position, Euler angles
        { false, 0, 0, -10, 0, 0, 0 },
        { false, 3, -2, 5, 10, 35, 20 },
        { true, 0, 0, -10, 0, 0, 0 },
        { true, -4, 1, 2, 0, -50, 30 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_to_screen_and_back_gives_the_point_at_each_depth(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        var cam = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        foreach (var depth in new[] { 1f, 10f, 100f })
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(1920, 1080), new Vector2(400, 900), new Vector2(960, 540) })
        {
            // The z handed in is the depth along the camera's view, not a world z, so it has to
            // come back unchanged even from a turned camera.
            var world = cam.ScreenToWorldPoint(new Vector3(screen, depth));
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 0.05f);
            Assert.Equal(screen.Y, back.Y, 0.05f);
            Assert.Equal(depth, back.Z, 0.001f);
        }
    }

    [Fact]
    public void Screen_corners_are_the_view_corners()
    {
        var persp = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // The field of view is vertical, so half of 60 degrees gives 10 x tan 30 = 5.77 up and
        // 5.77 x 16/9 = 10.26 across.
        float halfH = 10 * MathF.Tan(MathF.PI / 6), halfW = halfH * 1920f / 1080f;
        // Pixel (0, 0) is the bottom-left corner: screen y grows upwards, like world y.
        Assert.Equal(new Vector3(-halfW, -halfH, 10), persp.ScreenToWorldPoint(new Vector3(0, 0, 10)), new Tolerance(1e-3f));
        Assert.Equal(new Vector3(halfW, halfH, 10), persp.ScreenToWorldPoint(new Vector3(1920, 1080, 10)), new Tolerance(1e-3f));

        var ortho = MakeCamera(true, new Vector3(1, 2, -10), Vector3.Zero);
        Assert.Equal(new Vector3(1 - 9.6f, 2 - 5.4f, 0), ortho.ScreenToWorldPoint(new Vector3(0, 0, 10)), new Tolerance(1e-3f));
        Assert.Equal(new Vector3(1 + 9.6f, 2 + 5.4f, 0), ortho.ScreenToWorldPoint(new Vector3(1920, 1080, 10)), new Tolerance(1e-3f));
    }

    [Fact]
    public void A_point_behind_a_perspective_camera_has_negative_depth()
    {
        var cam = MakeCamera(false, Vector3.Zero, new Vector3(0, 90, 0)); // looks along +x
        // Only the sign is checked, as x and y have no useful meaning behind the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 0, 0)).Z < 0);
        var ahead = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.Equal(5, ahead.Z, 0.001f);
        Assert.Equal(960, ahead.X, 0.05f);
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code. One constant
        /// for all of them is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
