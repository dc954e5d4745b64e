using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// A scene component whose logic lives in a Lua module. The module is loaded while the component is being
/// added, and the component's life-cycle moments are forwarded to it. Shared modules get the calls on the
/// module table with the component first; independent ones ("New" makes one Lua object per component) get
/// them on that object with the object first. No Lua failure leaves the component: each is logged.
/// </summary>
public partial class LuaBehaviour : Behaviour
{
    /// <summary>Module path passed to require, e.g. "Controller/ShopController".</summary>
    public string LuaPath = "";

    /// <summary>The last part of <see cref="LuaPath"/>: the global name of the module table.</summary>
    public string LuaName = "";

    public bool CanOnApplicationPause;
    public bool CanOnEnable;
    public bool CanOnDisable;
    public bool Independent;

    /// <summary>The component's own Lua object (independent mode only).</summary>
    public LuaTable? self;

    public bool isInitSucceed;

    // Pending parameters for the next component created: its creation runs inside AddComponent, so a
    // script sets them just before the add.
    private static LuaBehaviourPending Pending => ClientState.Current.LuaBehaviourPending;

    private static void ClearPending() => Pending.Clear();

    public static void SetParameter(string? luaPath, bool independent, bool canOnEnable, bool canOnDisable, bool canOnApplicationPause)
    {
        var pending = Pending;
        pending.LuaPath = luaPath;
        pending.Independent = independent;
        pending.CanOnEnable = canOnEnable;
        pending.CanOnDisable = canOnDisable;
        pending.CanOnApplicationPause = canOnApplicationPause;
    }

    /// <summary>The first component on <paramref name="go"/> bound to the module named <paramref name="luaName"/>.</summary>
    public static LuaBehaviour? GetLuaBehaviour(GameObject? go, string luaName)
    {
        if (!EngineObject.IsAlive(go)) return null;
        foreach (var lb in go!.GetComponents<LuaBehaviour>())
            if (string.Equals(lb.LuaName, luaName, StringComparison.Ordinal)) return lb;
        return null;
    }

    public static void DestroyLuaBehaviour(GameObject? go, string luaName) => Destroy(GetLuaBehaviour(go, luaName));

    // Native callbacks the scripts were handed and call back through these.
    public static void CallAction(Action? action) => action?.Invoke();
    public static void CallStringAction(Action<string>? action, string str) => action?.Invoke(str);
    public static void CallFloatAction(Action<float>? action, float f) => action?.Invoke(f);
    public static void CallOjbectAction(Action<object?>? action, object? obj) => action?.Invoke(obj);

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        // Take every pending value first, so a module that fails to load cannot hand them to the next component.
        var pending = Pending;
        var pendingPath = pending.LuaPath;
        bool independent = pending.Independent, canOnEnable = pending.CanOnEnable, canOnDisable = pending.CanOnDisable,
            canOnPause = pending.CanOnApplicationPause;
        pending.Clear();
        try
        {
            if (string.IsNullOrEmpty(LuaPath))
                LuaPath = string.IsNullOrEmpty(pendingPath)
                    ? StrExt.Format("Controller/{0}Controller", GameObject.Name.Replace("(Clone)", ""))
                    : pendingPath;
            (LuaManager.Instance.Require(LuaPath) as LuaReference)?.Dispose(); // the module is reached by its global name
            int slash = LuaPath.LastIndexOf('/');
            LuaName = slash < 0 ? LuaPath : LuaPath[(slash + 1)..];
            if (independent) Independent = true;
            if (canOnEnable) CanOnEnable = true;
            if (canOnDisable) CanOnDisable = true;
            if (canOnPause) CanOnApplicationPause = true;

            if (Independent)
            {
                var made = LuaManager.Instance.CallMethod(LuaName, ScriptContract.Component.New);
                var table = made is { Length: > 0 } ? made[0] as LuaTable : null;
                ReleaseResults(made, keep: table);
                if (table == null)
                {
                    Log.Error("实例化lua失败");
                    return;
                }
                self = table;
            }
            CallMethod(ScriptContract.Component.Init, this, this, GameObject, Transform);
            CallMethod(ScriptContract.Component.Awake, this);
            isInitSucceed = true;
        }
        catch (Exception ex)
        {
            Log.Exception($"LuaBehaviour {LuaPath} on '{GameObject.Path}' failed to start", ex);
        }
    }

    // A copy takes the settings a scene or template gives, not the original's bindings or Lua object.
    protected override void CopyFrom(Component source, CloneContext context)
    {
        var from = (LuaBehaviour)source;
        LuaPath = from.LuaPath;
        Independent = from.Independent;
        CanOnEnable = from.CanOnEnable;
        CanOnDisable = from.CanOnDisable;
        CanOnApplicationPause = from.CanOnApplicationPause;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Start() => Forward(ScriptContract.Component.Start);

    protected override void OnEnable()
    {
        if (CanOnEnable) Forward(ScriptContract.Component.OnEnable);
    }

    protected override void OnDisable()
    {
        if (CanOnDisable) Forward(ScriptContract.Component.OnDisable);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (CanOnApplicationPause) ReleaseResults(CallMethod(ScriptContract.Component.OnApplicationPause, this, paused));
    }

    protected override void OnDestroy()
    {
        RemoveAllBindings();
        if (!LuaStateGone()) Forward(ScriptContract.Component.OnDestroy);
        var own = self;
        self = null;
        own?.Dispose();
    }

    private void Forward(string func) => ReleaseResults(CallMethod(func, this));

    private static bool LuaStateGone()
    {
        var host = LuaManager.GetInstanceRef();
        return !EngineObject.IsAlive(host) || host!.IsDestroyLuaState();
    }

    // ---------------------------------------------------------------- calls

    /// <summary>
    /// Calls <paramref name="func"/> of the component's Lua side with <paramref name="args"/>: on its own Lua
    /// object (which replaces the first argument) when independent, else on the module table with the
    /// arguments as given. None when there is no such function or the call failed (logged).
    /// </summary>
    public object?[]? CallMethod(string func, params object?[]? args)
    {
        if (Independent) return CallOwnObject(func, args);
        if (string.IsNullOrEmpty(LuaName))
        {
            Log.Error("怎么会空呢????,LuaPath：" + LuaPath);
            return null;
        }
        try
        {
            var host = LuaManager.GetInstanceRef();
            if (!EngineObject.IsAlive(host) || host!.IsDestroyLuaState()) return null;
            return host.CallMethod(LuaName, func, args);
        }
        catch (Exception ex)
        {
            Log.Exception($"lua调用失败: {LuaName}.{func}", ex);
            return null;
        }
    }

    private object?[]? CallOwnObject(string func, object?[]? args)
    {
        var own = self;
        if (own == null || own.IsDisposed) return null;
        try
        {
            object?[] callArgs;
            if (args == null || args.Length == 0) callArgs = new object?[] { own };
            else
            {
                callArgs = (object?[])args.Clone();
                callArgs[0] = own;
            }
            own.TryCall(func, callArgs, out var results);
            return results;
        }
        catch (Exception ex)
        {
            Log.Error("lua调用失败:" + ex.Message);
            return null;
        }
    }

    /// <summary>Releases the Lua references among results nobody keeps.</summary>
    private static void ReleaseResults(object?[]? results, LuaReference? keep = null)
    {
        if (results == null) return;
        foreach (var r in results)
            if (r is LuaReference reference && !ReferenceEquals(reference, keep)) reference.Dispose();
    }
}
