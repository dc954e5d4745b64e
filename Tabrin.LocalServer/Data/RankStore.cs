using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One row of a rank board.</summary>
public sealed record RankRow(int Rank, uint UserId, string Nick, string Avatar, int Vip, long Point);

/// <summary>
/// The four hall boards: 1 the recharge board (all time, from the delivered orders), 2 to 4 the day's catch winnings in the three coin
/// rooms (201, 202, 203). Scores are kept per player, board and day; seeded rivals with scores of their own
/// (fixed per board and day) fill the boards, and a board shows its best 20.
/// </summary>
public sealed class RankStore : IAreaStore<RankStore>
{
    public const int RechargeBoard = 1;
    public const int BoardSize = 20;
    public const string AllTime = "all";
    public static readonly IReadOnlyDictionary<int, int> BoardOfRoom = new Dictionary<int, int> { [201] = 2, [202] = 3, [203] = 4 };

    private readonly LocalDatabase _db;

    private RankStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("rank", """
            CREATE TABLE rank_scores (
                user_id INTEGER NOT NULL,
                board INTEGER NOT NULL,
                period TEXT NOT NULL,
                score INTEGER NOT NULL,
                PRIMARY KEY (user_id, board, period)
            );
            """);
    }

    static RankStore IAreaStore<RankStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    public static string PeriodOf(int board, DateTimeOffset now) => board == RechargeBoard ? AllTime : HallCatalog.DayKey(now);

    /// <summary>Adds to a player's score on a board for the period <paramref name="now"/> falls in.</summary>
    public void AddScore(uint userId, int board, long amount, DateTimeOffset now)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO rank_scores (user_id, board, period, score) VALUES ($u, $b, $p, $s)
            ON CONFLICT (user_id, board, period) DO UPDATE SET score = score + excluded.score
            """, ("$u", (long)userId), ("$b", board), ("$p", PeriodOf(board, now)), ("$s", amount));
    }

    /// <summary>A rival's score on a board for a period: the same all day, different per board and day.</summary>
    public static long RivalScore(RankRival rival, int board, string period)
    {
        uint h = 2166136261;
        foreach (var ch in $"{rival.Id}/{board}/{period}") h = (h ^ ch) * 16777619;
        return board == RechargeBoard ? 6 + h % 600 : 2_000 + h % 60_000;
    }

    /// <summary>
    /// The recharge board's scores: what each player's delivered orders cost (the order store writes it with
    /// the delivery), with any score added to the board besides (test hooks).
    /// </summary>
    private const string RechargeScores = """
        SELECT user_id, SUM(score) AS total FROM (
            SELECT user_id, score FROM rank_scores WHERE board = $b AND period = $p
            UNION ALL
            SELECT user_id, amount AS score FROM orders WHERE state = $delivered AND amount > 0)
        GROUP BY user_id HAVING total > 0 ORDER BY total DESC LIMIT $n
        """;

    /// <summary>The board's best rows, players and rivals together, highest score first.</summary>
    public IReadOnlyList<RankRow> Board(int board, DateTimeOffset now, Func<uint, (string Nick, string Avatar, int Vip)> player)
    {
        var period = PeriodOf(board, now);
        var rows = new List<(uint Id, string Nick, string Avatar, int Vip, long Score)>();
        using (var c = _db.Open())
        using (var cmd = Command(c, board == RechargeBoard ? RechargeScores : "SELECT user_id, score FROM rank_scores WHERE board = $b AND period = $p AND score > 0 ORDER BY score DESC LIMIT $n",
                   ("$b", board), ("$p", period), ("$n", BoardSize), ("$delivered", OrderState.Delivered)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var id = (uint)r.GetInt64(0);
                var (nick, avatar, vip) = player(id);
                rows.Add((id, nick, avatar, vip, r.GetInt64(1)));
            }
        foreach (var rival in HallCatalog.Rivals) rows.Add((rival.Id, rival.Nick, rival.Avatar, rival.Vip, RivalScore(rival, board, period)));
        return rows.OrderByDescending(r => r.Score).ThenBy(r => r.Id).Take(BoardSize)
            .Select((r, i) => new RankRow(i + 1, r.Id, r.Nick, r.Avatar, r.Vip, r.Score)).ToArray();
    }
}
