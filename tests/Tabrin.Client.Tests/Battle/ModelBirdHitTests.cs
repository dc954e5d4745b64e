/*
 * Exercises the hit tests, lock search and on-screen checks of ModelBirdBase with numbers that can
 * be worked out by hand. The constructor fixes the screen size and then builds a camera from it,
 * and Bird() hands that camera to each bird it assembles from child HitSphere markers. Tests that
 * change the screen size need a camera built after the change. Hit circles are stored per frame,
 * so a test that moves or swaps spheres must run a frame before it sees the effect.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Battle;

/// <summary>Screen-space hit geometry against a scripted camera that maps world points one to one onto
/// screen pixels, so every expected number is a pixel.</summary>
public class ModelBirdHitTests : ClientTest
{
    private readonly Camera _camera;

    public ModelBirdHitTests()
    {
        // The size must be set before PixelCamera() runs, because the camera's position and
        // orthographic size are computed from it once.
        Screen.SetSize(1920, 1080);
        _camera = PixelCamera();
    }

    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    /// <summary>
    /// Half the screen height as orthographic size makes one world unit one pixel, and centring the
    /// camera puts world (0, 0) at the bottom-left pixel. At 1920 × 1080 the camera stands at (960,
    /// 540) and sees 540 units up and down. A later Screen.SetSize does not update it.
    /// </summary>
    private static Camera PixelCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Screen.Height / 2f;
        return cam;
    }

    /// <summary>A model bird with hit spheres of the given ranges at the given points.</summary>
    private ModelBirdBase Bird(params (Vector3 at, float range)[] spheres)
    {
        // The parent stays at the origin with scale 1, so a marker's local position is also its
        // world and pixel position. Called without arguments this gives an empty sphere array,
        // enough for the lock and screen tests.
        var go = new GameObject("Boss");
        var list = new List<HitSphere>();
        foreach (var (at, range) in spheres)
        {
            var marker = new GameObject("Hit");
            marker.Transform.SetParent(go.Transform, false);
            marker.Transform.LocalPosition = at;
            var s = marker.AddComponent<HitSphere>();
            s.range = range;
            list.Add(s);
        }
        var model = go.AddComponent<ModelBirdBase>();
        model.HitSpheres = list.ToArray();
        model.camera = _camera;
        return model;
    }

    [Theory]
    [InlineData(200f, true)]   // touching: the distance equals the two radii
    [InlineData(200.5f, false)]
    public void ACircleHitsWhenItTouches(float dx, bool hits) =>
        Assert.Equal(hits, Bird((new Vector3(500, 500, 0), 100)).HittestForCircle(new Vector2(500 + dx, 500), 100, false));

    /// <summary>
    /// The size argument holds half extents: a box centred at 700 with 100 in x starts at 600,
    /// exactly 100 from the sphere's centre. At 699.5 the gap is 99.5 and it hits. The circle test,
    /// by contrast, counts equality as a hit.
    /// </summary>
    [Theory]
    [InlineData(200f, false)]  // the box's nearest point exactly one radius away: strict, no hit
    [InlineData(199.5f, true)]
    public void ABoxHitsOnlyInsideTheRadius(float dx, bool hits) =>
        Assert.Equal(hits, Bird((new Vector3(500, 500, 0), 100)).HittestForAABB(new Vector2(500 + dx, 500), new Vector2(100, 10), false));

    /// <summary>
    /// The line is ax + by + c = 0 and the limit is inclusive. For c = -610 the distance is |500 -
    /// 610| = 110, equal to 10 + 100, while -611 gives 111 and misses.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -500f, 0f, true)]    // the line x = 500 through the centre
    [InlineData(1f, 0f, -610f, 10f, true)]   // 110 away: width 10 + radius 100
    [InlineData(1f, 0f, -611f, 10f, false)]
    [InlineData(0f, 0f, 0f, 1000f, false)]   // a = b = 0 is no line
    public void ALineHitsWithinItsWidthAndTheRadius(float a, float b, float c, float width, bool hits) =>
        Assert.Equal(hits, Bird((new Vector3(500, 500, 0), 100)).HittestForLine(a, b, c, width, false));

    [Fact]
    public void OnA1280By720ScreenScaledSizesShrinkByTwoThirds()
    {
        // The last argument of the hit test scales only the size passed in: 30 × 1280 / 1920 = 20.
        // The sphere's own radius of 20 is already in pixels of this screen and stays as it is.
        Screen.SetSize(1280, 720);
        var bird = Bird((new Vector3(640, 360, 0), 20));
        // Bird() assigned the camera built for 1920 × 1080, which would project the sphere to the
        // wrong pixel here.
        bird.camera = PixelCamera();
        Assert.True(bird.HittestForCircle(new Vector2(640 + 39.9f, 360), 30, true));  // 20 + 20
        Assert.False(bird.HittestForCircle(new Vector2(640 + 40.1f, 360), 30, true));
        Assert.True(bird.HittestForCircle(new Vector2(640 + 49.9f, 360), 30, false)); // 20 + 30
        Assert.False(bird.HittestForCircle(new Vector2(640 + 50.1f, 360), 30, false));
    }

    [Theory]
    [InlineData(650f, 500f)]
    [InlineData(500f, 620f)]
    [InlineData(640f, 560f)]
    [InlineData(500f, 500f)]
    public void AnUnturnedBoxIsTheAxisAlignedOneAndAQuarterTurnSwapsItsExtents(float x, float y)
    {
        // The centre (500, 620) tells the two turns apart: the flat box reaches down to y = 610,
        // 110 away from a radius of 30, while the quarter-turned one reaches 520, only 20 away,
        // and hits.
        var bird = Bird((new Vector3(500, 500, 0), 30));
        var center = new Vector2(x, y);
        Assert.Equal(bird.HittestForAABB(center, new Vector2(100, 10), false), bird.HittestForOBB(center, new Vector2(100, 10), 0, false));
        Assert.Equal(bird.HittestForAABB(center, new Vector2(10, 100), false), bird.HittestForOBB(center, new Vector2(100, 10), 90, false));
    }

    [Fact]
    public void TheBirdsScaleAndItsScaleAffectBothScaleTheSpheres()
    {
        var bird = Bird((Vector3.Zero, 50));
        bird.Transform.Position = new Vector3(400, 400, 0);
        bird.Transform.LocalScale = new Vector3(2, 1, 1);
        // ScaleAffect is a separate object, not a parent of the bird, so its scale reaches the
        // radius only because the bird multiplies it in.
        var affect = new GameObject("Affect");
        affect.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        bird.ScaleAffect = affect.Transform;
        var circle = Assert.Single(bird.ScreenHitCircles);
        Assert.Equal(50, circle.radius, 3);   // 2 × 0.5 × 50
        Assert.Equal(new Vector2(400, 400), circle.screenPos);
    }

    [Fact]
    public void CirclesAreProjectedOncePerFrameAtFirstUse()
    {
        var bird = Bird((new Vector3(500, 500, 0), 50));
        // This first query projects the spheres and fixes the circles for the rest of the frame.
        Assert.True(bird.HittestForCircle(new Vector2(500, 500), 1, false));
        bird.HitSpheres[0].Transform.Position = new Vector3(1500, 500, 0);
        Assert.True(bird.HittestForCircle(new Vector2(500, 500), 1, false)); // same frame: the stored circle
        Host.RunFrames(1);
        Assert.False(bird.HittestForCircle(new Vector2(500, 500), 1, false));
        Assert.True(bird.HittestForCircle(new Vector2(1500, 500), 1, false));
    }

    [Fact]
    public void ReplacedSpheresOfAnotherLengthAreProjectedInFull()
    {
        var bird = Bird((new Vector3(100, 100, 0), 10));
        // Reading the property stores a single circle, so the later swap to three spheres has to
        // replace a store of the wrong length.
        _ = bird.ScreenHitCircles;
        var more = Bird((new Vector3(300, 300, 0), 10), (new Vector3(900, 900, 0), 10), (new Vector3(1200, 300, 0), 10));
        bird.HitSpheres = more.HitSpheres;
        Host.RunFrames(1);
        Assert.Equal(3, bird.ScreenHitCircles.Length);
        // Hitting the third sphere shows that the added entries were really projected, not just
        // allocated.
        Assert.True(bird.HittestForCircle(new Vector2(1200, 300), 1, false));
    }

    // Which of n lock points are on screen, and the one the lock search returns: the search goes
    // 1, 2, 0, 3 for four points and 2, 1, 3, 0, 4 for five.
    [Theory]
    [InlineData(4, new[] { 3 }, 3)]
    [InlineData(4, new[] { 0, 2 }, 2)]
    [InlineData(4, new[] { 0, 3 }, 0)]
    [InlineData(4, new[] { 1, 2 }, 1)]
    [InlineData(5, new[] { 1, 3 }, 1)]
    [InlineData(5, new[] { 0, 3 }, 3)]
    [InlineData(5, new[] { 0, 4 }, 0)]
    [InlineData(5, new[] { 4 }, 4)]
    public void TheLockSearchWidensFromTheMiddle(int n, int[] onScreen, int expected)
    {
        var bird = Bird();
        var centre = new GameObject("Centre").Transform;
        // A centre on screen would be returned before the lock points are searched at all.
        centre.Position = new Vector3(-50, 500, 0); // off screen
        bird.CentreTran = centre;
        bird.LockTran = Enumerable.Range(0, n).Select(i =>
        {
            var t = new GameObject("Lock" + i).Transform;
            t.Position = onScreen.Contains(i) ? new Vector3(100 + i * 10, 500, 0) : new Vector3(3000, 500, 0);
            return t;
        }).ToArray();
        // With five points and 1 and 3 visible, 2 is rejected first and 1 comes next, so 3 is not
        // reached.
        Assert.Same(bird.LockTran[expected], bird.GetLockTran());
    }

    [Fact]
    public void WithTheCentreOnScreenOrNoLockPointsTheCentreIsTheLock()
    {
        var bird = Bird();
        var centre = new GameObject("Centre").Transform;
        centre.Position = new Vector3(-50, 500, 0);
        bird.CentreTran = centre;
        // No lock points are set yet, so the centre is returned even though it is off screen.
        Assert.Same(centre, bird.GetLockTran());
        bird.LockTran = [new GameObject("L").Transform];
        centre.Position = new Vector3(500, 500, 0);
        Assert.Same(centre, bird.GetLockTran());
    }

    [Theory]
    [InlineData(0f, 500f, false)]     // the left edge is off screen
    [InlineData(0.5f, 500f, true)]
    [InlineData(1920f, 500f, false)]
    [InlineData(500f, 0f, false)]
    [InlineData(500f, 1079.5f, true)]
    public void OnScreenIsStrictInPixelsFromTheBottomLeft(float x, float y, bool inside)
    {
        var bird = Bird();
        var point = new GameObject("P").Transform;
        point.Position = new Vector3(x, y, 0);
        // Both borders are excluded on each axis: x = 0 and x = 1920 fail, 0.5 passes.
        Assert.Equal(inside, bird.IsInScreen(point, 0));
        Assert.False(bird.IsInScreen(null, 2)); // no such lock point
    }

    [Fact]
    public void ModelOnScreenFallsBackToTheCentre()
    {
        var bird = Bird();
        Transform At(float x) { var t = new GameObject("T").Transform; t.Position = new Vector3(x, 500, 0); return t; }
        // Passing false finds the visible MaxTran point at 500. Passing true ignores it and looks
        // at LockTran and then the centre, both left of the screen until the centre moves to 700.
        bird.MaxTran = [At(-10), At(500)];
        bird.LockTran = [At(-10)];
        bird.CentreTran = At(-20);
        Assert.True(bird.ModelIsInScreen(false));
        Assert.False(bird.ModelIsInScreen(true));
        bird.CentreTran = At(700);
        Assert.True(bird.ModelIsInScreen(true));
    }
}
