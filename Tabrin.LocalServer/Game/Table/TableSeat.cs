namespace Tabrin.LocalServer.Game.Table;

/// <summary>A bullet a seat fired that no hit has settled yet, with what it cost.</summary>
public readonly record struct BulletInFlight(long FiredMs, long Cost);

/// <summary>
/// One taken seat of a table: a player (coins in the wallet) or a bot (coins in memory). A player's seat is
/// held from the fast start until the player leaves, across lost connections.
/// </summary>
public sealed class TableSeat(int seatId, uint userId, string nick, bool isBot, uint multiple)
{
    public int SeatId { get; } = seatId;
    public uint UserId { get; } = userId;
    public string Nick { get; } = nick;
    public bool IsBot { get; } = isBot;
    public uint Multiple { get; } = multiple;

    /// <summary>The player sent the join for this seat.</summary>
    public bool Joined { get; set; }

    /// <summary>The player asked for the table's state and gets its notices.</summary>
    public bool Ready { get; set; }

    public Dictionary<uint, BulletInFlight> InFlight { get; } = new();

    /// <summary>Bullet indices used since the seat was taken; an index is good for one shot.</summary>
    public HashSet<uint> UsedBullets { get; } = new();

    public long BotCoins { get; set; }
    public long NextBotShotMs { get; set; }
    public uint BotBullets { get; set; }

    /// <summary>The player's catches at this seat (the novice room's coupon drop counts them).</summary>
    public int Catches { get; set; }
}
