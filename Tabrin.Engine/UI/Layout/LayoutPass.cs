using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// The layout pass: every enabled layout controller sets widths (parents before children, a size fitter
/// before a group on the same object), then heights, so that heights may depend on widths (wrapped
/// text). Layout inputs (minimum, preferred, flexible sizes) are computed bottom-up on demand and kept
/// for the rest of the phase.
/// </summary>
internal sealed class LayoutPass
{
    private readonly List<(int Depth, int Kind, int Index, Behaviour Controller)> _order = new();
    private static int _stamp;
    private static int _queryDepth;
    private static bool _inPass;

    /// <summary>Layout inputs computed with this stamp are current.</summary>
    public static int Stamp => _stamp;

    public void Run(UIState state)
    {
        _order.Clear();
        var list = state.LayoutControllers;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var t = c.Transform.Parent; t is not null; t = t.Parent) depth++;
            _order.Add((depth, c is ILayoutSelfController ? 0 : 1, i, c));
        }
        if (_order.Count == 0) return;
        _order.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Index.CompareTo(b.Index));
        _inPass = true;
        try
        {
            _stamp++;
            foreach (var (_, _, _, c) in _order) Guard(c, horizontal: true);
            _stamp++;
            foreach (var (_, _, _, c) in _order) Guard(c, horizontal: false);
        }
        finally { _inPass = false; _stamp++; }
    }

    private static void Guard(Behaviour c, bool horizontal)
    {
        if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled || c is not ILayoutController lc) return;
        try
        {
            if (horizontal) lc.SetLayoutHorizontal();
            else lc.SetLayoutVertical();
        }
        catch (Exception ex) { c.ReportFault(horizontal ? "SetLayoutHorizontal" : "SetLayoutVertical", ex); }
    }

    /// <summary>Outside a pass, each outermost size query sees fresh inputs.</summary>
    public static QueryScope Query() => new();

    public readonly struct QueryScope : IDisposable
    {
        public QueryScope()
        {
            if (!_inPass && _queryDepth == 0) _stamp++;
            _queryDepth++;
        }

        public void Dispose() => _queryDepth--;
    }
}

/// <summary>Sizes a layout asks of an object: the highest-priority enabled layout element on it wins, the
/// largest value among equals; elements with no opinion (negative) are skipped.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, 0, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Property(rect, 1, e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, 0, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, 1, e => e.FlexibleHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Property(rect, 0, e => e.MinWidth, 0), Property(rect, 0, e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Property(rect, 1, e => e.MinHeight, 0), Property(rect, 1, e => e.PreferredHeight, 0));

    private static float Property(RectTransform rect, int axis, Func<ILayoutElement, float> read, float fallback)
    {
        using var _ = LayoutPass.Query();
        float value = fallback;
        int priority = int.MinValue;
        var components = rect.GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
            float v = read(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}
