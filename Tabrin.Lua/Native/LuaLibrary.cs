using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tabrin.Lua.Native;

/// <summary>
/// Loads LuaJIT with RTLD_GLOBAL before anything else touches it. The Debian C modules link only libc and find
/// the lua_* symbols through the global namespace; .NET's own loader opens libraries RTLD_LOCAL, which would
/// leave them unresolved (cjson fails to load, the others crash at their first call).
/// </summary>
public static class LuaLibrary
{
    public const string ImportName = "luajit";
    public const string DefaultFileName = "libluajit-5.1.so.2";

    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly object Gate = new();
    private static IntPtr handle;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string? file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();

    /// <summary>The dlopen handle of LuaJIT; loads it on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            if (handle != IntPtr.Zero) return handle;
            lock (Gate)
            {
                if (handle != IntPtr.Zero) return handle;
                var h = DlOpen(DefaultFileName, RtldNow | RtldGlobal);
                if (h == IntPtr.Zero)
                {
                    var err = Marshal.PtrToStringUTF8(DlError()) ?? "unknown error";
                    throw new DllNotFoundException($"cannot load {DefaultFileName}: {err}");
                }
                handle = h;
                return handle;
            }
        }
    }

#pragma warning disable CA2255 // the resolver must be in place before the first P/Invoke of this library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == ImportName ? Handle : IntPtr.Zero;
}
