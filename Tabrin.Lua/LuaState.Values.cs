/*
 * Carries values across the Lua stack: Push sends native values in, ToObject and ToNative bring
 * Lua values out, and the protected accessors read or write a table key through a Lua call whose
 * errors come back as exceptions. For a typed parameter, Score judges whether the value at an
 * index fits a slot, and ToNative then converts it; table elements go through the same pair.
 * Methods taking an index leave the stack at the height they found it, so anything pushed on the
 * way must be popped again. Tables, functions and other values without a native form become
 * registry references through PopReference.
 */
using System.Collections;
using System.Globalization;
using Tabrin.Lua.Binding;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

// Conversions between Lua values and native values.
public sealed partial class LuaState
{
    /// <summary>
    /// Native to Lua: null nil; bool; numbers and enums as numbers; strings; byte[] as a Lua string; Lua
    /// references as their value; anything else as identity-preserving userdata.
    /// </summary>
    internal void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case int i: lua_pushnumber(l, i); return;
            case double d: lua_pushnumber(l, d); return;
            case null: lua_pushnil(l); return;
            case string s: lua_pushstring(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case float f: lua_pushnumber(l, f); return;
            // Lua numbers are doubles, so a long beyond 2^53 loses its low digits:
            // 9007199254740993 arrives as 9007199254740992. The same holds for ulong and for enums
            // with such values.
            case long n: lua_pushnumber(l, n); return;
            // A registry index has meaning only in the state that issued it, so a reference from
            // another state, or a disposed one, must throw here rather than fetch some unrelated
            // value.
            case LuaReference r:
                r.CheckUsable(this);
                lua_rawgeti(l, RegistryIndex, r.Reference);
                return;
            // Convert.ToInt64 would overflow on a ulong-based enum value above long.MaxValue, so
            // that underlying type takes the unsigned conversion.
            case Enum e:
                lua_pushnumber(l, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64
                    ? Convert.ToUInt64(e, CultureInfo.InvariantCulture)
                    : Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case uint u: lua_pushnumber(l, u); return;
            case short sh: lua_pushnumber(l, sh); return;
            case ushort us: lua_pushnumber(l, us); return;
            case byte by: lua_pushnumber(l, by); return;
            case sbyte sb: lua_pushnumber(l, sb); return;
            case ulong ul: lua_pushnumber(l, ul); return;
            case decimal m: lua_pushnumber(l, (double)m); return;
            case char c: lua_pushstring(l, c.ToString()); return;
            case byte[] bytes: lua_pushbytes(l, bytes); return;
            // Any type without a case above ends up here as userdata; adding a case changes what
            // scripts see for that type from an object to a plain value.
            default: Objects.Push(l, value); return;
        }
    }

