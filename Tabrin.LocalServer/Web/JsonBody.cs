using System.Globalization;
using System.Text.Json;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// A request body read leniently: unknown keys are ignored, a repeated key keeps its last value, numbers may
/// come as text and text as numbers. Texts longer than <see cref="MaxText"/> are refused as absent.
/// </summary>
internal sealed class JsonBody
{
    public const int MaxText = 512;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    private readonly Dictionary<string, JsonElement> _fields;

    private JsonBody(Dictionary<string, JsonElement> fields) => _fields = fields;

    /// <summary>The object of the text, or null when the text is not a JSON object.</summary>
    public static JsonBody? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) fields[p.Name] = p.Value.Clone();
            return new JsonBody(fields);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string? Text(string key)
    {
        if (!_fields.TryGetValue(key, out var v)) return null;
        var text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
        return text is { Length: > MaxText } ? null : text;
    }

    public long? Integer(string key)
    {
        if (!_fields.TryGetValue(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt64(out var l)) return l;
            if (v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 9e18) return (long)Math.Round(d, MidpointRounding.ToEven);
            return null;
        }
        if (v.ValueKind == JsonValueKind.String
            && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return null;
    }

    public uint? UInt32(string key) => Integer(key) is long l and >= 0 and <= uint.MaxValue ? (uint)l : null;

    public int? Int32(string key) => Integer(key) is long l and >= int.MinValue and <= int.MaxValue ? (int)l : null;

    public string?[]? TextArray(string key, int maxLength)
    {
        if (!_fields.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var items = new List<string?>();
        foreach (var e in v.EnumerateArray())
        {
            if (items.Count == maxLength) break;
            items.Add(e.ValueKind switch
            {
                JsonValueKind.String => e.GetString() is { Length: <= MaxText } s ? s : null,
                JsonValueKind.Number => e.GetRawText(),
                _ => null,
            });
        }
        return items.ToArray();
    }
}
