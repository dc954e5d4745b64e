using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Holds the one carrier object "GameSingleton" shared by every component singleton.</summary>
public class Siginteon
{
    public const string CarrierName = "GameSingleton";

    public static GameObject? sing;

    private Siginteon() { }
}
