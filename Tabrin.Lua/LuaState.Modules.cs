using System.Text;
using Tabrin.Lua.Native;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

// Module loading: C modules opened at start, and host-supplied Lua modules for require.
public sealed partial class LuaState
{
    private readonly List<Func<string, (byte[] bytes, string chunkName)?>> moduleSearchers = new();
    private readonly List<string> opened = new();

    /// <summary>Folders searched (after the host searchers) for "a.b" as "a/b.lua".</summary>
    public List<string> SearchFolders { get; } = new();

    /// <summary>The modules opened by <see cref="OpenCModules"/>, in opening order.</summary>
    public IReadOnlyList<string> OpenedModules => opened;

    /// <summary>
    /// Adds a source of module code for require, asked by module name before the file system. Return null
    /// when the module is not yours.
    /// </summary>
    public void AddModuleSearcher(Func<string, (byte[] bytes, string chunkName)?> searcher)
    {
        CheckThread();
        moduleSearchers.Add(searcher);
    }

    public void AddSearchFolder(string folder)
    {
        CheckThread();
        if (!SearchFolders.Contains(folder)) SearchFolders.Add(folder);
    }

    /// <summary>
    /// Calls the openers of the named modules in order (default <see cref="CModuleCatalog.DefaultOrder"/>).
    /// A module whose opener does not register itself is stored in package.loaded under its name, so
    /// require finds every one of them afterwards.
    /// </summary>
    public void OpenCModules(IEnumerable<string>? order = null, CModuleCatalog? catalog = null)
    {
        CheckThread();
        catalog ??= new CModuleCatalog();
        foreach (var name in order ?? CModuleCatalog.DefaultOrder)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, tracebackRef);
            if (name == CModuleCatalog.BuiltInPb)
            {
                var src = Encoding.UTF8.GetBytes(Modules.ProtoBufModule.Source);
                if (luaL_loadbuffer(L, src, Modules.ProtoBufModule.ChunkName) != Ok) throw TakeError(top, ErrSyntax);
            }
            else
            {
                lua_pushcfunction(L, catalog.FindOpener(name));
            }
            lua_pushstring(L, name);
            lastCallbackException = null;
            if (lua_pcall(L, 1, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
            // stack: handler, module value
            lua_getfield(L, RegistryIndex, "_LOADED");
            lua_getfield(L, -1, name);
            bool registered = lua_type(L, -1) != TNil;
            lua_settop(L, -2);
            if (!registered)
            {
                if (lua_type(L, -2) == TNil) lua_pushboolean(L, 1);
                else lua_pushvalue(L, -2);
                lua_setfield(L, -2, name);
            }
            lua_settop(L, top);
            opened.Add(name);
        }
    }

    /// <summary>The host loader behind require: searchers, then folders.</summary>
    internal int SearchModule(IntPtr l, string name)
    {
        foreach (var searcher in moduleSearchers)
        {
            if (searcher(name) is { } found) return LoadForRequire(l, found.bytes, found.chunkName);
        }
        if (SafeModulePath(name) is { } relative)
        {
            foreach (var folder in SearchFolders)
            {
                var path = Path.Combine(folder, relative);
                if (File.Exists(path)) return LoadForRequire(l, File.ReadAllBytes(path), "@" + path);
            }
        }
        lua_pushstring(l, $"\n\tno host module '{name}'");
        return 1;
    }

    private int LoadForRequire(IntPtr l, byte[] bytes, string chunkName)
    {
        if (luaL_loadbuffer(l, bytes, chunkName) == Ok) return 1;
        var msg = lua_tostring(l, -1) ?? "load failed";
        return PushCallbackError(l, new LuaException($"error loading module from {chunkName}: {msg}"));
    }

    /// <summary>"a.b" or "a/b" -> "a/b.lua"; null for names that could leave the folder.</summary>
    private static string? SafeModulePath(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains('\0') || name.Contains(':')) return null;
        var parts = name.Split('.', '/');
        if (parts.Any(p => p.Length == 0)) return null;
        return Path.Combine(parts) + ".lua";
    }
}
