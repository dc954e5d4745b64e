using Tabrin.Engine.Objects;
using Tabrin.Lua;
using EngineTime = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client;

/// <summary>
/// The per-frame Lua driver: raises the scripts' frame, late-frame and fixed-step events by calling
/// LuaLoop.Update(deltaTime, unscaledDeltaTime), LuaLoop.LateUpdate() and LuaLoop.FixedUpdate(fixedDeltaTime)
/// when the scripts define them. A script error is logged; the next frame calls again.
/// </summary>
public class LuaLooper : Behaviour
{
    public const string EventTable = "LuaLoop";

    private LuaState? _state;

    public void SetState(LuaState state) => _state = state;

    protected override void Update() => Raise("Update", EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);

    protected override void LateUpdate() => Raise("LateUpdate");

    protected override void FixedUpdate() => Raise("FixedUpdate", EngineTime.FixedDeltaTime);

    private void Raise(string name, params object?[] args)
    {
        var state = _state;
        if (state == null || state.IsDisposed) return;
        LuaFunction? fn;
        try { fn = state.GetFunction(EventTable + "." + name); }
        catch (Exception ex) { Tabrin.Engine.Diagnostics.Log.Exception($"LuaLooper {name}", ex); return; }
        if (fn == null) return;
        try { fn.Call(args); }
        catch (Exception ex) { Tabrin.Engine.Diagnostics.Log.Exception($"LuaLooper {name}", ex); }
    }

    protected override void OnDestroy() => _state = null;
}
