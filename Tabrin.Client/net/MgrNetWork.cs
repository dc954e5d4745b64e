using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The network manager every feature uses to talk to the game server: it owns the socket transport, keeps
/// the handler tables keyed by wire command and dispatches each received packet on the main thread, once
/// per frame, to the second native slot, the main native slot and then the script function of its command.
/// </summary>
public partial class MgrNetWork : ISingletonComponent<MgrNetWork>
{
    /// <summary>Script mode: kept for the scripts, which may set it; the client as built runs natively and
    /// no operation hands off to a script module.</summary>
    public bool useLuaFlg;

    public NetClient? net;

    private readonly Dictionary<uint, Action<stRecv>> msgHandles = new();
    private readonly Dictionary<uint, LuaFunction> msgHandlesLua = new();
    private readonly Dictionary<uint, LuaTable> msgHandlesLua2 = new();
    private readonly Dictionary<uint, Action<stRecv>> msgHandlesOther = new();
    // Commands whose main slot only borrows the packet (RegistBorrowing).
    private readonly HashSet<uint> _borrowingSlots = new();
    private Queue<stSend> _queSendsWaitRsp = new();

    private static NetworkValues S => ClientState.Current.Network;

    /// <summary>Server used by <see cref="Connect()"/>.</summary>
    public static string SerIP { get => S.SerIP; set => S.SerIP = value; }
    public static int SerPort { get => S.SerPort; set => S.SerPort = value; }

    /// <summary>Base address of the account and order web service.</summary>
    public static string HttpUrl { get => S.HttpUrl; set => S.HttpUrl = value; }

    public long pid;
    public long handle;

    /// <summary>Nothing native uses it; kept for the scripts.</summary>
    public Queue<stSend> QueSendsWaitRsp
    {
        get => _queSendsWaitRsp;
        set => _queSendsWaitRsp = value;
    }

    protected override void Awake()
    {
        // The bus sits before this manager on the carrier (ClientState.CarrierOrder): it drains before this
        // manager dispatches in the same frame, so a packet is handled in the first frame after it arrives.
        var bus = MgrMessage.Instance;
        net = new NetClient(bus);
        net.RegisterBorrowingRecvHandle(HandleBorrowing);
        InitServerListAddresses();
    }

    protected override void Update() => net?.Update();

    // ---- handler tables ----

    /// <summary>Main native slot of a wire command, replacing an earlier callback. <paramref name="Wait"/> is not used.</summary>
    public void Regist(uint cmdId, Action<stRecv> Handle, bool Wait = false)
    {
        msgHandles[cmdId] = Handle;
        _borrowingSlots.Remove(cmdId);
    }

    /// <summary>
    /// Main native slot of a wire command for a handler that reads the packet only while it runs and keeps
    /// neither the packet nor its body (nor passes them to anything that does). When no other handler of
    /// the command may keep it, the body's array is reused for a later packet: a steady stream of such
    /// replies makes no garbage.
    /// </summary>
    public void RegistBorrowing(uint cmdId, Action<stRecv> Handle)
    {
        msgHandles[cmdId] = Handle;
        _borrowingSlots.Add(cmdId);
    }

    /// <summary>Script slot of a wire command, replacing an earlier function; a given table replaces the
    /// command's table, and without one an earlier table stays.</summary>
    public void Regist(uint cmdId, LuaFunction Handle, LuaTable? lt = null, bool Wait = false)
    {
        msgHandlesLua[cmdId] = Handle;
        if (lt != null) msgHandlesLua2[cmdId] = lt;
    }

    /// <summary>Second native slot of a wire command, independent of the main one.</summary>
    public void RegistOther(uint cmdId, Action<stRecv> Handle) => msgHandlesOther[cmdId] = Handle;

    /// <summary>Removes the main slot, the script function and the script table of a command; the second slot stays.</summary>
    public void RemoveRegist(uint cmdId)
    {
        msgHandles.Remove(cmdId);
        _borrowingSlots.Remove(cmdId);
        msgHandlesLua.Remove(cmdId);
        if (msgHandlesLua2.Remove(cmdId, out var table) && !msgHandlesLua2.ContainsValue(table)) table.Dispose();
    }

    public void RemoveOtherRegist(uint cmdId) => msgHandlesOther.Remove(cmdId);

    public bool Contains(uint cmdId) => msgHandles.ContainsKey(cmdId);

