// The content format (scenes "*.scene", templates "*.template"); content/FORMAT.md has the long form.
//
//   # a comment line; "  # ..." after a value is a comment too (a '#' followed by a space or the line end)
//   object Canvas                 # an object; a name with spaces is quoted: object "Top Bar"
//     layer = 5                   # object settings: active, tag, layer, position, rotation, scale
//     position = (0, 0, 0)        # rotation is Euler degrees (x, y, z)
//     component CanvasScaler      # a component by its registered name
//       referenceSize = (1920, 1080)
//       enabled = false           # behaviours: the enabled flag
//     object UIHint               # a child: indented under its parent
//       active = false
//       component Launch
//         goHint = ref Canvas/UIHint        # another object of this file, by path from a root
//         icon = asset ui/loading           # an asset, by name, through the asset resolver
//
// Indentation is spaces only; a line deeper than the one above belongs to it, and siblings share one
// indentation. Values: numbers, true/false, "quoted strings" (\" \\ \n \t \uXXXX) or bare text to the
// line end, tuples (1, 2[, 3[, 4]]) for vectors and quaternions, colours #RRGGBB[AA] or (r, g, b[, a]),
// enum names ("A | B" for flags), [lists, of, values], null, ref PATH, asset NAME.
// A scene file holds any number of root objects, a template file exactly one.

namespace Tabrin.Engine.Content;

/// <summary>Turns content text into a <see cref="ContentDocument"/>; syntax only (types are checked by
/// the compiler). Every problem is reported with its line; a file with any problem gives no document.</summary>
public static class ContentParser
{
    private enum Kind { Object, Component, Setting }

    private sealed class Open(int indent, Kind kind, object node)
    {
        public int Indent { get; } = indent;
        public Kind Kind { get; } = kind;
        public object Node { get; } = node;
        public int ChildIndent { get; set; } = -1;
        /// <summary>The keys set in this block so far (each key once per block).</summary>
        public HashSet<string>? Keys { get; set; }
    }

    /// <summary>How deep objects may nest. Loading walks the tree recursively, so the depth is bounded
    /// well below what the stack holds; real windows stay far under it.</summary>
    public const int MaxObjectDepth = 200;

    public static ContentDocument Parse(string text, string sourceName)
    {
        var doc = new ContentDocument(sourceName);
        var errors = new List<ContentError>();
        var stack = new List<Open>();
        int rootIndent = -1;
        var lines = text.Replace("\r\n", "\n").Split('\n');

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            void Error(string problem) => errors.Add(new ContentError(sourceName, lineNo, problem));

            var raw = lines[i];
            if (i == 0 && raw.Length > 0 && raw[0] == '\uFEFF') raw = raw[1..];
            int indent = 0;
            while (indent < raw.Length && raw[indent] == ' ') indent++;
            if (indent < raw.Length && raw[indent] == '\t') { Error("tabs are not allowed for indentation; use spaces"); continue; }
            string content;
            try { content = StripComment(raw[indent..]).TrimEnd(); }
            catch (FormatException ex) { Error(ex.Message); continue; }
            if (content.Length == 0) continue;

            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            var parent = stack.Count > 0 ? stack[^1] : null;
            if (parent is { Kind: Kind.Setting }) { Error("nothing may be indented under a 'key = value' line"); continue; }
            if (parent is null)
            {
                if (rootIndent < 0) rootIndent = indent;
                else if (indent != rootIndent) { Error($"indentation ({indent} spaces) matches no enclosing line"); continue; }
            }
            else if (parent.ChildIndent < 0) parent.ChildIndent = indent;
            else if (parent.ChildIndent != indent) { Error($"indentation ({indent} spaces) matches no enclosing line"); continue; }

            var (word, rest) = SplitWord(content);
            if (word is "object" or "component" && !rest.StartsWith('='))
            {
                string name;
                try { name = ReadName(rest, word); }
                catch (FormatException ex) { Error(ex.Message); continue; }
                if (word == "object")
                {
                    if (stack.Count(o => o.Kind == Kind.Object) >= MaxObjectDepth) { Error($"objects nest deeper than {MaxObjectDepth} levels"); continue; }
                    var obj = new ContentObject(name, lineNo);
                    if (parent is null) doc.Roots.Add(obj);
                    else if (parent.Kind == Kind.Object) ((ContentObject)parent.Node).Children.Add(obj);
                    else { Error($"object '{name}' cannot be inside a component; indent it under an object"); continue; }
                    stack.Add(new Open(indent, Kind.Object, obj));
                }
                else
                {
                    if (parent is null || parent.Kind != Kind.Object) { Error($"component '{name}' must be inside an object"); continue; }
                    var comp = new ContentComponent(name, lineNo);
                    ((ContentObject)parent.Node).Components.Add(comp);
                    stack.Add(new Open(indent, Kind.Component, comp));
                }
                continue;
            }

            int eq = content.IndexOf('=');
            if (eq <= 0)
            {
                Error($"expected 'object NAME', 'component TYPE' or 'key = value', found '{content}'");
                continue;
            }
            var key = content[..eq].Trim();
            if (!IsKey(key)) { Error($"'{key}' is not a valid key (letters, digits and '_')"); continue; }
            ContentValue value;
            try { value = ContentValue.Parse(content[(eq + 1)..]); }
            catch (FormatException ex) { Error($"bad value for '{key}': {ex.Message}"); continue; }
            if (parent is null) { Error($"'{key}' must be inside an object or a component"); continue; }
            var settings = parent.Kind == Kind.Object ? ((ContentObject)parent.Node).Settings : ((ContentComponent)parent.Node).Settings;
            parent.Keys ??= new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (!parent.Keys.Add(key))
            {
                Error($"'{key}' is set twice");
                continue;
            }
            settings.Add(new ContentSetting(key, value, lineNo));
            stack.Add(new Open(indent, Kind.Setting, key));
        }

        if (errors.Count > 0) throw new ContentException(errors);
        return doc;
    }

    private static (string Word, string Remainder) SplitWord(string content)
    {
        int sp = 0;
        while (sp < content.Length && !char.IsWhiteSpace(content[sp]) && content[sp] != '=') sp++;
        return (content[..sp], content[sp..].Trim());
    }

    private static string ReadName(string rest, string word)
    {
        if (rest.Length == 0) throw new FormatException($"'{word}' needs a name");
        var v = ContentValue.Parse(rest);
        if (v.Kind is ContentValueKind.Quoted or ContentValueKind.Text) return v.Text;
        throw new FormatException($"'{word}' needs a plain or quoted name, found '{rest}'");
    }

    private static bool IsKey(string key) => key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_') && key.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>Cuts a comment: a '#' outside quotes at the start, or after a space and followed by a space
    /// or the end (so "#FF8800" stays a value).</summary>
    internal static string StripComment(string s)
    {
        bool inQuote = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (inQuote)
            {
                if (c == '\\') i++;
                else if (c == '"') inQuote = false;
                continue;
            }
            if (c == '"') { inQuote = true; continue; }
            if (c == '#' && (i == 0 || char.IsWhiteSpace(s[i - 1])) && (i == 0 || i + 1 == s.Length || char.IsWhiteSpace(s[i + 1])))
                return s[..i];
        }
        return s;
    }
}
