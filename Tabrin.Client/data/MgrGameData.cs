namespace Tabrin.Client;

/// <summary>The client's in-memory store of what the servers told it; it holds only what is used so far.</summary>
public class MgrGameData : ISingleton<MgrGameData>
{
    /// <summary>The loading screen is loading the battle scene: set when a change to "betMode" starts,
    /// cleared when the loaded scene may activate.</summary>
    public bool IsInLoadingBattle;
}