    /// <summary>Typed push: value types reach Lua without boxing.</summary>
    internal void Push<T>(IntPtr l, T value)
    {
        // The typeof tests are constant for a value-type T, so the JIT keeps one branch and drops
        // the box in the double cast. Other types go to the untyped overload; its cast to object?
        // matters, since without it the call would bind to this generic method again and recurse
        // without end.
        if (typeof(T) == typeof(double)) lua_pushnumber(l, (double)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(l, (int)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, (float)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(l, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(l, (bool)(object)value! ? 1 : 0);
        else Push(l, (object?)value);
    }

    /// <summary>Lua to native by the value's own type: numbers as double, tables and functions as references.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TNil:
            case TNone: return null;
            case TBoolean: return lua_toboolean(l, idx) != 0;
            case TNumber: return BoxedNumber(lua_tonumber(l, idx));
            case TString: return lua_tostring(l, idx);
            // Userdata that the object registry does not know fails this guard and drops to the
            // default, where it is held as a plain LuaReference.
            case TUserdata when Objects.TryGet(l, idx, out var obj): return obj;
            default:
                // PopReference consumes the top of the stack, so it is given a copy and the value
                // at idx stays where it was.
                lua_pushvalue(l, idx);
                return PopReference(l);
        }
    }

    /// <summary>
    /// Covers the whole numbers from -128 to 1023 (-128 + 1152 - 1).
    /// </summary>
    private const int SmallMin = -128, SmallCount = 1152;
    /// <summary>
    /// The box for n sits at index n + 128: -128 at 0, zero at 128, 1023 at 1151.
    /// </summary>
    private static readonly object[] SmallNumbers = Enumerable.Range(SmallMin, SmallCount).Select(i => (object)(double)i).ToArray();

    /// <summary>Small whole numbers come from a table of shared boxes: most script results are counts and flags.</summary>
    private static object BoxedNumber(double d)
    {
        // Comparing i with d rejects fractions, NaN and numbers outside int. The unsigned cast
        // then checks both bounds at once: -129 gives -1, which wraps to a huge uint and fails.
        // Negative zero equals 0 but gets its own box, because the shared one would lose its sign.
        int i = (int)d;
        return i == d && (uint)(i - SmallMin) < SmallCount && !(d == 0 && double.IsNegative(d))
            ? SmallNumbers[i - SmallMin]
            : d;
    }

    internal T? ToResult<T>(IntPtr l, int idx)
    {
        // Skips the box lookup and ChangeType for the number-to-double case; other pairs take the
        // general route below.
        if (typeof(T) == typeof(double) && lua_type(l, idx) == TNumber) return (T)(object)lua_tonumber(l, idx);
        return (T?)LuaConvert.ChangeType(ToObject(l, idx), typeof(T));
    }

    internal string TypeNameAt(IntPtr l, int idx)
    {
        // Userdata with a known native object is named by its .NET type, so conversion errors
        // speak of the class rather than just "userdata".
        int t = lua_type(l, idx);
        if (t == TUserdata && Objects.TryGet(l, idx, out var obj)) return obj!.GetType().Name;
        return t switch
        {
            TNil => "nil", TBoolean => "boolean", TNumber => "number", TString => "string", TTable => "table",
            TFunction => "function", TUserdata => "userdata", TLightUserdata => "lightuserdata", TThread => "thread",
            _ => "none",
        };
    }

    /// <summary>How well the Lua value at idx fits a parameter: lower is better, -1 does not fit.</summary>
    internal int Score(IntPtr l, int idx, ValueSlot slot)
    {
        var kind = slot.Kind;
        switch (lua_type(l, idx))
        {
            case TNil:
            case TNone:
                // Nil prefers a specific nullable parameter (2) over a plain object one (3), and a
                // parameter that cannot hold null is refused.
                return kind == SlotKind.Object ? 3 : slot.IsNullableReference ? 2 : -1;
            case TNumber:
                switch (kind)
                {
                    // A whole number prefers integer parameters, a fraction floating-point ones.
                    case SlotKind.Double: return IsWhole(lua_tonumber(l, idx)) ? 1 : 0;
                    case SlotKind.Single: return IsWhole(lua_tonumber(l, idx)) ? 2 : 1;
                    case SlotKind.Integer:
                    case SlotKind.Enum:
                    {
                        // The range test runs on the rounded value. For an int slot 3 scores 0 and
                        // 2.5 rounds to 2 and scores 4, behind double (0) and float (1); enum
                        // slots add 3, giving 3 and 7. Infinity fails the bounds and NaN has its
                        // own test.
                        double d = lua_tonumber(l, idx);
                        double r = Math.Round(d, MidpointRounding.ToEven);
                        if (double.IsNaN(r) || r < slot.Min || r > slot.Max) return -1;
                        return (kind == SlotKind.Enum ? 3 : 0) + (r == d ? 0 : 4);
                    }
                    case SlotKind.UInt64: return lua_tonumber(l, idx) >= 0 ? 2 : -1;
                    case SlotKind.Decimal: return 2;
                    // One worse than the element type, so for 5 an int parameter (0) beats an int?
                    // one (1); a misfit stays -1 instead of becoming 0.
                    case SlotKind.Nullable: return Score(l, idx, slot.Element) is var s and >= 0 ? s + 1 : -1;
                    case SlotKind.String: return 5; // as Lua's own API does: a number is also a string
                    case SlotKind.Object: return 6;
                    default: return -1;
                }
            case TString:
                switch (kind)
                {
                    case SlotKind.String: return 0;
                    case SlotKind.Bytes: return 1;
                    // An empty string has no character to give. A longer one does fit, and
                    // ToNative takes its first char.
                    case SlotKind.Char: return lua_objlen(l, idx) >= 1 ? 2 : -1;
                    // IsDefined matches a single name exactly, case included, so "red" does not
                    // fit a member named Red.
                    case SlotKind.Enum: return Enum.IsDefined(slot.Type, lua_tostring(l, idx)!) ? 4 : -1;
                    case SlotKind.Nullable: return Score(l, idx, slot.Element) is var s and >= 0 ? s + 1 : -1;
                    case SlotKind.Object: return 6;
                    default: return -1;
                }
            case TBoolean:
                return kind switch
                {
                    SlotKind.Bool => 0,
                    SlotKind.Nullable => Score(l, idx, slot.Element) is var s and >= 0 ? s + 1 : -1,
                    SlotKind.Object => 6,
                    _ => -1,
                };
            case TTable:
                return kind switch
                {
                    SlotKind.LuaTable => 0,
                    SlotKind.LuaReference => 1,
                    SlotKind.Array or SlotKind.List => 2,
                    SlotKind.Object => 7,
                    _ => -1,
                };
            case TFunction:
                // Where overloads take a delegate or the function itself, the function form wins: it keeps
                // the Lua function as it is (one reference, comparable, callable with any arguments).
                return kind switch
                {
                    SlotKind.LuaFunction => 0,
                    SlotKind.Delegate => 1,
                    SlotKind.LuaReference => 2,
                    SlotKind.Object => 7,
                    _ => -1,
                };
            case TUserdata when Objects.TryGet(l, idx, out var obj):
            {
                // Exact type gives 0, a base class 2 to 4, an interface 3, and object 5, so the
                // most specific parameter ranks first. The Depth cap is what keeps a distant base
                // class ahead of object.
                var type = obj!.GetType();
                if (type == slot.Type) return 0;
                if (kind == SlotKind.Nullable) return slot.Element.Type == type ? 1 : -1;
                if (kind == SlotKind.Object) return 5;
                if (slot.Type.IsAssignableFrom(type)) return 1 + Depth(type, slot.Type);
                return -1;
            }
            case TLightUserdata:
                return kind switch { SlotKind.IntPtr => 0, SlotKind.LuaReference => 1, SlotKind.Object => 7, _ => -1 };
            // Reached by coroutines and by userdata without a known native object, which can
            // travel as references only.
            default:
                return kind switch { SlotKind.LuaReference => 0, SlotKind.Object => 7, _ => -1 };
        }
    }

    /// <summary>
    /// Floor of infinity equals infinity, hence the extra test; NaN differs from itself and fails
    /// the first one.
    /// </summary>
    private static bool IsWhole(double d) => d == Math.Floor(d) && !double.IsInfinity(d);

    /// <summary>
    /// Counts inheritance steps from type up to target, capped at 3; an interface has no place in
    /// the base chain and gets a flat 2.
    /// </summary>
    private static int Depth(Type type, Type target)
    {
        if (target.IsInterface) return 2;
        int d = 0;
        for (var t = type; t != null && t != target; t = t.BaseType) d++;
        return Math.Min(d, 3);
    }

    /// <summary>Converts the Lua value at idx for a parameter it scored for; faults as <see cref="LuaConversionException"/>.</summary>
    internal object? ToNative(IntPtr l, int idx, ValueSlot slot)
    {
        // The first switch answers the frequent kinds and lets a mismatch fall through. Nil is
        // settled next, so the second switch can assume a real value.
        int type = lua_type(l, idx);
        switch (slot.Kind)
        {
            case SlotKind.Double when type == TNumber: return lua_tonumber(l, idx);
            case SlotKind.Single when type == TNumber: return (float)lua_tonumber(l, idx);
            case SlotKind.Integer when type == TNumber:
            {
                var v = LuaConvert.RoundToInteger(lua_tonumber(l, idx), slot.Min, slot.Max, slot.Type.Name);
                // The direct cast spares int, the common case, the slower ChangeType; other widths
                // need it because the result must be boxed as exactly the slot's type.
                return slot.Type == typeof(int) ? (int)v : Convert.ChangeType(v, slot.Type, CultureInfo.InvariantCulture);
            }
            case SlotKind.Bool when type == TBoolean: return lua_toboolean(l, idx) != 0;
            case SlotKind.String when type is TString or TNumber: return lua_tostring(l, idx);
            case SlotKind.String when type <= TNil: return null;
        }
        // TNone (-1) and TNil (0) are the two lowest type codes, so an absent argument is treated
        // like an explicit nil.
        if (type <= TNil)
        {
            if (slot.IsNullableReference || slot.Kind == SlotKind.Object) return null;
            throw new LuaConversionException($"nil cannot be a {slot.Type.Name}");
        }
        switch (slot.Kind)
        {
            case SlotKind.Object: return ToObject(l, idx);
            case SlotKind.Bytes when type == TString: return lua_tobytes(l, idx);
            case SlotKind.Char when type == TString: return lua_tostring(l, idx)![0];
            case SlotKind.Enum when type == TNumber:
                return Enum.ToObject(slot.Type, LuaConvert.RoundToInteger(lua_tonumber(l, idx), slot.Min, slot.Max, slot.Type.Name));
            case SlotKind.Enum when type == TString: return Enum.Parse(slot.Type, lua_tostring(l, idx)!);
            case SlotKind.UInt64 or SlotKind.Decimal when type == TNumber:
                return LuaConvert.ChangeType(lua_tonumber(l, idx), slot.Type);
            // A boxed T? is simply a boxed T, so converting for the element type is enough.
            case SlotKind.Nullable: return ToNative(l, idx, slot.Element);
            case SlotKind.LuaTable when type == TTable:
            case SlotKind.LuaFunction when type == TFunction:
            // Has no type guard, unlike the two labels above it: any value that is not nil can be
            // held as a bare reference.
            case SlotKind.LuaReference:
                lua_pushvalue(l, idx);
                return PopReference(l);
            case SlotKind.Delegate when type == TFunction:
                lua_pushvalue(l, idx);
                return DelegateFactory.Create((LuaFunction)PopReference(l), slot.Type);
            case SlotKind.Array when type == TTable: return TableToArray(l, idx, slot.Element);
            case SlotKind.List when type == TTable:
            {
                var array = TableToArray(l, idx, slot.Element);
                // Passes the length as a constructor argument, so slot.Type must be a concrete
                // IList with a constructor taking an int capacity.
                var list = (IList)Activator.CreateInstance(slot.Type, array.Length)!;
                foreach (var e in array) list.Add(e);
                return list;
            }
            case SlotKind.IntPtr when type == TLightUserdata: return lua_touserdata(l, idx);
        }
        if (type == TUserdata && Objects.TryGet(l, idx, out var obj) &&
            (slot.Type.IsInstanceOfType(obj) || (slot.Kind == SlotKind.Nullable && slot.Element.Type.IsInstanceOfType(obj))))
            return obj;
        throw new LuaConversionException($"{TypeNameAt(l, idx)} cannot be a {slot.Type.Name}");
    }

    private Array TableToArray(IntPtr l, int idx, ValueSlot element)
    {
        // Raw length and raw reads ignore metatables, so elements supplied by __index are not
        // seen.
        int n = (int)lua_objlen(l, idx);
        var array = Array.CreateInstance(element.Type, n);
        // Pushing an element shifts relative indexes, so idx is made absolute first: -1 with five
        // values on the stack becomes 5. Otherwise -1 would mean the element just pushed.
        int abs = idx > 0 ? idx : lua_gettop(l) + idx + 1;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(l, abs, i + 1);
            try
            {
                // Scoring first turns a misfit, such as nil in an int array or an undefined enum
                // name, into an error that gives the element's 1-based Lua position.
                if (Score(l, -1, element) < 0)
                    throw new LuaConversionException($"element {i + 1} ({TypeNameAt(l, -1)}) cannot be a {element.Type.Name}");
                array.SetValue(ToNative(l, -1, element), i);
            }
            finally
            {
                // Pops the element even when its conversion throws, so a failed table does not
                // leave the stack higher.
                lua_settop(l, -2);
            }
        }
        return array;
    }

