/*
 * Replays each batch's items in order as scopes and quads on a DrawList. DrawBatch keeps its own
 * stack of open masks beside the list's, so that one graphic can leave or invert a mask and the
 * same mask can then be opened again. DrawGraphic and Shape turn meshes into screen quads through
 * the same matrix, which keeps a mask aligned with its graphic. The scratch lists are per thread
 * and reused, so their contents hold only until the next use. CanvasBatchBuilder culls with the
 * same WorldToDraw, ScreenBounds and TryBounds, so both work in the same pixels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Turns the ordered canvas batches into draw-list commands: every graphic's mesh through its
/// world matrix and the canvas camera onto the screen (flipped to the draw list's y-down pixels), tinted
/// and faded; masks become stencil scopes, rect clips scissor scopes.</summary>
internal static class CanvasDrawer
{
    /// <summary>
    /// Holds what is needed to push a mask a second time. Shape is the pooled list of its nesting
    /// level, not a copy, so it must stay untouched while the mask is open.
    /// </summary>
    private readonly record struct OpenMask(Texture? Texture, List<Quad> Shape, bool Inverted);

    // One shape buffer per open mask level, reused from frame to frame.
    [ThreadStatic] private static List<List<Quad>>? _shapes;

    [ThreadStatic] private static List<(Texture? Texture, Quad Quad)>? _decorations;
    [ThreadStatic] private static List<OpenMask>? _masks;
    [ThreadStatic] private static List<Quad>? _effectQuads;

    /// <summary>World space to the draw list's pixels (y down) for a canvas seen through the camera, or
    /// for a screen-space canvas when there is none.</summary>
    internal static Matrix4x4 WorldToDraw(Camera? camera)
    {
        // Vectors are rows here, so this gives y' = Screen.Height - y: at a height of 1080, y 100
        // becomes 980. After a perspective camera the height is scaled by W too, so the flip still
        // holds once Project divides.
        var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, Screen.Height, 0, 1);
        return camera is { } cam ? cam.WorldToScreenMatrix * flip : flip;
    }

    public static void Draw(UIState state, DrawList list)
    {
        foreach (var batch in state.Batches) DrawBatch(batch, list);
    }

    /// <summary>Draws one canvas batch (through its camera, when it has one).</summary>
    public static void DrawBatch(CanvasBatch batch, DrawList list)
    {
        var masks = _masks ??= new List<OpenMask>();
        {
            var worldToDraw = WorldToDraw(batch.Camera);
            // Taken before the first scope opens, so that Unwind at the end can return the list to
            // this level.
            var depth = list.Depth;
            // The list is shared by the batches of a thread; entries left from an earlier one
            // would count as open masks here.
            masks.Clear();
            foreach (var item in batch.Items)
            {
                switch (item.Kind)
                {
                    case DrawItemKind.Graphic:
                    {
                        var g = (Graphic)item.Target!;
                        // Items are gathered when the batches are built, so a graphic may have
                        // been destroyed by the time it is drawn.
                        if (!EngineObject.IsAlive(g)) break;
                        // Such a graphic shows where the innermost mask does not. Only that mask
                        // is swapped for its inverse, so outer masks still limit it; a graphic
                        // with a Mask of its own is drawn the normal way.
                        bool hole = g.InvertsMaskTest && masks.Count > 0 && !masks[^1].Inverted && g.GetComponent<Mask>() is null;
                        if (hole)
                        {
                            var m = masks[^1];
                            list.PopMask();
                            list.PushMask(m.Texture, CollectionsMarshal.AsSpan(m.Shape), inverted: true);
                            DrawGraphic(list, g, worldToDraw, item.Alpha);
                            list.PopMask();
                            // Reopened without the inverted flag, which matches because a hole is
                            // only cut when the innermost mask is not inverted.
                            list.PushMask(m.Texture, CollectionsMarshal.AsSpan(m.Shape));
                        }
                        else if (g is MaskableGraphic { Maskable: false } && masks.Count > 0)
                        {
                            // Not maskable: close the open masks around it and open them again after.
                            for (int i = 0; i < masks.Count; i++) list.PopMask();
                            DrawGraphic(list, g, worldToDraw, item.Alpha);
                            // Pushed outermost first, as they were opened. The masks list itself
                            // does not change, so the MaskEnd items that follow still pair up.
                            foreach (var m in masks) list.PushMask(m.Texture, CollectionsMarshal.AsSpan(m.Shape), m.Inverted);
                        }
                        else DrawGraphic(list, g, worldToDraw, item.Alpha);
                        break;
                    }
                    case DrawItemKind.MaskBegin:
                    {
                        var mask = (Mask)item.Target!;
                        var g = mask.Graphic!;
                        var shapes = _shapes ??= new List<List<Quad>>();
                        while (shapes.Count <= masks.Count) shapes.Add(new List<Quad>());
                        // The count of open masks picks the buffer: with two open, the third fills
                        // shapes[2], leaving the outer two shapes intact for a later push.
                        var shape = shapes[masks.Count];
                        Shape(g, worldToDraw, shape);
                        var texture = g.MainTexture;
                        list.PushMask(texture, CollectionsMarshal.AsSpan(shape), mask.Inverted);
                        masks.Add(new OpenMask(texture, shape, mask.Inverted));
                        break;
                    }
                    case DrawItemKind.MaskEnd:
                        list.PopMask();
                        // Must follow the list's own pop, since the size of this stack decides
                        // both the hole test and the next shape buffer.
                        if (masks.Count > 0) masks.RemoveAt(masks.Count - 1);
                        break;
                    case DrawItemKind.ClipBegin:
                        // ScreenBounds gives an upright box, so a rotated clip rectangle clips to
                        // the box around it and not to its own slanted edges.
                        list.PushClip(ScreenBounds(((RectMask2D)item.Target!).RectTransform, worldToDraw));
                        break;
                    case DrawItemKind.ClipEnd:
                        list.PopClip();
                        break;
                }
            }
            list.Unwind(depth);
        }
    }

    private static Matrix4x4 LocalToDraw(Graphic g, Matrix4x4 worldToDraw)
    {
        var rt = g.RectTransform;
        // Brings the transform up to date before its matrix is read on the next line; the other
        // readers of LocalToWorldMatrix for a rect do the same.
        rt.SyncChain();
        return rt.LocalToWorldMatrix * worldToDraw;
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        // W is 1 for an affine view, which needs no division; at W 0 the coordinates are kept
        // undivided to avoid infinities.
        return v.W == 1 || v.W == 0 ? new Vector2(v.X, v.Y) : new Vector2(v.X / v.W, v.Y / v.W);
    }

    private static void DrawGraphic(DrawList list, Graphic g, Matrix4x4 worldToDraw, float alpha)
    {
        var mesh = g.GetMesh();
        var tintColor = g.EvaluateTint();
        // The item's alpha already contains the canvas groups above it: a tint alpha of 0.8 under
        // a group at 0.5 draws at 0.4.
        var tint = Color32.FromFloats(tintColor.R, tintColor.G, tintColor.B, tintColor.A * alpha);
        // Leaves before the decorations as well, so a fully faded graphic adds nothing to the
        // list.
        if (tint.A == 0) return;
        bool plainTint = tint == Color32.White;
        var m = LocalToDraw(g, worldToDraw);
        var verts = mesh.Vertices;
        var quads = mesh.Quads;
        Span<Quad> one = stackalloc Quad[1];
        var material = g.Material;
        // Stays null without a material; then each quad goes straight to the list instead of being
        // gathered.
        var effectQuads = material is null ? null : _effectQuads ??= new();
        effectQuads?.Clear();
        Texture? effectTexture = null;
        for (int q = 0; q < mesh.QuadCount; q++)
        {
            // Quads holds four vertex indices per quad, so quad 2 reads entries 8 to 11.
            ref readonly var a = ref verts[quads[4 * q]];
            ref readonly var b = ref verts[quads[4 * q + 1]];
            ref readonly var c = ref verts[quads[4 * q + 2]];
            ref readonly var d = ref verts[quads[4 * q + 3]];
            // Spaces and line breaks of texts are empty quads: nothing to draw.
            if (a.Position == b.Position && b.Position == c.Position) continue;
            var quad = new Quad(
                new Vertex(Project(a.Position, m), a.Uv0, plainTint ? a.Color : a.Color.Multiply(tint)),
                new Vertex(Project(b.Position, m), b.Uv0, plainTint ? b.Color : b.Color.Multiply(tint)),
                new Vertex(Project(c.Position, m), c.Uv0, plainTint ? c.Color : c.Color.Multiply(tint)),
                new Vertex(Project(d.Position, m), d.Uv0, plainTint ? d.Color : d.Color.Multiply(tint)));
            // The quad is passed by reference and may be changed by this call, so it has to come
            // before the quad is stored or drawn.
            var texture = g.TextureForQuad(ref quad);
            if (material is not null)
            {
                // A change of texture ends the run, which keeps the quads in mesh order: textures
                // A, A, B, A make three effect calls with 2, 1 and 1 quads.
                if (effectQuads!.Count > 0 && !ReferenceEquals(effectTexture, texture)) FlushEffect(list, g, material, effectTexture, effectQuads, worldToDraw);
                effectTexture = texture;
                effectQuads.Add(quad);
                continue;
            }
            one[0] = quad;
            list.DrawQuads(texture, one);
        }
        // The loop flushes only on a texture change, so the last run is still waiting here.
        if (material is not null) FlushEffect(list, g, material, effectTexture, effectQuads!, worldToDraw);
        // Decorations come after the mesh and so lie over it. They are given in the graphic's
        // local plane (z 0) and are drawn without the material.
        if (g.Decorator is { } decorator)
        {
            var extra = _decorations ??= new();
            extra.Clear();
            decorator.Decorate(g, extra);
            foreach (var (texture, local) in extra)
            {
                // A foreach variable cannot be modified, so a copy takes the projected positions
                // and keeps the texture coordinates.
                var quad = local;
                quad.V0.Position = Project(new Vector3(local.V0.Position, 0), m);
                quad.V1.Position = Project(new Vector3(local.V1.Position, 0), m);
                quad.V2.Position = Project(new Vector3(local.V2.Position, 0), m);
                quad.V3.Position = Project(new Vector3(local.V3.Position, 0), m);
                quad = plainTint ? quad : quad.Tinted(tint);
                list.DrawQuad(texture, quad);
            }
        }
    }

    // A graphic with a material draws through its effect, which sees all its quads of one texture at once.
    private static void FlushEffect(DrawList list, Graphic g, Rendering.Material material, Texture? texture, List<Quad> quads, Matrix4x4 worldToDraw)
    {
        if (quads.Count == 0) return;
        var canvasT = g.Canvas?.Transform ?? g.Transform;
        var space = new Rendering.EffectSpace(worldToDraw, canvasT.LocalToWorldMatrix * worldToDraw, g.Transform.Position.Z, worldToDraw.M34 != 0);
        Rendering.MaterialEffects.Draw(list, material, texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads), BlendMode.Alpha, space);
        // Emptied so that DrawGraphic can gather the next texture's run in the same list.
        quads.Clear();
    }

    /// <summary>The mask graphic's mesh on screen, white: its shape does not depend on its colour.</summary>
    private static void Shape(Graphic g, Matrix4x4 worldToDraw, List<Quad> result)
    {
        var mesh = g.GetMesh();
        var m = LocalToDraw(g, worldToDraw);
        result.Clear();
        for (int q = 0; q < mesh.QuadCount; q++)
        {
            ref readonly var a = ref mesh.Vertices[mesh.Quads[4 * q]];
            ref readonly var b = ref mesh.Vertices[mesh.Quads[4 * q + 1]];
            ref readonly var c = ref mesh.Vertices[mesh.Quads[4 * q + 2]];
            ref readonly var d = ref mesh.Vertices[mesh.Quads[4 * q + 3]];
            // Skips the same empty quads as DrawGraphic; three equal corners leave no area to add
            // to the mask.
            if (a.Position == b.Position && b.Position == c.Position) continue;
            var quad = new Quad(
                new Vertex(Project(a.Position, m), a.Uv0, Color32.White),
                new Vertex(Project(b.Position, m), b.Uv0, Color32.White),
                new Vertex(Project(c.Position, m), c.Uv0, Color32.White),
                new Vertex(Project(d.Position, m), d.Uv0, Color32.White));
            // The returned texture is not needed, as the mask is pushed with MainTexture; the call
            // is made for what it may change in the quad.
            g.TextureForQuad(ref quad);
            result.Add(quad);
        }
    }

    /// <summary>
    /// All four corners are projected because rotation and the y flip can make any of them the
    /// extreme one. A 100 by 100 square turned by 45 degrees gives a box about 141 wide.
    /// </summary>
    internal static RectF ScreenBounds(RectTransform rt, Matrix4x4 worldToDraw)
    {
        rt.SyncChain();
        var r = rt.ComputeRect();
        var m = rt.LocalToWorldMatrix * worldToDraw;
        Span<Vector2> p = stackalloc Vector2[]
        {
            Project(new Vector3(r.XMin, r.YMin, 0), m), Project(new Vector3(r.XMin, r.YMax, 0), m),
            Project(new Vector3(r.XMax, r.YMax, 0), m), Project(new Vector3(r.XMax, r.YMin, 0), m),
        };
        float l = float.MaxValue, t = float.MaxValue, right = float.MinValue, b = float.MinValue;
        foreach (var v in p) { l = MathF.Min(l, v.X); t = MathF.Min(t, v.Y); right = MathF.Max(right, v.X); b = MathF.Max(b, v.Y); }
        return RectF.FromEdges(l, t, right, b);
    }

    /// <summary>Everything: the bounds of what cannot be placed on the screen.</summary>
    internal static readonly RectF Unbounded = RectF.FromEdges(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);

    /// <summary>The screen box around a local box seen through <paramref name="localToDraw"/>; false (with an
    /// unbounded box) when a corner lies behind a perspective camera, where the projection says nothing.</summary>
    internal static bool TryBounds(Vector2 min, Vector2 max, in Matrix4x4 localToDraw, out RectF bounds)
    {
        float l = float.MaxValue, t = float.MaxValue, right = float.MinValue, b = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i is 0 or 1 ? min.X : max.X, i is 0 or 3 ? min.Y : max.Y, 0);
            var v = Vector4.Transform(new Vector4(corner, 1), localToDraw);
            // One corner with W at or below zero, or a non-finite coordinate, gives up on the
            // whole box; CanShow then treats the graphic as visible rather than culling it.
            if (v.W <= 0 || !float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                bounds = Unbounded;
                return false;
            }
            var p = v.W == 1 ? new Vector2(v.X, v.Y) : new Vector2(v.X / v.W, v.Y / v.W);
            l = MathF.Min(l, p.X); t = MathF.Min(t, p.Y); right = MathF.Max(right, p.X); b = MathF.Max(b, p.Y);
        }
        bounds = RectF.FromEdges(l, t, right, b);
        return true;
    }
}
