using System.Runtime.InteropServices;

namespace Tabrin.Lua.Native;

/// <summary>A Lua C module: the library file (relative to a search folder) and its opener symbol.</summary>
public sealed record CModule(string Name, string LibraryFile, string Opener);

/// <summary>
/// Where the Debian Lua 5.1 C modules live and which opener each has. The folders are tried in order;
/// the default list covers Debian's multiarch folders and the usual non-multiarch ones.
/// </summary>
public sealed class CModuleCatalog
{
    /// <summary>The host's opening order: our own "pb" first, cjson's two openers last.</summary>
    public static readonly IReadOnlyList<string> DefaultOrder = ["pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe"];

    /// <summary>The module built into the binding (<see cref="Modules.ProtoBufModule"/>), not a library.</summary>
    public const string BuiltInPb = "pb";

    private static readonly Dictionary<string, IntPtr> Libraries = new();

    public List<string> SearchFolders { get; } = DefaultFolders();

    public Dictionary<string, CModule> Modules { get; } = new()
    {
        ["lpeg"] = new("lpeg", "lpeg.so", "luaopen_lpeg"),
        ["bit"] = new("bit", "bit.so", "luaopen_bit"),
        ["socket.core"] = new("socket.core", "socket/core.so", "luaopen_socket_core"),
        ["cjson"] = new("cjson", "cjson.so", "luaopen_cjson"),
        ["cjson.safe"] = new("cjson.safe", "cjson.so", "luaopen_cjson_safe"),
    };

    public static List<string> DefaultFolders()
    {
        var arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.RiscV64 => "riscv64-linux-gnu",
            Architecture.LoongArch64 => "loongarch64-linux-gnu",
            Architecture.Ppc64le => "powerpc64le-linux-gnu",
            Architecture.S390x => "s390x-linux-gnu",
            _ => "",
        };
        var folders = new List<string>();
        if (arch.Length > 0) folders.Add($"/usr/lib/{arch}/lua/5.1");
        folders.Add("/usr/local/lib/lua/5.1");
        folders.Add("/usr/lib/lua/5.1");
        return folders;
    }

    /// <summary>The opener of a module; loads its library (after LuaJIT, globally) on first use.</summary>
    public IntPtr FindOpener(string name)
    {
        if (!Modules.TryGetValue(name, out var module)) throw new ArgumentException($"unknown Lua C module '{name}'", nameof(name));
        _ = LuaLibrary.Handle; // the module resolves lua_* through LuaJIT's global symbols
        var path = SearchFolders.Select(f => Path.Combine(f, module.LibraryFile)).FirstOrDefault(File.Exists)
            ?? throw new DllNotFoundException($"Lua C module '{name}' ({module.LibraryFile}) not found in {string.Join(", ", SearchFolders)}");
        IntPtr lib;
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(path, out lib)) Libraries[path] = lib = NativeLibrary.Load(path);
        }
        return NativeLibrary.GetExport(lib, module.Opener);
    }
}
