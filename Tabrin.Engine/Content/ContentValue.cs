/*
 * Reads the text of one setting value into a tree of ContentValue nodes and writes such nodes back
 * as text. Parse hands the string to a Reader, which looks at the first character to pick the
 * syntax and calls itself for the elements of tuples and lists. Its methods share one cursor, so
 * each must start on the first character of its part and leave the cursor just past it. Bad syntax
 * ends the read with a FormatException, which ContentParser turns into an error for that line.
 * Quote and ReadQuoted mirror each other: an escape added to one needs adding to the other.
 */
using System.Globalization;
using System.Text;

namespace Tabrin.Engine.Content;

public enum ContentValueKind { Text, Quoted, Tuple, List, Ref, Asset, Null }

/// <summary>The syntax of one value: bare text (numbers, bools, enums, colours, bare strings), a quoted
/// string, a tuple "(1, 2, 3)", a list "[a, b]", "ref path", "asset name" or "null". What it means is
/// decided later by the member it is assigned to.</summary>
public sealed class ContentValue
{
    /// <summary>
    /// Private, so nodes come from the factories below, which pair each kind with its data. Items
    /// is never null: kinds without elements get an empty list.
    /// </summary>
    private ContentValue(ContentValueKind kind, string text, IReadOnlyList<ContentValue>? items)
    {
        Kind = kind;
        Text = text;
        Items = items ?? Array.Empty<ContentValue>();
    }

    public ContentValueKind Kind { get; }

    /// <summary>The text (unescaped for quoted strings; the path or asset name for ref and asset).</summary>
    public string Text { get; }

    /// <summary>Elements of a tuple or list.</summary>
    public IReadOnlyList<ContentValue> Items { get; }

    public static ContentValue Bare(string text) => new(ContentValueKind.Text, text, null);
    public static ContentValue Quoted(string text) => new(ContentValueKind.Quoted, text, null);
    /// <summary>
    /// One shared instance. Only the bare word gives it; a quoted "null" is an ordinary string.
    /// </summary>
    public static ContentValue Null { get; } = new(ContentValueKind.Null, "null", null);
    public static ContentValue Ref(string path) => new(ContentValueKind.Ref, path, null);
    public static ContentValue Asset(string name) => new(ContentValueKind.Asset, name, null);
    public static ContentValue Tuple(IReadOnlyList<ContentValue> items) => new(ContentValueKind.Tuple, "", items);
    public static ContentValue List(IReadOnlyList<ContentValue> items) => new(ContentValueKind.List, "", items);

