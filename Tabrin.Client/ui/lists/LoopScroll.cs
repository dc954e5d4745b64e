using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Magnifies the items of a horizontal scroll view's content by their distance from the view's centre:
/// up to 1.24 at the centre, 1 one item width away, and <see cref="_normalScale"/> beyond. Sits on the
/// scroll view; recomputed on every value change and once at start.
/// </summary>
public class LoopScroll : Behaviour
{
    public Vector3 _normalScale = new(0.8f, 0.8f, 0.8f);
    public float _itemSizeY;

    protected ScrollRect? _scrollRect;
    protected RectTransform? _grid;
    protected RectTransform? _parent;
    protected readonly Vector3[] _corners = new Vector3[4];
    private Action<Vector2>? _handler;

    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollRect>();
        _grid = RectTransform.Of(GameObject);
        _parent = _scrollRect?.Content;
        if (_scrollRect == null) return;
        _handler = _ => Refresh();
        _scrollRect.OnValueChanged.AddListener(_handler);
    }

    protected override void Start() => Refresh();

    /// <summary>Rescales every item of the content.</summary>
    public void Refresh()
    {
        _parent ??= _scrollRect?.Content;
        if (_grid == null || _parent == null) return;
        _grid.GetWorldCorners(_corners);
        for (int i = 0; i < 4; i++) _corners[i] = _grid.InverseTransformPoint(_corners[i]);
        var centre = (_corners[0] + _corners[2]) / 2f;
        float viewX = _grid.AnchoredPosition.X;
        foreach (var t in _parent.Children)
        {
            if (t is not RectTransform child) continue;
            float width = child.Rect.Width;
            float d = MathF.Abs(centre.X - (viewX - child.AnchoredPosition.X) - width / 2f);
            if (d > width || width <= 0) child.LocalScale = _normalScale;
            else
            {
                float s = 1f + 0.24f * (1f - d / width);
                child.LocalScale = new Vector3(s, s, 0);
            }
        }
    }
}
