using System.Collections.Concurrent;
using System.Reflection;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Objects;

/// <summary>Delivers a message (a method name and at most one argument) to the components of an object.
/// Off the main thread the delivery is posted to the main-thread queue, which the frame loop drains at
/// the start of the next frame; the target is checked for life again at delivery.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    public static void Send(GameObject target, string methodName, object? argument, SendMessageOptions options, bool broadcast)
    {
        var state = target.State;
        if (!state.IsMainThread)
        {
            state.Queue.Post(() => { if (EngineObject.IsAlive(target)) Deliver(target, methodName, argument, options, broadcast); });
            return;
        }
        if (EngineObject.IsAlive(target)) Deliver(target, methodName, argument, options, broadcast);
    }

    public static void SendByName(EngineState state, string objectName, string methodName, object? argument)
    {
        void Run()
        {
            var go = ObjectQueries.Find(state, objectName);
            if (go is null) Log.Warning($"SendMessage {methodName}: no object named '{objectName}'");
            else Deliver(go, methodName, argument, SendMessageOptions.RequireReceiver, broadcast: false);
        }
        if (state.IsMainThread) Run(); else state.Queue.Post(Run);
    }

    private static void Deliver(GameObject target, string methodName, object? argument, SendMessageOptions options, bool broadcast)
    {
        int received = DeliverTo(target, methodName, argument, broadcast);
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
            Log.Warning($"SendMessage {methodName} has no receiver on '{target.Path}'");
    }

    private static int DeliverTo(GameObject go, string methodName, object? argument, bool broadcast)
    {
        // Inactive objects get no messages.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return 0;
        int count = 0;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (InvokeByName(c, methodName, argument)) count++;
        }
        if (broadcast)
            foreach (var child in go.Transform.ChildList.ToArray()) count += DeliverTo(child.GameObject, methodName, argument, true);
        return count;
    }

    /// <summary>Calls the component's method of that name taking the argument (or no argument);
    /// false when it has none. A fault in the method is logged and counts as delivered.</summary>
    public static bool InvokeByName(Component c, string methodName, object? argument)
    {
        var method = Find(c.GetType(), methodName, argument?.GetType());
        if (method is null) return false;
        try
        {
            var ps = method.GetParameters();
            method.Invoke(c, ps.Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            c.ReportFault(methodName, ex.InnerException);
        }
        catch (Exception ex)
        {
            c.ReportFault(methodName, ex);
        }
        return true;
    }

    private static MethodInfo? Find(Type type, string name, Type? argType) => Methods.GetOrAdd((type, name, argType), static key =>
    {
        var (t, n, a) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArg = null;
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && (a is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null
                                                : ps[0].ParameterType.IsAssignableFrom(a)))
                    return m;
                if (ps.Length == 0) noArg ??= m;
            }
        }
        return noArg;
    });
}
