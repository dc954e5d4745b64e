using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle: anchors (normalized points of
/// the parent rectangle), a pivot (normalized point of its own rectangle), a size delta (the size beyond
/// the anchors' span) and an anchored position (the pivot's offset from the anchors' reference point).
/// Those values are kept; the local position follows from them and is rewritten when the parent's
/// rectangle changes. Writing the local position directly (or re-parenting so that the world position
/// stays) is honoured: the anchored position is derived from it instead. Local space has y up.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100), _anchored;
    private int _stamp;                       // bumped when anchors, pivot or size delta change

    // Rectangle cache: valid while our stamp, our parent and the parent's rectangle version are unchanged.
    private int _rectStampSeen = -1, _rectParentVersionSeen;
    private RectTransform? _rectParentSeen;
    private Rect _rect;
    private int _rectVersion;

    // Local position sync.
    private int _syncVersion = -1, _syncStamp = -1, _syncParentVersion;
    private RectTransform? _syncParent;
    private Vector3 _appliedLocal = new(float.NaN);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (value != _anchorMin) { EnsureSynced(); _anchorMin = value; Touch(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (value != _anchorMax) { EnsureSynced(); _anchorMax = value; Touch(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (value != _pivot) { EnsureSynced(); _pivot = value; Touch(); } }
    }

    public Vector2 SizeDelta
    {
        get { UISystem.Current.EnsureFrameUpdate(); return _sizeDelta; }
        set { if (value != _sizeDelta) { EnsureSynced(); _sizeDelta = value; Touch(); } }
    }

    public Vector2 AnchoredPosition
    {
        get { EnsureSynced(); return _anchored; }
        set
        {
            EnsureSynced();
            if (value == _anchored) return;
            _anchored = value;
            SceneChanges.Note();
            ApplyLocal(Parent as RectTransform);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    [NotSetting]
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) { LocalPosition = lp with { Z = value.Z }; _appliedLocal = LocalPosition; _syncVersion = Version; }
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    [NotSetting]
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchored + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    [NotSetting]
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchored + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get { UISystem.Current.EnsureFrameUpdate(); return ComputeRect(); }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs an array of four", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        SyncChain();
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int a = (int)axis;
        var parentSize = ParentRectSize();
        var d = _sizeDelta;
        float value = size - parentSize.Component(a) * (_anchorMax.Component(a) - _anchorMin.Component(a));
        SizeDelta = a == 0 ? d with { X = value } : d with { Y = value };
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it, with that size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int a = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        AnchorMin = _anchorMin.With(a, anchor);
        AnchorMax = _anchorMax.With(a, anchor);
        SizeDelta = _sizeDelta.With(a, size);
        float p = _pivot.Component(a);
        AnchoredPosition = AnchoredPosition.With(a, end ? -inset - size * (1 - p) : inset + size * p);
    }

    /// <summary>Brings this rectangle and its ancestors' local positions up to date now.</summary>
    public void ForceUpdateRectTransforms() => SyncChain();

    // ---------------------------------------------------------------- engine side

    /// <summary>Bumped whenever the computed rectangle changes.</summary>
    internal int RectVersion { get { ComputeRect(); return _rectVersion; } }

    internal Rect ComputeRect()
    {
        var p = Parent as RectTransform;
        int pv = p?.RectVersion ?? 0;
        if (_rectStampSeen == _stamp && ReferenceEquals(_rectParentSeen, p) && _rectParentVersionSeen == pv) return _rect;
        var parentSize = p is null ? Vector2.Zero : p._rect.Size;
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (r != _rect) { _rect = r; _rectVersion++; }
        _rectStampSeen = _stamp;
        _rectParentSeen = p;
        _rectParentVersionSeen = pv;
        return _rect;
    }

    private Vector2 ParentRectSize() => Parent is RectTransform p ? p.ComputeRect().Size : Vector2.Zero;

    private Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent is null) return Vector2.Zero;
        var pr = parent.ComputeRect();
        var norm = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * norm;
    }

    private protected override void NoteMove() => SceneChanges.Note();

    private void Touch()
    {
        _stamp++;
        SceneChanges.Note();
        ApplyLocal(Parent as RectTransform);
    }

    /// <summary>Makes the local position and the anchored position agree (see the class summary).</summary>
    internal void EnsureSynced()
    {
        var p = Parent as RectTransform;
        int pv = p?.RectVersion ?? 0;
        if (Version == _syncVersion && _syncStamp == _stamp && ReferenceEquals(_syncParent, p) && _syncParentVersion == pv) return;
        var lp = LocalPosition;
        if (lp != _appliedLocal)
        {
            // Someone placed the transform itself: keep it, derive the anchored position.
            var r = AnchorReference(p);
            _anchored = new Vector2(lp.X - r.X, lp.Y - r.Y);
            Record(p, pv, lp);
        }
        else ApplyLocal(p);
    }

    private void ApplyLocal(RectTransform? p)
    {
        var r = AnchorReference(p);
        var lp = LocalPosition;
        var want = new Vector3(r.X + _anchored.X, r.Y + _anchored.Y, lp.Z);
        if (want != lp) LocalPosition = want;
        Record(p, p?.RectVersion ?? 0, want);
    }

    private void Record(RectTransform? p, int pv, Vector3 local)
    {
        _appliedLocal = local;
        _syncVersion = Version;
        _syncStamp = _stamp;
        _syncParent = p;
        _syncParentVersion = pv;
    }

    /// <summary>Syncs every rect transform from the root down to this one, so the world matrix is current.</summary>
    internal void SyncChain()
    {
        if (Parent is RectTransform p) p.SyncChain();
        EnsureSynced();
    }

    /// <summary>The object's rect transform, replacing a plain transform when it has none.</summary>
    public static RectTransform Of(GameObject go) =>
        go.Transform as RectTransform ?? go.AddComponent<RectTransform>();
}

internal static class VectorAxis
{
    public static float Component(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    public static Vector2 With(this Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
