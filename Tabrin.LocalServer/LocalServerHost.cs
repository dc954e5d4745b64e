using System.Net;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;
using Tabrin.LocalServer.ServerList;
using Tabrin.LocalServer.Update;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer;

/// <summary>
/// The stand-in servers, in-process on loopback: the account and order web service, the server list, the
/// update server and, when asked for, the game server with its world, sharing one SQLite database in the data
/// folder. Dispose (or StopAsync) stops them all.
/// </summary>
public sealed class LocalServerHost : IAsyncDisposable, IDisposable
{
    private readonly LocalDatabase _database;
    private IPEndPoint? _gameServer;
    private int _stopped;

    private LocalServerHost(LocalServerSettings settings)
    {
        Settings = settings;
        _gameServer = settings.GameServer;
        _database = new LocalDatabase(settings.DataFolder);
        Accounts = new AccountStore(_database, settings);
        Orders = new OrderStore(_database, settings);
        Web = new WebService(settings, Accounts, Orders, new VerifyCodeStore(_database, settings), ProfileStore.Open(_database), () => GameServer);
        ServerList = new ServerListService(settings, () => GameServer);
        Update = new UpdateService(settings);
    }

    public LocalServerSettings Settings { get; }
    public WebService Web { get; }
    public ServerListService ServerList { get; }
    public UpdateService Update { get; }
    public AccountStore Accounts { get; }
    public OrderStore Orders { get; }

    /// <summary>The in-process game server when the settings asked for one.</summary>
    public GameServer? Game { get; private set; }

    /// <summary>The world behind <see cref="Game"/>: its sessions, stores and feature handlers.</summary>
    public GameWorld? World { get; private set; }

    /// <summary>The game server named by login replies and the server list; null until one is set.</summary>
    public IPEndPoint? GameServer
    {
        get => Volatile.Read(ref _gameServer);
        set => Volatile.Write(ref _gameServer, value);
    }

    /// <summary>Starts every service on its port (a free one unless the settings fix it).</summary>
    public static async Task<LocalServerHost> StartAsync(LocalServerSettings settings, CancellationToken cancel = default)
    {
        var host = new LocalServerHost(settings);
        try
        {
            await host.Web.StartAsync(cancel).ConfigureAwait(false);
            await host.ServerList.StartAsync(cancel).ConfigureAwait(false);
            await host.Update.StartAsync(cancel).ConfigureAwait(false);
            host.Update.RewriteReleaseAddresses();
            if (settings.StartGameServer && settings.GameServer == null)
            {
                var world = new GameWorld(settings, host._database, host.Accounts, host.Orders);
                host.Game = Tabrin.LocalServer.Game.GameServer.Start(new GameServerOptions
                {
                    Port = settings.GamePort,
                    ListenIPv6 = settings.ListenIPv6,
                    Clock = settings.Clock,
                }, world.Attach);
                host.World = world;
                world.WebAddress = host.Web.BaseAddress;
                host.GameServer = host.Game.EndPoint;
            }
        }
        catch
        {
            await host.StopAsync().ConfigureAwait(false);
            throw;
        }
        Log.Info($"local server: web {host.Web.BaseAddress}, server list {host.ServerList.BaseAddress}, update {host.Update.BaseAddress}, game {host.GameServer?.ToString() ?? "none"}, data {settings.DataFolder}");
        return host;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        World?.Stop();
        var game = Game?.StopAsync() ?? Task.CompletedTask;
        await Task.WhenAll(Web.DisposeAsync().AsTask(), ServerList.DisposeAsync().AsTask(), Update.DisposeAsync().AsTask(), game).ConfigureAwait(false);
        _database.Dispose();
        Log.Info("local server: stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
