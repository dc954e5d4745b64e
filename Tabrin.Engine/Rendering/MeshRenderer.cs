using System.Numerics;
using System.Runtime.InteropServices;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Rendering;

/// <summary>Draws a mesh in the world, lit by the first enabled <see cref="Light"/> (or a default one) into
/// its vertex colours. There is no depth buffer: its triangles are drawn back to front, each as a quad
/// whose last two corners are equal.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;

    [ThreadStatic] private static List<(float Depth, Quad Quad)>? _triangles;
    [ThreadStatic] private static List<Quad>? _quads;
    [ThreadStatic] private static Vector2[]? _projected;
    [ThreadStatic] private static float[]? _depths;
    [ThreadStatic] private static Color32[]? _lit;

    internal override void Draw(RenderContext context)
    {
        if (Mesh is not { } mesh || mesh.TriangleCount == 0) return;
        int n = mesh.VertexCount;
        var world = Transform.LocalToWorldMatrix;
        var projected = Grow(ref _projected, n);
        var depths = Grow(ref _depths, n);
        var lit = Grow(ref _lit, n);

        var light = Light.First();
        var direction = light?.Direction ?? Light.DefaultDirection;
        var lightColor = light is null ? Color.White : light.Color;
        float intensity = light?.Intensity ?? 1f;
        var ambient = Light.Ambient;
        var tint = Color;
        if (SharedMaterial is { } mat) tint = new Color(tint.R * mat.Color.R, tint.G * mat.Color.G, tint.B * mat.Color.B, tint.A * mat.Color.A);
        var rotation = Transform.Rotation;

        for (int i = 0; i < n; i++)
        {
            var wp = Vector3.Transform(mesh.Positions[i], world);
            if (!context.TryProject(wp, context.WorldToDraw, out projected[i]))
            {
                ReportOnce(context.Perspective ? "behind the camera or not finite" : "its position is not finite");
                return;
            }
            depths[i] = context.DistanceOf(wp);
            var normal = i < mesh.Normals.Length ? Vector3.Transform(mesh.Normals[i], rotation) : Vector3.UnitZ;
            // Two-sided: thin parts (wings) are lit from whichever side faces the light.
            float diffuse = MathF.Abs(Vector3.Dot(normal, -direction)) * intensity;
            var vc = i < mesh.Colors.Length ? mesh.Colors[i] : Color32.White;
            float r = vc.R / 255f * tint.R * Math.Min(1f, ambient.R + diffuse * lightColor.R);
            float g = vc.G / 255f * tint.G * Math.Min(1f, ambient.G + diffuse * lightColor.G);
            float b = vc.B / 255f * tint.B * Math.Min(1f, ambient.B + diffuse * lightColor.B);
            lit[i] = Color32.FromFloats(r, g, b, vc.A / 255f * tint.A);
        }

        var triangles = _triangles ??= new();
        triangles.Clear();
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var uv = mesh.Uv;
            var vc = new Vertex(projected[c], uv.Length > c ? uv[c] : default, lit[c]);
            triangles.Add(((depths[a] + depths[b] + depths[c]) / 3f, new Quad(
                new Vertex(projected[a], uv.Length > a ? uv[a] : default, lit[a]),
                new Vertex(projected[b], uv.Length > b ? uv[b] : default, lit[b]), vc, vc)));
        }
        // Farther first; equal depths keep their order in the mesh.
        var span = CollectionsMarshal.AsSpan(triangles);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Depth < x.Depth) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
        var quads = _quads ??= new();
        quads.Clear();
        foreach (var (_, q) in triangles) quads.Add(q);
        var material = SharedMaterial;
        // The lighting already holds the material colour.
        var texture = material?.MainTexture;
        var blend = BlendMode.Alpha;
        MaterialEffects.Draw(context.List, material, texture, CollectionsMarshal.AsSpan(quads), blend,
            new EffectSpace(context.WorldToDraw, context.WorldToDraw, Transform.Position.Z, context.Perspective), tint: false);
    }

    private static T[] Grow<T>(ref T[]? array, int n)
    {
        if (array is null || array.Length < n) array = new T[Math.Max(n, 64)];
        return array;
    }
}
