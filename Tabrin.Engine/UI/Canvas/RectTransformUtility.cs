using System.Numerics;

namespace Tabrin.Engine.UI;

/// <summary>Conversions between screen points (pixels from the bottom-left) and rect transforms, through a
/// camera (null for overlay canvases, whose world space is screen space).</summary>
public static class RectTransformUtility
{
    private const float OverlayRayStart = -100_000f;

    /// <summary>The ray through a screen point: the camera's, or straight into the screen for overlays.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is not null ? camera.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint, OverlayRayStart), Vector3.UnitZ);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        world = default;
        rect.SyncChain();
        var ray = ScreenPointToRay(camera, screenPoint);
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-12f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (on its plane).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.ComputeRect().Contains(local);

    /// <summary>The box around <paramref name="child"/>'s rectangle (and its descendants') in <paramref name="root"/>'s local space.</summary>
    public static Rect CalculateRelativeRectBounds(RectTransform root, RectTransform child, bool includeChildren = false)
    {
        root.SyncChain();
        var toRoot = root.WorldToLocalMatrix;
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var corners = t_corners ??= new Vector3[4];
        AddToBox(child, toRoot, includeChildren, corners, ref box);
        return Rect.MinMax(box.XMin, box.YMin, box.XMax, box.YMax);
    }

    private record struct Box(float XMin, float YMin, float XMax, float YMax);

    // Called from every scroll view each frame: no closure, no corner array per call.
    [ThreadStatic] private static Vector3[]? t_corners;

    private static void AddToBox(RectTransform rt, in Matrix4x4 toRoot, bool includeChildren, Vector3[] corners, ref Box box)
    {
        rt.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toRoot);
            box.XMin = MathF.Min(box.XMin, p.X); box.YMin = MathF.Min(box.YMin, p.Y);
            box.XMax = MathF.Max(box.XMax, p.X); box.YMax = MathF.Max(box.YMax, p.Y);
        }
        if (!includeChildren) return;
        var children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.GameObject.ActiveInHierarchy) AddToBox(c, toRoot, includeChildren, corners, ref box);
    }
}
