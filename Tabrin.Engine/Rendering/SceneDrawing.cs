using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>
/// Draws the scene into the frame's list: every enabled camera in ascending depth (equal depths in the order
/// they were enabled) clears when its flags say so, then draws its renderers (those whose object layer is in
/// its culling mask) together with its camera-mode and world-space canvases, sorted by sorting layer,
/// sorting order, distance (farther first), then a stable sequence (renderers in enabling order, then
/// canvases in hierarchy order). Overlay canvases come last, above every camera. UI hit tests follow the
/// same order among canvases. A fault in one renderer is logged and the others still draw.
/// </summary>
public static class SceneDrawing
{
    /// <summary>Add it to the frame's drawing (it replaces drawing the canvases alone).</summary>
    public static IDrawSource Source { get; } = new SceneDrawSource();

    private readonly record struct Item(int Layer, int Order, float Distance, int Sequence, Renderer? Renderer, CanvasBatch? Batch);

    [ThreadStatic] private static List<Item>? _items;
    [ThreadStatic] private static List<Camera>? _cameras;
    [ThreadStatic] private static RenderContext? _context;

    public static void Draw(DrawList list)
    {
        var ui = UISystem.Current;
        ui.Update();
        var world = WorldState.Current;
        var cameras = _cameras ??= new();
        cameras.Clear();
        foreach (var c in ui.Cameras)
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled) cameras.Add(c);
        // Stable: cameras of equal depth keep their enabling order.
        for (int i = 1; i < cameras.Count; i++)
        {
            var x = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > x.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = x;
        }

        var items = _items ??= new();
        var context = _context ??= new RenderContext();
        foreach (var camera in cameras)
        {
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
                list.DrawRect(new RectF(0, 0, Screen.Width, Screen.Height), ((Color32)camera.BackgroundColor).WithAlpha(255));
            context.Set(camera, list);
            items.Clear();
            foreach (var r in world.Renderers)
            {
                if (!EngineObject.IsAlive(r) || !camera.DrawsLayer(r.GameObject.Layer)) continue;
                items.Add(new Item(SortingLayer.GetLayerValueFromName(r.SortingLayerName), r.SortingOrder,
                    context.DistanceOf(r.SortPoint), r.Sequence, r, null));
            }
            foreach (var b in ui.Batches)
                if (b.Group == 0 && ReferenceEquals(b.Camera, camera))
                    items.Add(new Item(b.Layer, b.Order, b.Distance, int.MaxValue / 2 + b.Sequence, null, b));
            Sort(items);
            foreach (var item in items)
            {
                if (item.Batch is { } batch) DrawCanvas(batch, list);
                else DrawRenderer(item.Renderer!, context);
            }
        }
        foreach (var b in ui.Batches)
            if (b.Group != 0) DrawCanvas(b, list);
    }

    private static void DrawRenderer(Renderer r, RenderContext context)
    {
        var list = context.List;
        var depth = list.Depth;
        try { r.Draw(context); }
        catch (Exception ex) { Log.Exception($"Drawing {r.GetType().Name} on '{r.Transform.Path}' failed", ex); }
        list.Unwind(depth);
    }

    private static void DrawCanvas(CanvasBatch batch, DrawList list)
    {
        var depth = list.Depth;
        try { CanvasDrawer.DrawBatch(batch, list); }
        catch (Exception ex) { Log.Exception($"Drawing the canvas '{batch.Canvas.Transform.Path}' failed", ex); }
        list.Unwind(depth);
    }

    private static void Sort(List<Item> items)
    {
        items.Sort(static (a, b) =>
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
            if ((c = b.Distance.CompareTo(a.Distance)) != 0) return c;
            return a.Sequence.CompareTo(b.Sequence);
        });
    }

    private sealed class SceneDrawSource : IDrawSource
    {
        public int DrawOrder => 0;
        public void Draw(DrawList list) => SceneDrawing.Draw(list);
    }
}
