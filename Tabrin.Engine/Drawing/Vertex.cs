using System.Numerics;
using System.Runtime.InteropServices;

namespace Tabrin.Engine.Drawing;

/// <summary>One corner of a quad: position in canvas pixels (x right, y down), texture uv (0..1, v down), colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public Vertex(float x, float y, float u, float v, Color32 color) : this(new Vector2(x, y), new Vector2(u, v), color) { }
}

/// <summary>A textured quad with four independent corners, in the order top-left, top-right, bottom-right,
/// bottom-left (two triangles 0-1-2 and 0-2-3). Effects may move any corner, so a quad need not stay a rectangle.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Quad
{
    public Vertex V0, V1, V2, V3;

    public Quad(Vertex v0, Vertex v1, Vertex v2, Vertex v3)
    {
        V0 = v0; V1 = v1; V2 = v2; V3 = v3;
    }

    public static Quad FromRect(RectF rect, Color32 color) => FromRect(rect, RectF.Unit, color);

    public static Quad FromRect(RectF rect, RectF uv, Color32 color) => new(
        new Vertex(rect.Left, rect.Top, uv.Left, uv.Top, color),
        new Vertex(rect.Right, rect.Top, uv.Right, uv.Top, color),
        new Vertex(rect.Right, rect.Bottom, uv.Right, uv.Bottom, color),
        new Vertex(rect.Left, rect.Bottom, uv.Left, uv.Bottom, color));

    public Quad Transformed(Matrix3x2 m)
    {
        var q = this;
        q.V0.Position = Vector2.Transform(V0.Position, m);
        q.V1.Position = Vector2.Transform(V1.Position, m);
        q.V2.Position = Vector2.Transform(V2.Position, m);
        q.V3.Position = Vector2.Transform(V3.Position, m);
        return q;
    }

    public Quad Tinted(Color32 tint)
    {
        var q = this;
        q.V0.Color = V0.Color.Multiply(tint);
        q.V1.Color = V1.Color.Multiply(tint);
        q.V2.Color = V2.Color.Multiply(tint);
        q.V3.Color = V3.Color.Multiply(tint);
        return q;
    }

    /// <summary>The axis-aligned box around the four corners.</summary>
    public RectF Bounds
    {
        get
        {
            float l = MathF.Min(MathF.Min(V0.Position.X, V1.Position.X), MathF.Min(V2.Position.X, V3.Position.X));
            float r = MathF.Max(MathF.Max(V0.Position.X, V1.Position.X), MathF.Max(V2.Position.X, V3.Position.X));
            float t = MathF.Min(MathF.Min(V0.Position.Y, V1.Position.Y), MathF.Min(V2.Position.Y, V3.Position.Y));
            float b = MathF.Max(MathF.Max(V0.Position.Y, V1.Position.Y), MathF.Max(V2.Position.Y, V3.Position.Y));
            return RectF.FromEdges(l, t, r, b);
        }
    }
}
