using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

/// <summary>
/// A Lua value held by native code through the registry. Dispose releases it at once on the owner thread;
/// a finalizer (or a Dispose on another thread) only queues it for the owner's next
/// <see cref="LuaState.CollectReleased"/>, because the state must not be touched from the finalizer thread.
/// </summary>
public class LuaReference : IDisposable
{
    private int reference;

    internal LuaReference(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    public LuaState State { get; }

    internal int Reference => reference;

    public bool IsDisposed => reference == NoRef || State.IsDisposed;

    internal void CheckUsable(LuaState state)
    {
        if (!ReferenceEquals(state, State)) throw new InvalidOperationException("the Lua value belongs to another state");
        if (reference == NoRef) throw new ObjectDisposedException(GetType().Name);
    }

    internal void Push(IntPtr L)
    {
        CheckUsable(State);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, NoRef);
        if (r == NoRef) return;
        GC.SuppressFinalize(this);
        if (State.IsOwnerThread) State.ReleaseNow(r);
        else State.QueueRelease(r);
    }

    ~LuaReference()
    {
        var r = reference;
        if (r != NoRef) State.QueueRelease(r);
    }

    /// <summary>Raw equality of the referenced Lua values.</summary>
    public bool RawEquals(LuaReference other)
    {
        State.CheckThread();
        var L = State.MainState;
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }
}