    /// <summary>
    /// Elements are joined through their own ToString, so nested values are written recursively.
    /// Bare text and null fall to the last arm and come out unchanged.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ContentValueKind.Quoted => Quote(Text),
        ContentValueKind.Tuple => "(" + string.Join(", ", Items) + ")",
        ContentValueKind.List => "[" + string.Join(", ", Items) + "]",
        ContentValueKind.Ref => "ref " + QuoteIfNeeded(Text),
        ContentValueKind.Asset => "asset " + QuoteIfNeeded(Text),
        _ => Text,
    };

    /// <summary>
    /// Quotes text holding characters that would split, end or comment out a bare value: ui/bg
    /// stays as it is, while Top Bar gets quotes. Empty text is quoted too, because the reader
    /// refuses a missing name.
    /// </summary>
    internal static string QuoteIfNeeded(string s) =>
        s.Length == 0 || s.Any(c => char.IsWhiteSpace(c) || c is '"' or ',' or '(' or ')' or '[' or ']' or '#') ? Quote(s) : s;

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>How deep tuples and lists may nest in one value. The reader recurses per level, so an
    /// unbounded depth would let one hostile line exhaust the stack.</summary>
    public const int MaxNesting = 32;

    /// <summary>Reads a value; throws FormatException with a plain message on bad syntax.</summary>
    public static ContentValue Parse(string text)
    {
        var reader = new Reader(text);
        var v = reader.ReadValue(topLevel: true);
        reader.SkipSpaces();
        // Catches leftovers after a closed value, as in (1, 2) x. Top-level bare text cannot get
        // here, since it runs to the end of the string.
        if (!reader.AtEnd) throw new FormatException($"unexpected '{reader.Rest}' after the value");
        return v;
    }

    /// <summary>
    /// Cursor and nesting depth for a single Parse call. After an exception its state is not
    /// restored, so a reader must not be used again.
    /// </summary>
    private sealed class Reader(string s)
    {
        private int _pos;
        private int _depth;

        public bool AtEnd => _pos >= s.Length;
        public string Rest => s[_pos..];

        public void SkipSpaces()
        {
            while (_pos < s.Length && char.IsWhiteSpace(s[_pos])) _pos++;
        }

        /// <summary>
        /// topLevel is true only for the call from Parse; it reaches ReadBare, where it decides
        /// whether commas and closing brackets belong to the text.
        /// </summary>
        public ContentValue ReadValue(bool topLevel)
        {
            SkipSpaces();
            if (AtEnd) throw new FormatException("missing value");
            char c = s[_pos];
            if (c == '"') return Quoted(ReadQuoted());
            if (c == '(') return Tuple(ReadItems('(', ')'));
            if (c == '[') return List(ReadItems('[', ']'));
            var word = PeekWord();
            if (word is "ref" or "asset")
            {
                _pos += word.Length;
                // The word is a keyword only when white space or the end follows. For asset2,
                // PeekWord stops at the digit and returns asset, so the cursor steps back and the
                // whole text is read as bare.
                if (_pos < s.Length && !char.IsWhiteSpace(s[_pos])) { _pos -= word.Length; return Bare(ReadBare(topLevel)); }
                SkipSpaces();
                if (AtEnd) throw new FormatException($"'{word}' needs a {(word == "ref" ? "path" : "name")}");
                var target = s[_pos] == '"' ? ReadQuoted() : ReadBare(topLevel);
                // Catches an empty quoted target, and a nested one cut off at once, as in [ref ,
                // a].
                if (target.Length == 0) throw new FormatException($"'{word}' needs a {(word == "ref" ? "path" : "name")}");
                return word == "ref" ? Ref(target) : Asset(target);
            }
            var bare = ReadBare(topLevel);
            // Happens inside brackets when a delimiter stands where a value should be. A trailing
            // comma is therefore an error: [1,] fails with unexpected ']'.
            if (bare.Length == 0) throw new FormatException($"unexpected '{c}'");
            return bare == "null" ? Null : Bare(bare);
        }

        /// <summary>
        /// Returns the run of letters at the cursor without moving it, so the caller can still read
        /// the same text as a bare value.
        /// </summary>
        private string PeekWord()
        {
            int end = _pos;
            while (end < s.Length && char.IsLetter(s[end])) end++;
            return s[_pos..end];
        }

        // At the top level a bare value runs to the end of the line (so bare strings may hold commas);
        // inside a tuple or list it stops at a comma or the closing bracket.
        private string ReadBare(bool topLevel)
        {
            int start = _pos;
            if (topLevel) _pos = s.Length;
            else while (_pos < s.Length && s[_pos] is not (',' or ')' or ']')) _pos++;
            // The delimiter stays unread for ReadItems to judge; trimming turns the first element
            // of [a , b] into a.
            return s[start.._pos].Trim();
        }

        private IReadOnlyList<ContentValue> ReadItems(char open, char close)
        {
            // Counts open brackets, not elements: both returns lower the depth again, so lists
            // side by side do not add up. The 32nd level is accepted and the 33rd throws.
            if (++_depth > MaxNesting) throw new FormatException($"values nest deeper than {MaxNesting} levels");
            _pos++; // open
            var items = new List<ContentValue>();
            SkipSpaces();
            // An empty () or [] must be handled before the loop, because ReadValue would reject
            // the closing bracket as a missing value.
            if (_pos < s.Length && s[_pos] == close) { _pos++; _depth--; return items; }
            while (true)
            {
                items.Add(ReadValue(topLevel: false));
                SkipSpaces();
                if (AtEnd) throw new FormatException($"missing '{close}'");
                if (s[_pos] == ',') { _pos++; continue; }
                if (s[_pos] == close) { _pos++; _depth--; return items; }
                // Also reports mismatched brackets: in (1, 2] the bare 2 stops at ']', which is
                // neither a comma nor the awaited ')'.
                throw new FormatException($"expected ',' or '{close}' but found '{s[_pos]}'");
            }
        }

        /// <summary>
        /// Expects the cursor on the opening quote and leaves it after the closing one, returning
        /// the unescaped text.
        /// </summary>
        private string ReadQuoted()
        {
            var sb = new StringBuilder();
            _pos++; // opening quote
            while (true)
            {
                if (AtEnd) throw new FormatException("unterminated string");
                char c = s[_pos++];
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                // A backslash as the last character has nothing to escape; without this check the
                // next read would run past the end.
                if (AtEnd) throw new FormatException("unterminated string");
                char e = s[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > s.Length || !ushort.TryParse(s.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                            throw new FormatException("bad \\u escape (four hex digits expected)");
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw new FormatException($"unknown escape '\\{e}'");
                }
            }
        }
    }
}
