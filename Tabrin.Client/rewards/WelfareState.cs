namespace Tabrin.Client;

/// <summary>The welfare feature's process-wide values, held by the client state so that a reset clears them.</summary>
public sealed class WelfareState : ISingleton<WelfareState>
{
    /// <summary>The player's invitation code as last received.</summary>
    public string? InviteCode;

    /// <summary>The hall check still waiting for its list, if any.</summary>
    internal ReplyScope? Check;

    /// <summary>The inviter binding under way, if any.</summary>
    internal BindInviteCode? Binding;
}
