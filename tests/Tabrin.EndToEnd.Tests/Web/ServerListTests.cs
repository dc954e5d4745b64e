/*
 * Checks how the client downloads the server list and selects a server from it, against the
 * class's local list server. The constructor installs services that carry the list address and
 * records the domain-connect events as text. A case then sets the servers, calls RequestIp or
 * SelServer, and pumps frames until enough outcome events have arrived. The events, the address
 * held by MgrNetWork and the server's request log are what the cases compare. The local server
 * outlives a single case, so changes to its servers have to be undone afterwards.
 */
using System.Net;
using Tabrin.Client;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Game;
using Tabrin.LocalServer.Http;
using Tabrin.Tests.Shared;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.EndToEnd.Tests.Web;

public class ServerListTests : WebClientTest
{
    /// <summary>
    /// An entry is the event kind, a colon and the payload; a null payload formats as nothing,
    /// which is why the expected texts end at the colon.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly IReadOnlyList<ServerListEntry> _oldServers;

    public ServerListTests(LocalWebFixture fixture) : base(fixture)
    {
        _oldServers = Server.ServerList.Servers;
        // The base constructor has already installed services without a list address. This second
        // install adds it and keeps the same credential store.
        TestServices.Install(WebSettings with { ServerListHost = "127.0.0.1", ServerListPort = Server.ServerList.BaseAddress.Port },
            credentials: Credentials);
        var bus = MgrMessage.Instance;
        foreach (var kind in new[] { AsyncEventType.E_DomainConnectStart, AsyncEventType.E_DomainConnectSuc, AsyncEventType.E_DomainConnectFail })
            bus.AddEventListener(kind, p => _events.Add($"{kind}:{p}"));
    }

    public override void Dispose()
    {
        // The fixture's server is shared by the class, so a list left here would be seen by the
        // next case.
        Server.ServerList.Servers = _oldServers;
        base.Dispose();
    }

    private static MgrNetWork List => MgrNetWork.Instance;

    /// <summary>
    /// An IPv6 address needs brackets to carry a port, as in "[::1]:9002"; without them the last
    /// group would be read as part of the address.
    /// </summary>
    private void UseServers(params (string Id, string Address)[] servers) =>
        Server.ServerList.Servers = servers.Select(s => new ServerListEntry(s.Id, "s" + s.Id, IPEndPoint.Parse(s.Address))).ToArray();

    /// <summary>
    /// Counts successes and failures since the case began, not since the last call, so successive
    /// waits pass 1, 2, 3. Start events are left out because they say nothing about the outcome.
    /// </summary>
    private void PumpUntilDomainEvent(int count) => Pump(() => _events.Count(e => !e.StartsWith("E_DomainConnectStart")) >= count);

    [Fact]
    public void ListDownloadSelectsTheFirstServerAndSelServerTheChosenOne()
    {
        UseServers(("7", "127.0.0.1:9001"), ("8", "[::1]:9002"));
        List.RequestIp();
        Assert.Equal(new[] { "E_DomainConnectStart:" }, _events); // raised at once
        PumpUntilDomainEvent(1);
        Assert.Equal(("127.0.0.1", 9001), (MgrNetWork.SerIP, MgrNetWork.SerPort));
        Assert.Equal(new[] { "7", "8" }, List.GetServerList().Select(s => s["serviceId"]));

        // Index 1 is the second entry, id 8. Its address comes back as "::1", without the brackets
        // it was parsed from.
        List.SelServer(1);
        PumpUntilDomainEvent(2);
        Assert.Equal(("::1", 9002), (MgrNetWork.SerIP, MgrNetWork.SerPort));
        Assert.Equal(new[] { "E_DomainConnectStart:", "E_DomainConnectSuc:", "E_DomainConnectStart:", "E_DomainConnectSuc:" }, _events);
        // The empty path is the request for one server's details; the filter on id 8 picks out the
        // one SelServer caused.
        var info = Assert.Single(Server.ServerList.Requests.Entries, r => r.Path == "" && r.Query.EndsWith("serverid=8"));
        Assert.Equal("?area=CN&group=G1&serverid=8", info.Query);
        // A single "load" shows that SelServer worked from the list already held. This has to be
        // checked before the second RequestIp below, which downloads again.
        Assert.Equal("?area=CN&group=G1", Assert.Single(Server.ServerList.Requests.Entries, r => r.Path == "load").Query);

        List.RequestIp(); // a second download appends the servers again
        PumpUntilDomainEvent(3);
        Assert.Equal(new[] { "7", "8", "7", "8" }, List.GetServerList().Select(s => s["serviceId"]));
    }

