using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;

namespace Tabrin.Engine.Motion;

/// <summary>
/// Starts tweens. Every tween runs from the frame loop's tween phase (after the updates, the frame
/// routines and the delayed calls, before the animators and LateUpdate) on the scaled clock. Durations
/// and delays that are not finite or below 0 count as 0; a tween of duration 0 ends at its first update
/// after its delay, on its end value. The default ease is <see cref="Ease.QuadOut"/>.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => EngineRuntime.State.Motion.Tweens;

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float seconds) =>
        Add(TweenKind.Move, target, new Vector4(Need(target).Position, 0), new Vector4(to, 0), seconds);

    public static Tween MoveLocal(Transform target, Vector3 to, float seconds) =>
        Add(TweenKind.MoveLocal, target, new Vector4(Need(target).LocalPosition, 0), new Vector4(to, 0), seconds);

    public static Tween ScaleTo(Transform target, Vector3 to, float seconds) =>
        Add(TweenKind.Scale, target, new Vector4(Need(target).LocalScale, 0), new Vector4(to, 0), seconds);

    /// <summary>Turns the local rotation to <paramref name="to"/> the shortest way.</summary>
    public static Tween RotateTo(Transform target, Quaternion to, float seconds)
    {
        var from = Need(target).LocalRotation;
        to = Quaternion.Normalize(to);
        // The shorter of the two ways round: both signs of a quaternion are the same rotation.
        if (Quaternion.Dot(from, to) < 0) to = Quaternion.Negate(to);
        return Add(TweenKind.Rotate, target, new Vector4(from.X, from.Y, from.Z, from.W), new Vector4(to.X, to.Y, to.Z, to.W), seconds);
    }

    /// <summary>Turns the local rotation to these Euler angles (degrees), the shortest way.</summary>
    public static Tween RotateTo(Transform target, Vector3 eulerDegrees, float seconds) =>
        RotateTo(target, EulerAngles.ToQuaternion(eulerDegrees), seconds);

    /// <summary>Changes the colour of a colour target (a UI graphic, a sprite or mesh renderer; a canvas
    /// group takes only the alpha).</summary>
    public static Tween ColourTo(Component target, Color to, float seconds)
    {
        var from = ColourOf(target, "ColourTo");
        return Runner.Add(new Tween(TweenKind.Colour, target.GameObject, null, target, new Vector4(from.R, from.G, from.B, from.A),
            new Vector4(to.R, to.G, to.B, to.A), seconds));
    }

    /// <summary>Changes the colour of the object's first colour target.</summary>
    public static Tween ColourTo(GameObject target, Color to, float seconds) => ColourTo(FirstTarget(target, "ColourTo"), to, seconds);

    /// <summary>Changes only the alpha of a colour target (a UI graphic or a canvas group).</summary>
    public static Tween FadeTo(Component target, float alpha, float seconds)
    {
        var from = ColourOf(target, "FadeTo");
        return Runner.Add(new Tween(TweenKind.Fade, target.GameObject, null, target, new Vector4(from.A, 0, 0, 0), new Vector4(alpha, 0, 0, 0), seconds));
    }

    public static Tween FadeTo(GameObject target, float alpha, float seconds) => FadeTo(FirstTarget(target, "FadeTo"), alpha, seconds);

    /// <summary>Changes a named float value of a renderer's own material (copied from the shared one at the
    /// first change) or of a UI graphic's material, from its present value (0 when unset).</summary>
    public static Tween MaterialFloat(Component target, string name, float to, float seconds)
    {
        var m = MaterialOf(target, name, "MaterialFloat");
        return Runner.Add(new Tween(TweenKind.MaterialFloat, target.GameObject, null, target, new Vector4(m.GetFloat(name), 0, 0, 0),
            new Vector4(to, 0, 0, 0), seconds, valueName: name));
    }

    /// <summary>The same on the object's first renderer (else its first graphic with a material).</summary>
    public static Tween MaterialFloat(GameObject target, string name, float to, float seconds) =>
        MaterialFloat(FirstMaterialTarget(target, "MaterialFloat"), name, to, seconds);

    /// <summary>Changes a named colour value of a renderer's or UI graphic's material, from its present value
    /// (white when unset).</summary>
    public static Tween MaterialColour(Component target, string name, Color to, float seconds)
    {
        var m = MaterialOf(target, name, "MaterialColour");
        var from = m.TryGetColor(name, out var c) ? c : Color.White;
        return Runner.Add(new Tween(TweenKind.MaterialColour, target.GameObject, null, target, new Vector4(from.R, from.G, from.B, from.A),
            new Vector4(to.R, to.G, to.B, to.A), seconds, valueName: name));
    }

    public static Tween MaterialColour(GameObject target, string name, Color to, float seconds) =>
        MaterialColour(FirstMaterialTarget(target, "MaterialColour"), name, to, seconds);

    /// <summary>Calls <paramref name="onValue"/> each frame with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Runner.Add(new Tween(TweenKind.Value, null, null, null, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, onValue));
    }

    /// <summary>
    /// Moves the world position along a path through <paramref name="points"/>, starting on the first.
    /// The length is measured on <paramref name="samplesPerSegment"/> samples of each segment, and the
    /// path is travelled at constant speed under linear easing. A path of under two points puts the target
    /// on its point (if any) and finishes at its first update.
    /// </summary>
    public static Tween AlongPath(Transform target, Vector3[] points, float seconds, PathShape shape = PathShape.CatmullRom,
                                  PathPlane plane = PathPlane.Free3D, int samplesPerSegment = 10)
    {
        Need(target);
        if (points is null || points.Length < 2)
        {
            Log.Warning($"Tweens.AlongPath on '{target.GameObject.Path}': a path needs two points, got {points?.Length ?? 0}; finishing at once");
            if (points is { Length: 1 }) target.Position = points[0];
            return Runner.Add(new Tween(TweenKind.Value, target.GameObject, null, null, default, default, 0f, static _ => { }));
        }
        var path = new PathSampler(points, shape, plane, samplesPerSegment);
        return Runner.Add(new Tween(TweenKind.Path, target.GameObject, target, null, default, default, seconds, path: path));
    }

    /// <summary>Stops every tween on the object (a transform, component or object stands for its object);
    /// with <paramref name="finish"/> each jumps to its end and calls back. Returns how many.</summary>
    public static int StopAll(EngineObject target, bool finish = false)
    {
        var go = target switch { GameObject g => g, Component c => c.GameObject, _ => null };
        return go is null ? 0 : Runner.StopAll(go, finish);
    }

    /// <summary>Tweens not yet ended (kept finished ones included).</summary>
    public static int ActiveCount => Runner.Count;

    private static Tween Add(TweenKind kind, Transform target, Vector4 from, Vector4 to, float seconds) =>
        Runner.Add(new Tween(kind, target.GameObject, target, null, from, to, seconds));

    private static Transform Need(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new ArgumentException("the target is destroyed", nameof(target));
        return target;
    }

    private static Color ColourOf(Component target, string what)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new ArgumentException("the target is destroyed", nameof(target));
        if (!ColourTargets.TryGet(target, out var c))
            throw new ArgumentException($"{what}: {target.GetType().Name} on '{target.GameObject.Path}' has no colour", nameof(target));
        return c;
    }

    private static Material MaterialOf(Component target, string name, string what)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"{what}: a material value needs a name", nameof(name));
        if (target.IsDestroyed) throw new ArgumentException("the target is destroyed", nameof(target));
        return MaterialTargets.Of(target)
            ?? throw new ArgumentException($"{what}: {target.GetType().Name} on '{target.GameObject.Path}' has no material", nameof(target));
    }

    private static Component FirstMaterialTarget(GameObject go, string what)
    {
        ArgumentNullException.ThrowIfNull(go);
        return MaterialTargets.FindOn(go) ?? throw new ArgumentException($"{what}: '{go.Path}' has no renderer or graphic with a material", nameof(go));
    }

    private static Component FirstTarget(GameObject go, string what)
    {
        ArgumentNullException.ThrowIfNull(go);
        return ColourTargets.FindOn(go) ?? throw new ArgumentException($"{what}: '{go.Path}' has nothing with a colour", nameof(go));
    }
}

/// <summary>The tweens of one engine, advanced once a frame in the tween phase. Tweens started during the
/// phase (by a callback) take part in it at once. Nothing is allocated per frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private bool _running;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    public void Run(float deltaTime, int frame)
    {
        if (_tweens.Count == 0) return;
        _running = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++) _tweens[i].Advance(deltaTime, frame);
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    public int StopAll(GameObject go, bool finish)
    {
        int n = 0;
        // Callbacks of finished tweens may start new ones; those are not stopped.
        for (int i = 0, count = _tweens.Count; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Owner != go) continue;
            t.Stop(finish);
            n++;
        }
        if (!_running) Compact();
        return n;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
