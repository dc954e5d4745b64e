using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A virtualised grid on a scroll view: only as many item objects as fill the viewport plus two spare
/// lines along the scroll axis exist; the content is sized for every item, and as the view scrolls the
/// objects of items that left the window are moved to the items that entered it and refilled through
/// <see cref="_onChange"/>. The window always holds <see cref="_transCount"/> indices (it stops at the end
/// of the list), so every object sits under exactly one index.
/// </summary>
public class UIGridScroll : Behaviour
{
    public enum Movement { Horizontal = 0, Vertical = 1 }

    public GameObject? _itemPrefab;
    public GridLayoutGroup? _grid;
    public Movement _moveType = Movement.Vertical;

    protected ScrollRect? _scroller;
    protected RectTransform? _viewportRTF;
    protected RectTransform? _gridRTF;
    protected HashSet<int> _transIndexSet = new();
    protected HashSet<int> _showIndexSet = new();
    protected readonly Dictionary<int, RectTransform> _transDict = new();
    protected Action<Transform, int>? _onChange;
    protected int _itemCount;
    protected int _transCount;
    protected int _col;
    protected int _row;
    protected Rect _scrollerRect;
    protected bool _hasChanged;
    protected Vector2 _cellSize;
    protected Vector2 _spacing;
    protected Vector2 _offsetPos;

    private Action<Vector2>? _handler;
    private readonly List<int> _entering = new(), _leaving = new();

    public Vector2 ItemSize => _cellSize + _spacing;

    public int ItemCount => _itemCount;
    public int TransCount => _transCount;
    public int Columns => _col;
    public int Rows => _row;

    /// <summary>The object showing each item index now.</summary>
    public IReadOnlyDictionary<int, RectTransform> Items => _transDict;

