using System.Reflection;
using System.Runtime.InteropServices;

namespace Tabrin.Bench;

/// <summary>
/// NLua's Lua 5.4 beside our LuaJIT in one process. LuaJIT is loaded into the global namespace (the C
/// modules need it), so Lua 5.4's calls between its own exported lua_* functions would bind to LuaJIT's
/// and crash; opened with RTLD_DEEPBIND it keeps to its own symbols.
/// </summary>
public static class NLuaLoader
{
    private const int RtldNow = 0x2, RtldDeepBind = 0x8;
    private static IntPtr s_handle;
    private static readonly object Gate = new();

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();

    /// <summary>Call before the first NLua state is made.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (s_handle != IntPtr.Zero) return;
            var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
            s_handle = DlOpen(path, RtldNow | RtldDeepBind);
            if (s_handle == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {path}: {Marshal.PtrToStringUTF8(DlError())}");
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly,
                (name, _, _) => name.StartsWith("lua54", StringComparison.Ordinal) ? s_handle : IntPtr.Zero);
        }
    }
}
