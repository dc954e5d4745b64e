using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;

namespace Tabrin.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and uv. Read from a small text format:
/// one item per line; a line starting with "#" is a comment:
/// <code>
/// v x y z        a vertex position (vertices are numbered from 0 in file order)
/// n x y z        the normal of the vertex of the same number (optional: computed from the faces)
/// c #RRGGBB[AA]  the colour of the vertex of the same number (optional: white)
/// uv u v         the texture coordinate of the vertex of the same number (optional: 0, 0)
/// f a b c        a triangle of three vertex numbers
/// </code>
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    public int VertexCount => Positions.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Normals as the average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        for (int t = 0; t + 2 < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    /// <summary>Reads the text format; throws <see cref="FormatException"/> naming the line of the first problem.</summary>
    public static Mesh Parse(string text, string sourceName = "mesh")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            string Where() => $"{sourceName}:{i + 1}";
            float F(int k) => k < parts.Length && float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f : throw new FormatException($"{Where()}: '{parts[0]}' needs a number at place {k}");
            void Count(int n)
            {
                if (parts.Length != n + 1) throw new FormatException($"{Where()}: '{parts[0]}' takes {n} values, found {parts.Length - 1}");
            }
            switch (parts[0])
            {
                case "v": Count(3); positions.Add(new Vector3(F(1), F(2), F(3))); break;
                case "n": Count(3); normals.Add(Vector3.Normalize(new Vector3(F(1), F(2), F(3)))); break;
                case "uv": Count(2); uvs.Add(new Vector2(F(1), F(2))); break;
                case "c":
                    Count(1);
                    if (!Color32.TryParse(parts[1], out var col)) throw new FormatException($"{Where()}: '{parts[1]}' is not a colour (#RRGGBB or #RRGGBBAA)");
                    colors.Add(col);
                    break;
                case "f":
                    Count(3);
                    for (int k = 1; k <= 3; k++)
                    {
                        if (!int.TryParse(parts[k], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                            throw new FormatException($"{Where()}: '{parts[k]}' is not a vertex number");
                        triangles.Add(index);
                    }
                    break;
                default: throw new FormatException($"{Where()}: unknown item '{parts[0]}' (v, n, c, uv, f)");
            }
        }
        foreach (var index in triangles)
            if (index >= positions.Count) throw new FormatException($"{sourceName}: a face names vertex {index}, but there are {positions.Count}");
        void SameCount(string what, int n)
        {
            if (n != 0 && n != positions.Count) throw new FormatException($"{sourceName}: {n} {what} for {positions.Count} vertices");
        }
        SameCount("normals", normals.Count);
        SameCount("colours", colors.Count);
        SameCount("uv pairs", uvs.Count);
        var mesh = new Mesh
        {
            Name = sourceName,
            Positions = positions.ToArray(),
            Colors = colors.Count > 0 ? colors.ToArray() : Enumerable.Repeat(Color32.White, positions.Count).ToArray(),
            Uv = uvs.Count > 0 ? uvs.ToArray() : new Vector2[positions.Count],
            Triangles = triangles.ToArray(),
        };
        if (normals.Count > 0) mesh.Normals = normals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }
}
