using System.Runtime.CompilerServices;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// The UI system of the current engine. Once per frame, before the first hit test or the drawing (and
/// whenever <see cref="Update"/> is called), it fits the root canvases to the screen, runs the layout
/// pass and fixes the drawing order of every canvas. The window host draws the canvases with the rest of
/// the scene through <see cref="Rendering.SceneDrawing.Source"/> and the immediate-mode overlay through
/// <see cref="OverlaySource"/>.
/// </summary>
public static class UISystem
{
    private static readonly ConditionalWeakTable<FrameLoop, UIState> States = new();

    /// <summary>The state of the current engine (a fresh one after an engine reset).</summary>
    internal static UIState Current => States.GetValue(EngineRuntime.Loop, static _ => new UIState());

    /// <summary>Runs the immediate-mode GUI pass; add it to the frame's overlay drawing.</summary>
    public static IDrawSource OverlaySource { get; } = new GuiDrawSource();

    /// <summary>Lays out and orders every canvas now.</summary>
    public static void Update() => Current.Update();

    /// <summary>Draws the canvases alone, in their sorting order, without the world's renderers or camera clears.</summary>
    public static void Draw(DrawList list)
    {
        var state = Current;
        state.Update();
        CanvasDrawer.Draw(state, list);
    }

    private sealed class GuiDrawSource : IDrawSource
    {
        public int DrawOrder => 1000;
        public void Draw(DrawList list) => GUI.RunPass(list);
    }
}

internal sealed class UIState
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Behaviour> LayoutControllers = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<BaseRaycaster> Raycasters = new();
    public readonly List<IOnGui> GuiHandlers = new();
    public readonly List<Selectable> Selectables = new();
    public readonly InputState Input = new();
    public readonly LayoutPass Layout = new();

    /// <summary>Canvases that draw on their own (roots, and nested ones overriding the sorting), in drawing order.</summary>
    public readonly List<CanvasBatch> Batches = new();
    private readonly List<CanvasBatch> _spareBatches = new();

    public EventSystem? CurrentEventSystem;
    // Copies to walk while the lists may change under the walk (reused, so a frame makes no garbage).
    private readonly List<Canvas> _canvasWalk = new();
    internal readonly List<BaseRaycaster> RaycasterWalk = new();
    private int _updatedFrame = -1;
    private bool _updating;
    // The change count and screen size of the last pass that changed nothing: while both still hold,
    // the layout and the drawing order are what another pass would make of them.
    private bool _settled, _plainInside;
    private int _settledAt, _settledMoves;
    private long _settledSignature;
    private (int, int) _settledScreen;

    /// <summary>Layout and draw-order passes run so far (a static UI runs none).</summary>
    internal int BuildCount { get; private set; }

    private bool IsStatic() =>
        _settled && SceneChanges.Count == _settledAt && _settledScreen == (Screen.Width, Screen.Height)
        && (SceneChanges.PlainMoves == _settledMoves || !_plainInside && PlainSignature() == _settledSignature);

    /// <summary>Sums the versions of the plain transforms the UI depends on: those above a canvas and
    /// those of the canvases' cameras (with theirs). Versions only grow, so any move changes the sum.</summary>
    private long PlainSignature()
    {
        long sum = 0;
        foreach (var c in Canvases)
        {
            if (!EngineObject.IsAlive(c)) continue;
            for (var t = c.Transform.Parent; t is not null; t = t.Parent) sum += t.Version;
            if (EngineObject.IsAlive(c.WorldCamera))
                for (Transform? t = c.WorldCamera!.Transform; t is not null; t = t.Parent) sum += t.Version;
        }
        return sum;
    }

    /// <summary>Runs <see cref="Update"/> once per frame, at the first need.</summary>
    public void EnsureFrameUpdate()
    {
        if (_updating) return;
        if (EngineRuntime.Time.FrameCount == _updatedFrame) return;
        Update();
    }

    public void Update()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            _canvasWalk.Clear();
            _canvasWalk.AddRange(Canvases);
            foreach (var c in _canvasWalk)
                if (EngineObject.IsAlive(c) && c.IsRootCanvas) c.Place();
            _canvasWalk.Clear();
            if (!IsStatic())
            {
                // Settled only when a whole pass changed nothing: a layout that moves things needs
                // another pass to confirm it has come to rest (as it would get every frame).
                int before = SceneChanges.Count, movesBefore = SceneChanges.PlainMoves;
                long signature = PlainSignature();
                Layout.Run(this);
                CanvasBatchBuilder.Build(this, Batches, _spareBatches);
                BuildCount++;
                _settled = SceneChanges.Count == before && SceneChanges.PlainMoves == movesBefore;
                _settledAt = before;
                _settledMoves = movesBefore;
                _settledSignature = signature;
                _plainInside = CanvasBatchBuilder.SawPlainTransform;
                _settledScreen = (Screen.Width, Screen.Height);
            }
            _updatedFrame = EngineRuntime.Time.FrameCount;
        }
        finally { _updating = false; }
    }

    public void OnScreenChanged()
    {
        foreach (var c in Canvases.ToArray())
            if (EngineObject.IsAlive(c)) c.Place();
    }
}
