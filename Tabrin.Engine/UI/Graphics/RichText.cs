/*
 * Turns tagged text into runs of constant size and colour in one pass from left to right. Parse
 * asks TryReadTag whether a tag begins at each '<' and, for an opening tag, asks TryApply for the
 * style it leads to. A stack holds the style in force before each open tag, so a closing tag can
 * restore it. Whatever is refused goes into the output as ordinary characters, which keeps the
 * joined runs equal to the plain text.
 */
using System.Globalization;
using System.Text;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Engine.UI;

/// <summary>The rich-text tags of text graphics: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt;,
/// and &lt;b&gt; / &lt;i&gt; (accepted, drawn plain). A tag that is malformed or not closed properly is shown as text.</summary>
public static class RichText
{
    /// <summary>Splits tagged text into runs of one size and colour; also gives the text without tags.</summary>
    public static List<TextRun> Parse(string text, float size, Color32 color, out string plain)
    {
        var runs = new List<TextRun>();
        var plainText = new StringBuilder(text.Length);
        var current = new StringBuilder();
        var stack = new List<(string Tag, float Size, Color32 Color)>();
        float curSize = size;
        var curColor = color;

        // Must run before the current size or colour changes, since the collected characters
        // belong to the old style. Empty stretches add no run, so empty text gives an empty list.
        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), curSize, curColor));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                if (closing)
                {
                    // Closing a tag also drops the tags opened after it. In
                    // <color=orange><size=20>x</color>y, the y returns to the size and colour from
                    // before the color tag, and a later </size> finds no partner and is shown as
                    // text.
                    int open = stack.FindLastIndex(s => s.Tag == name);
                    if (open >= 0)
                    {
                        Flush();
                        curSize = stack[open].Size;
                        curColor = stack[open].Color;
                        stack.RemoveRange(open, stack.Count - open);
                        i = end;
                        continue;
                    }
                }
                else if (TryApply(name, value, curSize, curColor, out var newSize, out var newColor))
                {
                    Flush();
                    // Stores the style before the tag, not the new one. A tag that is never closed
                    // stays in force to the end of the text.
                    stack.Add((name, curSize, curColor));
                    curSize = newSize;
                    curColor = newColor;
                    i = end;
                    continue;
                }
            }
            // Only one character is consumed after a refused tag, so the search resumes right
            // behind it: in <<b> the first '<' is text and <b> is still recognised.
            current.Append(text[i]);
            plainText.Append(text[i]);
            i++;
        }
        Flush();
        plain = plainText.ToString();
        return runs;
    }

    private static bool TryReadTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = 0; name = ""; value = null; closing = false;
        int close = text.IndexOf('>', start + 1);
        // Limits how far the '>' may lie from the '<', so a lone '<' in prose does not pair with a
        // distant '>'.
        if (close < 0 || close - start > 64) return false;
        var body = text.AsSpan(start + 1, close - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        int eq = body.IndexOf('=');
        var n = (eq >= 0 ? body[..eq] : body).Trim();
        if (n.Length == 0) return false;
        foreach (var c in n) if (!char.IsAsciiLetter(c)) return false;
        name = n.ToString().ToLowerInvariant();
        if (name is not ("color" or "size" or "b" or "i")) return false;
        if (eq >= 0)
        {
            if (closing) return false;
            // Spaces and double quotes around the value are removed, so <color = "orange"> works.
            // Without '=' the value stays null, which TryApply tells apart from an empty one.
            value = body[(eq + 1)..].Trim().Trim('"').ToString();
        }
        end = close + 1;
        return true;
    }

    private static bool TryApply(string name, string? value, float size, Color32 color, out float newSize, out Color32 newColor)
    {
        newSize = size;
        newColor = color;
        switch (name)
        {
            case "b" or "i":
                // Changes no style but still counts as applied, so the tag leaves the visible text
                // and its closing tag finds a partner.
                return value is null;
            case "size":
                // The size replaces the current one and is not relative to it. The invariant
                // culture makes 12.5 parse alike everywhere, and the negated comparison rejects
                // NaN along with zero and negatives.
                if (value is null || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > FontService.MaxSize) return false;
                newSize = s;
                return true;
            case "color":
                if (value is null) return false;
                if (Color32.TryParse(value, out var c) || TryNamed(value, out c)) { newColor = c; return true; }
                return false;
        }
        return false;
    }

    private static bool TryNamed(string name, out Color32 color)
    {
        // Ignores case. A name not listed gives false, and Parse then shows the tag as text.
        switch (name.ToLowerInvariant())
        {
            case "cyan" or "aqua": color = new(0, 255, 255); return true;
            case "magenta" or "fuchsia": color = new(255, 0, 255); return true;
            case "grey" or "gray": color = new(128, 128, 128); return true;
            case "orange": color = new(255, 165, 0); return true;
            case "purple": color = new(128, 0, 128); return true;
            case "lime": color = new(0, 255, 0); return true;
            case "brown": color = new(165, 42, 42); return true;
            default: color = default; return false;
        }
    }
}
