/*
 * Runs a local server with its game world on a temporary folder and checks that the session of a
 * web login opens the game there, and that a second login of the account makes the first one's key
 * stale. The fixture owns server and folder; the test class owns the client side, resetting the
 * engine, pointing the web service at the fixture's server and gathering replies and notices in
 * lists. Waits go through Pump, which runs engine frames until a list or counter shows the result.
 * The first connection must have asked with its key before the second login replaces it.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Game;
using Tabrin.Tests.Shared;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>A local server with its own game server and world, on a fresh data folder.</summary>
public sealed class GameWorldFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tabrin-e2e-world-" + Guid.NewGuid().ToString("N"));
    public LocalServerHost Server { get; private set; } = null!;

    /// <summary>
    /// xUnit awaits this before it constructs the test class, so Server is set by the time a
    /// constructor reads its address; before that it is null.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await LocalServerHost.StartAsync(new LocalServerSettings { DataFolder = Folder, StartGameServer = true, PasswordIterations = 1000 });

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted. A file still in use raises
        // IOException, which leaves the folder behind instead of failing the run.
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The client's own web service and network manager against the world: the session of a web login opens the
/// game, a second login of the account elsewhere is told to the first connection, and the replaced key is refused.
/// </summary>
public sealed class GameWorldLoginTests : IClassFixture<GameWorldFixture>, IDisposable
{
    /// <summary>
    /// The reply carries the request's number with a higher part added: 0x2000000 + 0x8065 =
    /// 0x2008065.
    /// </summary>
    private const uint UserInfoReply = 0x2008065;
    private const uint ElsewhereNotice = 0x4008073;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly GameWorldFixture _fixture;
    private readonly HeadlessHost _host;
    private readonly bool _oldConsole = Log.ToConsole;
    private readonly List<string> _userInfo = new();
    private readonly List<string> _notices = new();
    private int _connects;

    /// <summary>The user-info request as the post-login routine fills it.</summary>
    private sealed class UserInfoRequest : RequestModel
    {
        public uint userId;
        public int gameId = 2;
        public string? session;
        public int login = 1;

        public UserInfoRequest() => setBaseCmd(0x8065);
    }

    private sealed class UserInfoAck : ResponseModel
    {
        public string? nick;
        public long cur_ts;
    }

    public GameWorldLoginTests(GameWorldFixture fixture)
    {
        _fixture = fixture;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        TestServices.Install(new ClientSettings { WebServiceUrl = fixture.Server.Web.BaseAddress.ToString() },
            credentials: new MemoryCredentialStore());
        _host = new HeadlessHost();
        MgrWebService.Timeout = TimeSpan.FromSeconds(10);
        MgrMessage.Instance.AddEventListener(AsyncEventType.E_ConnectSuc, _ => _connects++);
        MgrNetWork.Instance.Regist(UserInfoReply, r => _userInfo.Add(r.Text));
        MgrNetWork.Instance.Regist(ElsewhereNotice, r => _notices.Add(r.Text));
    }

    /// <summary>
    /// The condition is tested before the clock, so one that comes true at the deadline still
    /// passes. With at least 2 ms a frame, 100,000 frames take 200 s or more, so the 10 s limit
    /// ends a stuck wait first, by an exception.
    /// </summary>
    private void Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        _host.RunUntil(() =>
        {
            if (condition()) return true;
            if (clock.Elapsed > Patience) throw new TimeoutException("condition not met in time");
            Thread.Sleep(2);
            return false;
        }, maxFrames: 100_000);
    }

    private LoginBaseAck GuestLogin(string deviceId)
    {
        string? reply = null;
        // Null means no answer yet, so a null text is stored as a non-null one: the wait then ends
        // and the type check below judges the reply.
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = deviceId }, text => reply = text ?? "");
        Pump(() => reply != null);
        return Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply));
    }

    private string AskUserInfo(LoginBaseAck login)
    {
        // The count is taken before sending, so a reply from an earlier call cannot end this wait.
        // A refusal arrives under the same command, hence the raw text goes back for the caller to
        // judge.
        var before = _userInfo.Count;
        MgrNetWork.Instance.SendJson(new UserInfoRequest { userId = login.userId, session = login.SessionKey });
        Pump(() => _userInfo.Count > before);
        return _userInfo[^1];
    }

    [Fact]
    public void A_web_login_opens_the_game_and_a_second_login_elsewhere_is_told_to_the_first()
    {
        var first = GuestLogin("dev-world-e2e");
        MgrNetWork.Instance.Connect(first.host!, first.port);
        Pump(() => _connects == 1);

        var text = AskUserInfo(first);
        Assert.False(ResponseError.IsErrorReply(text), text);
        var info = JsonCodec.FromJson<UserInfoAck>(text)!;
        Assert.Equal(first.nick, info.nick);
        Assert.InRange(info.cur_ts - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -60, 60);

        // The same account logs in on another device: a new web login and its own game connection.
        var second = GuestLogin("dev-world-e2e");
        Assert.Equal(first.userId, second.userId);
        // The client's network manager already holds the first connection, so the second device is
        // a bare socket sending a frame built by the client's own encoder. It stays open until the
        // method ends.
        using var other = new Socket(SocketType.Stream, ProtocolType.Tcp);
        other.Connect(second.host!, second.port);
        other.Send(Message.RequestModelToArray(new UserInfoRequest { userId = second.userId, session = second.SessionKey }));
        Pump(() => _notices.Count == 1);
        Assert.False(ResponseError.IsErrorReply(_notices[0]), _notices[0]);

        // The first login's key is now stale: the world refuses it.
        var refused = AskUserInfo(first);
        Assert.True(ResponseError.IsErrorReply(refused), refused);
        // The newest connection is still the second device's, and the refused request has not
        // taken the account back from it.
        Assert.Equal(second.userId, _fixture.Server.World!.Sessions.UserOf(_fixture.Server.Game!.Latest!));
    }

    public void Dispose()
    {
        MgrNetWork.GetInstanceRef()?.net?.Close();
        EngineRuntime.Reset();
        TestServices.Install();
        Log.ToConsole = _oldConsole;
    }
}
