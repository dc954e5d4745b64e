using System.Globalization;
using System.Text;

namespace Tabrin.Client;

/// <summary>
/// The caption and file-name formatter: placeholders "{0}" to "{3}", optionally "{n:000}" (zero-padded
/// minimum width), "{n:X}" / "{n:X8}" (upper-case hexadecimal) or "{n:.00}" (accepted, unused). Integers
/// are written by kind (int32 and int64 signed, uint32 unsigned), floats in their general form, strings as
/// they are; any other kind writes nothing. A placeholder naming an argument the call does not pass writes
/// an int32 zero. Keeps no state, so any thread may call it (the packet reader does).
/// </summary>
public static class StrExt
{
    private static readonly object MissingArgument = 0;

    public static string Format(string format_string, object? arg0) =>
        Format(format_string, arg0, MissingArgument, MissingArgument, MissingArgument);

    public static string Format(string format_string, object? arg0, object? arg1) =>
        Format(format_string, arg0, arg1, MissingArgument, MissingArgument);

    public static string Format(string format_string, object? arg0, object? arg1, object? arg2) =>
        Format(format_string, arg0, arg1, arg2, MissingArgument);

    public static string Format(string format_string, object? arg0, object? arg1, object? arg2, object? arg3)
    {
        var format = format_string ?? "";
        var sb = new StringBuilder(format.Length + 16);
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if (c != '{')
            {
                sb.Append(c);
                i++;
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                sb.Append('{');
                i += 2;
                continue;
            }
            int close = format.IndexOf('}', i + 1);
            if (close < 0)
            {
                // An unclosed placeholder is the format text's own fault: keep the rest as written.
                sb.Append(format, i, format.Length - i);
                break;
            }
            WritePlaceholder(sb, format.AsSpan(i + 1, close - i - 1), arg0, arg1, arg2, arg3);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static void WritePlaceholder(StringBuilder sb, ReadOnlySpan<char> body, object? a0, object? a1, object? a2, object? a3)
    {
        if (body.Length == 0) return;
        object? arg = body[0] switch { '0' => a0, '1' => a1, '2' => a2, '3' => a3, _ => Unknown };
        if (ReferenceEquals(arg, Unknown)) return;

        int width = 0;
        bool hex = false;
        if (body.Length > 1 && body[1] == ':')
        {
            int p = 2;
            while (p < body.Length && body[p] == '0') { width++; p++; }
            if (p < body.Length && body[p] == 'X')
            {
                hex = true;
                if (p + 1 < body.Length && char.IsAsciiDigit(body[p + 1])) width = body[p + 1] - '0';
            }
            // '.' with zeros asks for decimal places, which no argument kind uses.
        }

        switch (arg)
        {
            case int v: WriteInteger(sb, v < 0, (ulong)Math.Abs((long)v), width, hex); break;
            case long v: WriteInteger(sb, v < 0, v < 0 ? (ulong)(-(v + 1)) + 1 : (ulong)v, width, hex); break;
            case uint v: WriteInteger(sb, false, v, width, hex); break;
            case float v: sb.Append(v.ToString(CultureInfo.InvariantCulture)); break;
            case string v: sb.Append(v); break;
        }
    }

    private static readonly object Unknown = new();

    private static void WriteInteger(StringBuilder sb, bool negative, ulong magnitude, int width, bool hex)
    {
        if (negative) sb.Append('-');
        var digits = magnitude.ToString(hex ? "X" : "D", CultureInfo.InvariantCulture);
        if (digits.Length < width) sb.Append('0', width - digits.Length);
        sb.Append(digits);
    }
}
