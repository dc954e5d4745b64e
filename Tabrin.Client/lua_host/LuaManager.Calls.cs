using System.Globalization;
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

    public object?[]? CallMethod(LuaTable self, string func, params object?[]? args) =>
        self.Get(func) is LuaFunction fn ? fn.Call(args ?? Array.Empty<object?>()) : null;

    public int CallMethodInt(LuaTable self, string func, params object?[]? args)
    {
        if (self.Get(func) is not LuaFunction fn) return 0;
        return ToInt32(FirstRequired(fn.Call(args ?? Array.Empty<object?>()), func));
    }

    public Vector2 CallMethodInt2(LuaTable self, string func, params object?[]? args)
    {
        if (self.Get(func) is not LuaFunction fn) return Vector2.Zero;
        var results = fn.Call(args ?? Array.Empty<object?>());
        if (results == null || results.Length < 2) throw new LuaException($"{func} must return two values");
        return new Vector2(ToInt32(results[0]), ToInt32(results[1]));
    }

    public float CallMethodFloat(LuaTable self, string func, params object?[]? args)
    {
        if (self.Get(func) is not LuaFunction fn) return 0f;
        return ToSingle(FirstRequired(fn.Call(args ?? Array.Empty<object?>()), func));
    }

    public T? CallMethod1<T>(LuaTable self, string func, params object?[]? args)
    {
        if (self.Get(func) is not LuaFunction fn) return default;
        return As<T>(FirstRequired(fn.Call(args ?? Array.Empty<object?>()), func), func);
    }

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

    /// <summary>nil 0; a number rounded to the nearest integer, halves to even; an integer text; a bool 1 or
    /// 0; anything outside the int32 range, or of another kind, is a fault.</summary>
    public static int ToInt32(object? value)
    {
        switch (value)
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s:
                if (int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                throw new LuaException($"'{s}' is not an integer");
            case IConvertible c when value is not string:
                double d = c.ToDouble(CultureInfo.InvariantCulture);
                double r = Math.Round(d, MidpointRounding.ToEven);
                if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue) throw new LuaException($"{d} is outside the int32 range");
                return (int)r;
            default:
                throw new LuaException($"{Describe(value)} is not a number");
        }
    }

    public static float ToSingle(object? value)
    {
        switch (value)
        {
            case null: return 0f;
            case bool b: return b ? 1f : 0f;
            case string s:
                if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) return (float)parsed;
                throw new LuaException($"'{s}' is not a number");
            case IConvertible c:
                return (float)c.ToDouble(CultureInfo.InvariantCulture);
            default:
                throw new LuaException($"{Describe(value)} is not a number");
        }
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
