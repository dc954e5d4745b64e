using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

/// <summary>A Lua function held by native code; every call is protected and Lua errors arrive as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with <paramref name="args"/>; returns the results (numbers as double), or null when there are none.</summary>
    public object?[]? Call(params object?[]? args) => State.Call(this, args ?? []);

    /// <summary>Calls and converts the first result with <see cref="LuaConvert.ChangeType"/> (no result: default).</summary>
    public T? Invoke<T>(params object?[]? args)
    {
        var r = Call(args);
        return r is { Length: > 0 } ? (T?)LuaConvert.ChangeType(r[0], typeof(T)) : default;
    }

    // Allocation-free forms for per-frame calls.

    public void Run()
    {
        int top = State.BeginCall(this, 0);
        State.EndCall(top, 0);
        lua_settop(State.MainState, top);
    }

    public void Run<T1>(T1 a1)
    {
        int top = State.BeginCall(this, 1);
        State.Push(State.MainState, a1);
        State.EndCall(top, 1);
        lua_settop(State.MainState, top);
    }

    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        int top = State.BeginCall(this, 2);
        var L = State.MainState;
        State.Push(L, a1);
        State.Push(L, a2);
        State.EndCall(top, 2);
        lua_settop(L, top);
    }

    /// <summary>Two arguments, first result converted to <typeparamref name="TResult"/> (default when none).</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int top = State.BeginCall(this, 2);
        var L = State.MainState;
        State.Push(L, a1);
        State.Push(L, a2);
        return FirstResult<TResult>(top, State.EndCall(top, 2));
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        int top = State.BeginCall(this, 1);
        var L = State.MainState;
        State.Push(L, a1);
        return FirstResult<TResult>(top, State.EndCall(top, 1));
    }

    // The first of n results (default when none) converted; the stack goes back to top either way.
    private TResult? FirstResult<TResult>(int top, int n)
    {
        var L = State.MainState;
        try
        {
            return n == 0 ? default : State.ToResult<TResult>(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
