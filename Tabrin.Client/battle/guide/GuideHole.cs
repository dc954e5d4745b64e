using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>The spot kinds of the screen-space mask.</summary>
public enum GuideMaskType
{
    Circle = 0,
    Rectangle = 1,
}

/// <summary>
/// The arithmetic the round hole masks share. It takes UI world positions as screen pixels (an overlay
/// canvas, or an orthographic main camera of one unit per pixel): a world point is used as a screen point.
/// </summary>
internal static class GuideHole
{
    public const string MainCanvasTag = "MainCanvas";
    public const string CenterParam = "_Center";
    public const string RadiusParam = "_Silder";
    public const float SmoothTime = 0.15f;

    /// <summary>The canvas tagged "MainCanvas", or none (logged).</summary>
    public static Canvas? FindMainCanvas(string owner)
    {
        var go = GameObject.FindWithTag(MainCanvasTag);
        var canvas = go?.GetComponent<Canvas>();
        if (canvas == null) Log.Error($"{owner}: no canvas tagged {MainCanvasTag}");
        return canvas;
    }

    /// <summary>A world point, taken as a screen point, in the rectangle's local coordinates (camera: the
    /// one on the rectangle's own object, if any).</summary>
    public static Vector2 WordToCanvasPos(RectTransform canvas, Vector3 world)
    {
        var camera = canvas.GameObject.GetComponent<Camera>();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, new Vector2(world.X, world.Y), camera, out var local);
        return local;
    }

    /// <summary>The hole's centre in the canvas rectangle, and the radius of the circle through the
    /// target's corners in the target's own units.</summary>
    public static Vector3 GetCenter(RectTransform target, RectTransform? canvasRect, Vector3[] corners, out float diameter)
    {
        target.GetWorldCorners(corners);
        var bl = WordToCanvasPos(target, corners[0]);
        var tr = WordToCanvasPos(target, corners[2]);
        diameter = Vector2.Distance(bl, tr) / 2f;
        var world = new Vector3(
            corners[0].X + (corners[3].X - corners[0].X) / 2f,
            corners[0].Y + (corners[1].Y - corners[0].Y) / 2f, 0);
        if (canvasRect == null) return new Vector3(world.X, world.Y, 0);
        var local = WordToCanvasPos(canvasRect, world);
        return new Vector3(local.X, local.Y, 0);
    }

    /// <summary>The distance from the centre to the farthest corner of the canvas rectangle.</summary>
    public static float FarthestCorner(RectTransform canvasRect, Vector3 centre, Vector3[] corners, float start)
    {
        canvasRect.GetWorldCorners(corners);
        float current = start;
        foreach (var c in corners)
        {
            var p = WordToCanvasPos(canvasRect, c);
            current = Math.Max(current, Vector2.Distance(p, new Vector2(centre.X, centre.Y)));
        }
        return current;
    }

    /// <summary>Critically damped smoothing towards the goal, never passing it.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float dt)
    {
        float omega = 2f / SmoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float t = (velocity + omega * change) * dt;
        velocity = (velocity - omega * t) * k;
        float next = goal + (change + t) * k;
        if (goal - current > 0f == next > goal)
        {
            next = goal;
            velocity = 0f;
        }
        return next;
    }

    /// <summary>Equal within about a millionth of the larger value.</summary>
    public static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);

    public static Material? MaterialOf(Component owner, string name)
    {
        var image = owner.GameObject.GetComponent<Image>();
        var material = image?.Material;
        if (material == null) Log.Error($"{name} on '{owner.GameObject.Path}': its image has no mask material");
        return material;
    }
}
