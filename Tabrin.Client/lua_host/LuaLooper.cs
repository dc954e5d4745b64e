using System.Diagnostics;
using Tabrin.Engine.Hosting;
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
    public const string EventTable = ScriptContract.LuaLoop.Module;

    private LuaState? _state;

    public void SetState(LuaState state) => _state = state;

    // Three calls a frame: the function is found by (table, name) without joining the two, and the calls
    // push their arguments directly, with no argument array or boxed numbers.
    protected override void Update()
    {
        var fn = Find(ScriptContract.LuaLoop.Update);
        if (fn == null) return;
        var cpu = EngineRuntime.Loop.Cpu;
        long started = cpu != null ? Stopwatch.GetTimestamp() : 0;
        try { fn.Run(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime); }
        catch (Exception ex) { Report("Update", ex); }
        cpu?.AddScript(started);
    }

    protected override void LateUpdate()
    {
        var fn = Find(ScriptContract.LuaLoop.LateUpdate);
        if (fn == null) return;
        var cpu = EngineRuntime.Loop.Cpu;
        long started = cpu != null ? Stopwatch.GetTimestamp() : 0;
        try { fn.Run(); }
        catch (Exception ex) { Report("LateUpdate", ex); }
        cpu?.AddScript(started);
    }

    protected override void FixedUpdate()
    {
        var fn = Find(ScriptContract.LuaLoop.FixedUpdate);
        if (fn == null) return;
        var cpu = EngineRuntime.Loop.Cpu;
        long started = cpu != null ? Stopwatch.GetTimestamp() : 0;
        try { fn.Run(EngineTime.FixedDeltaTime); }
        catch (Exception ex) { Report("FixedUpdate", ex); }
        cpu?.AddScript(started);
    }

    private LuaFunction? Find(string name)
    {
        var state = _state;
        if (state == null || state.IsDisposed) return null;
        try { return state.GetFunction(EventTable, name); }
        catch (Exception ex)
        {
            Report(name, ex);
            return null;
        }
    }

    private static void Report(string name, Exception ex) => Tabrin.Engine.Diagnostics.Log.Exception($"LuaLooper {name}", ex);

    protected override void OnDestroy() => _state = null;
}
