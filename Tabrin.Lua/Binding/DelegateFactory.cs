/*
 * Wraps a Lua function in a delegate of a requested type, with expression trees compiled once per
 * delegate type. Create finds or builds the factory for the type, and the factory binds the given
 * function into a new delegate. Invoking that delegate packs its arguments into an object array
 * and goes through CallVoid or CallResult to LuaFunction.Call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tabrin.Lua.Binding;

/// <summary>
/// Lua functions as native delegates of any delegate type: one compiled factory per delegate type, whose
/// delegates box their arguments, call the function (protected) and convert the first result.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Threads that race on a new type may each run Build, but one factory is stored and handed to
    /// them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo CallVoidMethod = typeof(DelegateFactory).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallResultMethod = typeof(DelegateFactory).GetMethod(nameof(CallResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(LuaFunction function, Type delegateType)
        => Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        // Arguments travel as object, and by-ref, ref struct and pointer types cannot be boxed.
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer))
            throw new NotSupportedException($"a Lua function cannot become a {delegateType.Name}: ref/out/span parameters");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(CallVoidMethod, fn, args)
            : Expression.Convert(Expression.Call(CallResultMethod, fn, args, Expression.Constant(invoke.ReturnType, typeof(Type))), invoke.ReturnType);
        // The nested lambda closes over fn, so each factory call yields a delegate tied to its own
        // function while the compiled code is shared.
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static void CallVoid(LuaFunction fn, object?[] args) => fn.Call(args);

    private static object? CallResult(LuaFunction fn, object?[] args, Type returnType)
    {
        var results = fn.Call(args);
        // A call without results passes null on, leaving ChangeType to decide what null means for
        // the return type.
        return LuaConvert.ChangeType(results is { Length: > 0 } ? results[0] : null, returnType);
    }
}
