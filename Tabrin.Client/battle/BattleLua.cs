using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The battle components' calls into the scripts. A failure inside such a call is logged and not passed on,
/// so one bad script function cannot stop a bird, a bullet or the scene root; with the Lua state gone the
/// calls do nothing.
/// </summary>
[LuaHide]
internal static class BattleLua
{
    /// <summary>A module function; none when the host is not running, the function is missing or it failed.</summary>
    public static object?[]? Call(string module, string func, params object?[] args)
    {
        var host = LuaManager.GetRunning();
        if (host == null) return null;
        try
        {
            return host.CallMethod(module, func, args);
        }
        catch (Exception e)
        {
            Log.Exception($"lua调用失败: {module}.{func}", e);
            return null;
        }
    }

    /// <summary>Calls and drops every reference among the results.</summary>
    public static void Send(string module, string func, params object?[] args) => Release(Call(module, func, args));

    /// <summary>A function of a held table, called with the table first; none without the table or the function.</summary>
    public static object?[]? CallTable(LuaTable? table, string func, params object?[] args)
    {
        if (table == null || table.IsDisposed) return null;
        try
        {
            var all = new object?[args.Length + 1];
            all[0] = table;
            args.CopyTo(all, 1);
            table.TryCall(func, all, out var results);
            return results;
        }
        catch (Exception e)
        {
            Log.Exception($"lua调用失败: {func}", e);
            return null;
        }
    }

    public static void SendTable(LuaTable? table, string func, params object?[] args) => Release(CallTable(table, func, args));

    /// <summary>The table a "Create" gave, or none (logged, naming the function); the other results are released.</summary>
    public static LuaTable? CreateTable(string module, GameObject go, Component component)
    {
        var results = Call(module, ScriptContract.BirdBaseLuaControl.Create, go, component);
        var table = results is { Length: > 0 } ? results[0] as LuaTable : null;
        Release(results, table);
        if (table == null)
            Log.Error($"{module}.{ScriptContract.BirdBaseLuaControl.Create} gave no table for '{go.Path}'; its script calls do nothing");
        return table;
    }

    public static void Release(object?[]? results, LuaReference? keep = null)
    {
        if (results == null) return;
        foreach (var r in results)
            if (r is LuaReference reference && !ReferenceEquals(reference, keep)) reference.Dispose();
    }

    /// <summary>Whether a table may still be called: the Lua state is up and the table belongs to it.</summary>
    public static bool TableUsable(LuaTable? table)
    {
        var host = LuaManager.GetRunning();
        return host != null && table is { IsDisposed: false } && ReferenceEquals(table.State, host.State);
    }
}
