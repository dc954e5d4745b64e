using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The heartbeat, and the socket login: the user-info request carries the web login's user id and session
/// key, and only the key of the account's newest login opens the game. A login of the same account from
/// another web login tells the older connection that the account logged in elsewhere.
/// </summary>
internal sealed class SessionHandlers : IGameFeature
{
    public const uint Hold = 0x8064;
    public const uint UserInfo = 0x8065;
    public const uint MultipleLogin = 0x8073;

    /// <summary>What a stored absent seat reads as.</summary>
    public const int NoSeat = -9999;

    public const string ElsewhereDesc = "您的账号已在其他地方登录";
    public const string RefusedDesc = "登录已失效，请重新登录";

    public void Register(GameWorld world)
    {
        world.Handle(Hold, r => r.Reply(0, w => w.WriteNumber("cts", (world.Clock.GetUtcNow() + world.Settings.HeartbeatSkew).ToUnixTimeMilliseconds())), needsLogin: false);
        world.Sessions.Bound += (connection, user) => DropLater(world, connection, user);
        world.Handle(UserInfo, r => Login(world, r), needsLogin: false);
    }

    // The drop setting: the connection goes a while after its login, and new connections are refused for a
    // while after that (a server that went away and comes back).
    private static void DropLater(GameWorld world, GameConnection connection, uint user)
    {
        if (world.Settings.DropAfterLogin is not { } after) return;
        _ = Task.Run(async () =>
        {
            await Task.Delay(after, world.Clock).ConfigureAwait(false);
            if (!connection.IsOpen) return;
            var refuse = world.Settings.RefuseReconnectsFor;
            Log.Info($"game world: dropping connection {connection.Id} of user {user} (drop setting); refusing connections for {refuse.TotalSeconds:0.#} s");
            if (refuse > TimeSpan.Zero) world.Server.RefuseConnections = true;
            connection.Close();
            if (refuse <= TimeSpan.Zero) return;
            await Task.Delay(refuse, world.Clock).ConfigureAwait(false);
            world.Server.RefuseConnections = false;
            Log.Info("game world: accepting connections again");
        });
    }

    private static void Login(GameWorld world, WorldRequest r)
    {
        var session = r.Body.Text("session");
        var claimed = r.Body.UInt32("userId");
        var user = string.IsNullOrEmpty(session) ? null : world.Accounts.UserOfGameLogin(session);
        if (user == null || claimed != user)
        {
            Log.Info($"game world: connection {r.Connection.Id}: login of user {claimed?.ToString() ?? "(none)"} refused: " +
                     (user == null ? "unknown, expired or replaced session key" : "the session key is another user's"));
            r.ReplyError(WebError.NotLoggedIn, RefusedDesc);
            return;
        }
        var account = world.Accounts.Get(user.Value);
        if (account == null)
        {
            r.ReplyError(WebError.NoSuchAccount);
            return;
        }

        var (previous, sameLogin) = world.Sessions.Bind(r.Connection, account.UserId, Secrets.TokenHash(session!));
        if (previous != null && sameLogin)
        {
            // The same client came back on a new connection; its old one is dead or about to be.
            Log.Info($"game world: user {account.UserId} reconnected on connection {r.Connection.Id}; closing connection {previous.Id}");
            previous.Close();
        }
        else if (previous != null)
        {
            Log.Info($"game world: user {account.UserId} logged in on connection {r.Connection.Id}; telling connection {previous.Id} it logged in elsewhere");
            _ = world.NotifyAsync(previous, MultipleLogin, w => w.WriteString("desc", ElsewhereDesc));
        }
        else
        {
            Log.Info($"game world: user {account.UserId} logged in on connection {r.Connection.Id}");
        }

        var lobby = world.Store<LobbyStore>();
        lobby.RecordLogin(account.UserId);
        world.Sessions.RaiseBound(r.Connection, account.UserId);
        var seat = lobby.HeldSeat(account.UserId);
        var now = world.Clock.GetUtcNow();
        r.Reply(w =>
        {
            w.WriteString("nick", account.Nick);
            w.WriteNumber("sex", account.Sex);
            w.WriteString("avatar", account.Avatar);
            w.WriteStartObject("loc");
            w.WriteNumber("roomType", seat?.RoomType ?? NoSeat);
            w.WriteNumber("tableId", seat?.TableId ?? NoSeat);
            w.WriteNumber("seatId", seat?.SeatId ?? NoSeat);
            ReplyJson.WriteBase(w, 0);
            w.WriteEndObject();
            w.WriteNumber("createTime", account.CreatedUnix * 1000);
            w.WriteNumber("cur_ts", now.ToUnixTimeSeconds());
        });
    }
}
