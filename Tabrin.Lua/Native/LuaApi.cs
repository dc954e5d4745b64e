/*
 * Binds the native Lua functions and wraps them in helpers that convert between managed strings or
 * bytes and Lua's length-counted strings. Callers pass the state pointer L and exchange values
 * through its stack, where positive indexes count from the bottom and negative ones from the top.
 * The class keeps no state of its own, so balancing the stack is up to the caller. Text goes in
 * and out as UTF-8, and the byte variants skip that conversion.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tabrin.Lua.Native;

/// <summary>
/// The Lua 5.1 C API as LuaJIT exports it, plus the 5.1 macros (not exported) written over the real functions.
/// Functions that neither allocate nor can run metamethods or finalizers skip the GC transition: they are on
/// every hot path of the binding. Nothing here may be called where it could raise a Lua error outside a
/// protected call.
/// </summary>
public static unsafe class LuaApi
{
    private const string Lib = LuaLibrary.ImportName;

    /// <summary>
    /// Pseudo-indexes: they are accepted where a stack index is, but name a table that does not sit
    /// on the stack.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed as nresults to lua_pcall, keeps all the results instead of a fixed number.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// luaL_ref returns RefNil for a nil value without storing anything; luaL_unref ignores both
    /// negative values.
    /// </summary>
    public const int RefNil = -1;
    public const int NoRef = -2;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Status codes of lua_pcall and luaL_loadbuffer; on an error status the error value is left on
    /// top of the stack.
    /// </summary>
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public const int GcCollect = 2, GcCount = 3;

    /// <summary>
    /// Upvalues of the running C closure lie just below the globals index, counted from 1:
    /// UpvalueIndex(1) is -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow by sz slots. It may reallocate the stack, so it keeps
    /// the normal GC transition.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Converts a number on the stack to a string in place, which allocates. Don't use it on a key
    /// during lua_next, as the changed key would break the traversal. The pointer belongs to Lua
    /// and holds only while the string stays reachable there.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    /// <summary>
    /// Can run an __index metamethod, unlike lua_rawget and lua_rawgeti below, so it may call back
    /// into managed code or raise an error.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    /// <summary>
    /// Pops the key and the value. A new key may make the table grow, so the raw writes allocate
    /// where the raw reads do not.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its nargs arguments. An errfunc of 0 leaves the error value unchanged;
    /// otherwise it is the stack index of a handler.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and leave the key on the stack between calls.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the value and stores it in table t under the returned integer, which keeps it from
    /// being collected until luaL_unref.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint size,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? msg, int level);

    // The 5.1 macros.
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_getglobal(IntPtr L, string name) => lua_getfield(L, GlobalsIndex, name);
    public static void lua_setglobal(IntPtr L, string name) => lua_setfield(L, GlobalsIndex, name);
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == TNil;
    /// <summary>
    /// Relies on TNone (-1) and TNil (0) being the lowest type codes.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;
    public static void luaL_getmetatable(IntPtr L, string name) => lua_getfield(L, RegistryIndex, name);

    /// <summary>
    /// Null when the value is neither a string nor a number. The length comes from Lua, so embedded
    /// zero bytes survive; bytes that are not valid UTF-8 are replaced, and lua_tobytes is the one
    /// to use for binary data.
    /// </summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        // The copy is needed because Lua may free its string once it is off the stack.
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static void lua_pushstring(IntPtr L, string s)
    {
        // The worst case is 3 * (length + 1) bytes, so up to 169 characters (510 bytes) use the
        // stack buffer, and 170 (513) go to the heap array.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>
    /// An empty span is passed as a null pointer with length 0.
    /// </summary>
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        // Pinning need only last for the call, since the chunk is compiled before it returns.
        fixed (byte* b = chunk) return luaL_loadbuffer(L, b, (nuint)chunk.Length, name);
    }

    /// <summary>
    /// On success the chunk's results stay on the stack; on failure the error value does. The
    /// caller must remove either.
    /// </summary>
    public static int luaL_dostring(IntPtr L, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        // The code doubles as the chunk name, so messages quote its beginning.
        var status = luaL_loadbuffer(L, bytes, code);
        return status != Ok ? status : lua_pcall(L, 0, MultRet, 0);
    }
}
