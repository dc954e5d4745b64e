/*
 * Answers GET requests for a group's server list and for the address of one server in it. Handle
 * does the work synchronously: it checks the method and the group first, then branches on the
 * path, "load" for the list and an empty path for one address. The list sits in one volatile field
 * that the Servers setter replaces as a whole, so a request works on the snapshot it read.
 */
using System.Net;
using System.Net.Sockets;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.ServerList;

/// <summary>
/// The server list over GET: "load?area=CN&amp;group=G1" gives {"G1":[{"serviceId":..,"name":..},..]} and
/// "?area=CN&amp;group=G1&amp;serverid=N" gives {"address":"ip:port"} ("[v6]:port" for an IPv6 server).
/// </summary>
public sealed class ServerListService : HttpService
{
    public const string Group = "G1";

    private readonly Func<IPEndPoint?> _gameServer;
    private volatile IReadOnlyList<ServerListEntry> _servers;

    internal ServerListService(LocalServerSettings settings, Func<IPEndPoint?> gameServer)
        : base("serverlist", settings, settings.ServerListPort)
    {
        _gameServer = gameServer;
        _servers = settings.Servers ?? [new ServerListEntry("1", "本地服务器")];
    }

    /// <summary>The servers of group "G1", in list order.</summary>
    public IReadOnlyList<ServerListEntry> Servers
    {
        get => _servers;
        // Copies the list, so later changes to the caller's collection do not reach requests.
        set => _servers = value.ToArray();
    }

    private protected override Task<Reply> HandleAsync(IncomingRequest request, CancellationToken cancel) =>
        Task.FromResult(Handle(request));

    private Reply Handle(IncomingRequest request)
    {
        if (request.Method != "GET") return BytesReply.Text(405, "GET only");
        var group = request.Query("group");
        if (string.IsNullOrEmpty(group)) return BytesReply.Text(400, "group missing");
        // An unknown group is not an error in itself: "load" for "G2" gives {"G2":[]}, while an
        // address lookup in it ends in 404.
        var servers = group == Group ? _servers : [];

        if (request.Path == "load")
        {
            return BytesReply.Json(JsonText.Object(w =>
            {
                w.WriteStartArray(group);
                foreach (var s in servers)
                {
                    w.WriteStartObject();
                    w.WriteString("serviceId", s.ServiceId);
                    w.WriteString("name", s.Name);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }));
        }
        if (request.Path.Length == 0)
        {
            var id = request.Query("serverid");
            var server = servers.FirstOrDefault(s => s.ServiceId == id);
            // An entry without its own address takes the game server's, asked for at each such
            // request; null from both gives the same 404 as an unknown id.
            var address = server == null ? null : server.Address ?? _gameServer();
            if (address == null) return BytesReply.Text(404, "no such server");
            return BytesReply.Json(JsonText.Object(w => w.WriteString("address", Format(address))));
        }
        return BytesReply.Text(404, "not found");
    }

    internal static string Format(IPEndPoint ep) =>
        ep.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ep.Address}]:{ep.Port}" : $"{ep.Address}:{ep.Port}";
}