    /// <summary>The params array of a call: the Lua arguments from..to, or a single table/array standing for it.</summary>
    internal Array CollectParams(IntPtr l, int from, int to, ValueSlot arraySlot)
    {
        // f({1, 2}) passes its table as the whole array, while f(1, 2) is gathered below. A lone
        // nil also counts as the array where the slot accepts nil, and the result is then null.
        if (from == to && Score(l, from, arraySlot) >= 0) return (Array)ToNative(l, from, arraySlot)!;
        var element = arraySlot.Element;
        // With no extra arguments to is below from, for instance 2 and 3, and the result is an
        // empty array.
        var array = Array.CreateInstance(element.Type, Math.Max(0, to - from + 1));
        for (int i = from; i <= to; i++) array.SetValue(ToNative(l, i, element), i - from);
        return array;
    }

    internal object? ProtectedGet(LuaTable table, object key)
    {
        // The traceback handler must sit at top + 1, below the function and its arguments, because
        // lua_pcall is told to find it there. TakeError restores the saved top itself, so the
        // error path needs no cleanup.
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, getRef);
        table.Push(L);
        Push(L, key);
        // Cleared before the call so that TakeError cannot attach an exception from an earlier
        // callback as the cause of this failure.
        lastCallbackException = null;
        if (lua_pcall(L, 2, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    internal void ProtectedSet(LuaTable table, object key, object? value)
    {
        // Same stack layout as ProtectedGet, with the value as third argument and no result, so
        // after success just the handler remains to be dropped.
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, setRef);
        table.Push(L);
        Push(L, key);
        Push(L, value);
        lastCallbackException = null;
        if (lua_pcall(L, 3, 0, top + 1) != Ok) throw TakeError(top, ErrRun);
        lua_settop(L, top);
    }
}
