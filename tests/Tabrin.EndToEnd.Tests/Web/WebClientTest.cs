using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Http;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Web;

/// <summary>
/// A fresh client engine per case, pointed at the class's local server, with the cookie in memory. Frames are
/// stepped with short real sleeps, since the HTTP exchanges take wall time.
/// </summary>
public abstract class WebClientTest : IClassFixture<LocalWebFixture>, IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LocalWebFixture Fixture;
    protected readonly MemoryCredentialStore Credentials = new();
    private readonly bool _oldConsole = Log.ToConsole;

    protected WebClientTest(LocalWebFixture fixture)
    {
        Fixture = fixture;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        TestServices.Install(WebSettings, credentials: Credentials);
        Host = new HeadlessHost();
        Server.Web.Faults.Clear();
        Server.Web.Requests.Clear();
        Server.ServerList.Faults.Clear();
        Server.ServerList.Requests.Clear();
        MgrWebService.Timeout = TimeSpan.FromSeconds(10);
    }

    protected LocalServerHost Server => Fixture.Server;

    /// <summary>The client's settings pointing at the class's local web service.</summary>
    protected ClientSettings WebSettings => new() { WebServiceUrl = Server.Web.BaseAddress.ToString() };
    protected static MgrWebService Web => MgrWebService.Instance;

    /// <summary>Steps frames until the condition holds; bounded by real time.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        return Host.RunUntil(() =>
        {
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            Thread.Sleep(2);
            return false;
        }, maxFrames: 100_000);
    }

    /// <summary>Posts a record and waits for its one callback; returns the text it was given.</summary>
    protected string? Post(RequestModel request)
    {
        var calls = new List<string?>();
        Web.Request(request, calls.Add);
        Pump(() => calls.Count > 0);
        Host.RunFrames(2);
        return Assert.Single(calls);
    }

    /// <summary>The one request of the web service's log at a path.</summary>
    protected RequestRecord Sent(string path) => Assert.Single(Server.Web.Requests.Entries, r => r.Path == path);

    protected LoginBaseAck GuestLogin(string deviceId)
    {
        var reply = Post(new LoginByGuestReq { deviceId = deviceId });
        return Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply));
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.ToConsole = _oldConsole;
    }
}
