namespace Tabrin.Client;

/// <summary>Whether the arena is open; the game-data store sets it from the arena configuration.</summary>
public class MgrArenaAndGameOpen : ISingleton<MgrArenaAndGameOpen>
{
    public bool ArenaIsOpen { get; set; }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void ArenaOpen(bool open) { }
}
