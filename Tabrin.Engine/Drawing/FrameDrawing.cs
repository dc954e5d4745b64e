using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Drawing;

/// <summary>Something that adds to each frame's draw list (a UI canvas, a demo picture).</summary>
public interface IDrawSource
{
    /// <summary>Lower orders draw first (further back); equal orders keep the order they were added in.</summary>
    int DrawOrder { get; }
    void Draw(DrawList list);
}

/// <summary>Runs draw lists on a device. The window host implements it; headless runs have none.</summary>
public interface IDrawBackend
{
    /// <summary>Starts a frame on the canvas, cleared to a colour (stencil cleared to 0).</summary>
    void BeginFrame(Color32 clear);
    void Execute(DrawList list);
    /// <summary>The frame's drawing is complete (pixels may now be read back).</summary>
    void EndFrame();
    /// <summary>The canvas as last drawn, top row first, alpha opaque; null when it cannot be read.</summary>
    Assets.Texture? Capture();
}

/// <summary>The frame's drawing: collects the main list from the draw sources, then the overlay list drawn above
/// it, and hands both to the backend. The lists stay filled until the next frame so tests and screenshots can
/// read them. A fault in one source is logged and the others still draw. Plug it into the frame loop as its
/// <see cref="FrameLoop.Renderer"/>; the loop calls <see cref="DrawFrame"/> then <see cref="DrawOverlay"/>.</summary>
public sealed class FrameDrawing : IFrameRenderer
{
    private readonly List<IDrawSource> _sources = new();
    private readonly List<IDrawSource> _overlaySources = new();
    private readonly List<IDrawSource> _ordered = new();

    public DrawList Frame { get; } = new();
    public DrawList Overlay { get; } = new();
    public IDrawBackend? Backend { get; set; }
    public Color32 ClearColor { get; set; } = Color32.Black;

    /// <summary>Called while the overlay list is being filled, after the overlay sources (immediate-mode drawing).</summary>
    public event Action<DrawList>? OverlayDrawing;

    public void Add(IDrawSource source) => _sources.Add(source);
    public bool Remove(IDrawSource source) => _sources.Remove(source);
    public void AddOverlay(IDrawSource source) => _overlaySources.Add(source);
    public bool RemoveOverlay(IDrawSource source) => _overlaySources.Remove(source);

    public void DrawFrame()
    {
        Frame.Clear();
        DrawSources(_sources, Frame);
        Backend?.BeginFrame(ClearColor);
        Backend?.Execute(Frame);
    }

    public void DrawOverlay()
    {
        Overlay.Clear();
        DrawSources(_overlaySources, Overlay);
        if (OverlayDrawing is { } handlers)
        {
            foreach (Action<DrawList> h in handlers.GetInvocationList())
                DrawGuarded(Overlay, h.Method.DeclaringType?.Name ?? "overlay handler", h);
        }
        Backend?.Execute(Overlay);
        Backend?.EndFrame();
    }

    private void DrawSources(List<IDrawSource> sources, DrawList list)
    {
        _ordered.Clear();
        _ordered.AddRange(sources);
        // Insertion sort: stable, and the list is short and usually already in order.
        for (int i = 1; i < _ordered.Count; i++)
        {
            var s = _ordered[i];
            int j = i - 1;
            while (j >= 0 && _ordered[j].DrawOrder > s.DrawOrder) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = s;
        }
        foreach (var source in _ordered) DrawGuarded(list, source.GetType().Name, source.Draw);
    }

    private static void DrawGuarded(DrawList list, string name, Action<DrawList> draw)
    {
        var depth = list.Depth;
        try
        {
            draw(list);
            if (list.Depth != depth) Log.Warning($"{name} left clips or masks open; closed.");
        }
        catch (Exception ex) { Log.Exception($"Drawing {name} failed", ex); }
        // What one source opened must not clip or mask the next.
        list.Unwind(depth);
    }
}
