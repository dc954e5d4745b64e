/*
 * Exercises the server list service over real HTTP against a host started by TestServer. A client
 * first asks "load" for the servers of a group, then asks the base address with a serverid for
 * that server's game address. The tests set the list and the game address on the running host and
 * check that replies follow them, over IPv4 and IPv6.
 */
using System.Net;
using System.Text.Json;

namespace Tabrin.LocalServer.Tests;

public class ServerListTests
{
    /// <summary>
    /// The root element is cloned so that it stands apart from its JsonDocument. For an error
    /// status the body is a default JsonElement, on which GetProperty throws, so callers expecting
    /// an error read Status alone.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(TestServer server, string pathAndQuery)
    {
        using var r = await server.Http.GetAsync(new Uri(server.Host.ServerList.BaseAddress, pathAndQuery));
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, r.IsSuccessStatusCode ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    [Fact]
    public async Task The_list_and_one_server_address()
    {
        await using var server = await TestServer.StartAsync();
        // Server 1 has no end point of its own and resolves to Host.GameServer; server 7 carries
        // its own.
        server.Host.ServerList.Servers =
        [
            new ServerListEntry("1", "一区"),
            new ServerListEntry("7", "二区", new IPEndPoint(IPAddress.Parse("127.0.0.2"), 8102)),
        ];

        var (_, list) = await GetAsync(server, "load?area=CN&group=G1");
        Assert.Equal(["G1"], list.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["1", "7"], list.GetProperty("G1").EnumerateArray().Select(e => e.GetProperty("serviceId").GetString()));

        Assert.Equal("127.0.0.1:8101", (await GetAsync(server, "?area=CN&group=G1&serverid=1")).Body.GetProperty("address").GetString());
        Assert.Equal("127.0.0.2:8102", (await GetAsync(server, "?area=CN&group=G1&serverid=7")).Body.GetProperty("address").GetString());
        // The address is looked up per request, so a change on the running host shows in the next
        // reply, with IPv6 in brackets.
        server.Host.GameServer = new IPEndPoint(IPAddress.IPv6Loopback, 8103);
        Assert.Equal("[::1]:8103", (await GetAsync(server, "?area=CN&group=G1&serverid=1")).Body.GetProperty("address").GetString());

        // An unknown group is a successful reply with an empty array, while an unknown or absent
        // serverid gives 404 and a load without a group gives 400.
        Assert.Empty((await GetAsync(server, "load?area=CN&group=G2")).Body.GetProperty("G2").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(server, "?area=CN&group=G1&serverid=9")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(server, "?area=CN&group=G1")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await GetAsync(server, "load?area=CN")).Status);
        Assert.Equal(["?area=CN&group=G1", "?area=CN&group=G1&serverid=1"],
            server.Host.ServerList.Requests.Entries.Take(2).Select(e => e.Query));
    }

    [Fact]
    public async Task Default_list_names_the_game_server_and_services_listen_on_IPv6_when_asked()
    {
        // DataFolder must be carried over from s, since TestServer deletes that folder on
        // disposal.
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder, GameServer = s.GameServer, ListenIPv6 = true,
        });
        var v6 = server.Host.ServerList.BaseAddressV6;
        Assert.NotNull(v6);
        Assert.Equal("[::1]", v6.Host);
        using var r = await server.Http.GetAsync(new Uri(v6, "load?area=CN&group=G1"));
        var list = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        var id = list.GetProperty("G1")[0].GetProperty("serviceId").GetString();
        using var one = await server.Http.GetAsync(new Uri(v6, "?area=CN&group=G1&serverid=" + id));
        // The game address stays IPv4 although the request came over IPv6: it follows GameServer,
        // not the connection.
        Assert.Equal("127.0.0.1:8101", JsonDocument.Parse(await one.Content.ReadAsStringAsync()).RootElement.GetProperty("address").GetString());
        Assert.NotNull(server.Host.Web.BaseAddressV6);
        Assert.NotNull(server.Host.Update.BaseAddressV6);
    }
}
