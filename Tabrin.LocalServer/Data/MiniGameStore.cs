using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A rich-man roll: the die, the square reached, what it added, the run's total so far, and whether
/// the run ended (its total then paid); or the refusal's text.</summary>
public sealed record RichManRoll(int Die, int Square, GiftReward Added, GiftReward Total, bool Final, Wallet After, string? Refusal = null);

/// <summary>An open flip-card round: the room, the stake, the hidden card and the switches made.</summary>
public readonly record struct FlipRound(int Room, int Price, int Card, int Switches);

/// <summary>
/// The hall's two mini-games per player: the rich-man run (a position on the board and the winnings so far,
/// paid when the run passes the last square) and the flip-card round (the stake and the card dealt, paid by
/// the card's reward scale). Every change is one transaction with its wallet movement.
/// </summary>
public sealed class MiniGameStore : IAreaStore<MiniGameStore>
{
    private readonly LocalDatabase _db;

    private MiniGameStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("minigames", """
            CREATE TABLE richman_runs (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                square INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                props TEXT NOT NULL
            );
            CREATE TABLE flip_rounds (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                room INTEGER NOT NULL,
                price INTEGER NOT NULL,
                card INTEGER NOT NULL,
                switches INTEGER NOT NULL
            );
            """);
    }

    static MiniGameStore IAreaStore<MiniGameStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The square the player's run stands on (0 before the first roll) and its winnings so far.</summary>
    public (int Square, GiftReward Total) RichManRun(uint userId)
    {
        using var c = _db.Open();
        return ReadRun(c, userId);
    }

    /// <summary>
    /// One roll: the consume debited in diamonds, the run moved by the die and the square's reward added; a
    /// run that reaches the last square ends, its total is credited and the next roll starts a new run.
    /// Refused (nothing changed) when the diamonds are short.
    /// </summary>
    public RichManRoll Roll(uint userId, int die, IReadOnlyList<GiftReward> squares, int consume)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, 0, -consume))
            return new RichManRoll(die, 0, GiftReward.None, GiftReward.None, false, default, "钻石不足");
        var (square, total) = ReadRun(c, userId);
        var to = Math.Min(square + die, squares.Count - 1);
        var added = squares[to];
        total = total.Plus(added);
        bool final = to == squares.Count - 1;
        if (final)
        {
            GiftLedger.Credit(c, userId, total);
            Exec(c, "DELETE FROM richman_runs WHERE user_id = $u", ("$u", (long)userId));
        }
        else
        {
            Exec(c, """
                INSERT INTO richman_runs (user_id, square, coins, props) VALUES ($u, $s, $c, $p)
                ON CONFLICT (user_id) DO UPDATE SET square = excluded.square, coins = excluded.coins, props = excluded.props
                """, ("$u", (long)userId), ("$s", to), ("$c", total.Coins), ("$p", string.Join(";", total.Props.Select(p => $"{p.Id}:{p.Count}"))));
        }
        var after = GiftLedger.Wallet(c, userId);
        tx.Commit();
        return new RichManRoll(die, to, added, total, final, after);
    }

    private static (int, GiftReward) ReadRun(SqliteConnection c, uint userId)
    {
        using var cmd = Command(c, "SELECT square, coins, props FROM richman_runs WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (0, GiftReward.None);
        var props = r.GetString(2).Length == 0 ? [] : r.GetString(2).Split(';').Select(p => p.Split(':'))
            .Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        return (r.GetInt32(0), new GiftReward(r.GetInt64(1), 0, props));
    }

    public FlipRound? OpenRound(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT room, price, card, switches FROM flip_rounds WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new FlipRound(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)) : null;
    }

    /// <summary>Debits <paramref name="cost"/> (coins in room 0, diamonds in room 1) and opens or redeals the
    /// round with <paramref name="card"/>; false (nothing changed) when the wallet is short.</summary>
    public bool Deal(uint userId, int room, int price, int card, long cost, bool switching)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, room == 0 ? -cost : 0, room == 1 ? -cost : 0)) return false;
        if (switching)
            Exec(c, "UPDATE flip_rounds SET card = $c, switches = switches + 1 WHERE user_id = $u", ("$c", card), ("$u", (long)userId));
        else
            Exec(c, "INSERT INTO flip_rounds (user_id, room, price, card, switches) VALUES ($u, $r, $p, $c, 0)",
                ("$u", (long)userId), ("$r", room), ("$p", price), ("$c", card));
        tx.Commit();
        return true;
    }

    /// <summary>Ends the open round and credits its prize; none when no round is open.</summary>
    public (FlipRound Round, GiftReward Prize)? Settle(uint userId, Func<FlipRound, GiftReward> prize)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        FlipRound round;
        using (var cmd = Command(c, "SELECT room, price, card, switches FROM flip_rounds WHERE user_id = $u", ("$u", (long)userId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            round = new FlipRound(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
        }
        var pay = prize(round);
        Exec(c, "DELETE FROM flip_rounds WHERE user_id = $u", ("$u", (long)userId));
        GiftLedger.Credit(c, userId, pay);
        tx.Commit();
        return (round, pay);
    }
}
