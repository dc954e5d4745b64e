/*
 * Turns a mesh into a list of 2D quads for one camera, doing transform, lighting and sorting on
 * the CPU. A draw first projects and lights the vertices, recording each one's distance from the
 * camera, then orders the triangles by those distances, and finally builds quads in that order and
 * hands them to the material's effect. The working arrays are shared by the renderers drawing on a
 * thread and refilled by each draw, so nothing in them carries over from one call to the next.
 */
using System.Numerics;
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

    /// <summary>
    /// Scratch buffers, one set per thread. They may be longer than the current mesh needs and hold
    /// leftovers past its counts, so loops, sort and span are bounded by n or count, not by array
    /// length.
    /// </summary>
    [ThreadStatic] private static (float Depth, int First)[]? _order;
    [ThreadStatic] private static Quad[]? _quads;
    [ThreadStatic] private static Vertex[]? _vertices;
    [ThreadStatic] private static float[]? _depths;

    internal override void Draw(RenderContext context)
    {
        if (Mesh is not { } mesh || mesh.TriangleCount == 0) return;
        int n = mesh.VertexCount;
        var world = Transform.LocalToWorldMatrix;
        var vertices = Grow(ref _vertices, n);
        var depths = Grow(ref _depths, n);

        var light = Light.First();
        var direction = light?.Direction ?? Light.DefaultDirection;
        var lightColor = light is null ? Color.White : light.Color;
        float intensity = light?.Intensity ?? 1f;
        var ambient = Light.Ambient;
        var tint = Color;
        if (SharedMaterial is { } mat) tint = new Color(tint.R * mat.Color.R, tint.G * mat.Color.G, tint.B * mat.Color.B, tint.A * mat.Color.A);
        var rotation = Transform.Rotation;
        var uv = mesh.Uv;

        for (int i = 0; i < n; i++)
        {
            var wp = Vector3.Transform(mesh.Positions[i], world);
            // One vertex that cannot be projected drops the whole mesh for this camera, before
            // anything reaches the draw list.
            if (!context.TryProject(wp, context.WorldToDraw, out var projected))
            {
                ReportOnce(context.Perspective ? "behind the camera or not finite" : "its position is not finite");
                return;
            }
            depths[i] = context.DistanceOf(wp);
            // Only the rotation is applied, so translation and scale leave the normal's length
            // alone.
            var normal = i < mesh.Normals.Length ? Vector3.Transform(mesh.Normals[i], rotation) : Vector3.UnitZ;
            // Two-sided: thin parts (wings) are lit from whichever side faces the light.
            float diffuse = MathF.Abs(Vector3.Dot(normal, -direction)) * intensity;
            var vc = i < mesh.Colors.Length ? mesh.Colors[i] : Color32.White;
            // The cap applies to the light, before the tint: ambient 0.3 plus diffuse 0.9 under
            // white light gives 1, not 1.2.
            float r = vc.R / 255f * tint.R * Math.Min(1f, ambient.R + diffuse * lightColor.R);
            float g = vc.G / 255f * tint.G * Math.Min(1f, ambient.G + diffuse * lightColor.G);
            float b = vc.B / 255f * tint.B * Math.Min(1f, ambient.B + diffuse * lightColor.B);
            vertices[i] = new Vertex(projected, uv.Length > i ? uv[i] : default, Color32.FromFloats(r, g, b, vc.A / 255f * tint.A));
        }

        // Farther first; equal depths keep their order in the mesh. The sort moves small keys, not quads.
        var tris = mesh.Triangles;
        int count = tris.Length / 3;
        var order = Grow(ref _order, count);
        for (int t = 0; t < count; t++)
        {
            int f = t * 3;
            // The key is the mean distance of the corners (4, 5 and 9 give 6), paired with the
            // triangle's offset in the index array.
            order[t] = ((depths[tris[f]] + depths[tris[f + 1]] + depths[tris[f + 2]]) / 3f, f);
        }
        // Insertion sort for short lists; the strict comparison leaves equal depths in mesh order.
        if (count <= 48)
        {
            for (int t = 1; t < count; t++)
            {
                var x = order[t];
                int j = t - 1;
                while (j >= 0 && order[j].Depth < x.Depth) { order[j + 1] = order[j]; j--; }
                order[j + 1] = x;
            }
        }
        else Array.Sort(order, 0, count, FartherFirst);
        var quads = Grow(ref _quads, count);
        for (int t = 0; t < count; t++)
        {
            int f = order[t].First;
            var c = vertices[tris[f + 2]];
            quads[t] = new Quad(vertices[tris[f]], vertices[tris[f + 1]], c, c);
        }
        var material = SharedMaterial;
        // The lighting already holds the material colour.
        var texture = material?.MainTexture;
        var blend = BlendMode.Alpha;
        MaterialEffects.Draw(context.List, material, texture, new ReadOnlySpan<Quad>(quads, 0, count), blend,
            new EffectSpace(context.WorldToDraw, context.WorldToDraw, Transform.Position.Z, context.Perspective), tint: false);
    }

    /// <summary>
    /// Array.Sort is not stable, so equal depths are settled by the lower offset.
    /// </summary>
    private static readonly Comparer<(float Depth, int First)> FartherFirst =
        Comparer<(float Depth, int First)>.Create(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.First.CompareTo(b.First));

    /// <summary>
    /// Replaces a short array without copying its contents, so call it before filling.
    /// </summary>
    private static T[] Grow<T>(ref T[]? array, int n)
    {
        if (array is null || array.Length < n) array = new T[Math.Max(n, 64)];
        return array;
    }
}
