/*
 * Builds ready-made scene parts in code, without content files. The camera and sprite builders
 * create a new GameObject, place it, add the component and return that component, through which a
 * test reaches the object; the mesh comes alone, attached to nothing.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.World;

/// <summary>Small builders for world scenes: cameras, sprites of one solid colour, a one-triangle mesh.</summary>
internal static class WorldFixtures
{
    public static Camera Camera(string name = "Camera", float depth = 0, bool orthographic = true, float z = -10)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5.4f;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>A 100x100-pixel sprite (1 x 1 unit) of one colour, its texture named after the object.</summary>
    public static SpriteRenderer Sprite(string name, Vector3 position, Color32? color = null, string layer = "Default", int order = 0)
    {
        // A null colour means white, since a struct value such as Color32.White cannot be a
        // default argument. The colour is put both in the texture's pixels and in the renderer's
        // Color.
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        var c = color ?? Color32.White;
        r.Sprite = Engine.UI.Sprite.FromTexture(Texture.Solid(100, 100, c.R, c.G, c.B, c.A));
        r.Sprite.Texture.Name = name;
        r.Color = c;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Has no colour lines, which the mesh format allows.
    /// </summary>
    public static Mesh Triangle() => Mesh.Parse("""
        v -1 -1 0
        v 1 -1 0
        v 0 1 0
        f 0 1 2
        """, "triangle");
}
