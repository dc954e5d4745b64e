using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Holds the one carrier object "GameSingleton" shared by every component singleton.</summary>
public class Siginteon
{
    public const string CarrierName = "GameSingleton";

    /// <summary>The carrier of the client state in use.</summary>
    public static GameObject? sing
    {
        get => ClientState.Current.Carrier;
        set => ClientState.Current.Carrier = value;
    }

    private Siginteon() { }
}
