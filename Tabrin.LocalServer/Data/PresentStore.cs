using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>The outcome of giving props to another player.</summary>
public enum GiveResult { Done, NoReceiver, LimitReached, TooFew }

/// <summary>One side's record of a gift: <see cref="Sent"/> true for the giver's, with the other player's id and nick.</summary>
public sealed record PresentRecord(long Id, bool Sent, int PropId, int Count, uint Other, string OtherNick, long AtUnix);

/// <summary>
/// Props given between players: each player's count of props given today (a new day starts at 0) and a
/// record of every gift on both sides. A gift moves the props, raises the giver's count and writes both
/// records in one transaction, so a refused or failed gift changes nothing.
/// </summary>
public sealed class PresentStore : IAreaStore<PresentStore>
{
    /// <summary>Most records a player's list keeps (the newest).</summary>
    public const int MaxRecords = 100;

    private readonly LocalDatabase _db;

    private PresentStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("presents", """
            CREATE TABLE present_daily (
                user_id INTEGER PRIMARY KEY,
                day INTEGER NOT NULL,
                times INTEGER NOT NULL
            );
            CREATE TABLE present_records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                sent INTEGER NOT NULL,
                prop_id INTEGER NOT NULL,
                count INTEGER NOT NULL,
                other_id INTEGER NOT NULL,
                other_nick TEXT NOT NULL,
                at_unix INTEGER NOT NULL
            );
            CREATE INDEX present_records_user ON present_records (user_id, id);
            """);
    }

    static PresentStore IAreaStore<PresentStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The props the player has given on <paramref name="day"/> (a day number, e.g. 20261227).</summary>
    public int PresentTimes(uint userId, int day)
    {
        using var c = _db.Open();
        return TimesOn(c, userId, day);
    }

    private static int TimesOn(SqliteConnection c, uint userId, int day)
    {
        using var cmd = Command(c, "SELECT day, times FROM present_daily WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() && r.GetInt32(0) == day ? r.GetInt32(1) : 0;
    }

    /// <summary>
    /// Gives <paramref name="count"/> of a prop from <paramref name="giver"/> to <paramref name="receiver"/>,
    /// all or nothing: the receiver must be another existing player, the giver's count of the day plus this
    /// gift must stay within <paramref name="dailyLimit"/>, and the giver must hold the props.
    /// </summary>
    public (GiveResult Result, int TimesToday) Give(uint giver, uint receiver, int propId, int count, int dailyLimit, int day, long nowUnix)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        int times = TimesOn(c, giver, day);
        string? giverNick = Nick(c, giver), receiverNick = receiver == giver ? null : Nick(c, receiver);
        if (receiverNick == null || giverNick == null) return (GiveResult.NoReceiver, times);
        if ((long)times + count > dailyLimit) return (GiveResult.LimitReached, times);
        if (!PropStore.Take(c, giver, propId, count)) return (GiveResult.TooFew, times);
        PropStore.Add(c, receiver, propId, count);
        Exec(c, """
            INSERT INTO present_daily (user_id, day, times) VALUES ($u, $d, $n)
            ON CONFLICT (user_id) DO UPDATE SET day = excluded.day, times = excluded.times
            """, ("$u", (long)giver), ("$d", day), ("$n", times + count));
        AddRecord(c, giver, true, propId, count, receiver, receiverNick, nowUnix);
        AddRecord(c, receiver, false, propId, count, giver, giverNick, nowUnix);
        tx.Commit();
        return (GiveResult.Done, times + count);
    }

    private static string? Nick(SqliteConnection c, uint userId) =>
        Scalar(c, "SELECT nick FROM accounts WHERE user_id = $u", ("$u", (long)userId)) as string;

    private static void AddRecord(SqliteConnection c, uint userId, bool sent, int propId, int count, uint other, string otherNick, long nowUnix)
    {
        Exec(c, """
            INSERT INTO present_records (user_id, sent, prop_id, count, other_id, other_nick, at_unix)
            VALUES ($u, $s, $p, $n, $o, $on, $at)
            """, ("$u", (long)userId), ("$s", sent ? 1 : 0), ("$p", propId), ("$n", count), ("$o", (long)other), ("$on", otherNick), ("$at", nowUnix));
        // Only the newest records are kept.
        Exec(c, """
            DELETE FROM present_records WHERE user_id = $u AND id NOT IN
                (SELECT id FROM present_records WHERE user_id = $u ORDER BY id DESC LIMIT $max)
            """, ("$u", (long)userId), ("$max", MaxRecords));
    }

    /// <summary>The player's gift records, newest first.</summary>
    public IReadOnlyList<PresentRecord> Records(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT id, sent, prop_id, count, other_id, other_nick, at_unix FROM present_records
            WHERE user_id = $u ORDER BY id DESC
            """, ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var list = new List<PresentRecord>();
        while (r.Read())
            list.Add(new PresentRecord(r.GetInt64(0), r.GetInt32(1) == 1, r.GetInt32(2), r.GetInt32(3), (uint)r.GetInt64(4), r.GetString(5), r.GetInt64(6)));
        return list;
    }
}
