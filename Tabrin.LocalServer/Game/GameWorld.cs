using System.Reflection;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game;

/// <summary>
/// One feature's part of the game world: a class in Game/Features that registers its commands on the world.
/// Every such class in this assembly is found and registered when the world starts, so a new feature is one file.
/// </summary>
public interface IGameFeature
{
    void Register(GameWorld world);
}

/// <summary>Answers one request of a feature.</summary>
public delegate void WorldHandler(WorldRequest request);

/// <summary>A request as a feature sees it: the player, the body, and the reply under the request's command.</summary>
public sealed class WorldRequest
{
    private readonly GameRequest _request;

    internal WorldRequest(GameRequest request, uint userId, JsonBody body)
    {
        _request = request;
        UserId = userId;
        Body = body;
    }

    public GameConnection Connection => _request.Connection;

    /// <summary>The player logged in on the connection; 0 for a command open before the login.</summary>
    public uint UserId { get; }

    internal JsonBody Body { get; }

    public uint BaseCmd => _request.Frame.BaseCmd;

    /// <summary>Replies with a record of the request's command: its fields, then the reply base.</summary>
    public void Reply(Action<Utf8JsonWriter> fields) => Reply(BaseCmd, fields);

    /// <summary>Replies on the request's reply command with a record of <paramref name="recordCmd"/> (0: a record that sets none).</summary>
    public void Reply(uint recordCmd, Action<Utf8JsonWriter> fields) =>
        _request.Reply(BaseCmd | GameFrame.ReplyBit, ReplyJson.Write(recordCmd, fields));

    /// <summary>The error record on the request's reply command.</summary>
    public void ReplyError(int code, string? desc = null) =>
        _request.Reply(BaseCmd | GameFrame.ReplyBit, WebError.Reply(code, desc));

    /// <summary>A notice to the requester, written after the replies added before it.</summary>
    public void Notice(uint baseCmd, Action<Utf8JsonWriter> fields) =>
        _request.Reply(baseCmd | GameFrame.NoticeBit, ReplyJson.Write(baseCmd, fields, GameFrame.NoticeBit));
}

/// <summary>
/// The game world behind the local game server: sessions tied to the web login's accounts, the stores of
/// each area on the server's one database, and the handlers that the features register.
/// </summary>
public sealed class GameWorld
{
    private readonly LocalDatabase _db;
    private readonly object _storesGate = new();
    private readonly Dictionary<Type, object> _stores = new();
    private readonly Dictionary<uint, string> _commandOwners = new();
    private GameServer? _server;
    private string _registering = "";

    internal GameWorld(LocalServerSettings settings, LocalDatabase db, AccountStore accounts, OrderStore orders)
    {
        Settings = settings;
        _db = db;
        Accounts = accounts;
        Orders = orders;
        Tables = new Table.TableHall(this);
    }

    public LocalServerSettings Settings { get; }
    public TimeProvider Clock => Settings.Clock;
    public AccountStore Accounts { get; }

    /// <summary>The web service beside the world (its avatar pictures), once the host has started it.</summary>
    public Uri? WebAddress { get; set; }

    /// <summary>The web service's orders (the shop's first-buy offers follow the buyer's deliveries).</summary>
    public OrderStore Orders { get; }
    public GameSessions Sessions { get; } = new();

    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Cancelled when the server stops: the world's own background work ends with it.</summary>
    public CancellationToken Stopping => _stopping.Token;


    /// <summary>The tables of the battle, moved on by their own timer once the world is attached.</summary>
    public Table.TableHall Tables { get; }

    /// <summary>The server the world answers on (once attached).</summary>
    public GameServer Server => _server ?? throw new InvalidOperationException("the world is not attached to a game server");

    /// <summary>The features found in this assembly, in the order they register.</summary>
    public static IReadOnlyList<Type> FeatureTypes { get; } = typeof(GameWorld).Assembly.GetTypes()
        .Where(t => typeof(IGameFeature).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The store of an area, opened (its tables brought up to date) on first use.</summary>
    public T Store<T>() where T : class, IAreaStore<T>
    {
        lock (_storesGate)
        {
            if (!_stores.TryGetValue(typeof(T), out var store)) _stores[typeof(T)] = store = T.Open(_db, Settings);
            return (T)store;
        }
    }

    /// <summary>Registers every feature on the server's handler table (before it accepts connections).</summary>
    internal void Attach(GameServer server)
    {
        if (_server != null) throw new InvalidOperationException("the world is already attached");
        _server = server;
        server.ConnectionClosed += Sessions.Unbind;
        Accounts.LoginsEnded += EndLogin;
        foreach (var type in FeatureTypes)
        {
            _registering = type.Name;
            var feature = (IGameFeature)Activator.CreateInstance(type, nonPublic: true)!;
            feature.Register(this);
        }
        _registering = "";
        Tables.Start();
        Log.Info($"game world: {FeatureTypes.Count} features, {_commandOwners.Count} commands");
    }

    /// <summary>Stops the world's timers and closes the stores that keep a connection (before the server stops).</summary>
    internal void Stop()
    {
        _stopping.Cancel();
        Tables.Dispose();
        lock (_storesGate)
            foreach (var store in _stores.Values.OfType<IDisposable>()) store.Dispose();
    }

    /// <summary>
    /// Answers requests of a base command. Unless <paramref name="needsLogin"/> is false, a connection that
    /// has not logged in gets the not-logged-in error instead; a body that is not a JSON object gets the
    /// bad-body error. Two features may not answer the same command.
    /// </summary>
    public void Handle(uint baseCmd, WorldHandler handler, bool needsLogin = true)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_commandOwners.TryGetValue(baseCmd, out var owner))
            throw new InvalidOperationException($"command 0x{baseCmd:X} is answered by {owner} and {_registering}");
        _commandOwners[baseCmd] = _registering;
        Server.Handlers.Set(baseCmd | GameFrame.RequestBit, request =>
        {
            var user = Sessions.UserOf(request.Connection);
            var text = request.Frame.Text;
            var body = JsonBody.Parse(text.Length == 0 ? "{}" : text);
            if (needsLogin && user == null)
            {
                Log.Info($"game world: connection {request.Connection.Id}: 0x{baseCmd:X} refused: not logged in");
                request.Reply(baseCmd | GameFrame.ReplyBit, WebError.Reply(WebError.NotLoggedIn));
            }
            else if (body == null)
            {
                Log.Warning($"game world: connection {request.Connection.Id}: 0x{baseCmd:X}: body is not a JSON object");
                request.Reply(baseCmd | GameFrame.ReplyBit, WebError.Reply(WebError.BadBody));
            }
            else
            {
                handler(new WorldRequest(request, user ?? 0, body));
            }
        });
    }

    private void EndLogin(uint userId)
    {
        if (Sessions.ConnectionOf(userId) is not { } connection) return;
        Log.Info($"game world: the logins of user {userId} were ended; closing connection {connection.Id}");
        Sessions.Unbind(connection);
        connection.Close();
    }

    /// <summary>Pushes a notice record to the connection; false when it is closed.</summary>
    public Task<bool> NotifyAsync(GameConnection connection, uint baseCmd, Action<Utf8JsonWriter> fields) =>
        connection.WriteAsync([GameFrame.Encode(baseCmd | GameFrame.NoticeBit, ReplyJson.Write(baseCmd, fields, GameFrame.NoticeBit))]);
}
