using System.Collections;
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Turns a horizontal scroll view's content with a fixed set of item objects into an endless strip: when
/// the first column passes the scroll view's origin on the left, it moves behind the last one; when the
/// last column passes the view's right edge, it moves before the first. The owner refills each moved item
/// through <see cref="onInitializeItem"/>. Sits on the content, next to its grid layout, which lays the
/// items out once and is then switched off. One column moves per value change at most.
/// </summary>
public class WrapContent : Behaviour
{
    public float _itemSizeX = 100f;
    public float _itemSizeY = 100f;
    public bool containWidth;
    public Action<GameObject, int, int>? onInitializeItem;
    public Action? onInitialize;

    protected ScrollRect? _scroll;
    protected RectTransform? _scrollRect;
    protected readonly List<RectTransform> _children = new();
    protected RectTransform rectTran = null!;
    protected GridLayoutGroup? _grid;
    protected Vector2 _startPosition;
    private Action<Vector2>? _handler;

    /// <summary>The distance between two columns.</summary>
    public float RealSize => _itemSizeX + (_grid?.Spacing.X ?? 0f);

    /// <summary>The item rectangles in sibling order (for tests and windows that look at the strip).</summary>
    public IReadOnlyList<RectTransform> Children => _children;

    protected override void Awake()
    {
        _scroll = GameObject.GetComponentInParent<ScrollRect>(true);
        if (_scroll?.Content is { } content) content.Pivot = Vector2.Zero;
        rectTran = RectTransform.Of(GameObject);
        _grid = GetComponent<GridLayoutGroup>();
    }

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return null; // the grid lays the items out first
        if (_grid != null)
        {
            _itemSizeX = _grid.CellSize.X;
            _grid.Enabled = false;
        }
        if (_scroll == null) yield break;
        _scrollRect = _scroll.RectTransform;
        _handler ??= OnValueChanged;
        _scroll.OnValueChanged.RemoveListener(_handler);
        _scroll.OnValueChanged.AddListener(_handler);
        RebuildChildren(true);
        _startPosition = rectTran.AnchoredPosition;
        onInitialize?.Invoke();
    }

    /// <summary>Asks the owner to fill the item for its place: its column from the local position along the
    /// scroll axis in cell widths (spacing not counted), halves to even.</summary>
    public virtual void UpdateItem(RectTransform item, int index)
    {
        if (onInitializeItem == null) return;
        bool horizontal = _scroll == null || _scroll.Horizontal;
        float along = horizontal ? item.LocalPosition.X : item.LocalPosition.Y;
        int realIndex = (int)Math.Round(along / _itemSizeX, MidpointRounding.ToEven);
        onInitializeItem(item.GameObject, index, realIndex);
    }

    private void OnValueChanged(Vector2 _)
    {
        var pos = rectTran.AnchoredPosition;
        if (_grid == null || _grid.Constraint != GridLayoutGroup.ConstraintKind.FixedColumnCount)
        {
            float d = pos.X - _startPosition.X;
            if (d < 0) MoveLeft();
            else if (d > 0) MoveRight();
        }
        _startPosition = pos;
    }

    private int ColumnSize => _grid?.ConstraintCount ?? 1;

    /// <summary>The content moved left: the first column goes behind the last once it has passed the view's origin.</summary>
    private void MoveLeft()
    {
        int rows = ColumnSize;
        if (_children.Count < rows || _children.Count == 0 || _scrollRect == null) return;
        float edge = _scrollRect.Position.X;
        var p = _children[0].AnchoredPosition;
        if (containWidth) p.X += _itemSizeX / 2f;
        float mark = rectTran.TransformPoint(new Vector3(p, 0)).X;
        if (edge < mark) return;
        var last = _children[^1];
        for (int i = 0; i < rows; i++)
        {
            var item = _children[i];
            item.SetAsLastSibling();
            item.AnchoredPosition = item.AnchoredPosition with { X = last.AnchoredPosition.X + RealSize };
            UpdateItem(item, i);
        }
        RebuildChildren(false);
    }

    /// <summary>The content moved right: the last column goes before the first once it has passed the view's right edge.</summary>
    private void MoveRight()
    {
        int rows = ColumnSize;
        if (_children.Count < rows || _children.Count == 0 || _scrollRect == null) return;
        float edge = _scrollRect.TransformPoint(new Vector3(_scrollRect.Rect.Width, 0, 0)).X;
        var p = _children[^1].AnchoredPosition;
        if (containWidth) p.X -= _itemSizeX / 2f;
        float mark = rectTran.TransformPoint(new Vector3(p, 0)).X;
        if (edge > mark) return;
        var first = _children[0];
        for (int i = 0; i < rows; i++)
        {
            var item = _children[_children.Count - 1 - i];
            item.SetAsFirstSibling();
            item.AnchoredPosition = item.AnchoredPosition with { X = first.AnchoredPosition.X - RealSize };
            item.GameObject.SetActive(true);
            UpdateItem(item, i);
        }
        RebuildChildren(false);
    }

    private void RebuildChildren(bool fill)
    {
        _children.Clear();
        for (int i = 0; i < rectTran.ChildCount; i++)
        {
            if (rectTran.GetChild(i) is not RectTransform child) continue;
            _children.Add(child);
            if (fill) UpdateItem(child, i);
        }
    }
}
