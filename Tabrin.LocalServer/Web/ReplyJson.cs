using System.Text.Json;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// Writes reply bodies in the records' key order, ending with the reply base's cmd, maskCmd and baseCmd.
/// Text outside ASCII is escaped, as the client writes its own bodies.
/// </summary>
internal static class ReplyJson
{
    public const uint ReplyMask = Game.GameFrame.ReplyBit;

    public static byte[] Write(uint baseCmd, Action<Utf8JsonWriter> fields, uint mask = ReplyMask) => Http.JsonText.Object(w =>
    {
        fields(w);
        WriteBase(w, baseCmd, mask);
    });

    /// <summary>The base fields of a reply (or, with the notice bit, a notice) record: no command when the record sets none.</summary>
    public static void WriteBase(Utf8JsonWriter w, uint baseCmd, uint mask = ReplyMask)
    {
        w.WriteNumber("cmd", baseCmd == 0 ? 0 : baseCmd | mask);
        w.WriteNumber("maskCmd", baseCmd == 0 ? 0 : mask);
        w.WriteNumber("baseCmd", baseCmd);
    }

    /// <summary>The error record the client falls back to: {"error":n,"desc":text,...}.</summary>
    public static byte[] Error(int code, string desc) => Write(0, w =>
    {
        w.WriteNumber("error", code);
        w.WriteString("desc", desc);
    });
}
