using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Screen-space hit geometry of a bird drawn as a 3D model. Its hit spheres are projected through the bird's
/// camera into circles in screen pixels at most once a frame, at the first use after the late update made
/// them stale; the scripts then test circles, lines and (turned) boxes against them, ask for the point a
/// locked cannon aims at and whether the bird is on screen. Sizes given with <c>isStRadius</c> are in
/// reference-screen pixels and scaled to the device; positions never are.
/// </summary>
public class ModelBirdBase : Behaviour
{
    private LuaTable? _luaTable;
    public Transform? CentreTran;
    public Transform[] LockTran = [];
    public Transform[] MaxTran = [];
    public Camera? camera;
    public bool IsModel = true;
    private bool _isUpdateCircles = true;
    public HitSphere[] HitSpheres = [];
    public Transform? ScaleAffect;
    private ScreenHitCircle[] _scrHitCircles = [];
    private Vector3 _tempV3;
    private int _centreIndex, _index;
    private bool _isAdd;

    public LuaTable? LuaTable => _luaTable;

    /// <summary>The last point the on-screen test projected.</summary>
    public Vector3 TempV3 => _tempV3;

    protected override void Awake() => _scrHitCircles = NewCircles(HitSpheres?.Length ?? 0);

    protected override void LateUpdate() => _isUpdateCircles = true;

    protected override void OnDestroy() => Recycle();

    /// <summary>Releases the table held so far, then keeps these.</summary>
    public void Init(Camera? camera, LuaTable? luaTable, bool isModel)
    {
        Recycle();
        this.camera = camera;
        _luaTable = luaTable;
        IsModel = isModel;
    }

    public void Recycle()
    {
        var table = _luaTable;
        _luaTable = null;
        table?.Dispose();
    }

    /// <summary>The circles of this frame, projected at the first read after the last late update.</summary>
    public ScreenHitCircle[] ScreenHitCircles
    {
        get
        {
            if (!_isUpdateCircles) return _scrHitCircles;
            _isUpdateCircles = false;
            var spheres = HitSpheres ?? [];
            // The scripts may hand over another set of spheres; the circles follow its length.
            if (_scrHitCircles.Length != spheres.Length) _scrHitCircles = NewCircles(spheres.Length);
            var cam = Camera();
            if (cam == null) return _scrHitCircles;
            float s = Transform.LocalScale.X * (IsAlive(ScaleAffect) ? ScaleAffect!.LocalScale.X : 1f);
            for (int i = 0; i < spheres.Length; i++)
            {
                var sphere = spheres[i];
                if (!IsAlive(sphere)) continue;
                var world = sphere.WorldPosition;
                var p = cam.WorldToScreenPoint(world);
                var q = cam.WorldToScreenPoint(world + new Vector3(s * sphere.range, 0, 0));
                _scrHitCircles[i].screenPos = new Vector2(p.X, p.Y);
                _scrHitCircles[i].radius = MathF.Abs(q.X - p.X);
            }
            return _scrHitCircles;
        }
    }

    public bool HittestForCircle(Vector2 center, float radius, bool isStRadius)
    {
        radius = Scaled(radius, isStRadius);
        foreach (var c in ScreenHitCircles)
        {
            float reach = radius + c.radius;
            if (Vector2.DistanceSquared(c.screenPos, center) <= reach * reach) return true;
        }
        return false;
    }

    /// <summary>The line a·x + b·y + c = 0, widened by <paramref name="width"/>; a = b = 0 hits nothing.</summary>
    public bool HittestForLine(float a, float b, float c, float width, bool isStRadius)
    {
        float norm = MathF.Sqrt(a * a + b * b);
        if (norm == 0) return false;
        width = Scaled(width, isStRadius);
        foreach (var circle in ScreenHitCircles)
            if (MathF.Abs(a * circle.screenPos.X + b * circle.screenPos.Y + c) / norm <= width + circle.radius) return true;
        return false;
    }

    public bool HittestForAABB(Vector2 center, Vector2 extents, bool isStRadius)
    {
        extents = Scaled(extents, isStRadius);
        foreach (var c in ScreenHitCircles)
            if (BoxTouches(center - c.screenPos, extents, c.radius)) return true;
        return false;
    }

    /// <summary>A box turned by <paramref name="angle"/> degrees about the axis out of the screen.</summary>
    public bool HittestForOBB(Vector2 center, Vector2 extents, float angle, bool isStRadius)
    {
        extents = Scaled(extents, isStRadius);
        float rad = angle * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        foreach (var c in ScreenHitCircles)
        {
            var d = center - c.screenPos;
            var turned = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            if (BoxTouches(turned, extents, c.radius)) return true;
        }
        return false;
    }

    // Strict: a circle exactly touching the box does not hit.
    private static bool BoxTouches(Vector2 difference, Vector2 extents, float radius)
    {
        float ux = MathF.Max(MathF.Abs(difference.X) - extents.X, 0), uy = MathF.Max(MathF.Abs(difference.Y) - extents.Y, 0);
        return ux * ux + uy * uy < radius * radius;
    }

    /// <summary>The point a locked cannon aims at: the centre when on screen, else the lock point nearest the
    /// middle of the body that is on screen, else the centre.</summary>
    public Transform? GetLockTran()
    {
        var locks = LockTran ?? [];
        if (locks.Length == 0 || IsInScreen(CentreTran, 0)) return CentreTran;
        int n = locks.Length;
        _centreIndex = (n + 1) / 2;
        int m = _centreIndex - 1;
        _isAdd = n % 2 == 0;
        if (Try(m)) return locks[m];
        for (int k = 1; k <= _centreIndex; k++)
        {
            int first = _isAdd ? m + k : m - k, second = _isAdd ? m - k : m + k;
            if (Try(first)) return locks[first];
            if (Try(second)) return locks[second];
        }
        return CentreTran;

        bool Try(int index)
        {
            _index = index;
            return IsInScreen(null, index);
        }
    }

    /// <summary>Whether the point (or, without one, lock point <paramref name="lockTranIndex"/>) is strictly
    /// inside the screen in pixels; depth is not tested.</summary>
    public bool IsInScreen(Transform? tran, int lockTranIndex)
    {
        if (tran == null)
        {
            var locks = LockTran ?? [];
            if (lockTranIndex < 0 || lockTranIndex >= locks.Length) return false;
            tran = locks[lockTranIndex];
        }
        var cam = Camera();
        if (!IsAlive(tran) || cam == null) return false;
        _tempV3 = cam.WorldToScreenPoint(tran!.Position);
        return _tempV3.X > 0 && _tempV3.X < Screen.Width && _tempV3.Y > 0 && _tempV3.Y < Screen.Height;
    }

    public bool ModelIsInScreen(bool isUseLockTran)
    {
        foreach (var t in (isUseLockTran ? LockTran : MaxTran) ?? [])
            if (IsInScreen(t, 0)) return true;
        return IsInScreen(CentreTran, 0);
    }

    private Camera? Camera() => IsAlive(camera) ? camera : Tabrin.Engine.UI.Camera.Main;

    private static float Scaled(float size, bool isStRadius) => isStRadius ? size * MgrData.Instance.ScreenRatio : size;

    private static Vector2 Scaled(Vector2 size, bool isStRadius) => isStRadius ? size * MgrData.Instance.ScreenRatio : size;

    private static ScreenHitCircle[] NewCircles(int n)
    {
        var circles = new ScreenHitCircle[n];
        for (int i = 0; i < n; i++) circles[i] = new ScreenHitCircle();
        return circles;
    }
}
