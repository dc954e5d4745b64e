using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A horizontal picker on a <see cref="ScrollViewRect"/>'s content (a grid of cards): while the content
/// moves, the item nearest the view's centre is tracked and, with <see cref="UserScaleAnim"/>, magnified,
/// brightened and lifted; when a drag ends the content slides until that item sits at the centre.
/// </summary>
public class CenterOnChild : Behaviour
{
    /// <summary>The slide's duration in seconds.</summary>
    public float springStrength = 8f;
    /// <summary>A spring panel's finish callback; not called.</summary>
    public Action? onFinished;
    public Action<GameObject?>? initEvent;
    public Action<GameObject?>? onCenter;
    public bool UserScaleAnim;
    public float MaxScaleValue;
    public float MinScaleValue = 1f;
    public float RGB = 150f / 255f;

    protected RectTransform? scrollRect;
    protected RectTransform mRect = null!;
    protected GridLayoutGroup? _grid;
    protected Transform mTran = null!;
    protected ScrollViewRect? mScroll;
    protected GameObject? mCenteredObject;
    protected List<RectTransform>? _childs;
    protected Vector3 _pickingPoint;
    protected float _itemSizeX;
    protected Vector3 _lastPos;
    protected Vector3 _initPos = new(969f, 418f, -97.2f);
    public float _zScale;
    protected bool _isInit;
    private bool _picked;
    protected readonly Dictionary<GameObject, List<Image>> _iamges = new();
    protected Canvas? _canvas;
    protected readonly Vector3[] mCorners = new Vector3[4];

    private static readonly string[] SkippedImages = { "lielongxiagu01_04", "EnterButton" };

    public GameObject? centeredObject => mCenteredObject;

    /// <summary>Where the nearest item is looked for (world space).</summary>
    public Vector3 PickingPoint => _pickingPoint;

    /// <summary>The content's local position that centres the item centred last.</summary>
    public Vector3 LastPos => _lastPos;

    protected override void Awake()
    {
        _canvas = GameObject.Find("Canvas")?.GetComponent<Canvas>();
        mScroll = GameObject.GetComponentInParent<ScrollViewRect>(true);
        scrollRect = mScroll?.RectTransform;
        mRect = RectTransform.Of(GameObject);
        _grid = GetComponent<GridLayoutGroup>();
        mTran = Transform;
        _itemSizeX = _grid?.CellSize.X ?? 0f;
        _lastPos = mTran.LocalPosition;
        if (mScroll != null) mScroll.centerOnChild = this;
    }

    private List<RectTransform> Childs()
    {
        if (_childs != null) return _childs;
        _childs = new List<RectTransform>();
        foreach (var t in mTran.Children)
            if (t is RectTransform rt && t.GameObject.ActiveSelf) _childs.Add(rt);
        // The engine's grid places cells by their scaled size: once the items are taken, the grid is
        // switched off so that magnified cards stay on their places.
        if (_grid != null && _grid.Enabled)
        {
            Canvas.ForceUpdateCanvases();
            _grid.Enabled = false;
        }
        return _childs;
    }

    private Vector3 PanelCentre()
    {
        scrollRect!.GetWorldCorners(mCorners);
        return (mCorners[0] + mCorners[2]) * 0.5f;
    }

