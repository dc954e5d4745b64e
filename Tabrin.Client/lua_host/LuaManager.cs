using System.Reflection;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Owns the one Lua state of the client, its script loader and the per-frame Lua driver, and carries the
/// native-to-Lua call interface. Lives on the carrier object for the whole process.
/// </summary>
public partial class LuaManager : ISingletonComponent<LuaManager>
{
    /// <summary>The boot script packages the native side extracts and updates, in this order.</summary>
    public static readonly string[] BootPackageNames =
    {
        "lua/lua", "lua/lua_misc", "lua/lua_engine", "lua/lua_system", "lua/lua_system_reflection",
    };

    /// <summary>The full package list the boot scripts register with InitLuaBundle(true).</summary>
    public static readonly string[] FullPackageNames =
    {
        "lua/lua_tools", "lua/lua_common", "lua/lua_model", "lua/lua_view", "lua/lua_controller", "lua/lua_mgr",
        "lua/lua_ab", "lua/lua_battle", "lua/lua_boot", "lua/lua_cjson", "lua/lua_msg", "lua/lua_skill",
        "lua/lua_uiface", "lua/lua_protobuf", "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc",
        "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
    };

    /// <summary>Assemblies whose public types the scripts see; the client adds its own and the engine's.</summary>
    public static readonly List<Assembly> ExposedAssemblies = new()
    {
        typeof(LuaManager).Assembly,
        typeof(GameObject).Assembly,
    };

    internal LuaState? lua;
    internal LuaScriptLoader? loader;
    internal LuaLooper? loop;
    public bool initFinishFlg;
    public GameObject? launchGo;
    internal bool initFinishFlg2;
    internal List<string> BootList = BootPackageNames.Select(n => n + AssetBundle.Extension).ToList();

    /// <summary>The state (tests and the host's own parts); null before set-up and after quit.</summary>
    public LuaState? State => lua;

    protected override void Awake()
    {
        initFinishFlg2 = false;
        CheckExtractResource();
    }

    /// <summary>Set-up: creates the loader in package mode and the state, opens the C modules, registers
    /// the bindings. Runs once; a second call is a logged no-op.</summary>
    public void CheckExtractResource()
    {
        if (initFinishFlg2 || lua != null)
        {
            Log.Warning("CheckExtractResource: already set up");
            return;
        }
        InitState();
    }

    private void InitState()
    {
        loader = new LuaScriptLoader(LuaPaths.DataPath, packageMode: true);
        var state = new LuaState();
        state.PrintSink = line => Log.Info("[lua] " + line);
        state.AddModuleSearcher(loader.Find);
        state.OpenCModules(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" });
        foreach (var assembly in ExposedAssemblies)
            state.RegisterAssembly(assembly, IsExposed);
        state.CheckStack();
        lua = state;
        initFinishFlg2 = true;
    }

    private static bool IsExposed(Type type) =>
        type.IsPublic && !type.IsGenericTypeDefinition && type.GetCustomAttribute<LuaHideAttribute>() == null;

    /// <summary>Adds the local data directory's "lua" folder to the loader's search folders.</summary>
    public void InitLuaPath() => loader?.AddSearchPath(Path.Combine(LuaPaths.DataPath, "lua"));

    /// <summary>Registers the boot packages (false) or the full package list (true) in package mode.</summary>
    public void InitLuaBundle(bool flg)
    {
        if (loader == null || !loader.beZip) return;
        foreach (var name in flg ? FullPackageNames.Select(n => n + AssetBundle.Extension) : BootList)
            loader.AddBundle(name);
    }

    /// <summary>Registers one more script package in package mode.</summary>
    public void AddBundle(string name)
    {
        if (loader == null || !loader.beZip) return;
        loader.AddBundle(name);
    }

    /// <summary>Adds the per-frame Lua driver to the carrier object.</summary>
    public void StartLooper()
    {
        if (lua == null) return;
        loop = GameObject.AddComponent<LuaLooper>();
        loop.SetState(lua);
    }

    /// <summary>Loads and runs a module; a missing module or a script error is raised to the caller.</summary>
    public object? Require(string name)
    {
        if (lua == null) throw new InvalidOperationException("the Lua state does not exist");
        return lua.Require(name);
    }

    public bool IsDestroyLuaState() => lua == null;

    protected override void Update()
    {
        var state = lua;
        if (state == null) return;
        int left = state.CheckStack();
        if (left != 0) Log.Warning($"Lua stack left unbalanced: {left} values");
        state.CollectReleased();
    }

    protected override void OnApplicationQuit() => Shutdown();

    // The carrier can go while the host lives (Destory of any manager): shut the state down first so the
    // next host never builds a second state over a live one.
    protected override void OnDestroy() => Shutdown();

    private void Shutdown()
    {
        var state = lua;
        if (state == null) return;
        CallMethod("MyLua", "OnDestroy");
        if (EngineObject.IsAlive(loop)) EngineObject.DestroyImmediate(loop);
        loop = null;
        lua = null;
        loader?.Clear();
        state.Dispose();
    }
}
