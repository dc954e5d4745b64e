using System.Globalization;
using System.Text.Json;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// A request body read leniently: unknown keys are ignored, a repeated key keeps its last value, numbers may
/// come as text and text as numbers. Texts longer than <see cref="MaxText"/> are refused as absent. A text
/// that cannot be read as Unicode (an escaped lone surrogate such as "\ud800", in a value or a name) makes
/// the whole body unreadable, so no handler meets it later.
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

    /// <summary>The object of the text, or null when the text is not a JSON object or holds an unreadable text.</summary>
    public static JsonBody? Parse(string text) => Parse(text, out _);

    /// <summary>As <see cref="Parse(string)"/>, with why a body was refused.</summary>
    public static JsonBody? Parse(string text, out string? problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the body is not a JSON object";
                return null;
            }
            if (!TextsAreReadable(doc.RootElement))
            {
                problem = "the body holds a text that is not valid Unicode (a lone surrogate)";
                return null;
            }
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) fields[p.Name] = p.Value.Clone();
            problem = null;
            return new JsonBody(fields);
        }
        catch (JsonException)
        {
            problem = "the body is not JSON";
            return null;
        }
    }

    /// <summary>Whether every text and name can be read (the reader throws only when one is taken).</summary>
    private static bool TextsAreReadable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!TextsAreReadable(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!TextsAreReadable(p.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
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

    /// <summary>A finite number (an angle, a rate); null for anything else.</summary>
    public double? Number(string key) =>
        _fields.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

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

    /// <summary>The objects of an array (at most <paramref name="maxLength"/>; other items are skipped), or null without one.</summary>
    public JsonBody[]? Objects(string key, int maxLength)
    {
        if (!_fields.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var items = new List<JsonBody>();
        foreach (var e in v.EnumerateArray())
        {
            if (items.Count == maxLength) break;
            if (e.ValueKind != JsonValueKind.Object) continue;
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject()) fields[p.Name] = p.Value.Clone();
            items.Add(new JsonBody(fields));
        }
        return items.ToArray();
    }
}
