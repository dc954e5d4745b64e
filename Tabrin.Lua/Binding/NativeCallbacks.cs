/*
 * Implements the callbacks that Lua code uses to reach .NET objects. PushAll leaves them on the
 * Lua stack as C closures, each carrying the state handle, from which a callback recovers its
 * LuaState through FromUpvalue. A callback then reads its arguments from fixed stack positions,
 * hands the work to BindingRegistry, Indexing, the state or its object registry, and returns how
 * many results it left on top of the stack. Most failures go through Fail, but Print, Gc and Equal
 * swallow theirs and return an ordinary result.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua.Binding;

/// <summary>
/// The C functions Lua calls into. Each one catches everything: a managed exception must not unwind through
/// LuaJIT and a Lua error must not be raised from here, so failures return the marker ERR and a message
/// that the Lua wrappers in <see cref="BootstrapScript"/> raise. Upvalue 1 of each is the state's handle.
/// </summary>
internal static unsafe class NativeCallbacks
{
    /// <summary>Number of functions <see cref="PushAll"/> pushes, in the bootstrap's parameter order.</summary>
    public const int BootstrapCount = 11;

    /// <summary>
    /// Leaves eleven closures on the stack with Print deepest and Length on top. The bootstrap
    /// receives them by position, so a new callback must be pushed at the place of its parameter,
    /// and BootstrapCount must grow with it.
    /// </summary>
    public static void PushAll(IntPtr L, IntPtr stateHandle)
    {
        Push(L, stateHandle, &Print);
        Push(L, stateHandle, &Invoke);
        Push(L, stateHandle, &GetMember);
        Push(L, stateHandle, &SetMember);
        Push(L, stateHandle, &GetFallback);
        Push(L, stateHandle, &SetFallback);
        Push(L, stateHandle, &HostSearch);
        Push(L, stateHandle, &Gc);
        Push(L, stateHandle, &ToStringMeta);
        Push(L, stateHandle, &Equal);
        Push(L, stateHandle, &Length);
    }

    /// <summary>
    /// Net effect is one value on the stack: lua_pushcclosure pops the light userdata and keeps it
    /// as the closure's single upvalue. As fn is a pointer to a static unmanaged-callable method,
    /// no delegate has to be kept alive for Lua.
    /// </summary>
    public static void Push(IntPtr L, IntPtr stateHandle, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(L, stateHandle);
        lua_pushcclosure(L, (IntPtr)fn, 1);
    }

    /// <summary>
    /// A null state means FromUpvalue itself threw, so there is no LuaState to build the error
    /// marker with. The stack is cleared and the call then returns no results, which a script reads
    /// as nil.
    /// </summary>
    private static int Fail(LuaState? state, IntPtr L, Exception e)
    {
        if (state != null) return state.PushCallbackError(L, e);
        lua_settop(L, 0);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            return state.PrintTo(lua_tostring(L, 1) ?? "");
        }
        catch (Exception e)
        {
            // A failing sink must not take the script down with it.
            _ = e;
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            // Index 1 holds the id of the method group, so the script's own arguments start at
            // index 2, and that offset is what the group is given.
            var group = BindingRegistry.Group((int)lua_tointeger(L, 1));
            return group.Invoke(state, L, 2);
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    // (self, member id)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMember(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            var member = BindingRegistry.Member((int)lua_tointeger(L, 2));
            // Static members ignore index 1 and get a null target. For instance members SelfOf
            // resolves the object, and the declaring type and name are passed along with the
            // request.
            object? target = member.IsStatic ? null : state.SelfOf(L, 1, member.DeclaringType, member.Name);
            return member.Push(state, L, target);
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    // (self, member id, value)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMember(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            var member = BindingRegistry.Member((int)lua_tointeger(L, 2));
            object? target = member.IsStatic ? null : state.SelfOf(L, 1, member.DeclaringType, member.Name);
            // Both checks run before Store, so a rejected assignment leaves the member untouched.
            // A negative score means the Lua value at index 3 does not fit the member's slot.
            if (!member.CanWrite) throw new LuaBindingException($"{member.DeclaringType.Name}.{member.Name} is read-only");
            if (state.Score(L, 3, member.Slot) < 0)
                throw new LuaBindingException($"{state.TypeNameAt(L, 3)} cannot be stored in {member.DeclaringType.Name}.{member.Name} ({member.Slot.Type.Name})");
            member.Store(state, L, target, 3);
            return 0;
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    // (self, key): indexers, lists and dictionaries; nil for unknown names.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetFallback(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            // Returning zero results makes the lookup read as nil when index 1 is not a live
            // userdata of this registry, for example once Release has cleared it. SetFallback
            // throws in the same case, so a write is not lost silently.
            if (!state.Objects.TryGet(L, 1, out var obj)) return 0;
            state.Push(L, Indexing.Get(state, L, obj!, 2));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    // (self, key, value)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetFallback(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            if (!state.Objects.TryGet(L, 1, out var obj))
                throw new LuaBindingException($"no static member '{lua_tostring(L, 2)}' to set");
            Indexing.Set(state, L, obj!, 2, 3);
            return 0;
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    // (module name) -> loaded chunk | message | ERR, error
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostSearch(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            return state.SearchModule(L, lua_tostring(L, 1) ?? "");
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        try
        {
            // Release zeroes the block's Magic, so a second finalizer call on the same userdata
            // returns early and cannot free an id that has since been given to another object.
            LuaState.FromUpvalue(L).Objects.Release(L, 1);
        }
        catch (Exception e)
        {
            _ = e; // nothing sensible to do in a finalizer
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            // The result of TryGet is ignored on purpose: it sets obj to null on failure, and a
            // null object or a null ToString result both end as the text "userdata".
            state.Objects.TryGet(L, 1, out var obj);
            lua_pushstring(L, obj?.ToString() ?? "userdata");
            return 1;
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Equal(IntPtr L)
    {
        try
        {
            var state = LuaState.FromUpvalue(L);
            // Uses object.Equals, so an overridden Equals decides. This matters for value types,
            // which get a new userdata on each push: two pushes of the same struct value are
            // different Lua values yet compare equal here. If either side is not a live object of
            // the registry, the answer is false.
            bool same = state.Objects.TryGet(L, 1, out var a) && state.Objects.TryGet(L, 2, out var b) && Equals(a, b);
            lua_pushboolean(L, same ? 1 : 0);
        }
        catch (Exception e)
        {
            _ = e; // an Equals that throws compares unequal
            lua_settop(L, 0);
            lua_pushboolean(L, 0);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        LuaState? state = null;
        try
        {
            state = LuaState.FromUpvalue(L);
            state.Objects.TryGet(L, 1, out var obj);
            // The non-generic ICollection covers arrays, List and Dictionary, so an int[3] gives
            // 3. A type that implements only the generic collection interfaces, such as HashSet,
            // reaches the throwing arm.
            int n = obj switch
            {
                ICollection c => c.Count,
                string s => s.Length,
                _ => throw new LuaBindingException($"{obj?.GetType().Name} has no length"),
            };
            lua_pushnumber(L, n);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(state, L, e);
        }
    }
}
