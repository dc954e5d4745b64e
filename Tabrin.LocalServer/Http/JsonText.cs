/*
 * Builds a JSON object's bytes in memory: the callback writes only the properties, between the
 * braces written here, and disposing the writer flushes them before the copy.
 */
using System.Text.Json;

namespace Tabrin.LocalServer.Http;

internal static class JsonText
{
    /// <summary>A compact JSON object; text outside ASCII is escaped.</summary>
    public static byte[] Object(Action<Utf8JsonWriter> fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
