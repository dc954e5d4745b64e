using System.Collections.Concurrent;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// What the host hands the client: the platform facts, the Java side, the protected store for credentials
/// and the settings. The desktop program and the tests build them; the client builds none of them.
/// </summary>
[LuaHide]
public sealed record ClientServices(IPlatformInfo Platform, IJavaBridge Java, ICredentialStore Credentials, ClientSettings Settings);

/// <summary>
/// Everything the client holds for the whole process, in one object: the singleton slots, the carrier
/// object "GameSingleton", the host's services and settings, and every value the scripts may write. The
/// static members the scripts know (<c>HostCallLua.BirdManagedUpdate</c>, <c>MgrNetWork.SerIP</c>, ...) are
/// properties over <see cref="Current"/>, so a new start of the client is one <see cref="Install"/>: nothing
/// of the state before it is reachable afterwards.
/// </summary>
[LuaHide]
public sealed class ClientState
{
    private static ClientState s_current = new(Unhosted());

    /// <summary>The state in use. Read from any thread; replaced only by <see cref="Install"/>.</summary>
    public static ClientState Current => Volatile.Read(ref s_current);

    /// <summary>
    /// Starts a fresh state over the host's services and makes it current; the engine is told the
    /// platform. Managers and the carrier of the previous state are forgotten, not destroyed: a host
    /// installs a state on a fresh engine (or after destroying what it wants destroyed).
    /// </summary>
    public static ClientState Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        AppPlatform.Current = services.Platform;
        var state = new ClientState(services);
        Volatile.Write(ref s_current, state);
        return state;
    }

    /// <summary>
    /// The component managers that sit on the carrier from the start, in the order they are added: a
    /// manager of this list is added only after every one before it, so whichever is read first the carrier
    /// holds them in this order, and the engine runs each frame phase in the order components were added.
    /// The bus comes first so that events raised before a frame are delivered before the network manager
    /// dispatches in that frame; the routine host next, for the routines every manager starts; the network
    /// manager, whose dispatch follows the bus's drain; the connection keeper, which must be listening
    /// before the first connect; the Lua host last (its driver, added by it, after it).
    /// Managers not listed are added on first use, always after the bus.
    /// </summary>
    public static readonly IReadOnlyList<Type> CarrierOrder =
        [typeof(MgrMessage), typeof(MgrCoroutine), typeof(MgrNetWork), typeof(MgrServerInfo), typeof(LuaManager)];

    private static readonly Func<Behaviour>[] CarrierCreators =
        [() => MgrMessage.Instance, () => MgrCoroutine.Instance, () => MgrNetWork.Instance, () => MgrServerInfo.Instance, () => LuaManager.Instance];

    private readonly ConcurrentDictionary<Type, object> _plain = new();
    private readonly ConcurrentDictionary<Type, ComponentSlot> _components = new();
    private GameObject? _carrier;

    private ClientState(ClientServices services)
    {
        Services = services;
        var settings = services.Settings;
        LuaConst = new LuaConstValues(services.Platform);
        Web.WebUrl = settings.WebServiceUrl.Length > 0 ? settings.WebServiceUrl : MgrWebService.DefaultWebUrl;
        Network.ServerListHost = settings.ServerListHost.Length > 0 ? settings.ServerListHost : null;
        Network.ServerListPort = settings.ServerListPort;
        BaseServerAddressOverride = settings.AppUpdateRoot.Length > 0 ? settings.AppUpdateRoot : null;
        // Off Android no channel SDK names the script update address: the settings do.
        if (services.Platform.Platform != PlatformKind.Android) AppConst.WebUrl = settings.ScriptUpdateUrl;
        // The card game is off unless the deployment names its page's server.
        if (settings.CardGameUrl.Length > 0) ThirdPtfMgr.GAME_DOUDIZHU_URL = settings.CardGameUrl + Client.ThirdPtfMgr.CardGamePage;
    }

    public ClientServices Services { get; }
    public ClientSettings Settings => Services.Settings;

    // ---------------------------------------------------------------- values the scripts may write

    public HostCallLuaSwitches HostCallLua { get; } = new();
    public ConfigFileValues ConfigFile { get; } = new();
    public AppConstValues AppConst { get; } = new();
    public LuaConstValues LuaConst { get; }
    public ThirdPtfMgrNames ThirdPtfMgr { get; } = new();
    public WXMgrNames WXMgr { get; } = new();
    public NetworkValues Network { get; } = new();
    public WebServiceValues Web { get; } = new();
    public ToolsValues Tools { get; } = new();
    public ResourceValues Resources { get; } = new();

    /// <summary>The in-app purchase store (the host's stand-in on the desktop); none answers as unavailable.</summary>
    public IPurchasingStore PurchasingStore { get; set; } = new NoPurchasingStore();

    /// <summary>Whether the socket counts traffic; read on the socket's threads. The storage behind the
    /// game-data store's <c>IsFlowOpen</c>, which owns it (the traffic meter reads it through the store).</summary>
    public bool IsFlowOpen
    {
        get => Volatile.Read(ref _isFlowOpen);
        set => Volatile.Write(ref _isFlowOpen, value);
    }

    private bool _isFlowOpen;

    /// <summary>The update server root every loaded version record names, when the host sets one.</summary>
    public string? BaseServerAddressOverride { get; set; }

    // ---------------------------------------------------------------- held between calls

    /// <summary>The launch scene's package between the first scene's fetch and its release.</summary>
    internal Engine.Bundles.AssetBundle? LaunchBundle { get; set; }

    /// <summary>The parameters the next Lua-scripted component takes at its creation.</summary>
    internal LuaBehaviourPending LuaBehaviourPending { get; } = new();

    /// <summary>The scene's canvas as last found.</summary>
    internal Engine.UI.RectTransform? CanvasRect { get; set; }

    /// <summary>The battle scene's root while a battle scene is up (<c>BattleManager.Instance</c>).</summary>
    internal BattleManager? BattleRoot { get; set; }

    /// <summary>Whether the skill bridge forwards its closing and clearing requests (<c>SkillStructData.useLuaFlg</c>).</summary>
    internal bool SkillUseLua { get; set; } = true;

    /// <summary>The battle's shared path registry, spray pool and effect managers.</summary>
    internal BattleEffectSlots BattleEffects { get; } = new();

    // ---------------------------------------------------------------- singleton slots

    /// <summary>The shared carrier object of every component manager, none until the first is created.</summary>
    public GameObject? Carrier
    {
        get => Volatile.Read(ref _carrier);
        set => Volatile.Write(ref _carrier, value);
    }

    internal T? PlainSlot<T>() where T : class => _plain.TryGetValue(typeof(T), out var held) ? (T)held : null;

    internal void SetPlainSlot<T>(T? value) where T : class
    {
        if (value == null) _plain.TryRemove(typeof(T), out _);
        else _plain[typeof(T)] = value;
    }

    internal ComponentSlot Slot(Type type) => _components.GetOrAdd(type, static _ => new ComponentSlot());

    /// <summary>The plain and component managers this state has created so far.</summary>
    public IEnumerable<object> Managers =>
        _plain.Values.Concat(_components.Values.Select(s => s.Instance).Where(b => EngineObject.IsAlive(b)).Cast<object>());

    /// <summary>Creates the managers that come before <paramref name="type"/> on the carrier (the bus
    /// for one not listed). Main thread only.</summary>
    internal static void CreatePredecessors(Type type)
    {
        int index = -1;
        for (int i = 0; i < CarrierOrder.Count; i++)
            if (CarrierOrder[i] == type) index = i;
        int count = index < 0 ? 1 : index;
        for (int i = 0; i < count; i++) CarrierCreators[i]();
    }

    /// <summary>What a state offers before any host installed one: the engine's platform, no Java side,
    /// credentials in memory only, default settings.</summary>
    private static ClientServices Unhosted() =>
        new(AppPlatform.Current, NoJavaSide.Instance, new MemoryCredentialStore(), new ClientSettings());

    internal sealed class ComponentSlot
    {
        public Behaviour? Instance;
        public GameObject? Carrier;
    }

    private sealed class NoJavaSide : IJavaBridge
    {
        public static readonly NoJavaSide Instance = new();

        public IJavaClass FindClass(string className) => throw new JavaException($"no Java side is installed ({className})");
    }
}

/// <summary>The pending parameters of the next Lua-scripted component.</summary>
internal sealed class LuaBehaviourPending
{
    public string? LuaPath;
    public bool Independent, CanOnEnable, CanOnDisable, CanOnApplicationPause;

    public void Clear()
    {
        LuaPath = null;
        Independent = CanOnEnable = CanOnDisable = CanOnApplicationPause = false;
    }
}
