using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

/// <summary>
/// A Lua table held by native code. Reads and writes go raw when the table has no metatable and through a
/// protected Lua call otherwise, so class-style tables (fields found through __index) work as in Lua.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Lua's own integer keys (an array part starts at 1).</summary>
    public object? this[int key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        State.CheckThread();
        var L = State.MainState;
        int top = lua_gettop(L);
        Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            State.Push(L, key);
            lua_rawget(L, -2);
            var v = State.ToObject(L, -1);
            lua_settop(L, top);
            return v;
        }
        lua_settop(L, top);
        return State.ProtectedGet(this, key);
    }

    public T? Get<T>(object key) => (T?)LuaConvert.ChangeType(Get(key), typeof(T));

    public void Set(object key, object? value)
    {
        State.CheckThread();
        var L = State.MainState;
        int top = lua_gettop(L);
        Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            State.Push(L, key);
            State.Push(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
            return;
        }
        lua_settop(L, top);
        State.ProtectedSet(this, key, value);
    }

    /// <summary>The border of the array part (Lua's #).</summary>
    public int Length
    {
        get
        {
            State.CheckThread();
            var L = State.MainState;
            Push(L);
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>A snapshot of the table's raw key/value pairs.</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        State.CheckThread();
        var L = State.MainState;
        int top = lua_gettop(L);
        var result = new List<KeyValuePair<object?, object?>>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            result.Add(new(State.ToObject(L, -2), State.ToObject(L, -1)));
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>Elements 1..#t.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = Get(i + 1);
        return a;
    }

    /// <summary>The function stored under <paramref name="name"/> (also through __index), or null.</summary>
    public LuaFunction? GetFunction(string name) => Get(name) as LuaFunction;

    /// <summary>
    /// Calls the table's function <paramref name="name"/> with <paramref name="args"/> (the table is not
    /// added; callers that want self pass it). Null when there is no such function or it returned nothing.
    /// </summary>
    public object?[]? Call(string name, params object?[]? args) => State.CallField(this, name, args ?? [], out _);

    /// <summary>
    /// Calls the table's function <paramref name="name"/> when there is one; false, and nothing called,
    /// otherwise. Makes no reference for the function (the per-object path of birds and bullets).
    /// </summary>
    public bool TryCall(string name, object?[]? args, out object?[]? results)
    {
        results = State.CallField(this, name, args ?? [], out var found);
        return found;
    }
}
