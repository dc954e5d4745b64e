using System.Numerics;
using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Objects;

/// <summary>
/// Base of everything the engine owns (game objects and components). Destruction is observable from any
/// thread through <see cref="IsAlive(EngineObject?)"/>: the flag is volatile and only ever goes from alive
/// to dead. Every other member belongs to the main thread.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private volatile bool _destroyed;

    internal readonly EngineState State;

    protected EngineObject()
    {
        State = EngineRuntime.State;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the deferred point or at once).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True while the object has not been destroyed. Safe to read from any thread.</summary>
    public bool IsAliveObject => !_destroyed;

    /// <summary>The alive test: false for null and for destroyed objects. Safe from any thread.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    internal void MarkDestroyed() { _destroyed = true; SceneChanges.Note(); }

    /// <summary>Destroys the object at the end of the current frame (after end-of-frame waits),
    /// or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        obj!.State.Loop.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Keeps a root object (with its children) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.MakePersistent();
    }

    /// <summary>Clones a game object (or the object of a component) with all its children and
    /// components; the copy's root is named after the original plus "(Clone)".</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>The first object of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in ObjectQueries.AllComponents(EngineRuntime.State, includeInactive))
            if (c is T t) return t;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in ObjectQueries.AllComponents(EngineRuntime.State, includeInactive))
            if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var c in ObjectQueries.AllComponents(EngineRuntime.State, includeInactive))
            if (type.IsInstanceOfType(c)) list.Add(c);
        return list.ToArray();
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
