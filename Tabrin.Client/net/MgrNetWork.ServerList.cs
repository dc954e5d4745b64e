using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Web;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

/// <summary>
/// The server-list service: downloads the servers of group "G1", takes the first (or the one the player
/// picks), downloads its address and stores it as <see cref="SerIP"/> and <see cref="SerPort"/>, from which a
/// connect without arguments goes there. Progress goes out as the domain events. The downloads are routines
/// on this component, on the main thread.
/// </summary>
public partial class MgrNetWork
{
    public const int ServerListDefaultPort = 6887;
    public const string ServerListGroup = "G1";

    /// <summary>Setting: host of the server-list service (a name or a literal address); there is no default.</summary>
    public static string? ServerListHost { get => S.ServerListHost; set => S.ServerListHost = value; }

    /// <summary>Setting: its port.</summary>
    public static int ServerListPort { get => S.ServerListPort; set => S.ServerListPort = value; }

    /// <summary>Setting: how long one server-list download may take.</summary>
    public static TimeSpan ServerListTimeout { get => S.ServerListTimeout; set => S.ServerListTimeout = value; }

    /// <summary>The list address ("" while the host is not set).</summary>
    public string _strUrlSerList = "";

    /// <summary>The info address, to which a server id is appended.</summary>
    public string _strUrlGetSerInfo = "";

    /// <summary>The server entries received so far, in order (a second download appends them again).</summary>
    public List<Dictionary<string, object?>> _listSer = new();

    private void InitServerListAddresses()
    {
        var host = ServerListHost;
        if (string.IsNullOrEmpty(host)) return;
        string root;
        try
        {
            root = new UriBuilder(Uri.UriSchemeHttp, host, ServerListPort).Uri.GetLeftPart(UriPartial.Authority);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentOutOfRangeException)
        {
            Log.Error($"server list: host \"{host}\" port {ServerListPort} make no address ({e.Message})");
            return;
        }
        _strUrlSerList = root + "/load?area=CN&group=" + ServerListGroup;
        _strUrlGetSerInfo = root + "/?area=CN&group=" + ServerListGroup + "&serverid=";
    }

    public void RequestIp()
    {
        MgrMessage.Instance.RaiseEvent(AsyncEventType.E_DomainConnectStart, null);
        StartCoroutine(DownloadList());
    }

    public void SelServer(int nSerListIdx)
    {
        MgrMessage.Instance.RaiseEvent(AsyncEventType.E_DomainConnectStart, null);
        if (nSerListIdx < 0 || nSerListIdx >= _listSer.Count)
        {
            Fail($"server {nSerListIdx} is not in the list of {_listSer.Count}");
            return;
        }
        if (ServiceId(_listSer[nSerListIdx]) is not { } id)
        {
            Fail($"server {nSerListIdx} of the list has no serviceId");
            return;
        }
        StartCoroutine(DownloadInfo(id));
    }

    public List<Dictionary<string, object?>> GetServerList() => _listSer;

    private IEnumerator DownloadList()
    {
        if (!CheckAddress(_strUrlSerList)) yield break;
        using var request = WebRequest.Get(_strUrlSerList, ServerListTimeout);
        yield return request;
        if (request.Error != null)
        {
            Fail($"server list download failed: {request.Error}");
            yield break;
        }
        var text = request.Text;
        Log.Info("服务器列表：" + text);
        if (JsonCodec.Parse(text) is not Dictionary<string, object?> map || !map.TryGetValue(ServerListGroup, out var group))
        {
            Fail($"server list has no member \"{ServerListGroup}\"");
            yield break;
        }
        if (group is not IList servers)
        {
            Fail($"server list member \"{ServerListGroup}\" is not an array");
            yield break;
        }
        foreach (var entry in servers)
        {
            if (entry is Dictionary<string, object?> server) _listSer.Add(server);
            else Log.Warning("server list: an entry that is not an object was skipped");
        }
        if (_listSer.Count == 0)
        {
            Fail("server list names no server");
            yield break;
        }
        if (ServiceId(_listSer[0]) is not { } id)
        {
            Fail("the first server of the list has no serviceId");
            yield break;
        }
        Log.Info("defaultSerId:" + id);
        yield return DownloadInfo(id);
    }

    private IEnumerator DownloadInfo(string serverId)
    {
        Log.Info("getServerInfo:" + serverId);
        if (!CheckAddress(_strUrlGetSerInfo)) yield break;
        using var request = WebRequest.Get(_strUrlGetSerInfo + Uri.EscapeDataString(serverId), ServerListTimeout);
        yield return request;
        if (request.Error != null)
        {
            Fail($"server info download failed: {request.Error}");
            yield break;
        }
        var text = request.Text;
        if (JsonCodec.Parse(text) is not Dictionary<string, object?> map)
        {
            Fail("server info is not a JSON object");
            yield break;
        }
        Log.Info("指定服务器信息：" + text);
        var address = map.TryGetValue("address", out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
        if (!TrySplitAddress(address, out var ip, out var port))
        {
            Fail($"server info address \"{address}\" is not a literal address and a port of 1 to 65535");
            yield break;
        }
        SerIP = ip;
        SerPort = port;
        MgrMessage.Instance.RaiseAsyncEvent(AsyncEventType.E_DomainConnectSuc, "");
    }

    /// <summary>
    /// "address:port" split at the last colon, so "[v6]:port" and a bare IPv6 literal followed by ":port" work;
    /// the address must be a literal (the socket makes no name lookup) and the port 1 to 65535.
    /// </summary>
    public static bool TrySplitAddress(string? address, out string ip, out int port)
    {
        ip = "";
        port = 0;
        if (string.IsNullOrEmpty(address)) return false;
        var colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        var host = address[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p)) return false;
        if (!LoginBaseAck.IsLiteralEndpoint(host, p)) return false;
        ip = host;
        port = p;
        return true;
    }

    private static string? ServiceId(Dictionary<string, object?> server) =>
        server.TryGetValue("serviceId", out var id) && Convert.ToString(id, CultureInfo.InvariantCulture) is { Length: > 0 } text ? text : null;

    private static bool CheckAddress(string url)
    {
        if (url.Length > 0) return true;
        Fail("the server-list host is not set (setting MgrNetWork.ServerListHost)");
        return false;
    }

    private static void Fail(string why)
    {
        Log.Warning("server list: " + why);
        MgrMessage.Instance.RaiseAsyncEvent(AsyncEventType.E_DomainConnectFail, "");
    }
}
