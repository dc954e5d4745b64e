namespace Tabrin.Client;

/// <summary>The error reply every reply handler falls back to: a number and a description to show.</summary>
public class ResponseError : ResponseModel
{
    public int error;
    public string desc = "";

    public int Error { get => error; set => error = value; }
    public string Desc { get => desc; set => desc = value; }

    /// <summary>
    /// Whether a reply body is an error reply: empty, not decodable, or a top-level object that has the key
    /// "error". A normal reply that merely mentions "error" in a text value is not one.
    /// </summary>
    public static bool IsErrorReply(string? text) => JsonCodec.IsErrorReply(text);

    /// <summary>The same test on a UTF-8 body as it arrived in a packet.</summary>
    public static bool IsErrorReply(byte[]? body) => JsonCodec.IsErrorReply(JsonCodec.BodyText(body));
}
