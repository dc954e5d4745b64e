using System.Text;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The JSON bodies of the game socket and the web service. Writing: fields are keys, run-time class first and
/// then each base; ASCII only; floats keep a point. Reading: lenient about values, strict about the text; a
/// text that does not parse gives null and one logged error (the text itself is never logged: replies carry
/// tokens).
/// </summary>
public static class JsonCodec
{
    /// <summary>Texts longer than this are refused unread: no reply longer than the HTTP cap can arrive, and
    /// socket bodies are smaller still.</summary>
    public const int MaxTextLength = MgrWebService.DefaultMaxReplyBytes;

    /// <summary>The limit for a text read as plain values (maps and lists cost many times the text): the
    /// largest body the socket carries.</summary>
    public const int MaxGenericTextLength = Message.szBuff;
    public const int MaxDepth = JsonReader.MaxDepth;

    private const string ResponseMaskKey = "\"responseMask\":";

    /// <summary>Any value as compact JSON text.</summary>
    public static string ToJson(object? value)
    {
        var w = JsonWriter.Rent();
        try
        {
            w.WriteValue(value);
            return w.ToString();
        }
        finally { w.Return(); }
    }

    /// <summary>The body a request travels with on the socket: its own fields only, without <c>responseMask</c> and the base fields.</summary>
    public static string ToSocketBody(RequestModel request)
    {
        var w = JsonWriter.Rent();
        try
        {
            WriteSocketBody(w, request);
            return w.ToString();
        }
        finally { w.Return(); }
    }

    /// <summary>The body a request travels with over HTTP: the whole record, with <c>responseMask</c> set to the request bit.</summary>
    public static string ToHttpBody(RequestModel request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.responseMask = CmdDefine.ID_REQ;
        return ToJson(request);
    }

    internal static void WriteSocketBody(JsonWriter w, RequestModel request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var info = JsonTypeInfo.Get(request.GetType());
        w.WriteRecord(request, info, info.SocketFieldCount);
    }

    /// <summary>
    /// Cuts a JSON text that a caller wrote before its key <c>responseMask</c>, as the socket body of a request
    /// record is cut. White space and the comma before the key go with it, so the result stays JSON.
    /// </summary>
    public static string CutAtResponseMask(string json)
    {
        var p = json.IndexOf(ResponseMaskKey, StringComparison.Ordinal);
        if (p < 1) return json;
        var end = p;
        while (end > 0 && char.IsWhiteSpace(json[end - 1])) end--;
        if (end > 0 && json[end - 1] == ',') end--;
        return string.Concat(json.AsSpan(0, end), "}");
    }

    /// <summary>Reads a text into a new record of type T; null for an empty or unreadable text or a top-level null.</summary>
    public static T? FromJson<T>(string? text) => (T?)FromJson(text, typeof(T));

    /// <summary>Reads a UTF-8 body as it arrived in a packet.</summary>
    public static T? FromJson<T>(byte[]? utf8Body) => (T?)FromJson(BodyText(utf8Body), typeof(T));

    public static object? FromJson(string? text, Type type)
    {
        if (TryFromJson(text, type, out var value, out var failure)) return value;
        Log.Error(failure!);
        return null;
    }

    /// <summary>
    /// Reads a text into a new record of the type. False, with the reason (never quoting the text: replies
    /// carry tokens), when the text is too long, does not parse or a constructor fails; an empty text or a
    /// top-level null reads as nothing and is no failure.
    /// </summary>
    public static bool TryFromJson(string? text, Type type, out object? value, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(type);
        value = null;
        failure = null;
        if (string.IsNullOrEmpty(text)) return true;
        var limit = type == typeof(object) ? MaxGenericTextLength : MaxTextLength;
        if (text.Length > limit)
        {
            failure = $"json: refused a {text.Length}-character text for {type.Name} (limit {limit})";
            return false;
        }
        var r = JsonReader.Rent(text);
        try
        {
            if (r.ReadDocument(JsonTypeInfo.Get(type), out var read)) value = read;
            return true;
        }
        catch (JsonTextException e)
        {
            failure = $"json: could not read a {text.Length}-character text as {type.Name}: {e.Message}";
            return false;
        }
        catch (Exception e)
        {
            failure = $"json: reading {type.Name} failed: {e.GetType().Name}: {e.Message}";
            return false;
        }
        finally { r.Return(); }
    }

    /// <summary>A text as plain values: maps (string to value), lists, long, double, string, bool and null.</summary>
    public static object? Parse(string? text) => FromJson(text, typeof(object));

    /// <summary>
    /// Whether a reply is an error reply: empty or unreadable (it decodes to nothing), a top-level null, or a
    /// top-level object with the key "error".
    /// </summary>
    public static bool IsErrorReply(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return true;
        var r = JsonReader.Rent(text);
        try
        {
            var hasKey = r.TopLevelHasKey("error", out var isNull);
            return hasKey || isNull;
        }
        catch (JsonTextException) { return true; }
        finally { r.Return(); }
    }

    /// <summary>A packet body as text (empty for no body).</summary>
    public static string BodyText(byte[]? body) => body == null || body.Length == 0 ? "" : Encoding.UTF8.GetString(body);
}
