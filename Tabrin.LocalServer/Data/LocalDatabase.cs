/*
 * Opens the SQLite file, creates the base tables and gives the stores their connections and SQL
 * helpers. The constructor runs CreateSchema, which also makes the area_schemas table that
 * EnsureArea reads, so a store can register its tables once an instance exists. After that, each
 * store operation opens a connection, passes it to the static helpers and disposes it. Instances
 * keep just the path and connection string, so work that must be atomic has to share one
 * connection and its transaction.
 */
using Microsoft.Data.Sqlite;

namespace Tabrin.LocalServer.Data;

/// <summary>The server's SQLite file: accounts, sessions, codes, wallets and orders, and the tables of each game
/// area's store (<see cref="EnsureArea"/>). Parameterised SQL only.</summary>
public sealed class LocalDatabase : IDisposable
{
    public const string FileName = "localserver.db";
    /// <summary>
    /// Compared with the file's user_version. Raising it reruns CREATE TABLE IF NOT EXISTS, which
    /// leaves existing tables as they are, so a changed column needs its own ALTER statement.
    /// </summary>
    private const int SchemaVersion = 1;
    private const long FirstUserId = 100_001;

    private readonly string _connectionString;

    public LocalDatabase(string dataFolder)
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 10,
        }.ToString();
        try
        {
            using var c = Open();
            CreateSchema(c);
        }
        catch (SqliteException ex)
        {
            throw new InvalidOperationException($"the local server database {FilePath} cannot be used: {ex.Message}", ex);
        }
    }

    public string FilePath { get; }

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;");
        return c;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers use as a test: MailStore reads 0 from
    /// INSERT OR IGNORE as "already welcomed".
    /// </summary>
    internal static int Exec(SqliteConnection c, string sql, params (string Name, object? Value)[] args) =>
        Command(c, sql, args).ExecuteNonQuery();

    /// <summary>
    /// Gives null when no row matches and a long for an integer column, hence the "is long" checks
    /// in callers.
    /// </summary>
    internal static object? Scalar(SqliteConnection c, string sql, params (string Name, object? Value)[] args) =>
        Command(c, sql, args).ExecuteScalar();

    internal static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        // CreateCommand picks up the connection's current transaction, so helpers called after
        // BeginTransaction take part in it.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Brings the tables of one area (a store of its own, such as the lobby) up to date: the steps after the
    /// area's recorded version run in order, in one transaction, and the new version is recorded. Each later
    /// change of an area's tables is a new step at the end; a step never changes once released.
    /// </summary>
    internal void EnsureArea(string area, params string[] steps)
    {
        using var c = Open();
        // Takes the write lock before the version is read, so two openers cannot both run the same
        // steps.
        using var tx = c.BeginTransaction();
        // An area without a row counts as version 0, so all its steps run.
        var done = Convert.ToInt32(Scalar(c, "SELECT version FROM area_schemas WHERE area = $a", ("$a", area)) ?? 0L);
        if (done > steps.Length)
            throw new InvalidOperationException($"the tables of {area} in {FilePath} are newer (version {done}) than this server knows ({steps.Length})");
        if (done == steps.Length) return;
        // With version 1 recorded and three steps given, steps[1] and steps[2] run and 3 is
        // stored.
        for (int i = done; i < steps.Length; i++) Exec(c, steps[i]);
        Exec(c, "INSERT INTO area_schemas (area, version) VALUES ($a, $v) ON CONFLICT (area) DO UPDATE SET version = excluded.version",
            ("$a", area), ("$v", steps.Length));
        tx.Commit();
    }

    private static void CreateSchema(SqliteConnection c)
    {
        // The journal mode cannot change to WAL inside a transaction, so this comes before
        // BeginTransaction.
        Exec(c, "PRAGMA journal_mode = WAL;");
        // Stores of later areas record their own table versions here (EnsureArea).
        Exec(c, "CREATE TABLE IF NOT EXISTS area_schemas (area TEXT PRIMARY KEY, version INTEGER NOT NULL);");
        var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
        if (version >= SchemaVersion) return;
        using var tx = c.BeginTransaction();
        Exec(c, """
            CREATE TABLE IF NOT EXISTS accounts (
                user_id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT UNIQUE,
                mobile TEXT UNIQUE,
                sdk_channel TEXT,
                sdk_uid TEXT,
                password_hash BLOB,
                password_salt BLOB,
                password_iterations INTEGER NOT NULL DEFAULT 0,
                access_token_hash BLOB UNIQUE,
                nick TEXT NOT NULL,
                sex INTEGER NOT NULL DEFAULT 1,
                avatar TEXT NOT NULL DEFAULT '1',
                exp INTEGER NOT NULL DEFAULT 0,
                first_purchase INTEGER NOT NULL DEFAULT 0,
                created_unix INTEGER NOT NULL,
                UNIQUE (sdk_channel, sdk_uid)
            );
            CREATE TABLE IF NOT EXISTS sessions (
                cookie_hash BLOB PRIMARY KEY,
                session_key_hash BLOB NOT NULL UNIQUE,
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                expires_unix INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS verify_codes (
                mobile TEXT PRIMARY KEY,
                code_hash BLOB NOT NULL,
                expires_unix INTEGER NOT NULL,
                wrong_tries INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS wallets (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                coins INTEGER NOT NULL,
                diamonds INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS orders (
                order_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                product_id TEXT NOT NULL,
                pay_type INTEGER NOT NULL,
                channel_id TEXT NOT NULL,
                prepay_id TEXT NOT NULL,
                state INTEGER NOT NULL,
                created_unix INTEGER NOT NULL
            );
            """);
        // User ids start at a six-digit number, as players know them.
        Exec(c, "INSERT INTO sqlite_sequence (name, seq) SELECT 'accounts', $seq WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'accounts');",
            ("$seq", FirstUserId - 1));
        Exec(c, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    /// <summary>
    /// Pools are keyed by connection string, so a new, unopened connection is enough to find this
    /// file's pool and release its idle handles.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
}
