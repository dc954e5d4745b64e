using System.Globalization;
using System.Text;

namespace Tabrin.LocalServer;

/// <summary>
/// Values from clients as they may stand in the log: one line, unambiguous, bounded. Control characters,
/// the Unicode line and paragraph separators and the bidirectional overrides are escaped (a client cannot
/// start a forged log line or turn one around), a backslash is doubled, and a long text is cut.
/// </summary>
internal static class LogText
{
    public const int MaxChars = 256;

    public static string Clean(string? value, int maxChars = MaxChars)
    {
        if (value == null) return "(null)";
        var cut = value.Length > maxChars;
        var text = cut ? value.AsSpan(0, maxChars) : value.AsSpan();
        if (!cut && !NeedsEscape(text)) return value;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (IsUnsafe(c)) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (cut) sb.Append(CultureInfo.InvariantCulture, $"...({value.Length} chars)");
        return sb.ToString();
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c == '\\' || IsUnsafe(c)) return true;
        return false;
    }

    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
