using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

internal enum DrawItemKind { Graphic, MaskBegin, MaskEnd, ClipBegin, ClipEnd }

internal readonly record struct DrawItem(DrawItemKind Kind, Component? Target, float Alpha);

/// <summary>One canvas drawn on its own (a root, or a nested canvas overriding the sorting): what it draws,
/// in order, and where it sorts.</summary>
internal sealed class CanvasBatch
{
    public Canvas Canvas = null!;
    public readonly List<DrawItem> Items = new();
    public float StartAlpha = 1f;
    /// <summary>0: drawn through a camera; 1: overlay (drawn above every camera).</summary>
    public int Group;
    public float CameraDepth;
    /// <summary>Distance from its camera along the view direction; farther canvases draw first.</summary>
    public float Distance;
    public int Layer, Order, Sequence;
    public Camera? Camera;

    public void Reset(Canvas canvas, float alpha, int sequence)
    {
        Canvas = canvas;
        Items.Clear();
        StartAlpha = alpha;
        Sequence = sequence;
        var root = canvas.RootCanvas;
        Camera = root.EventCamera;
        Group = Camera is null ? 1 : 0;
        CameraDepth = Camera?.Depth ?? 0;
        Distance = Camera is null ? 0
            : root.RenderMode == RenderMode.ScreenSpaceCamera ? root.PlaneDistance
            : Vector3.Dot(canvas.Transform.Position - Camera.Transform.Position, Camera.Forward);
        Layer = SortingLayer.GetLayerValueFromName(canvas.DrawsOnItsOwn ? canvas.SortingLayerName : root.SortingLayerName);
        Order = canvas.DrawsOnItsOwn ? canvas.SortingOrder : root.SortingOrder;
    }
}

/// <summary>Walks the canvas trees in hierarchy order and fixes what every canvas draws and in which order:
/// graphics, mask and clip scopes, canvas-group alpha; canvases that draw on their own are sorted by
/// camera (overlays last), sorting layer, sorting order, distance (farther first), then the order they were found.</summary>
internal static class CanvasBatchBuilder
{
    private readonly record struct Pending(Canvas Canvas, float Alpha);

    [ThreadStatic] private static Queue<Pending>? _pending;

    /// <summary>Whether the last build met a plain transform inside a canvas tree (its moves then count).</summary>
    [ThreadStatic] internal static bool SawPlainTransform;

    public static void Build(UIState state, List<CanvasBatch> batches, List<CanvasBatch> spare)
    {
        spare.AddRange(batches);
        batches.Clear();
        SawPlainTransform = false;
        foreach (var c in state.Canvases)
        {
            foreach (var g in c.DrawnGraphics) g.Depth = -1;
            c.DrawnGraphics.Clear();
            c.RenderOrder = -1;
        }

        var pending = _pending ??= new Queue<Pending>();
        pending.Clear();
        foreach (var c in state.Canvases)
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled && c.IsRootCanvas) pending.Enqueue(new Pending(c, 1f));

        int sequence = 0;
        while (pending.Count > 0)
        {
            var (canvas, alpha) = pending.Dequeue();
            CanvasBatch batch;
            if (spare.Count > 0) { batch = spare[^1]; spare.RemoveAt(spare.Count - 1); }
            else batch = new CanvasBatch();
            batch.Reset(canvas, alpha, sequence++);
            var view = new View(CanvasDrawer.WorldToDraw(batch.Camera), new RectF(0, 0, Screen.Width, Screen.Height));
            Walk(canvas.Transform, batch, canvas, alpha, isStart: true, pending, view);
            batches.Add(batch);
        }

        batches.Sort(static (a, b) =>
        {
            int c = a.Group.CompareTo(b.Group);
            if (c != 0) return c;
            if ((c = a.CameraDepth.CompareTo(b.CameraDepth)) != 0) return c;
            if ((c = a.Layer.CompareTo(b.Layer)) != 0) return c;
            if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
            if ((c = b.Distance.CompareTo(a.Distance)) != 0) return c;
            return a.Sequence.CompareTo(b.Sequence);
        });

