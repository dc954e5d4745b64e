using System.Text.Json;

namespace Tabrin.LocalServer.Game;

/// <summary>The wire's shape of a reward's or a bag's props: an array of [id, count] pairs.</summary>
internal static class PropPairs
{
    public static void Write(Utf8JsonWriter w, string name, IEnumerable<(int Id, int Count)> props) =>
        Write(w, name, props.Select(p => (p.Id, (long)p.Count)));

    public static void Write(Utf8JsonWriter w, string name, IEnumerable<(int Id, long Count)> props)
    {
        w.WriteStartArray(name);
        foreach (var (id, count) in props)
        {
            w.WriteStartArray();
            w.WriteNumberValue(id);
            w.WriteNumberValue(count);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }
}
