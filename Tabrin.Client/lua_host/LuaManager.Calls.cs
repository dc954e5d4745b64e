using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>The call interface: script functions by module and name, functions of held tables, reads of
/// script values, and the conversions of a first result. Lua errors reach the caller as LuaException.</summary>
public partial class LuaManager
{
    private LuaState LiveState => lua ?? throw new InvalidOperationException("the Lua state does not exist");

    /// <summary>Calls the function at a full dotted name; none (and a logged miss) when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var fn = LiveState.GetFunction(funcName);
        if (fn == null)
        {
            Log.Warning($"Lua function {funcName} not exists");
            return null;
        }
        return fn.Call(args ?? Array.Empty<object?>());
    }

    public object?[]? CallMethod(string module, string func, params object?[]? args) => CallFunction(module + "." + func, args);

    public void CallLuaFunc(string module, string func, params object?[]? args) => CallMethod(module, func, args);

    /// <summary>The function must exist and return a value.</summary>
    public int CallMethodInt(string module, string func, params object?[]? args) =>
        ToInt32(FirstRequired(RequiredCall(module, func, args), module + "." + func));

    public float CallMethodFloat(string module, string func, params object?[]? args)
    {
        var results = CallMethod(module, func, args);
        return results == null || results.Length == 0 ? 0f : ToSingle(results[0]);
    }

    /// <summary>The function must exist and return a value of type T (nil gives none for a reference type).</summary>
    public T? CallMethod1<T>(string module, string func, params object?[]? args) =>
        As<T>(FirstRequired(RequiredCall(module, func, args), module + "." + func), module + "." + func);

    // ---- calls on a held table (the table is not added to the arguments) ----
    // These run per bird and per bullet: the function is called from the table without a reference.

    public object?[]? CallMethod(LuaTable self, string func, params object?[]? args) => self.Call(func, args);

    public int CallMethodInt(LuaTable self, string func, params object?[]? args) =>
        self.TryCall(func, args, out var results) ? ToInt32(FirstRequired(results, func)) : 0;

    public Vector2 CallMethodInt2(LuaTable self, string func, params object?[]? args)
    {
        if (!self.TryCall(func, args, out var results)) return Vector2.Zero;
        if (results == null || results.Length < 2) throw new LuaException($"{func} must return two values");
        return new Vector2(ToInt32(results[0]), ToInt32(results[1]));
    }

    public float CallMethodFloat(LuaTable self, string func, params object?[]? args) =>
        self.TryCall(func, args, out var results) ? ToSingle(FirstRequired(results, func)) : 0f;

    public T? CallMethod1<T>(LuaTable self, string func, params object?[]? args) =>
        self.TryCall(func, args, out var results) ? As<T>(FirstRequired(results, func), func) : default;

    // ---- reads of script values ----

    public T? GetObj<T>(string module, string name)
    {
        if (typeof(T) == typeof(int)) Log.Error("数字不要用GetObj函数,请使用GetInt");
        var value = LiveState.GetGlobal(module + "." + name);
        if (value == null) return default;
        if (value is T typed) return typed;
        throw new LuaException($"{module}.{name} is {Describe(value)}, not {typeof(T).Name}");
    }

    public string? GetString(string module, string name)
    {
        var value = LiveState.GetGlobal(module + "." + name);
        return value switch
        {
            null => null,
            string s => s,
            _ => throw new LuaException($"{module}.{name} is {Describe(value)}, not a string"),
        };
    }

    public int GetInt(string module, string name) => ToInt32(LiveState.GetGlobal(module + "." + name));

    public bool GetBool(string module, string name) =>
        LiveState.GetGlobal(module + "." + name) is bool b
            ? b
            : throw new LuaException($"{module}.{name} is not a boolean");

    // ---- conversions of a result value ----

    private object?[]? RequiredCall(string module, string func, object?[]? args)
    {
        var name = module + "." + func;
        var fn = LiveState.GetFunction(name) ?? throw new LuaException($"Lua function {name} not exists");
        return fn.Call(args ?? Array.Empty<object?>());
    }

    private static object? FirstRequired(object?[]? results, string name) =>
        results != null && results.Length > 0 ? results[0] : throw new LuaException($"{name} returned nothing");

    /// <summary>The binding's conversion of a result (nil 0, numbers rounded half to even, integer texts,
    /// bools 1 or 0); a value that is no int32 is a fault.</summary>
    public static int ToInt32(object? value) => Converted(value, LuaConvert.ToInt32);

    public static float ToSingle(object? value) => Converted(value, LuaConvert.ToSingle);

    private static T Converted<T>(object? value, Func<object?, T> convert)
    {
        try { return convert(value); }
        catch (LuaConversionException e) { throw new LuaException(e.Message, null, e); }
    }

    private static T? As<T>(object? value, string name)
    {
        if (value == null)
        {
            if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null) return default;
            throw new LuaException($"{name} returned nil, not {typeof(T).Name}");
        }
        if (value is T typed) return typed;
        throw new LuaException($"{name} returned {Describe(value)}, not {typeof(T).Name}");
    }

    private static string Describe(object? value) => value == null ? "nil" : value.GetType().Name;
}
