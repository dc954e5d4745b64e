using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tabrin.Lua.Binding;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

/// <summary>
/// One Lua 5.1 state (LuaJIT) with the standard libraries and the native binding. Used from the thread that
/// created it only; every entry checks. References that native code drops are released on that thread by
/// <see cref="CollectReleased"/>, which the host calls once per frame.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private readonly int ownerThread;
    private GCHandle self;
    private IntPtr L;
    private readonly ConcurrentQueue<int> released = new();
    private readonly Dictionary<string, LuaFunction> functionCache = new();
    private readonly Dictionary<string, Dictionary<string, LuaFunction>> moduleFunctionCache = new();
    private readonly int errRef, bootRef, tracebackRef, getPathRef, setPathRef, getRef, setRef,
        metatableFactoryRef, typeTableFactoryRef;
    private Exception? lastCallbackException;

    public LuaState()
    {
        ownerThread = Environment.CurrentManagedThreadId;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        self = GCHandle.Alloc(this);
        luaL_openlibs(L);
        Objects = new ObjectRegistry(L, MetatableFor);

        lua_createtable(L, 0, 0);
        errRef = luaL_ref(L, RegistryIndex);

        var boot = Encoding.UTF8.GetBytes(BootstrapScript.Source);
        if (luaL_loadbuffer(L, boot, BootstrapScript.ChunkName) != Ok)
            throw new LuaException(lua_tostring(L, -1) ?? "bootstrap failed to load");
        lua_rawgeti(L, RegistryIndex, errRef);
        NativeCallbacks.PushAll(L, GCHandle.ToIntPtr(self));
        if (lua_pcall(L, 1 + NativeCallbacks.BootstrapCount, 1, 0) != Ok)
            throw new LuaException(lua_tostring(L, -1) ?? "bootstrap failed");
        bootRef = luaL_ref(L, RegistryIndex);
        tracebackRef = BootField("traceback");
        getPathRef = BootField("getpath");
        setPathRef = BootField("setpath");
        getRef = BootField("get");
        setRef = BootField("set");
        metatableFactoryRef = BootField("metatable");
        typeTableFactoryRef = BootField("typetable");
        lua_settop(L, 0);
    }

    private int BootField(string name)
    {
        lua_rawgeti(L, RegistryIndex, bootRef);
        lua_getfield(L, -1, name);
        var r = luaL_ref(L, RegistryIndex);
        lua_settop(L, -2);
        return r;
    }

    /// <summary>The native lua_State*, for hosts that call the C API themselves.</summary>
    public IntPtr Handle { get { CheckThread(); return L; } }

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>Where Lua's print goes (one line per call, arguments joined by tabs). Default: standard output.</summary>
    public Action<string> PrintSink { get; set; } = Console.WriteLine;

    internal ObjectRegistry Objects { get; }

    /// <summary>Number of native objects Lua currently holds userdata for.</summary>
    public int NativeObjectCount => Objects.Count;

    internal static LuaState FromUpvalue(IntPtr L)
        => (LuaState)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    /// <summary>Throws when called off the owner thread or after disposal.</summary>
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the Lua state is used off the thread that owns it");
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        CheckThread();
        foreach (var f in functionCache.Values) f.Dispose();
        functionCache.Clear();
        moduleFunctionCache.Clear();
        var state = L;
        lua_close(state); // runs the userdata finalizers, which still need this object
        L = IntPtr.Zero;
        self.Free();
        released.Clear();
    }

    // ---- running code ----

    /// <summary>Runs a chunk; returns its results, or null when it returned none.</summary>
    public object?[]? DoString(string code, string? chunkName = null)
        => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName ?? code);

    public object?[]? DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        using var f = LoadBuffer(chunk, chunkName);
        return f.Call();
    }

    /// <summary>Compiles a chunk without running it; a syntax error is a <see cref="LuaException"/>.</summary>
    public LuaFunction LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckThread();
        int top = lua_gettop(L);
        if (luaL_loadbuffer(L, chunk, chunkName) != Ok)
        {
            var msg = lua_tostring(L, -1) ?? "load failed";
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        return (LuaFunction)PopReference(L);
    }

    public LuaFunction LoadString(string code, string? chunkName = null)
        => LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName ?? code);

    /// <summary>Lua's require; a missing module or a script error is a <see cref="LuaException"/>.</summary>
    public object? Require(string module)
    {
        var require = GetFunction("require") ?? throw new LuaException("require is not available");
        return require.Call(module)?[0];
    }

    // ---- protected calls ----

    /// <summary>Calls the value of <paramref name="fn"/> with <paramref name="args"/>; null when it returns nothing.</summary>
    internal object?[]? Call(LuaReference fn, ReadOnlySpan<object?> args)
    {
        int top = BeginCall(fn, args.Length);
        foreach (var a in args) Push(L, a);
        int n = EndCall(top, args.Length);
        if (n == 0)
        {
            lua_settop(L, top);
            return null;
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Calls <paramref name="table"/>[<paramref name="name"/>] (through __index where the table has a
    /// metatable) when it is a function, straight from the stack: no reference is made for the function, so
    /// frequent calls on held tables leave nothing to release. <paramref name="found"/> is false, and
    /// nothing is called, when the field holds no function.
    /// </summary>
    internal object?[]? CallField(LuaTable table, string name, ReadOnlySpan<object?> args, out bool found)
    {
        CheckThread();
        table.CheckUsable(this);
        int top = lua_gettop(L);
        if (args.Length > 32 && lua_checkstack(L, args.Length + 4) == 0) throw new LuaException("Lua stack overflow");
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        table.Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            lua_pushstring(L, name);
            lua_rawget(L, -2);
            lua_remove(L, top + 2);
        }
        else
        {
            lua_settop(L, top + 1);
            lua_rawgeti(L, RegistryIndex, getRef);
            table.Push(L);
            lua_pushstring(L, name);
            lastCallbackException = null;
            if (lua_pcall(L, 2, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
        }
        found = lua_type(L, top + 2) == TFunction;
        if (!found)
        {
            lua_settop(L, top);
            return null;
        }
        foreach (var a in args) Push(L, a);
        int n = EndCall(top, args.Length);
        if (n == 0)
        {
            lua_settop(L, top);
            return null;
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Pushes the error handler and the function; returns the stack top to restore.</summary>
    internal int BeginCall(LuaReference fn, int argCount)
    {
        CheckThread();
        fn.CheckUsable(this);
        int top = lua_gettop(L);
        if (argCount > 32 && lua_checkstack(L, argCount + 4) == 0) throw new LuaException("Lua stack overflow");
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, fn.Reference);
        return top;
    }

    /// <summary>Runs the call set up by <see cref="BeginCall"/>; returns the result count (results start at top + 2).</summary>
    internal int EndCall(int top, int argCount)
    {
        lastCallbackException = null;
        int status = lua_pcall(L, argCount, MultRet, top + 1);
        if (status != Ok) throw TakeError(top, status);
        return lua_gettop(L) - top - 1;
    }

    internal IntPtr MainState => L;

    private LuaException TakeError(int top, int status)
    {
        string text = lua_type(L, -1) == TString || lua_type(L, -1) == TNumber
            ? lua_tostring(L, -1)!
            : status == ErrMem ? "not enough memory" : "error object is not a string";
        lua_settop(L, top);
        var inner = lastCallbackException;
        lastCallbackException = null;
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaException(text, null, inner)
            : new LuaException(text[..at], text[(at + 1)..], inner);
    }

    /// <summary>Called by native callbacks after a managed exception: the Lua wrapper raises the message.</summary>
    internal int PushCallbackError(IntPtr l, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        lastCallbackException = e;
        var text = e is LuaBindingException or LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        lua_settop(l, 0);
        lua_rawgeti(l, RegistryIndex, errRef);
        lua_pushstring(l, text);
        return 2;
    }

    // ---- globals by dotted path ----

    /// <summary>Reads a global by dotted path ("Module.field"); null when any step is missing.</summary>
    public object? GetGlobal(string path)
    {
        CheckThread();
        int top = PushPath(path);
        var value = ToObject(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Writes a global by dotted path, creating missing tables on the way.</summary>
    public void SetGlobal(string path, object? value)
    {
        CheckThread();
        var parts = SplitPath(path);
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, setPathRef);
        Push(L, value);
        foreach (var p in parts) lua_pushstring(L, p);
        lastCallbackException = null;
        if (lua_pcall(L, parts.Length + 1, 0, top + 1) != Ok) throw TakeError(top, ErrRun);
        lua_settop(L, top);
    }

    public object? this[string path]
    {
        get => GetGlobal(path);
        set => SetGlobal(path, value);
    }

    /// <summary>Leaves the value at a dotted path on the stack (nil when missing); returns the top to restore.</summary>
    private int PushPath(string path)
    {
        var parts = SplitPath(path);
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, getPathRef);
        foreach (var p in parts) lua_pushstring(L, p);
        lastCallbackException = null;
        if (lua_pcall(L, parts.Length, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
        lua_remove(L, top + 1);
        return top;
    }

    private static string[] SplitPath(string path)
    {
        var parts = path.Split('.');
        if (parts.Length == 0 || parts.Any(p => p.Length == 0)) throw new ArgumentException($"bad Lua path '{path}'", nameof(path));
        return parts;
    }

    /// <summary>
    /// The function at a dotted path, looked up once and then kept by name; null (and not kept) when the path
    /// is missing or not a function. <see cref="ForgetFunctions"/> drops what is kept, e.g. after a reload.
    /// </summary>
    public LuaFunction? GetFunction(string path)
    {
        CheckThread();
        if (functionCache.TryGetValue(path, out var cached)) return cached;
        int top = PushPath(path);
        LuaFunction? fn = null;
        if (lua_type(L, -1) == TFunction) fn = (LuaFunction)PopReference(L);
        lua_settop(L, top);
        if (fn != null) functionCache[path] = fn;
        return fn;
    }

    /// <summary>
    /// The function <paramref name="module"/>.<paramref name="func"/> (a bare global when module is null or
    /// empty), kept like <see cref="GetFunction(string)"/> but without building the joined name per call.
    /// </summary>
    public LuaFunction? GetFunction(string? module, string func)
    {
        CheckThread();
        if (string.IsNullOrEmpty(module)) return GetFunction(func);
        // Call sites pass the same (usually literal) strings every time: a slot keyed by their identity
        // answers before any string is hashed.
        int slot = (RuntimeHelpers.GetHashCode(module) * 31 + RuntimeHelpers.GetHashCode(func)) & (RecentSlots - 1);
        ref var recent = ref recentFunctions[slot];
        if (ReferenceEquals(recent.Module, module) && ReferenceEquals(recent.Func, func)) return recent.Function;
        LuaFunction? fn = null;
        if (moduleFunctionCache.TryGetValue(module, out var byFunc)) byFunc.TryGetValue(func, out fn);
        if (fn == null)
        {
            fn = GetFunction(module + "." + func);
            if (fn == null) return null;
            if (byFunc == null) moduleFunctionCache[module] = byFunc = new Dictionary<string, LuaFunction>();
            byFunc[func] = fn;
        }
        recent = new RecentFunction(module, func, fn);
        return fn;
    }

    private const int RecentSlots = 256;
    private readonly RecentFunction[] recentFunctions = new RecentFunction[RecentSlots];

    private readonly record struct RecentFunction(string? Module, string? Func, LuaFunction? Function);

    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/>; null when it does not exist or returned nothing.</summary>
    public object?[]? CallFunction(string? module, string func, params object?[]? args)
        => GetFunction(module, func)?.Call(args);

    public void ForgetFunctions()
    {
        CheckThread();
        foreach (var f in functionCache.Values) f.Dispose();
        functionCache.Clear();
        moduleFunctionCache.Clear();
        Array.Clear(recentFunctions);
    }

    public LuaTable? GetTable(string path) => GetGlobal(path) as LuaTable;

    /// <summary>Calls the function at a dotted path; null when there is no such function or it returned nothing.</summary>
    public object?[]? CallFunction(string path, params object?[]? args)
        => GetFunction(path)?.Call(args);

    public LuaTable NewTable()
    {
        CheckThread();
        lua_createtable(L, 0, 0);
        return (LuaTable)PopReference(L);
    }

    // ---- references ----

    /// <summary>Turns the value on top of the stack into a reference, popping it.</summary>
    internal LuaReference PopReference(IntPtr l)
    {
        int type = lua_type(l, -1);
        if (l != L) lua_xmove(l, L, 1);
        int r = luaL_ref(L, RegistryIndex);
        return type switch
        {
            TFunction => new LuaFunction(this, r),
            TTable => new LuaTable(this, r),
            _ => new LuaReference(this, r),
        };
    }

    internal void QueueRelease(int reference)
    {
        if (L != IntPtr.Zero) released.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (L != IntPtr.Zero) luaL_unref(L, RegistryIndex, reference);
    }

    /// <summary>Releases the references that native code dropped since the last call. Call once per frame.</summary>
    public int CollectReleased()
    {
        CheckThread();
        int n = 0;
        while (released.TryDequeue(out var r))
        {
            luaL_unref(L, RegistryIndex, r);
            n++;
        }
        return n;
    }

    /// <summary>Resets a stack that a caller left unbalanced; returns how many values were left (0 when tidy).</summary>
    public int CheckStack()
    {
        CheckThread();
        int top = lua_gettop(L);
        if (top != 0) lua_settop(L, 0);
        return top;
    }

    /// <summary>Runs a full garbage collection (finalizes unreachable userdata).</summary>
    public void CollectGarbage()
    {
        CheckThread();
        lua_gc(L, GcCollect, 0);
    }

    public int MemoryKilobytes
    {
        get { CheckThread(); return lua_gc(L, GcCount, 0); }
    }

    internal int PrintTo(string line)
    {
        PrintSink(line);
        return 0;
    }
}