    [Fact]
    public void SelectedServerIsWhereConnectReachesTheLocalGameServer()
    {
        using var game = GameServer.Start(new GameServerOptions { ListenIPv6 = false, Lifetime = TimeSpan.FromSeconds(30) });
        var oldGame = Server.GameServer;
        // The shared host now names this case's game server; the finally block puts the old
        // endpoint back even when an assertion fails.
        Server.GameServer = game.EndPoint;
        try
        {
            Server.ServerList.Servers = [new ServerListEntry("1", "本地服务器")]; // names the host's game server
            List.RequestIp();
            PumpUntilDomainEvent(1);
            Assert.Equal("E_DomainConnectSuc:", _events[^1]);
            Assert.Equal((game.EndPoint.Address.ToString(), game.EndPoint.Port), (MgrNetWork.SerIP, MgrNetWork.SerPort));

            MgrNetWork.Instance.Connect();
            // Waits for both ends, since the client may report a connection before the server has
            // counted it.
            Pump(() => MgrNetWork.Instance.IsConnected() && game.OpenConnections.Count == 1);
            MgrNetWork.Instance.DisConnect(true);
        }
        finally { Server.GameServer = oldGame; }
    }

    /// <summary>
    /// Each action breaks one step: a fault on "load" hits the list download, a fault on the empty
    /// path hits the details request that follows it.
    /// </summary>
    public static TheoryData<string, Action<ServerListTests>> Failures => new()
    {
        { "list answers 500", t => t.Server.ServerList.Faults.Add(new FaultRule(FaultKind.Status, "load")) },
        { "list is an error body", t => t.Server.ServerList.Faults.Add(new FaultRule(FaultKind.ErrorBody, "load")) },
        { "list is empty", t => t.Server.ServerList.Servers = [] },
        { "info is an error body", t => t.Server.ServerList.Faults.Add(new FaultRule(FaultKind.ErrorBody, "")) },
        { "info hangs", t =>
            {
                // Cut to 300 ms so that the hanging request fails well within Pump's ten seconds.
                MgrNetWork.ServerListTimeout = TimeSpan.FromMilliseconds(300);
                t.Server.ServerList.Faults.Add(new FaultRule(FaultKind.Hang, ""));
            } },
        { "no host is set", _ => MgrNetWork.ServerListHost = null },
        { "nothing listens", _ => MgrNetWork.ServerListPort = 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresRaiseDomainConnectFail(string name, Action<ServerListTests> arrange)
    {
        UseServers(("1", "127.0.0.1:9001"));
        // Runs after UseServers and the constructor, so a case can replace the list, host or port
        // they set.
        arrange(this);
        List.RequestIp();
        PumpUntilDomainEvent(1);
        // Compared by hand so that the message can carry the case name along with the events seen.
        Assert.True(new[] { "E_DomainConnectStart:", "E_DomainConnectFail:" }.SequenceEqual(_events), name + ": " + string.Join(",", _events));
        Assert.Equal("", MgrNetWork.SerIP);
    }

    /// <summary>
    /// With two servers the valid indexes are 0 and 1, so 2 is just past the end and -1 just before
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void SelServerOutOfTheListRaisesDomainConnectFail(int index)
    {
        UseServers(("1", "127.0.0.1:9001"), ("2", "127.0.0.1:9002"));
        List.SelServer(0); // before any list: out of range too
        PumpUntilDomainEvent(1);
        List.RequestIp();
        PumpUntilDomainEvent(2);
        List.SelServer(index);
        PumpUntilDomainEvent(3);
        Assert.Equal(new[] { "E_DomainConnectFail:", "E_DomainConnectSuc:", "E_DomainConnectFail:" },
            _events.Where(e => !e.StartsWith("E_DomainConnectStart")));
        // The refused selection leaves the first server, chosen by the download, in place.
        Assert.Equal(9001, MgrNetWork.SerPort);
    }
}
