namespace Tabrin.LocalServer.Game;

/// <summary>How the game server misbehaves when a rule fires.</summary>
public enum GameFaultKind
{
    /// <summary>Close the connection as soon as it is accepted (taken at accept, not per request).</summary>
    CloseAtOnce,
    /// <summary>Write the first half of the first packet, then close the connection.</summary>
    CloseMidPacket,
    /// <summary>Write two packets in one write: the answer's first two, or the answer twice when it has one.</summary>
    TwoPacketsInOneWrite,
    /// <summary>Write each packet in <see cref="GameFaultRule.Pieces"/> writes, <see cref="GameFaultRule.Delay"/> apart.</summary>
    SplitWrites,
    /// <summary>Send the packets with their bodies left out (header size 0).</summary>
    SizeZero,
    /// <summary>Send a packet whose cmdID is 0 before the answer.</summary>
    CmdZero,
    /// <summary>Send <see cref="GameFaultRule.BurstCount"/> copies of the first packet in one write.</summary>
    Burst,
    /// <summary>Send a header announcing a body larger than any client buffer, then a few bytes.</summary>
    OversizedHeader,
    /// <summary>Send nothing.</summary>
    Silence,
}

/// <summary>
/// One scripted fault of the game server. <see cref="Cmd"/> is the wire command of the request it answers
/// (null: any request); <see cref="GameFaultKind.CloseAtOnce"/> applies to the next connections instead. The
/// rule is used <see cref="Times"/> times (0 or less: until cleared).
/// </summary>
public sealed record GameFaultRule(GameFaultKind Kind, uint? Cmd = null)
{
    public int Times { get; init; } = 1;
    public int Pieces { get; init; } = 3;
    public TimeSpan Delay { get; init; } = TimeSpan.FromMilliseconds(20);
    public int BurstCount { get; init; } = 1001;

    internal bool AtAccept => Kind == GameFaultKind.CloseAtOnce;
}

/// <summary>The scripted faults of a game server.</summary>
public sealed class GameFaultPlan : ScriptedFaultPlan<GameFaultRule>
{
    private protected override int TimesOf(GameFaultRule rule) => rule.Times;

    internal GameFaultRule? TakeAtAccept() => Take(r => r.AtAccept);

    internal GameFaultRule? TakeForRequest(uint cmd) => Take(r => !r.AtAccept && (r.Cmd == null || r.Cmd == cmd));
}