    /// <summary>A world point as the main camera shows it, placed on the canvas's plane under the canvas's camera.</summary>
    private Vector3 ToCanvas(Vector3 world)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(Camera.Main, world);
        if (_canvas == null) return world;
        var camera = _canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : _canvas.WorldCamera;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(_canvas.RectTransform, screen, camera, out var onCanvas) ? onCanvas : world;
    }

    private void UpdatePickingPoint()
    {
        var panelCentre = PanelCentre();
        // The drag's momentum would lead the picking point; the damped velocity is zero, so this term
        // is whatever the zero vector maps to on the canvas.
        var velocity = Vector3.Zero;
        var momentum = UIMath.SpringDampen(ref velocity, 9f, 2f);
        var m = ToCanvas(momentum);
        _pickingPoint = panelCentre - m * 0.01f;
        _picked = true;
    }

    private RectTransform? FindNearest()
    {
        if (scrollRect == null) return null;
        var items = Childs();
        UpdatePickingPoint();
        RectTransform? nearest = null;
        float best = float.MaxValue;
        foreach (var item in items)
        {
            if (!IsAlive(item) || !item.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(item.Position, _pickingPoint);
            if (d < best) { best = d; nearest = item; }
        }
        return nearest;
    }

    private void CenterOn(RectTransform? target, Vector3 centre)
    {
        if (target == null || scrollRect == null) return;
        Childs(); // the first need lays the grid out before any place is read
        mCenteredObject = target.GameObject;
        var offset = mTran.InverseTransformPoint(target.Position) - mTran.InverseTransformPoint(centre);
        var local = mTran.LocalPosition;
        _lastPos = local with { X = local.X - offset.X };
        if (UserScaleAnim) ApplyEffect();
    }

    private void Notify(GameObject? before)
    {
        var now = mCenteredObject;
        if (now != null && (before == null || before.Name != now.Name)) onCenter?.Invoke(now);
    }

    /// <summary>Centres on the nearest item without sliding.</summary>
    public void Recenter()
    {
        var before = mCenteredObject;
        var nearest = FindNearest();
        if (nearest == null) return;
        CenterOn(nearest, _pickingPoint);
        Notify(before);
    }

    /// <summary>Centres on <paramref name="center"/> and slides there; none for none.</summary>
    public GameObject? Play(GameObject? center)
    {
        if (center == null) return null;
        if (scrollRect == null) return center;
        var before = mCenteredObject;
        // The effect measures from the picking point: before any value change it has not been taken yet.
        if (!_picked) UpdatePickingPoint();
        CenterOn(center.Transform as RectTransform, PanelCentre());
        Notify(before);
        PlayAnimation();
        return center;
    }

    /// <summary>Slides the content to the centring position with the tween kit; the first slide with
    /// <see cref="initEvent"/> set jumps.</summary>
    public GameObject? PlayAnimation()
    {
        float duration = springStrength;
        if (!_isInit && initEvent != null)
        {
            initEvent(mCenteredObject);
            _isInit = true;
            duration = 0f;
        }
        if (mCenteredObject == null) _lastPos = mTran.LocalPosition;
        TweenPosition.Begin(GameObject, duration, _lastPos);
        return mCenteredObject;
    }

    /// <summary>Slides the content to the centring position over <see cref="springStrength"/> seconds with
    /// the engine's tween library and hands that tween back (the end of a drag waits for it).</summary>
    public GameObject? PlayAnimation(out Tween? tween)
    {
        if (!_isInit && initEvent != null)
        {
            initEvent(mCenteredObject);
            _isInit = true;
        }
        // Nothing centred yet: the view stays where the drag left it.
        if (mCenteredObject == null) _lastPos = mTran.LocalPosition;
        // A kit tween still running (from Play) would fight this slide.
        if (GetComponent<TweenPosition>() is { Enabled: true } kit) kit.Enabled = false;
        tween = Tweens.MoveLocal(mTran, _lastPos, springStrength);
        return mCenteredObject;
    }

    private List<Image> ImagesOf(RectTransform item)
    {
        var go = item.GameObject;
        if (_iamges.TryGetValue(go, out var list)) return list;
        list = new List<Image>();
        foreach (var image in go.GetComponentsInChildren<Image>())
            if (Array.IndexOf(SkippedImages, image.GameObject.Name) < 0) list.Add(image);
        if (go.Name == "Node_1" && FindDescendant(item, "Node_Head") is { } head)
            foreach (var image in head.GameObject.GetComponentsInChildren<Image>(true))
                if (!list.Contains(image)) list.Add(image);
        _iamges[go] = list;
        return list;
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (FindDescendant(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Magnifies, brightens and lifts the items by their distance from the picking point.</summary>
    private void ApplyEffect()
    {
        float pos = scrollRect!.InverseTransformPoint(_pickingPoint).X;
        foreach (var item in Childs())
        {
            if (!IsAlive(item)) continue;
            var images = ImagesOf(item);
            images.RemoveAll(i => !IsAlive(i));
            float a0 = images.Count > 0 ? images[0].Color.A : 1f;
            float lx = scrollRect.InverseTransformPoint(item.Position).X;
            float dist = MathF.Abs(pos - lx);
            float z;
            if (dist < _itemSizeX)
            {
                float g = 1f - dist / _itemSizeX;
                float s = 1f + g * MaxScaleValue;
                item.LocalScale = new Vector3(s, s, 0);
                float c = Math.Min(1f, Math.Max(g * 1.5f, RGB));
                foreach (var image in images) image.Color = new Color(c, c, c, a0);
                z = g * _zScale;
            }
            else
            {
                item.LocalScale = new Vector3(MinScaleValue, MinScaleValue, MinScaleValue);
                foreach (var image in images) image.Color = new Color(RGB, RGB, RGB, a0);
                z = 0f;
            }
            var anchored = item.AnchoredPosition;
            item.AnchoredPosition3D = new Vector3(anchored.X, anchored.Y, z);
        }
    }
}
