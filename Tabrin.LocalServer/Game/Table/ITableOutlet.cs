using System.Text.Json;

namespace Tabrin.LocalServer.Game.Table;

/// <summary>Where a table's notices go: to the player's connection, if any.</summary>
public interface ITableOutlet
{
    void Notify(uint userId, uint baseCmd, Action<Utf8JsonWriter> fields);
}
