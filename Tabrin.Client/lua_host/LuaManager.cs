using System.Collections;
using System.Reflection;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Owns the one Lua state of the client, its script loader and the per-frame Lua driver, and carries the
/// native-to-Lua call interface. Created by the launch scene; its set-up starts the boot-script update and
/// builds the state, and once the boot packages are in place it starts the state and the boot module.
/// Lives on the carrier object for the whole process.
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

    /// <summary>The launch scene's package, relative to the local data directory and the package's script folder.</summary>
    public const string LaunchScenePackage = "Part50/launch_scene" + AppConst.ExtName;

    /// <summary>The binding's base scripts, run when the state starts; they come from the boot packages.</summary>
    public const string BaseScriptModule = ScriptContract.BaseScriptModule;

    /// <summary>The Java class of the native start picture.</summary>
    public const string StartViewClass = "com.kelvorna.sdk.StartView";

    /// <summary>Assemblies whose public types the scripts see: the client's own and the engine's.</summary>
    public static readonly IReadOnlyList<Assembly> ExposedAssemblies = new List<Assembly>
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
    internal List<string> BootList = BootPackageNames.Select(n => n + AppConst.ExtName).ToList();
    public string serLuaVersion = "";
    public string serApkVersion = "6.10.1";
    public string serApkUrl = "";
    public string serApkSize = "";

    /// <summary>The package's lower-case SHA-256 from the fourth line of the application version file, or null.</summary>
    public string? serApkSha256;
    internal string localLuaVersion = "";
    public string localApkVersion = "";
    internal bool noExtractFlg;
    internal bool OnDownloadVerInfoFlg;
    public GameVersionInfo? _kGameVersionInfo;
    public List<wwwStruct> wwwList = new();
    public int wwwLoadingNum;
    internal bool wwwProcFlg;
    internal string? tips;

    /// <summary>The state (tests and the host's own parts); null before set-up and after quit.</summary>
    public LuaState? State => lua;

    protected override void Awake()
    {
        // The channel SDK's receiver comes with the host, so no message finds it missing.
        _ = PlatformCallback.Instance;
        initFinishFlg2 = false;
        CheckExtractResource();
    }

    /// <summary>Set-up: loads the built-in version record, starts the version and update routines, builds
    /// the state with its C modules and bindings. A second call after set-up is a logged no-op.</summary>
    public void CheckExtractResource()
    {
        if (initFinishFlg2 || lua != null)
        {
            Log.Warning("CheckExtractResource: already set up");
            return;
        }
        PlayerPrefs.SetInt("apk_ver_flg", 1);

        // The same record the update manager loads (the scripts' platform name answers the same), so that the
        // version file and the package share one update address.
        var recordName = GameVersionInfo.ResourcePrefix + ResourceCore.FS.GetPlatform();
        var record = GameVersionInfo.Load(recordName);
        if (record == null)
        {
            _kGameVersionInfo = null;
            Log.Error($"CheckExtractResource: the built-in version record {recordName} is missing; start-up cannot go on");
            return;
        }
        _kGameVersionInfo = record;
        localLuaVersion = record._strLuaVersion;
        localApkVersion = record._strVersion;
        Log.Info("CheckExtractResource22");

        var data = LocalPaths.DataPath;
        ScriptSetUpdate.RecoverOrClear(data);
        bool folderComplete = Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
        if (!folderComplete) PlayerPrefs.SetString("curLuaVersion", "");

        OnDownloadVerInfoFlg = false;
        StartCoroutine(OnDownloadVerInfo());
        // A data folder removed behind the preferences' back holds no boot scripts: extract them again, or the
        // update routine would start scripts that are not there.
        if (folderComplete && PlayerPrefs.GetString(ExtractedVersionKey, "") == localLuaVersion) StartCoroutine(OnUpdateResource());
        else StartCoroutine(OnExtractResource());

        InitState();
    }

    /// <summary>The preference the scripts store the extracted script version in.</summary>
    public const string ExtractedVersionKey = "res.file.decompression.version";

    private void InitState()
    {
        loader = new LuaScriptLoader(LocalPaths.DataPath, packageMode: AppConst.LuaBundleMode);
        var state = new LuaState();
        state.PrintSink = line => Log.Info("[lua] " + line);
        state.AddModuleSearcher(loader.Find);
        state.OpenCModules(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" });
        foreach (var assembly in ExposedAssemblies)
            state.RegisterAssembly(assembly, IsExposed);
        // The engine's vector types are the runtime's: scripts build them as Vector3.New(x, y, z).
        foreach (var vectorType in new[] { typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion) })
            state.RegisterType(vectorType);
        // Script modules own these global names; the native types of the same name go elsewhere.
        state.RegisterType(typeof(MgrResource), NativeResourceNamespace + "." + nameof(MgrResource));
        state.RegisterType(typeof(ResourceCore.ABResMgr), NativeResourceNamespace + "." + nameof(ResourceCore.ABResMgr));
        state.CheckStack();
        lua = state;
        initFinishFlg2 = true;
    }

    /// <summary>Script modules whose global names the native types of the same name must not take: the
    /// native resource id and bundle-kind owners are bound under <see cref="NativeResourceNamespace"/>, the
    /// native file helpers and the launch scene's component not at all (they are for native code only).</summary>
    public static readonly IReadOnlyList<string> ScriptOwnedGlobals =
        [ScriptContract.FS.Module, ScriptContract.MgrResource.Module, ScriptContract.ABResMgr.Module, ScriptContract.MgrAccount.Module,
         ScriptContract.LaunchLua.Module];

    public const string NativeResourceNamespace = "ResourceCore";

    private static bool IsExposed(Type type) =>
        type.IsPublic && !type.IsGenericTypeDefinition && type.GetCustomAttribute<LuaHideAttribute>() == null
        && !(type.Assembly == typeof(LuaManager).Assembly && ScriptOwnedGlobals.Contains(type.Name));

    /// <summary>Start: hides the native start picture, registers the boot packages, runs the base scripts,
    /// starts the driver, requires "BootUpdate" and, one frame later, calls BootUpdate.CheckExtractResource.
    /// A script fault is raised to the caller (the update routine), which ends there.</summary>
    public void OnResourceInited()
    {
        PlayerPrefs.DeleteKey("resource_init_flg");
        AndroidHelp.HideView2(StartViewClass);
        Log.Info("OnResourceInited");
        InitLuaPath();
        InitLuaBundle(false);
        LiveState.Require(BaseScriptModule);
        StartLooper();
        Require(ScriptContract.BootUpdate.Module);
        initFinishFlg = true;
        PlayerPrefs.SetInt("resource_init_flg", 1);
        StartCoroutine(CallBootCheckNextFrame());
    }

    private IEnumerator CallBootCheckNextFrame()
    {
        yield return null;
        ScriptContract.BootUpdate.CheckExtractResource(this, serLuaVersion, localLuaVersion);
    }

    /// <summary>Adds the local data directory's "lua" folder to the loader's search folders.</summary>
    public void InitLuaPath() => loader?.AddSearchPath(Path.Combine(LocalPaths.DataPath, "lua"));

    /// <summary>Registers the boot packages (false) or the full package list (true) in package mode.</summary>
    public void InitLuaBundle(bool flg)
    {
        if (loader == null || !loader.beZip) return;
        // The boot packages of a script set not yet in place are read from where they were staged.
        foreach (var name in flg ? FullPackageNames.Select(n => n + AppConst.ExtName) : BootList)
            loader.AddBundle(name, flg ? null : scriptSet?.StagedPathOf(name));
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
        ScriptContract.MyLua.OnDestroy(this);
        if (EngineObject.IsAlive(loop)) EngineObject.DestroyImmediate(loop);
        loop = null;
        lua = null;
        loader?.Clear();
        state.Dispose();
    }
}
