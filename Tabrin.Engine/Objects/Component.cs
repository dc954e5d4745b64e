using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Objects;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. The life-cycle methods are called by the engine:
/// Awake once, inside AddComponent when the object is active (else at its first activation); OnEnable each
/// time the component becomes active and enabled; Start once, before its first FixedUpdate or Update;
/// Update, LateUpdate and FixedUpdate while active and enabled; OnDisable on deactivation, disable or
/// destroy; OnDestroy once on destroy (only if Awake ran). Override them as <c>protected override</c>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // Life-cycle bookkeeping, main thread only.
    internal bool Awoken;
    internal bool EnabledDelivered;   // OnEnable was the last of OnEnable/OnDisable delivered
    internal bool Started;
    internal bool StartQueued;
    internal bool BeingDestroyed;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1;
    internal readonly CallbackSet Callbacks;

    protected Component() => Callbacks = CallbackSet.For(GetType());

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>The enabled flag; components that cannot be disabled always read true.</summary>
    internal virtual bool EnabledFlag => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessage(methodName, argument, options);

    // ---------------------------------------------------------------- life cycle (overridable)

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Instantiate's copy step: called on the new component with the template's component.
    /// The default copies public fields and read/write properties (and members marked [Setting]) by
    /// reflection; references to objects inside the cloned tree are redirected to their copies.</summary>
    protected virtual void CopyFrom(Component source, CloneContext context) => context.CopySettings(source, this);

    internal void RunCopyFrom(Component source, CloneContext context) => CopyFrom(source, context);

    // ---------------------------------------------------------------- engine side

    /// <summary>Brings Awake/OnEnable/OnDisable up to date with the object's state. Idempotent.</summary>
    internal void RefreshLifecycle()
    {
        var go = GameObject;
        if (go.ActiveInHierarchy && !Awoken && !IsDestroyed)
        {
            Awoken = true;
            Call(CallbackKind.Awake);
        }
        bool shouldBeEnabled = go.ActiveInHierarchy && EnabledFlag && !BeingDestroyed && !IsDestroyed && Awoken;
        if (shouldBeEnabled && !EnabledDelivered)
        {
            EnabledDelivered = true;
            State.Loop.OnComponentEnabled(this);
            Call(CallbackKind.OnEnable);
        }
        else if (!shouldBeEnabled && EnabledDelivered)
        {
            EnabledDelivered = false;
            State.Loop.OnComponentDisabled(this);
            Call(CallbackKind.OnDisable);
        }
        if (!go.ActiveInHierarchy) OnHostDeactivated();
    }

    /// <summary>Called when the object is (or becomes) inactive; behaviours end their routines here.</summary>
    internal virtual void OnHostDeactivated() { }

    internal void DeliverOnDestroy()
    {
        if (Awoken) Call(CallbackKind.OnDestroy);
        OnHostDeactivated();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || BeingDestroyed) return;
        if (this is Transform)
        {
            Log.Error($"a Transform cannot be destroyed on its own; destroy the object '{GameObject.Path}' instead");
            return;
        }
        BeingDestroyed = true;
        RefreshLifecycle();
        DeliverOnDestroy();
        GameObject.RemoveComponent(this);
        MarkDestroyed();
    }

    /// <summary>Calls one life-cycle method; a fault is logged with the object's path and swallowed.</summary>
    internal void Call(CallbackKind kind, bool flag = false)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: Awake(); break;
                case CallbackKind.OnEnable: OnEnable(); break;
                case CallbackKind.Start: Start(); break;
                case CallbackKind.Update: Update(); break;
                case CallbackKind.LateUpdate: LateUpdate(); break;
                case CallbackKind.FixedUpdate: FixedUpdate(); break;
                case CallbackKind.OnDisable: OnDisable(); break;
                case CallbackKind.OnDestroy: OnDestroy(); break;
                case CallbackKind.OnApplicationPause: OnApplicationPause(flag); break;
                case CallbackKind.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            ReportFault(kind.ToString(), ex);
        }
    }

    internal void ReportFault(string what, Exception ex)
    {
        string path = _gameObject is null ? "(detached)" : _gameObject.Path;
        Log.Exception($"{what} of {GetType().Name} on '{path}' failed", ex);
    }
}

internal enum CallbackKind { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationPause, OnApplicationQuit }

/// <summary>Which per-frame methods a component type overrides, found once per type, so the loop only
/// visits components that do something in a phase.</summary>
internal sealed class CallbackSet
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackSet> Cache = new();

    public bool Start, Update, LateUpdate, FixedUpdate;

    public static CallbackSet For(Type type) => Cache.GetOrAdd(type, static t => new CallbackSet
    {
        Start = Overrides(t, "Start"),
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
