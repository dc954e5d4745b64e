using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>What a renderer draws with: the camera, its projection onto the draw list's pixels (y down),
/// and the list.</summary>
internal sealed class RenderContext
{
    public Camera Camera = null!;
    public DrawList List = null!;
    public Matrix4x4 WorldToDraw;
    public Vector3 CameraPosition, CameraForward;
    public bool Perspective;
    public float Near;

    public void Set(Camera camera, DrawList list)
    {
        Camera = camera;
        List = list;
        WorldToDraw = camera.WorldToScreenMatrix * FlipToDraw;
        CameraPosition = camera.Transform.Position;
        CameraForward = camera.Forward;
        Perspective = !camera.Orthographic;
        Near = camera.NearClipPlane;
    }

    /// <summary>Screen pixels (origin bottom-left) to draw-list pixels (origin top-left).</summary>
    public static Matrix4x4 FlipToDraw => new(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, Screen.Height, 0, 1);

    public float DistanceOf(Vector3 world) => Vector3.Dot(world - CameraPosition, CameraForward);

    /// <summary>Projects a point through <paramref name="m"/> (local to draw). False for a point behind a
    /// perspective camera (or on its near plane) and for non-finite results.</summary>
    public bool TryProject(Vector3 p, in Matrix4x4 m, out Vector2 draw)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        if (Perspective)
        {
            if (!(v.W >= Near)) { draw = default; return false; }
            draw = new Vector2(v.X / v.W, v.Y / v.W);
        }
        else draw = new Vector2(v.X, v.Y);
        return float.IsFinite(draw.X) && float.IsFinite(draw.Y);
    }
}