    public bool ContainsLua(uint cmdId) => msgHandlesLua.ContainsKey(cmdId);

    /// <summary>
    /// Dispatches one received packet (main thread, in arrival order): second slot, main slot, then the
    /// script function with the command's table when one is stored. A fault in one is logged and the
    /// others still run; a packet nobody registered for is dropped silently.
    /// </summary>
    public void Handle(uint cmdId, stRecv data) => HandleBorrowing(cmdId, data);

    /// <summary><see cref="Handle"/>, telling whether every handler the packet reached only borrowed it:
    /// a main slot registered as borrowing, or no handler at all. The second slot and the scripts may keep it.</summary>
    private bool HandleBorrowing(uint cmdId, stRecv data)
    {
        var borrowed = true;
        if (msgHandlesOther.TryGetValue(cmdId, out var other))
        {
            borrowed = false;
            Dispatch(cmdId, "second slot", other, data);
        }
        if (msgHandles.TryGetValue(cmdId, out var main))
        {
            // Asked before the call: the handler may register the command again while it runs.
            if (!_borrowingSlots.Contains(cmdId)) borrowed = false;
            if (!Dispatch(cmdId, "main slot", main, data)) borrowed = false;
        }
        if (msgHandlesLua.TryGetValue(cmdId, out var func))
        {
            borrowed = false;
            try
            {
                if (msgHandlesLua2.TryGetValue(cmdId, out var table)) func.Call(table, data);
                else func.Call(data);
            }
            catch (Exception e)
            {
                Log.Error($"handler of command 0x{cmdId:X} (script) failed: {e.Message}");
            }
        }
        return borrowed;
    }

    /// <summary>False when the handler failed (it may have kept the packet before failing).</summary>
    private static bool Dispatch(uint cmdId, string slot, Action<stRecv> callback, stRecv data)
    {
        try
        {
            callback(data);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"handler of command 0x{cmdId:X} ({slot}) failed: {e}");
            return false;
        }
    }

    // ---- sending ----

    /// <summary>Sends a request record as one packet; dropped silently while not connected.</summary>
    public void SendJson(RequestModel model) => net?.SendJson(model);

    public void SendJson2(byte[] msg) => net?.SendJson2(msg);

    /// <summary>Sends a JSON text under the wire command as given (cut before "responseMask").</summary>
    public void SendJson3(uint cmd, string jsonData) => net?.SendJson2(Message.RequestModelToArray(cmd, jsonData));

    /// <summary>Sends a packet given as header and body.</summary>
    public void Send(stSend sMsg) => net?.Send(sMsg, false);

    // ---- connection ----

    /// <summary>Connects to <see cref="SerIP"/>:<see cref="SerPort"/>.</summary>
    public void Connect() => net?.ConnectTo(SerIP, SerPort);

    public void Connect(string strIp, int nPort)
    {
        SerIP = strIp;
        SerPort = nPort;
        Connect();
    }

    /// <summary>Closes the socket: forced closes are silent, others raise <c>E_NetError</c> when a socket was open.</summary>
    public void DisConnect(bool bForceClose) => net?.CloseSocket(bForceClose);

    /// <summary>Connects again to the address the transport holds.</summary>
    public void ReConect()
    {
        Log.Info("MgrNetWork ReConect");
        net?.Connect();
    }

    public bool IsConnected() => net != null && net.IsConnected();

    /// <summary>Makes <paramref name="net2"/> the transport, dispatching its packets here.</summary>
    public void SetNet(NetClient net2)
    {
        net = net2;
        net2.RegisterBorrowingRecvHandle(HandleBorrowing);
    }

    public static void SetIpPortUrl(string ip, int port, string url)
    {
        SerIP = ip;
        SerPort = port;
        HttpUrl = url;
    }

    public void SetHandPid(long pid, long handle)
    {
        this.pid = pid;
        this.handle = handle;
    }
}

/// <summary>The values behind <see cref="MgrNetWork"/>'s static members: the game server, the web service's
/// base address and the server-list settings.</summary>
[LuaHide]
public sealed class NetworkValues
{
    public string SerIP = "";
    public int SerPort = 8101;
    public string HttpUrl = "";
    public string? ServerListHost;
    public int ServerListPort = MgrNetWork.ServerListDefaultPort;
    public TimeSpan ServerListTimeout = TimeSpan.FromSeconds(15);
}