    /// <summary>Builds the list from scratch for <paramref name="itemCount"/> items. The optional value is the
    /// content's anchored position to start at (absent: (0, 0)).</summary>
    public void Init(Action<Transform, int>? onChange, int itemCount, Vector2? normalizedPosition = null)
    {
        _onChange = onChange;
        _itemCount = Math.Max(0, itemCount);
        _scroller = GetComponent<ScrollRect>();
        if (_scroller == null || _grid == null || _itemPrefab == null)
        {
            Tabrin.Engine.Diagnostics.Log.Error($"UIGridScroll on '{GameObject.Path}': needs its scroll view, grid and item template");
            return;
        }
        _viewportRTF = _scroller.Viewport ?? _scroller.RectTransform;
        _gridRTF = RectTransform.Of(_grid.GameObject);

        _transIndexSet.Clear();
        _showIndexSet.Clear();
        _transDict.Clear();
        // Children are destroyed at the end of the frame: take them out of the grid now so they neither
        // show nor count for the new list meanwhile.
        foreach (var child in _gridRTF.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            EngineObject.Destroy(child.GameObject);
        }

        _scrollerRect = _viewportRTF.Rect;
        _scroller.Vertical = _moveType == Movement.Vertical;
        _scroller.Horizontal = _moveType == Movement.Horizontal;

        _offsetPos = new Vector2(_grid.Padding.Left, _grid.Padding.Top);
        _cellSize = _grid.CellSize;
        _spacing = _grid.Spacing;
        _grid.Enabled = false;

        var size = ItemSize;
        _col = size.X > 0 ? (int)((_scrollerRect.Width + _spacing.X - _offsetPos.X) / size.X) : 1;
        _row = size.Y > 0 ? (int)((_scrollerRect.Height + _spacing.Y - _offsetPos.Y) / size.Y) : 1;
        if (_moveType == Movement.Vertical) _row += 2;
        else _col += 2;
        _col = Math.Max(1, _col);
        _row = Math.Max(1, _row);
        _transCount = Math.Min(_itemCount, _row * _col);

        for (int i = 0; i < _transCount; i++)
        {
            var go = _gridRTF.AddChildFromPrefab(_itemPrefab, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var item = RectTransform.Of(go);
            Place(item, i);
            _onChange?.Invoke(item, i);
            _transIndexSet.Add(i);
            _transDict[i] = item;
        }

        bool vertical = _moveType == Movement.Vertical;
        int per = vertical ? _col : _row;
        int lines = _itemCount / per;
        float step = vertical ? size.Y : size.X;
        float extent = (vertical ? _offsetPos.Y : _offsetPos.X) + step * lines + (_itemCount % per >= 1 ? step : 0f);
        var content = _scroller.Content ?? _gridRTF;
        content.SetSizeWithCurrentAnchors(vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, extent);

        // A second Init starts over with one handler, not one more.
        _handler ??= OnValueChanged;
        _scroller.OnValueChanged.RemoveListener(_handler);
        _scroller.OnValueChanged.AddListener(_handler);
        content.AnchoredPosition = normalizedPosition ?? Vector2.Zero;
        _scroller.StopMovement();
    }

    /// <summary>Refills every object for the index it shows.</summary>
    public void RefreshCurrent()
    {
        if (_onChange == null) return;
        foreach (var index in _transIndexSet)
            if (_transDict.TryGetValue(index, out var item)) _onChange(item, index);
    }

    /// <summary>Where item <paramref name="index"/> sits in the grid (top-left anchored).</summary>
    public Vector2 PositionOf(int index)
    {
        var size = ItemSize;
        if (_moveType == Movement.Vertical)
            return new Vector2(size.X * (index % _col) + _offsetPos.X, -size.Y * (index / _col) - _offsetPos.Y);
        return new Vector2(size.X * (index / _row) + _offsetPos.X, -size.Y * (index % _row) - _offsetPos.Y);
    }

    private void Place(RectTransform item, int index)
    {
        var topLeft = new Vector2(0, 1);
        item.AnchorMin = topLeft;
        item.AnchorMax = topLeft;
        item.Pivot = topLeft;
        item.SizeDelta = _cellSize;
        item.AnchoredPosition = PositionOf(index);
    }

    /// <summary>The first index of the window for the content's position (lines scrolled past, truncated
    /// towards zero), kept so that the window stays full and never starts below 0.</summary>
    public int WindowStart()
    {
        var content = _scroller?.Content ?? _gridRTF;
        if (content == null) return 0;
        var pos = content.AnchoredPosition;
        var size = ItemSize;
        int start;
        if (_moveType == Movement.Vertical)
            start = (size.Y > 0 ? (int)((pos.Y - _offsetPos.Y) / size.Y) : 0) * _col;
        else
            start = (size.X > 0 ? (int)((-pos.X - _offsetPos.X) / size.X) : 0) * _row;
        start = Math.Min(start, _itemCount - _transCount);
        return Math.Max(0, start);
    }

    private void OnValueChanged(Vector2 _)
    {
        if (_itemCount == _transCount) return;
        int start = WindowStart();
        _showIndexSet.Clear();
        for (int i = 0; i < _transCount; i++)
        {
            int index = start + i;
            if (index >= 0 && index < _itemCount) _showIndexSet.Add(index);
        }
        if (_showIndexSet.SetEquals(_transIndexSet)) return;

        _entering.Clear();
        _leaving.Clear();
        foreach (var i in _showIndexSet) if (!_transIndexSet.Contains(i)) _entering.Add(i);
        foreach (var i in _transIndexSet) if (!_showIndexSet.Contains(i)) _leaving.Add(i);
        _entering.Sort();
        _leaving.Sort();
        int pairs = Math.Min(_entering.Count, _leaving.Count);
        for (int k = 0; k < pairs; k++)
        {
            int from = _leaving[k], to = _entering[k];
            var item = _transDict[from];
            item.AnchoredPosition = PositionOf(to);
            _transDict.Remove(from);
            _transDict[to] = item;
            _onChange?.Invoke(item, to);
        }
        (_transIndexSet, _showIndexSet) = (_showIndexSet, _transIndexSet);
    }
}
