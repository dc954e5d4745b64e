using System.Diagnostics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Game;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.HintKit;

/// <summary>The server's clock is the engine's (local wall time read as UTC, as the client's time stamps
/// read it), so that server times and the client's offsets line up on the virtual clock.</summary>
internal sealed class EngineTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Time.Now, DateTimeKind.Utc));
}

/// <summary>
/// The connection keeper with the hint kit's stand-ins against a local server (web service and game world):
/// a guest logs in on the web, the client connects and logs in on the socket. Sockets take wall time, so
/// waits run frames with short real sleeps; the keeper's own times are the virtual game clock.
/// </summary>
public abstract class KeeperTest : HintKitTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "tabrin-keeper-" + Guid.NewGuid().ToString("N"));
    private LocalServerHost? _server;
    protected readonly List<(AsyncEventType Type, double At)> Events = new();

    protected LocalServerHost Server => _server ?? throw new InvalidOperationException("no server started");
    protected GameServer Game => Server.Game!;
    protected GameWorld World => Server.World!;

    private readonly LogCapture _log = Log.Capture();

    protected KeeperTest()
    {
        Host_.State!.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, "controller/EnterGameHelpLua.lua")));
        Host.RunFrames(1); // the keeper makes its registrations on its first frame
        var bus = MgrMessage.Instance;
        foreach (var type in new[] { AsyncEventType.E_ConnectSuc, AsyncEventType.E_NetError, AsyncEventType.E_RecvData })
            bus.AddEventListener(type, _ => Events.Add((type, Time.GameTime)));
    }

    protected MgrServerInfo Keeper => MgrServerInfo.Instance;

    protected void StartServer(LocalServerSettings? settings = null)
    {
        settings ??= new LocalServerSettings { DataFolder = _serverFolder };
        _server = LocalServerHost.StartAsync(new LocalServerSettings
        {
            DataFolder = _serverFolder,
            StartGameServer = true,
            PasswordIterations = 1000,
            Clock = new EngineTimeProvider(),
            HeartbeatSkew = settings.HeartbeatSkew,
            DropAfterLogin = settings.DropAfterLogin,
            RefuseReconnectsFor = settings.RefuseReconnectsFor,
            DemoRental = settings.DemoRental,
            PaymentSettleDelay = settings.PaymentSettleDelay,
            StoreReceiptKey = settings.StoreReceiptKey,
            WelcomeMail = settings.WelcomeMail,
            GameSeed = settings.GameSeed,
            StrengthenLadder = settings.StrengthenLadder,
            GuestVipLevel = settings.GuestVipLevel,
        }).GetAwaiter().GetResult();
        MgrWebService.WebUrl = Server.Web.BaseAddress.ToString();
        MgrWebService.Timeout = TimeSpan.FromSeconds(10);
    }

    protected int Count(AsyncEventType type) => Events.Count(e => e.Type == type);

    /// <summary>Runs frames with short real sleeps until the condition holds or the patience runs out.</summary>
    protected bool Pump(Func<bool> condition, int maxFrames = 20_000, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = patience ?? Patience;
        Host.RunUntil(() =>
        {
            if (condition() || clock.Elapsed > limit) return true;
            Thread.Sleep(1);
            return false;
        }, maxFrames);
        return condition();
    }

    /// <summary>Game seconds of frames, with real sleeps so that socket traffic keeps up. A loaded machine
    /// runs the frames slower than the game clock, so the patience grows with the game time asked for.</summary>
    protected void RunGameSeconds(double seconds)
    {
        double until = Time.GameTime + seconds;
        Pump(() => Time.GameTime >= until, 100_000, Patience + TimeSpan.FromSeconds(seconds * 3));
    }

    protected LoginBaseAck GuestLogin(string device)
    {
        string? reply = null;
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = device }, text => reply = text ?? "");
        Assert.True(Pump(() => reply != null), "web login answered");
        return Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply));
    }

    /// <summary>Web login as a guest, then the socket connect and the user-info login, as the login road does.</summary>
    protected LoginBaseAck LogIn(string device = "keeper-device")
    {
        var login = GuestLogin(device);
        var data = MgrGameData.Instance;
        data.UserId = login.userId;
        data.SessionKey = login.SessionKey;
        int connects = Count(AsyncEventType.E_ConnectSuc);
        string? info = null;
        MgrNetWork.Instance.Regist(0x2008065, r => info = r.Text);
        MgrNetWork.Instance.Connect(login.host!, login.port);
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) > connects), "connected");
        LoginLoadControl.RequestGetUserInfo();
        Assert.True(Pump(() => info != null), "user info answered");
        Assert.False(ResponseError.IsErrorReply(info), info);
        return login;
    }

    protected int ReceivedOf(uint cmd) => Game.Received.Count(p => p.Frame.CmdId == cmd);

    public override void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KEEPER_LOG") is { Length: > 0 } dump) File.WriteAllText(dump + "." + GetType().Name + Guid.NewGuid().ToString("N")[..6], _log.AllText);
        _log.Dispose();
        MgrNetWork.GetInstanceRef()?.net?.Close();
        base.Dispose();
        _server?.Dispose();
        try { Directory.Delete(_serverFolder, recursive: true); } catch (IOException) { }
    }
}