        int depth = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            batches[i].Canvas.RenderOrder = i;
            foreach (var item in batches[i].Items)
                if (item.Kind == DrawItemKind.Graphic) ((Graphic)item.Target!).Depth = depth++;
        }
    }

    /// <summary>How a canvas is seen: world to screen pixels, and the part of the screen its clips leave.</summary>
    private readonly record struct View(Matrix4x4 WorldToDraw, RectF Visible);

    /// <summary>Whether any of a graphic's mesh can show: a graphic wholly outside the screen or its clip
    /// rectangles is neither drawn nor hit. Mask graphics always count (their stencil shapes what is under them).</summary>
    private static bool CanShow(Graphic graphic, in View view)
    {
        if (view.Visible.IsEmpty) return false;
        var rt = graphic.RectTransform;
        rt.SyncChain();
        var mesh = graphic.GetMesh();
        var r = rt.ComputeRect();
        // The mesh may reach past the rectangle (text overflow) and the rectangle past the mesh (an input
        // field's caret): the box around both.
        var min = Vector2.Min(mesh.Min, new Vector2(r.XMin, r.YMin));
        var max = Vector2.Max(mesh.Max, new Vector2(r.XMax, r.YMax));
        if (!CanvasDrawer.TryBounds(min, max, rt.LocalToWorldMatrix * view.WorldToDraw, out var bounds)) return true;
        return bounds.Right >= view.Visible.Left && bounds.Left <= view.Visible.Right
            && bounds.Bottom >= view.Visible.Top && bounds.Top <= view.Visible.Bottom;
    }

    private static void Walk(Transform t, CanvasBatch batch, Canvas current, float alpha, bool isStart, Queue<Pending> pending, View view)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;

        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? clip = null;
        Canvas? nestedCanvas = null;
        CanvasGroup? group = null;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: true } nested when !isStart && nestedCanvas is null:
                    nestedCanvas = nested;
                    break;
                case CanvasGroup { Enabled: true } g when group is null:
                    group = g;
                    break;
                case Graphic { Enabled: true } gr when graphic is null && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case Mask { Enabled: true } m when mask is null:
                    mask = m;
                    break;
                case RectMask2D { Enabled: true } r when clip is null:
                    clip = r;
                    break;
            }
        }
        if (nestedCanvas is not null)
        {
            if (nestedCanvas.OverrideSorting) { pending.Enqueue(new Pending(nestedCanvas, alpha)); return; }
            current = nestedCanvas;
        }
        if (group is not null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (t is RectTransform rt) rt.EnsureSynced();
        else SawPlainTransform = true;
        if (mask is not null && graphic is null) mask = null;

        var items = batch.Items;
        if (clip is not null)
        {
            items.Add(new DrawItem(DrawItemKind.ClipBegin, clip, alpha));
            view = view with { Visible = view.Visible.Intersect(CanvasDrawer.ScreenBounds(clip.RectTransform, view.WorldToDraw)) };
        }
        if (mask is not null && !mask.Inverted) items.Add(new DrawItem(DrawItemKind.MaskBegin, mask, alpha));
        if (graphic is not null && (mask is null || mask.ShowMaskGraphic) && (mask is not null || CanShow(graphic, view)))
        {
            items.Add(new DrawItem(DrawItemKind.Graphic, graphic, alpha));
            current.DrawnGraphics.Add(graphic);
        }
        if (mask is not null && mask.Inverted) items.Add(new DrawItem(DrawItemKind.MaskBegin, mask, alpha));

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) Walk(children[i], batch, current, alpha, isStart: false, pending, view);

        if (mask is not null) items.Add(new DrawItem(DrawItemKind.MaskEnd, mask, alpha));
        if (clip is not null) items.Add(new DrawItem(DrawItemKind.ClipEnd, clip, alpha));
    }
}
