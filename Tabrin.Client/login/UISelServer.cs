/*
 * Runs the server choice from list to login, driven by events on the message bus. Start wires the
 * buttons, subscribes and then asks MgrNetWork for the list, whose arrival fills the drop-down.
 * Pressing enter sends the chosen index back to MgrNetWork, or goes straight to the login window
 * in offline mode. One success event serves both replies, so _bStartEnterServer tells OnAddress
 * whether to fill the list or to switch windows. OnDestroy takes the subscriptions off again.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

/// <summary>
/// The server selection (window 10): the downloaded server list in a drop-down, and an enter button that
/// fetches the chosen server's address and goes on to the login window.
/// </summary>
public class UISelServer : UIFace
{
    public const string EnterPath = "Button_Enter";
    public const string DropdownPath = "Dropdown";
    public const string ClosePath = "Button_Close";

    private const int ButtonSound = 2104;

    public GameObject? _btnEnter;
    public Dropdown? _dropdown;

    /// <summary>Enter was pressed: the chosen server's address is being fetched.</summary>
    public bool _bStartEnterServer;

    /// <summary>
    /// The handlers are kept in fields because removal must pass the same delegate that was added;
    /// a lambda written again in OnDestroy would be a different one.
    /// </summary>
    private readonly Action<object?> _onStart;
    private readonly Action<object?> _onAddress;
    private readonly Action<object?> _onFailed;
    /// <summary>
    /// True once Start has subscribed, so destroying a window that never started removes nothing.
    /// </summary>
    private bool _listening;

    public UISelServer()
    {
        _onStart = _ => Log.Info("UISelServer: asking for the server address");
        _onAddress = _ => OnAddress();
        _onFailed = _ => OnAddressFailed();
    }

    protected override void Start()
    {
        _btnEnter = Transform.Find(EnterPath)?.GameObject;
        _dropdown = Transform.Find(DropdownPath)?.GameObject.GetComponent<Dropdown>();
        if (_btnEnter != null) UIEventTriggerListener.Get(_btnEnter).onClick += _ => OnEnter();
        else Log.Error($"UISelServer: no {EnterPath}");
        if (_dropdown == null) Log.Error($"UISelServer: no drop-down at {DropdownPath}");
        if (Transform.Find(ClosePath) is { } close)
            UIEventTriggerListener.Get(close.GameObject).onClick += _ => ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UISelServer);
        var bus = MgrMessage.Instance;
        bus.AddEventListener(AsyncEventType.E_DomainConnectStart, _onStart);
        bus.AddEventListener(AsyncEventType.E_DomainConnectSuc, _onAddress);
        bus.AddEventListener(AsyncEventType.E_DomainConnectFail, _onFailed);
        _listening = true;
        // Comes after the subscriptions, so that a reply cannot arrive before its listeners.
        MgrNetWork.Instance.RequestIp();
    }

    private void OnAddress()
    {
        var lua = LuaManager.Instance;
        if (_bStartEnterServer)
        {
            ScriptContract.UIManagerLua.Show(lua, (int)MgrResource.ResName.UILoginMain);
            ScriptContract.UIManagerLua.Hide(lua, (int)MgrResource.ResName.UISelServer);
            return;
        }
        // The list itself arrived: one option per server in list order, the caption the first's.
        if (_dropdown == null) return;
        _dropdown.ClearOptions();
        // Options keep the list's order because OnEnter sends the drop-down's index, not a name:
        // picking the third entry sends 2.
        var names = MgrNetWork.Instance.GetServerList().Select(NameOf).ToList();
        _dropdown.AddOptions(names);
        _dropdown.SetValueWithoutNotify(0);
        if (names.Count > 0 && _dropdown.CaptionText != null) _dropdown.CaptionText.Content = names[0];
    }

    /// <summary>
    /// A server without a name, or with a null one, still yields an empty string, so it keeps its
    /// place and later indices do not shift.
    /// </summary>
    private static string NameOf(Dictionary<string, object?> server) =>
        server.TryGetValue("name", out var name) ? Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private void OnEnter()
    {
        var lua = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(lua, ButtonSound);
        if (MgrGame.Instance.BOffLineMode)
        {
            ScriptContract.UIManagerLua.Show(lua, (int)MgrResource.ResName.UILoginMain);
            ScriptContract.UIManagerLua.Hide(lua, (int)MgrResource.ResName.UISelServer);
            return;
        }
        // Set before the request, so a success raised during the call is already taken as the
        // address.
        _bStartEnterServer = true;
        // Without a drop-down the index falls back to 0.
        MgrNetWork.Instance.SelServer(_dropdown?.Value ?? 0);
    }

    /// <summary>
    /// With the flag cleared, the next success refills the list instead of opening the login
    /// window.
    /// </summary>
    private void OnAddressFailed() => _bStartEnterServer = false;

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        var bus = MgrMessage.GetInstanceRef();
        if (!EngineObject.IsAlive(bus)) return;
        bus!.RemoveEventListener(AsyncEventType.E_DomainConnectStart, _onStart);
        bus.RemoveEventListener(AsyncEventType.E_DomainConnectSuc, _onAddress);
        bus.RemoveEventListener(AsyncEventType.E_DomainConnectFail, _onFailed);
    }
}
