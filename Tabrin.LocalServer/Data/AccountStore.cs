using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

public sealed record Account(uint UserId, string Nick, int Sex, string Avatar, long Exp, int FirstPurchase, string? Mobile, long CreatedUnix);

/// <summary>The credentials of one login; the caller hands them to the client and forgets them.</summary>
public sealed record LoginCredentials(string Cookie, string SessionKey, string AccessToken);

public readonly record struct Wallet(long Coins, long Diamonds);

/// <summary>Accounts, their web sessions, access tokens and wallets. Credentials are stored only as hashes.</summary>
public sealed class AccountStore
{
    private const string AccountColumns = "user_id, nick, sex, avatar, exp, first_purchase, mobile, created_unix";

    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    internal AccountStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
    }

    private long Now => _settings.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The account of a device, created on its first guest login.</summary>
    public (Account Account, bool Created) GuestAccount(string deviceId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var found = ReadOne(c, $"SELECT {AccountColumns} FROM accounts WHERE device_id = $d", ("$d", deviceId));
        if (found != null) return (found, false);
        var id = Insert(c, deviceId: deviceId);
        Exec(c, "UPDATE accounts SET nick = $n WHERE user_id = $id", ("$n", $"游客{id}"), ("$id", id));
        tx.Commit();
        GuestCreated?.Invoke((uint)id);
        return (Get(c, id)!, true);
    }

    /// <summary>A device's first guest login made a new account (raised before the login is answered).</summary>
    public event Action<uint>? GuestCreated;

    /// <summary>The account linked to a channel SDK user, created on its first login.</summary>
    public (Account Account, bool Created) SdkAccount(string channel, string sdkUserId, string nick)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var found = ReadOne(c, $"SELECT {AccountColumns} FROM accounts WHERE sdk_channel = $c AND sdk_uid = $u",
            ("$c", channel), ("$u", sdkUserId));
        if (found != null) return (found, false);
        var id = Insert(c, sdkChannel: channel, sdkUserId: sdkUserId);
        Exec(c, "UPDATE accounts SET nick = $n WHERE user_id = $id", ("$n", nick.Length > 0 ? nick : $"玩家{id}"), ("$id", id));
        tx.Commit();
        return (Get(c, id)!, true);
    }

    /// <summary>A new account for a mobile number; null when the number is taken.</summary>
    public Account? CreateMobileAccount(string mobile, string password, string nick)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Scalar(c, "SELECT 1 FROM accounts WHERE mobile = $m", ("$m", mobile)) != null) return null;
        var id = Insert(c, mobile: mobile, nick: nick);
        SetPassword(c, id, password);
        tx.Commit();
        return Get(c, id);
    }

    public bool IsMobileTaken(string mobile)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT 1 FROM accounts WHERE mobile = $m", ("$m", mobile)) != null;
    }

    /// <summary>Binds a mobile number and password to an account without one; false when the number is taken or the account has one.</summary>
    public bool BindMobile(uint userId, string mobile, string password)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Scalar(c, "SELECT 1 FROM accounts WHERE mobile = $m", ("$m", mobile)) != null) return false;
        if (Exec(c, "UPDATE accounts SET mobile = $m WHERE user_id = $id AND mobile IS NULL", ("$m", mobile), ("$id", (long)userId)) != 1)
            return false;
        SetPassword(c, userId, password);
        tx.Commit();
        return true;
    }

    /// <summary>The account of a mobile number when the password matches; <paramref name="known"/> tells a wrong password from an unknown number.</summary>
    public Account? CheckMobilePassword(string mobile, string password, out bool known)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT user_id, password_hash, password_salt, password_iterations FROM accounts WHERE mobile = $m", ("$m", mobile));
        using var r = cmd.ExecuteReader();
        known = r.Read();
        if (!known || r.IsDBNull(1)) return null;
        var id = r.GetInt64(0);
        var ok = Secrets.VerifyPassword(password, salt: (byte[])r[2], hash: (byte[])r[1], r.GetInt32(3));
        r.Close();
        return ok ? Get(c, id) : null;
    }

    /// <summary>Sets a new password for a mobile account and revokes its sessions and token; false for an unknown number.</summary>
    public bool ResetPassword(string mobile, string password)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Scalar(c, "SELECT user_id FROM accounts WHERE mobile = $m", ("$m", mobile)) is not long id) return false;
        SetPassword(c, id, password);
        // Whoever knew the old password must not stay logged in.
        Exec(c, "DELETE FROM sessions WHERE user_id = $id", ("$id", id));
        Exec(c, "UPDATE accounts SET access_token_hash = NULL WHERE user_id = $id", ("$id", id));
        tx.Commit();
        LoginsEnded?.Invoke((uint)id);
        return true;
    }

    /// <summary>Every login of the user was ended (a password reset); a game connection of theirs must end too.</summary>
    public event Action<uint>? LoginsEnded;

    public Account? FindByAccessToken(string accessToken)
    {
        using var c = _db.Open();
        return ReadOne(c, $"SELECT {AccountColumns} FROM accounts WHERE access_token_hash = $h", ("$h", Secrets.TokenHash(accessToken)));
    }

    /// <summary>New web session, game session key and access token for an account (the old token stops working).</summary>
    public LoginCredentials IssueLogin(uint userId)
    {
        var creds = new LoginCredentials(Secrets.NewCookieValue(), Secrets.NewHexToken(16), Secrets.NewHexToken(32));
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Exec(c, "DELETE FROM sessions WHERE expires_unix < $now", ("$now", Now));
        Exec(c, "INSERT INTO sessions (cookie_hash, session_key_hash, user_id, expires_unix) VALUES ($c, $k, $id, $exp)",
            ("$c", Secrets.TokenHash(creds.Cookie)), ("$k", Secrets.TokenHash(creds.SessionKey)), ("$id", (long)userId),
            ("$exp", Now + (long)_settings.SessionLifetime.TotalSeconds));
        Exec(c, "UPDATE accounts SET access_token_hash = $t WHERE user_id = $id", ("$t", Secrets.TokenHash(creds.AccessToken)), ("$id", (long)userId));
        tx.Commit();
        return creds;
    }

    /// <summary>The user of a live web session cookie value, or null.</summary>
    public uint? UserOfCookie(string cookieValue) => UserOfSession("cookie_hash", cookieValue);

    /// <summary>The user of a live game session key, or null.</summary>
    public uint? UserOfSessionKey(string sessionKey) => UserOfSession("session_key_hash", sessionKey);

    /// <summary>
    /// The user a game-socket login with this session key is for, or null when the key is unknown, expired or
    /// stale: only the key of the account's newest login opens the game, so a client of an older login cannot
    /// take the account back from the newer one.
    /// </summary>
    public uint? UserOfGameLogin(string sessionKey)
    {
        using var c = _db.Open();
        var id = Scalar(c, """
            SELECT s.user_id FROM sessions s
            WHERE s.session_key_hash = $h AND s.expires_unix >= $now
              AND NOT EXISTS (SELECT 1 FROM sessions n WHERE n.user_id = s.user_id AND n.rowid > s.rowid)
            """, ("$h", Secrets.TokenHash(sessionKey)), ("$now", Now));
        return id is long l ? (uint)l : null;
    }

    private uint? UserOfSession(string column, string secret)
    {
        using var c = _db.Open();
        var id = Scalar(c, $"SELECT user_id FROM sessions WHERE {column} = $h AND expires_unix >= $now",
            ("$h", Secrets.TokenHash(secret)), ("$now", Now));
        return id is long l ? (uint)l : null;
    }

    public Account? Get(uint userId)
    {
        using var c = _db.Open();
        return Get(c, userId);
    }

    public Account? UpdateProfile(uint userId, string? nick, int? sex)
    {
        using var c = _db.Open();
        if (nick != null) Exec(c, "UPDATE accounts SET nick = $n WHERE user_id = $id", ("$n", nick), ("$id", (long)userId));
        if (sex != null)
            Exec(c, "UPDATE accounts SET sex = $s, avatar = $a WHERE user_id = $id",
                ("$s", sex.Value), ("$a", sex.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("$id", (long)userId));
        return Get(c, userId);
    }

    public Wallet GetWallet(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT coins, diamonds FROM wallets WHERE user_id = $id", ("$id", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Wallet(r.GetInt64(0), r.GetInt64(1)) : default;
    }

    /// <summary>Adds (or with negative values takes) coins and diamonds; false when a balance would go below zero.</summary>
    public bool AddToWallet(uint userId, long coins, long diamonds)
    {
        using var c = _db.Open();
        return AddToWallet(c, userId, coins, diamonds);
    }

    internal static bool AddToWallet(SqliteConnection c, uint userId, long coins, long diamonds) =>
        Exec(c, "UPDATE wallets SET coins = coins + $c, diamonds = diamonds + $d WHERE user_id = $id AND coins + $c >= 0 AND diamonds + $d >= 0",
            ("$c", coins), ("$d", diamonds), ("$id", (long)userId)) == 1;

    private long Insert(SqliteConnection c, string? deviceId = null, string? mobile = null,
        string? sdkChannel = null, string? sdkUserId = null, string nick = "")
    {
        var id = (long)Scalar(c, """
            INSERT INTO accounts (device_id, mobile, sdk_channel, sdk_uid, nick, created_unix)
            VALUES ($d, $m, $c, $u, $n, $now);
            SELECT last_insert_rowid();
            """, ("$d", deviceId), ("$m", mobile), ("$c", sdkChannel), ("$u", sdkUserId), ("$n", nick), ("$now", Now))!;
        Exec(c, "INSERT INTO wallets (user_id, coins, diamonds) VALUES ($id, $c, $d)",
            ("$id", id), ("$c", _settings.StartingCoins), ("$d", _settings.StartingDiamonds));
        return id;
    }

    private void SetPassword(SqliteConnection c, long userId, string password)
    {
        var (salt, hash) = Secrets.HashPassword(password, _settings.PasswordIterations);
        Exec(c, "UPDATE accounts SET password_hash = $h, password_salt = $s, password_iterations = $i WHERE user_id = $id",
            ("$h", hash), ("$s", salt), ("$i", _settings.PasswordIterations), ("$id", userId));
    }

    private static Account? Get(SqliteConnection c, long userId) =>
        ReadOne(c, $"SELECT {AccountColumns} FROM accounts WHERE user_id = $id", ("$id", userId));

    private static Account? ReadOne(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account((uint)r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt32(5),
            r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7));
    }
}
