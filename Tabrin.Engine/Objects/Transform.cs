using System.Numerics;
using System.Text;

namespace Tabrin.Engine.Objects;

/// <summary>
/// Position, rotation and scale relative to the parent, plus the tree itself (parent and ordered
/// children). The world matrix is Scale * Rotation * Translation * parent's world (System.Numerics uses
/// row vectors) and is cached until something above it changes. A subclass (a UI rect transform) may
/// replace the plain transform through AddComponent.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal List<Transform> ChildList => _children;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Set by the engine whenever the local values or the parent change; users may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped on every change of this transform's local values or place in the tree.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Objects.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Objects.EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // System.Numerics: a * b applies b first, so the world rotation is parent * local.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => Objects.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Objects.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    private void Changed()
    {
        NoteMove();
        Version++;
        HasChanged = true;
        MarkWorldDirty();
    }

    private protected virtual void NoteMove() => SceneChanges.NotePlainMove();

    // A clean child implies clean ancestors, so an already dirty transform has dirty descendants.
    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    private void ForceWorldDirty()
    {
        _worldDirty = true;
        foreach (var c in _children) c.ForceWorldDirty();
    }

    // ---------------------------------------------------------------- tree

    /// <summary>Moves this transform under another (null: make it a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot make '{Path}' a child of its own descendant '{parent.Path}'");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException("cannot parent to a destroyed object");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var go = GameObject;
        var scene = go.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else go.RootScene?.RemoveRoot(go);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            go.RootScene = null;
        }
        else
        {
            // A former child stays in the scene it was in.
            go.RootScene = scene;
            scene?.AddRoot(go);
        }
        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        ForceWorldDirty();
        SceneChanges.Note();
        Version++;
        HasChanged = true;
        go.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void RemoveChild(Transform child)
    {
        _children.Remove(child);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject.RootScene?.RootIndexOf(GameObject) ?? 0;
    }

    /// <summary>Moves this transform to that place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.RootScene?.MoveRoot(GameObject, index);
        }
        else
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        SceneChanges.Note();
        Version++;
        HasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by relative path ("A/B/C"), through inactive children too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : FindPath(this, parts, 0);
    }

    internal static Transform? FindPath(Transform from, string[] parts, int index)
    {
        foreach (var child in from._children)
        {
            if (child.IsDestroyed || child.GameObject.Name != parts[index]) continue;
            if (index == parts.Length - 1) return child;
            var found = FindPath(child, parts, index + 1);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>"Root/Child/Grandchild".</summary>
    public string Path
    {
        get
        {
            if (_parent is null) return GameObject.Name;
            var sb = new StringBuilder();
            Append(this, sb);
            return sb.ToString();
        }
    }

    private static void Append(Transform t, StringBuilder sb)
    {
        if (t._parent is not null) { Append(t._parent, sb); sb.Append('/'); }
        sb.Append(t.GameObject.Name);
    }

    /// <summary>A specialised transform replacing a plain one keeps its values and its place.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        ForceWorldDirty();
    }

    internal void CopyLocalValues(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Changed();
    }

    /// <summary>Adds a detached child without any of SetParent's bookkeeping (tree building).</summary>
    internal void AdoptDetached(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.ForceWorldDirty();
        SceneChanges.Note();
    }
}

/// <summary>Euler angles in degrees, applied Z, then X, then Y (System.Numerics' roll, pitch, yaw).</summary>
public static class EulerAngles
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch / Deg), Normalize(yaw / Deg), Normalize(roll / Deg));
    }

    private static float Normalize(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        if (degrees > 359.9995f) degrees = 0f;
        return MathF.Round(degrees, 4);
    }
}
