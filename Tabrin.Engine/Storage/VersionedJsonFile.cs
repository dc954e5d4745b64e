using System.Text.Json;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Storage;

/// <summary>The shared shape of the engine's small stores: {"format": name, "version": n, "values": {...}}.
/// Reading sets a damaged file aside and logs why, without quoting its content (it may hold secrets).</summary>
internal static class VersionedJsonFile
{
    /// <param name="readValues">Reads the "values" object; throws FormatException on a bad entry.</param>
    /// <param name="reset">Undoes a partial read when the file turns out damaged.</param>
    public static void Load(string path, string label, string format, int version,
        Action<JsonElement> readValues, Action reset)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{label} file {path} could not be read: {e.Message}");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
                throw new FormatException($"not a {label} file");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var n) || n != version)
                throw new FormatException($"unsupported {label} file version");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no values object");
            readValues(values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            reset();
            var reason = DescribeDamage(e);
            var aside = AtomicFile.SetAside(path);
            Log.Error(aside != null
                ? $"{label} file {path} is damaged ({reason}); set aside as {Path.GetFileName(aside)}, starting with none"
                : $"{label} file {path} is damaged ({reason}) and could not be set aside; starting with none");
        }
    }

    public static byte[] Build(string format, int version, Action<Utf8JsonWriter> writeValues)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", format);
            w.WriteNumber("version", version);
            w.WriteStartObject("values");
            writeValues(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // The parser's own message quotes characters of the file, which may belong to a stored value.
    private static string DescribeDamage(Exception e) => e switch
    {
        JsonException j => $"invalid JSON at line {(j.LineNumber ?? 0) + 1}",
        FormatException f => f.Message,
        _ => "unreadable",
    };
}
