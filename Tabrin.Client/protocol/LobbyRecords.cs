namespace Tabrin.Client;

/// <summary>The heartbeat reply (0x8064 with the reply bit): the server's present time.</summary>
public class HoldResp : ResponseModel
{
    /// <summary>Server time in milliseconds since 1970.</summary>
    public long cts;

    public long SeverTS { get => cts; set => cts = value; }
}
