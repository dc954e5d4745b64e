using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Scenes;

namespace Tabrin.Engine.Objects;

/// <summary>
/// A node of the scene tree: a name, an active flag, a tag and layer, a <see cref="Transform"/> (always the
/// first component) and any number of further components. A new object goes into the active scene and is
/// active; components added to an active object run Awake and OnEnable inside the add.
/// Objects built by the content loader and templates start detached (no scene): their components wait,
/// with no callbacks at all, until the tree is attached to a scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Transform _transform;
    private readonly List<Component> _components = new(2);
    internal Scene? RootScene;          // set on roots only; children use their root's
    internal bool BeingDestroyed;
    internal bool IsTemplate;           // a loaded template: never attached, never found

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, attachToActiveScene: true) { }

    /// <summary>Creates the object and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    internal GameObject(string name, bool attachToActiveScene)
    {
        RequireMainThread();
        _name = name ?? "";
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (attachToActiveScene)
        {
            RootScene = State.Scenes.ActiveScene;
            RootScene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public string Tag { get; set; } = DefaultTag;
    public int Layer { get; set; }
    public Transform Transform => _transform;
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object's root belongs to; null for detached trees and templates.</summary>
    public Scene? Scene => Root.RootScene;

    internal GameObject Root
    {
        get
        {
            var t = _transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject;
        }
    }

    /// <summary>The object's path from its root, "A/B/C"; used in logs.</summary>
    public string Path => _transform.Path;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        SceneChanges.Note();
        RefreshActiveInHierarchy();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        FinishAdd(c);
        return c;
    }

    /// <summary>Creates and attaches a component without running any callback (content loader, cloner).</summary>
    internal Component CreateComponent(Type type)
    {
        RequireMainThread();
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        if (c is Transform t)
        {
            // A specialised transform (for example a UI rect transform) replaces the plain one in place.
            if (type == typeof(Objects.Transform) || _transform.GetType() != typeof(Objects.Transform))
                throw new InvalidOperationException($"'{Name}' already has a {_transform.GetType().Name}");
            t.TakeOver(_transform);
            _transform.MarkDestroyed();
            _components[0] = t;
            _transform = t;
            t.Attach(this);
            SceneChanges.Note();
            return t;
        }
        c.Attach(this);
        _components.Add(c);
        SceneChanges.Note();
        return c;
    }

    // The object tree is not thread-safe; other threads post to the main-thread queue instead.
    private void RequireMainThread()
    {
        if (!State.IsMainThread)
            throw new InvalidOperationException("objects and components can only be created on the main thread; post the work to EngineRuntime.MainThreadQueue");
    }

    internal void FinishAdd(Component c)
    {
        if (c is not Objects.Transform) c.RefreshLifecycle();
    }

    internal void RemoveComponent(Component c) { _components.Remove(c); SceneChanges.Note(); }

    internal List<Component> ComponentList => _components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>By the component type's simple name (or full name).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        int count = 0;
        foreach (var c in _components)
            if (c is T && !c.IsDestroyed) count++;
        if (count == 0) return [];
        var result = new T[count];
        int i = 0;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result[i++] = t;
        return result;
    }

    /// <summary>The components of type T, into <paramref name="results"/> (cleared first): no array is made.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public Component[] GetComponents() => _components.Where(c => !c.IsDestroyed).ToArray();

    /// <summary>This object's component or the first in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---------------------------------------------------------------- messages

    /// <summary>Calls the method of that name on every component of this object (one argument or none).
    /// From another thread the call is queued to the main thread and delivered at the start of the next frame.</summary>
    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => MessageDispatcher.Send(this, methodName, argument, options, broadcast: false);

    /// <summary>As <see cref="SendMessage"/>, for this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => MessageDispatcher.Send(this, methodName, argument, options, broadcast: true);

    /// <summary>Finds the object by name on the main thread and sends it the message; callable from any
    /// thread (this is how platform callbacks reach an object such as the singleton carrier).</summary>
    public static void SendMessageTo(string objectName, string methodName, object? argument = null)
        => MessageDispatcher.SendByName(EngineRuntime.State, objectName, methodName, argument);

    // ---------------------------------------------------------------- finding

    /// <summary>Finds an object by name ("Canvas") or by path ("Canvas/UIHint/Text", or "/Canvas/..." to
    /// start at a root). Inactive objects and objects under inactive parents are found too. Roots are tried
    /// before deeper objects for the first path segment.</summary>
    public static GameObject? Find(string nameOrPath) => ObjectQueries.Find(EngineRuntime.State, nameOrPath);

    /// <summary>The first active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in ObjectQueries.AllObjects(EngineRuntime.State, includeInactive: false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        ObjectQueries.AllObjects(EngineRuntime.State, includeInactive: false).Where(g => g.CompareTag(tag)).ToArray();

    // ---------------------------------------------------------------- activation

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || BeingDestroyed || IsDestroyed) return false;
        var parent = _transform.Parent;
        if (parent is null) return RootScene is not null && RootScene.IsLoaded;
        return parent.GameObject._activeInHierarchy;
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and delivers OnEnable/OnDisable (and the
    /// first Awake) where it changed. Parents before children. Callbacks may change the tree, so each step
    /// re-reads state instead of trusting a snapshot.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        SceneChanges.Note();
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c is not Objects.Transform) c.RefreshLifecycle();
        foreach (var child in _transform.ChildList.ToArray())
            if (child.Parent == _transform && !child.GameObject.IsDestroyed) child.GameObject.RefreshActiveInHierarchy();
    }

    // ---------------------------------------------------------------- scenes

    internal void MakePersistent()
    {
        if (_transform.Parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{Path}' is not one");
            return;
        }
        if (RootScene is null) return;
        var persistent = State.Scenes.PersistentScene;
        if (RootScene == persistent) return;
        RootScene.RemoveRoot(this);
        RootScene = persistent;
        persistent.AddRoot(this);
    }

    /// <summary>Attaches a detached root (built by content or the cloner) to a scene and wakes it.</summary>
    internal void AttachToScene(Scene scene)
    {
        if (_transform.Parent is not null) throw new InvalidOperationException("only a root can be attached to a scene");
        RootScene?.RemoveRoot(this);
        RootScene = scene;
        scene.AddRoot(this);
        RefreshActiveInHierarchy();
    }

    // ---------------------------------------------------------------- destruction

    internal void DestroyNow()
    {
        if (IsDestroyed || BeingDestroyed) return;
        BeingDestroyed = true;
        MarkSubtreeBeingDestroyed(_transform);
        RefreshActiveInHierarchy();           // OnDisable for everything that was enabled; routines end
        CallOnDestroy(_transform);
        var parent = _transform.Parent;
        if (parent is not null) parent.RemoveChild(_transform);
        else RootScene?.RemoveRoot(this);
        MarkSubtreeDestroyed(_transform);
    }

    /// <summary>Drops a detached tree that never woke (a failed build): no callbacks, just dead.</summary>
    internal void DiscardDetached()
    {
        if (Scene is not null) throw new InvalidOperationException("only a detached tree can be discarded");
        MarkSubtreeDestroyed(_transform);
    }

    private static void MarkSubtreeBeingDestroyed(Transform t)
    {
        t.GameObject.BeingDestroyed = true;
        foreach (var child in t.ChildList) MarkSubtreeBeingDestroyed(child);
    }

    private static void CallOnDestroy(Transform t)
    {
        foreach (var c in t.GameObject._components.ToArray())
            if (!c.IsDestroyed && c is not Objects.Transform) c.DeliverOnDestroy();
        foreach (var child in t.ChildList.ToArray()) CallOnDestroy(child);
    }

    private static void MarkSubtreeDestroyed(Transform t)
    {
        foreach (var child in t.ChildList) MarkSubtreeDestroyed(child);
        var go = t.GameObject;
        foreach (var c in go._components) c.MarkDestroyed();
        go.MarkDestroyed();
    }
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }
