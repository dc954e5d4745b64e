/*
 * Builds expression trees that move values between the Lua stack and native members, and compiles
 * them to delegates. Compile serves the methods and constructors that Supports accepts, while
 * CompileGetter and CompileSetter serve fields and properties through Access. They share two
 * halves: Read picks a typed helper by slot kind, and PushResult picks a push by the value's
 * static type. The Read helpers run at call time, check the Lua value before converting it and
 * throw LuaConversionException on a mismatch, so arguments need not have been matched beforehand.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua.Binding;

/// <summary>Reads Lua arguments, calls one overload and pushes its result; returns the result count.</summary>
internal delegate int StackInvoker(LuaState state, IntPtr L, int first, object? target);

/// <summary>
/// Compiles, per overload, a call that reads its arguments straight off the Lua stack as the parameter
/// types and pushes the result, so a common call boxes nothing and skips reflection. Overloads with
/// ref/out or params parameters, and methods of value types, keep the reflective path.
/// </summary>
internal static class FastInvoker
{
    /// <summary>
    /// Unboxing a struct target would run the method on a copy and lose its changes, so instance
    /// methods of value types are refused; their static methods and constructors are not. A null
    /// Method, as in the parameterless construction of a struct, matches neither pattern and is
    /// refused too.
    /// </summary>
    public static bool Supports(Candidate c)
        => c.Method is MethodInfo or ConstructorInfo && !c.HasByRef && !c.HasParams &&
           !(c.Method is MethodInfo { IsStatic: false } m && m.DeclaringType!.IsValueType);

    /// <summary>
    /// Requires a candidate that Supports accepts. The result reads one stack slot per parameter
    /// and fills in no defaults, so it may be called only when the Lua argument count equals the
    /// parameter count.
    /// </summary>
    public static StackInvoker Compile(Candidate c)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var first = Expression.Parameter(typeof(int), "first");
        var target = Expression.Parameter(typeof(object), "target");

        var args = new Expression[c.Parameters.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // Stack positions are relative to first, while messages count from 1: with first = 2,
            // the parameter at i = 1 is read from index 3 and reported as argument 2.
            var idx = i == 0 ? (Expression)first : Expression.Add(first, Expression.Constant(i));
            args[i] = Read(state, L, idx, Expression.Constant(i + 1), c.ParamSlots[i], c.Parameters[i].ParameterType);
        }

        Expression call;
        Type resultType;
        if (c.Method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            resultType = ctor.DeclaringType!;
        }
        else
        {
            var method = (MethodInfo)c.Method!;
            // A static method ignores target; an instance method casts it to the declaring type,
            // so the caller must have checked the object already.
            call = method.IsStatic
                ? Expression.Call(method, args)
                : Expression.Call(Expression.Convert(target, method.DeclaringType!), method, args);
            resultType = method.ReturnType;
        }

        // The last expression of a block is its value, so the delegate returns 0 for void and 1
        // after pushing a result.
        Expression body = resultType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(PushResult(state, L, call, resultType), Expression.Constant(1));
        return Expression.Lambda<StackInvoker>(body, state, L, first, target).Compile();
    }

    /// <summary>A member read that pushes the value itself: (state, L, target) -> 1.</summary>
    public static Func<LuaState, IntPtr, object?, int> CompileGetter(MemberInfo member, Type valueType)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var access = Access(member, target);
        var body = Expression.Block(PushResult(state, L, access, valueType), Expression.Constant(1));
        return Expression.Lambda<Func<LuaState, IntPtr, object?, int>>(body, state, L, target).Compile();
    }

    /// <summary>A member write taking its value from stack index <paramref name="valueIdx"/>.</summary>
    public static Action<LuaState, IntPtr, object?> CompileSetter(MemberInfo member, ValueSlot slot, int valueIdx)
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        // The stack index becomes a constant in the compiled code, so the setter reads that same
        // index on each call. Conversion errors name it argument 1.
        var value = Read(state, L, Expression.Constant(valueIdx), Expression.Constant(1), slot, slot.Type);
        var body = Expression.Assign(Access(member, target), value);
        return Expression.Lambda<Action<LuaState, IntPtr, object?>>(body, state, L, target).Compile();
    }

    private static Expression Access(MemberInfo member, ParameterExpression target)
    {
        // GetGetMethod and GetSetMethod return public accessors only, so a property must have at
        // least one of them. Static members take a null owner, as the expression API demands.
        bool isStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo pi && (pi.GetGetMethod() ?? pi.GetSetMethod())!.IsStatic;
        var owner = isStatic ? null : Expression.Convert(target, member.DeclaringType!);
        return member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)member);
    }

    /// <summary>
    /// Chooses the conversion while compiling, so no switch on the slot kind runs per call. Here
    /// idx is the stack position and arg the number used in error messages.
    /// </summary>
    private static Expression Read(ParameterExpression state, ParameterExpression L, Expression idx, Expression arg, ValueSlot slot, Type type)
    {
        switch (slot.Kind)
        {
            case SlotKind.Double: return Expression.Call(Method(nameof(ReadDouble)), L, idx, arg);
            case SlotKind.Single: return Expression.Convert(Expression.Call(Method(nameof(ReadDouble)), L, idx, arg), typeof(float));
            case SlotKind.Bool: return Expression.Call(Method(nameof(ReadBool)), L, idx, arg);
            case SlotKind.String: return Expression.Call(Method(nameof(ReadString)), L, idx, arg);
            case SlotKind.Integer:
                // The slot is embedded as a constant so that ReadInteger can apply its bounds.
                // That must happen before the conversion below, which is unchecked and would wrap
                // a long too big for the parameter type.
                var read = Expression.Call(Method(nameof(ReadInteger)), L, idx, arg, Expression.Constant(slot));
                return type == typeof(long) ? read : Expression.Convert(read, type);
            default:
                return Expression.Convert(Expression.Call(Method(nameof(ReadOther)), state, L, idx, arg, Expression.Constant(slot)), type);
        }
    }

    private static Expression PushResult(ParameterExpression state, ParameterExpression L, Expression value, Type type)
    {
        // Branches on the declared type, not the runtime one. The listed numeric types reach Lua
        // as doubles without boxing; others, such as decimal, strings and objects, go boxed
        // through LuaState.Push.
        if (type == typeof(double)) return Expression.Call(typeof(LuaApi_), nameof(LuaApi_.PushDouble), null, L, value);
        if (type == typeof(float) || type == typeof(int) || type == typeof(uint) || type == typeof(short) ||
            type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(long))
            return Expression.Call(typeof(LuaApi_), nameof(LuaApi_.PushDouble), null, L, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool)) return Expression.Call(typeof(LuaApi_), nameof(LuaApi_.PushBool), null, L, value);
        // The lookup asks for a non-public instance method with exactly these parameter types;
        // changing the visibility or signature of Push makes it return null and compilation fail.
        return Expression.Call(state, typeof(LuaState).GetMethod(nameof(LuaState.Push), BindingFlags.NonPublic | BindingFlags.Instance,
            [typeof(IntPtr), typeof(object)])!, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Finds a private static helper by name alone, so the helpers must stay non-public and must
    /// not be overloaded.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(FastInvoker).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can use it in a throw expression.
    /// The value at idx is still on the stack and supplies the actual type name.
    /// </summary>
    private static LuaConversionException Bad(IntPtr L, int idx, int arg, string expected)
        => new($"argument {arg}: {expected} expected, got {TypeName(lua_type(L, idx))}");

    private static string TypeName(int t) => t switch
    {
        TNil or TNone => "nil", TBoolean => "boolean", TNumber => "number", TString => "string", TTable => "table",
        TFunction => "function", TThread => "thread", _ => "userdata",
    };

    /// <summary>
    /// Tests the type first because lua_tonumber would also convert a numeric string such as "10";
    /// here only a real number passes.
    /// </summary>
    private static double ReadDouble(IntPtr L, int idx, int arg)
        => lua_type(L, idx) == TNumber ? lua_tonumber(L, idx) : throw Bad(L, idx, arg, "number");

    /// <summary>
    /// Lua truthiness is not applied: nil or a number is an error, not false or true.
    /// </summary>
    private static bool ReadBool(IntPtr L, int idx, int arg)
        => lua_type(L, idx) == TBoolean ? lua_toboolean(L, idx) != 0 : throw Bad(L, idx, arg, "boolean");

    /// <summary>
    /// Numbers are accepted where a string is wanted, and nil or a missing argument becomes null.
    /// </summary>
    private static string? ReadString(IntPtr L, int idx, int arg) => lua_type(L, idx) switch
    {
        TString or TNumber => lua_tostring(L, idx),
        TNil or TNone => null,
        _ => throw Bad(L, idx, arg, "string"),
    };

    private static long ReadInteger(IntPtr L, int idx, int arg, ValueSlot slot)
        => lua_type(L, idx) == TNumber
            ? LuaConvert.RoundToInteger(lua_tonumber(L, idx), slot.Min, slot.Max, slot.Type.Name)
            : throw Bad(L, idx, arg, "number");

    /// <summary>
    /// Handles slot kinds without a typed reader. A negative score means the value does not fit;
    /// the check is needed here because a lone overload is called without prior scoring.
    /// </summary>
    private static object? ReadOther(LuaState state, IntPtr L, int idx, int arg, ValueSlot slot)
    {
        if (state.Score(L, idx, slot) >= 0) return state.ToNative(L, idx, slot);
        // A number refused by such a slot has the right Lua type but a bad value, so the message
        // shows the number instead of a type mismatch.
        if (lua_type(L, idx) == TNumber && slot.Kind is SlotKind.Enum or SlotKind.Integer)
            throw new LuaConversionException($"argument {arg}: number {lua_tonumber(L, idx)} is out of range for {slot.Type.Name}");
        throw Bad(L, idx, arg, slot.Type.Name);
    }
}

/// <summary>Typed pushes for compiled invokers.</summary>
internal static class LuaApi_
{
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
}
