using System.Collections.Concurrent;
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Motion;

/// <summary>A property an animation track can drive. Curve properties take a float; frame properties a
/// value of <see cref="FrameType"/> (read from the file by the content converters of that type).</summary>
public sealed class AnimatedProperty
{
    private Func<GameObject, Action<float>?>[] _curveBinders = Array.Empty<Func<GameObject, Action<float>?>>();
    private Func<GameObject, Action<object?>?>[] _frameBinders = Array.Empty<Func<GameObject, Action<object?>?>>();

    internal AnimatedProperty(string name, Type? frameType)
    {
        Name = name;
        FrameType = frameType;
    }

    public string Name { get; }

    /// <summary>Null for a curve property.</summary>
    public Type? FrameType { get; }

    public bool IsStepped => FrameType is not null;

    internal void AddBinder(Func<GameObject, Action<float>?> binder)
    {
        lock (this) _curveBinders = _curveBinders.Append(binder).ToArray();
    }

    internal void AddBinder(Func<GameObject, Action<object?>?> binder)
    {
        lock (this) _frameBinders = _frameBinders.Append(binder).ToArray();
    }

    /// <summary>The writer of a curve property on that object, or null when nothing on it has the
    /// property. Binders are asked in the order they were registered.</summary>
    internal Action<float>? BindCurve(GameObject target)
    {
        foreach (var b in _curveBinders)
            if (b(target) is { } writer) return writer;
        return null;
    }

    internal Action<object?>? BindFrames(GameObject target)
    {
        foreach (var b in _frameBinders)
            if (b(target) is { } writer) return writer;
        return null;
    }
}

/// <summary>
/// The registry of animated properties, by name. Built in: position.x/y/z, rotation.x/y/z (local Euler
/// degrees), scale.x/y/z, colour.r/g/b/a and alpha (any colour target, see <see cref="ColourTargets"/>),
/// active (frames of true/false), sprite (frames of pictures, on a UI image or a sprite renderer) and
/// material.NAME with its .r/.g/.b/.a and .x/.y/.z/.w parts (material values, see
/// <see cref="MaterialTargets"/>). A property may have several binders (one per kind of component); the
/// first that finds something on the object wins.
/// </summary>
public static class AnimatedProperties
{
    private static readonly ConcurrentDictionary<string, AnimatedProperty> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly ConcurrentDictionary<string, AnimatedProperty> MaterialValues = new(StringComparer.Ordinal);

    static AnimatedProperties()
    {
        for (int axis = 0; axis < 3; axis++)
        {
            int a = axis;
            string x = "xyz"[axis].ToString();
            RegisterCurve("position." + x, go => { var t = go.Transform; return v => { var p = t.LocalPosition; Set(ref p, a, v); t.LocalPosition = p; }; });
            RegisterCurve("scale." + x, go => { var t = go.Transform; return v => { var s = t.LocalScale; Set(ref s, a, v); t.LocalScale = s; }; });
            RegisterCurve("rotation." + x, go => { var e = EulerCache.For(go.Transform); return v => e.Write(a, v); });
        }
        string[] channels = { "colour.r", "colour.g", "colour.b", "colour.a" };
        for (int ch = 0; ch < 4; ch++)
        {
            int c = ch;
            RegisterCurve(channels[ch], go => ColourWriter(go, c));
        }
        RegisterCurve("alpha", go => ColourWriter(go, 3));
        RegisterFrames<bool>("active", go => v => go.SetActive(v));
        RegisterFrames<Sprite>("sprite", go => go.GetComponent<Image>() is { } image ? v => image.Sprite = v : null);
        RegisterFrames<Sprite>("sprite", go => go.GetComponent<SpriteRenderer>() is { } r ? v => r.Sprite = v : null);
    }

    /// <summary>Adds a binder for a curve property: given the track's object, a writer of the value, or
    /// null when the object has nothing it applies to.</summary>
    public static void RegisterCurve(string name, Func<GameObject, Action<float>?> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        var p = ByName.GetOrAdd(name, n => new AnimatedProperty(n, null));
        if (p.IsStepped) throw new InvalidOperationException($"'{name}' is a frame property");
        p.AddBinder(bind);
    }

    /// <summary>Adds a binder for a frame property whose values are of type T.</summary>
    public static void RegisterFrames<T>(string name, Func<GameObject, Action<T>?> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        var p = ByName.GetOrAdd(name, n => new AnimatedProperty(n, typeof(T)));
        if (p.FrameType != typeof(T)) throw new InvalidOperationException($"'{name}' takes frames of {p.FrameType?.Name ?? "curve values"}, not {typeof(T).Name}");
        p.AddBinder(go => bind(go) is { } w ? (Action<object?>)(v => w((T)v!)) : null);
    }

    /// <summary>The property of that name; material values ("material._FlashAmount") are made on first use,
    /// their names compared exactly as materials compare them.</summary>
    public static AnimatedProperty? Find(string name)
    {
        if (ByName.TryGetValue(name, out var p)) return p;
        if (MaterialValues.TryGetValue(name, out var known)) return known;
        if (MaterialTargets.Binder(name) is not { } binder) return null;
        var made = new AnimatedProperty(name, null);
        made.AddBinder(binder);
        return MaterialValues.GetOrAdd(name, made);
    }

    public static IEnumerable<string> Names => ByName.Keys.Append("material.NAME").OrderBy(n => n, StringComparer.Ordinal);

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }

    private static Action<float>? ColourWriter(GameObject go, int channel)
    {
        var target = ColourTargets.FindOn(go);
        if (target is null) return null;
        return v =>
        {
            if (!ColourTargets.TryGet(target, out var c)) return;
            v = Math.Clamp(v, 0f, 1f);
            c = channel switch { 0 => c with { R = v }, 1 => c with { G = v }, 2 => c with { B = v }, _ => c with { A = v } };
            ColourTargets.TrySet(target, c);
        };
    }

    /// <summary>Euler angles written one axis at a time: the three axes of a transform share the angles
    /// last written, so a track on z does not disturb what another wrote on x.</summary>
    private sealed class EulerCache
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, EulerCache> All = new();
        private readonly Transform _t;
        private Vector3 _angles;
        private Quaternion _written;

        private EulerCache(Transform t)
        {
            _t = t;
            _written = t.LocalRotation;
            _angles = EulerAngles.FromQuaternion(_written);
        }

        public static EulerCache For(Transform t) => All.GetValue(t, static x => new EulerCache(x));

        public void Write(int axis, float degrees)
        {
            // Someone else turned it meanwhile: start from its present angles.
            if (_t.LocalRotation != _written) _angles = EulerAngles.FromQuaternion(_t.LocalRotation);
            Set(ref _angles, axis, degrees);
            _written = EulerAngles.ToQuaternion(_angles);
            _t.LocalRotation = _written;
        }
    }
}
