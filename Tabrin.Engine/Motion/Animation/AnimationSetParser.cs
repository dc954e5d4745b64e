/*
 * Turns the text of an animation set into an AnimationSet in two passes. Parse first reads the
 * lines into mutable drafts, handing tracks, transitions and keys to small helpers, then checks
 * the names against one another and builds the final objects. A helper rejects its line by
 * throwing FormatException; Parse catches it, notes it with the line number and reads on, so one
 * run reports problems from many lines. Nothing is built unless the error list is empty at the
 * end. Frame tracks resolve their assets through the current EngineRuntime.State, so their result
 * depends on the running engine as well as on the text.
 */
using System.Globalization;
using Tabrin.Engine.Content;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Motion;

// The animation-set format (content/FORMAT.md has the long form):
//
//   state Closed                  # a state; the first is the default unless another says default = true
//     clip = closed               # its clip; speed = 1 by default
//   clip open                     # a clip: length in seconds, loop = false by default
//     length = 1.5
//     track Lid rotation.z = [(0, 0, 0, 0), (1.5, 90, 0, 0)]     # child path, property, curve keys
//     track Icon sprite = [(0, ui/coin0), (0.1, ui/coin1)]       # frame properties: (time, value)
//   transition Closed -> Opening on Open     # on a trigger; "any" as the source: from every state
//   transition Opening -> Open at end        # when a non-looping clip reaches its end
internal static class AnimationSetParser
{
    /// <summary>
    /// What the file has said about a state so far. Its clip stays a name until the whole text is
    /// read, because the clip may be defined further down.
    /// </summary>
    private sealed class StateDraft(string name, int line)
    {
        public string Name = name;
        public int Line = line;
        public string? Clip;
        /// <summary>
        /// Kept apart from Line so that an undefined clip is reported where it is named, not at the
        /// state's header.
        /// </summary>
        public int ClipLine;
        public float Speed = 1f;
        public bool Default;
    }

    private sealed class ClipDraft(string name, int line)
    {
        public string Name = name;
        public int Line = line;
        /// <summary>
        /// Null until a valid length is read, which is how the second pass tells that it is
        /// missing.
        /// </summary>
        public float? Length;
        public bool Loop;
        public readonly List<AnimationTrack> Tracks = new();
        /// <summary>
        /// Path and property name of the tracks seen in this clip, to refuse a second track that
        /// would drive the same value.
        /// </summary>
        public readonly HashSet<(string, string)> TrackKeys = new();
    }

    public static AnimationSet Parse(string text, string sourceName)
    {
        var errors = new List<ContentError>();
        var states = new List<StateDraft>();
        var clips = new List<ClipDraft>();
        var transitions = new List<AnimationTransition>();
        // The state or clip that indented lines belong to: a StateDraft, a ClipDraft, or null
        // after a transition or a header that failed.
        object? block = null;
        int blockIndent = -1;
        // Null text counts as empty and ends in the "at least one state" error. Windows line ends
        // are reduced first so that no '\r' is left on the lines.
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            void Error(string problem) => errors.Add(new ContentError(sourceName, lineNo, problem));
            var raw = lines[i];
            // A byte order mark would otherwise become part of the first word, and "state" would
            // not be recognised.
            if (i == 0 && raw.Length > 0 && raw[0] == '\uFEFF') raw = raw[1..];
            int indent = 0;
            while (indent < raw.Length && raw[indent] == ' ') indent++;
            // Only spaces are counted as indent, so a tab here would leave the depth of the line
            // undefined.
            if (indent < raw.Length && raw[indent] == '\t') { Error("tabs are not allowed for indentation; use spaces"); continue; }
            string content;
            try { content = ContentParser.StripComment(raw[indent..]).Trim(); }
            catch (FormatException ex) { Error(ex.Message); continue; }
            if (content.Length == 0) continue;

            try
            {
                if (indent == 0)
                {
                    // Cleared before the header is read: if the header is faulty, its indented
                    // lines are reported as outside a block and are not added to the previous
                    // state or clip.
                    block = null;
                    blockIndent = -1;
                    var (word, rest) = Word(content);
                    switch (word)
                    {
                        case "state":
                        {
                            var name = Name(rest, "state");
                            if (states.Any(s => s.Name == name)) throw new FormatException($"state '{name}' is defined twice");
                            var s = new StateDraft(name, lineNo);
                            states.Add(s);
                            block = s;
                            break;
                        }
                        case "clip":
                        {
                            var name = Name(rest, "clip");
                            if (clips.Any(c => c.Name == name)) throw new FormatException($"clip '{name}' is defined twice");
                            var c = new ClipDraft(name, lineNo);
                            clips.Add(c);
                            block = c;
                            break;
                        }
                        case "transition":
                            transitions.Add(ReadTransition(rest, lineNo));
                            break;
                        default:
                            throw new FormatException($"expected 'state NAME', 'clip NAME' or 'transition FROM -> TO ...', found '{content}'");
                    }
                    continue;
                }
                if (block is null) throw new FormatException("indented line outside a state or clip");
                // The first indented line sets the depth for its block, and the rest must match it
                // exactly. After a line with 2 spaces, one with 4 is an error; the next block may
                // choose another depth.
                if (blockIndent < 0) blockIndent = indent;
                else if (indent != blockIndent) throw new FormatException($"indentation ({indent} spaces) matches no enclosing line");

                // Whitespace must follow the word, so a key that merely begins with "track" goes
                // on to the key = value reading below.
                if (block is ClipDraft clip && content.StartsWith("track", StringComparison.Ordinal) && content.Length > 5 && char.IsWhiteSpace(content[5]))
                {
                    ReadTrack(clip, content[5..].Trim());
                    continue;
                }
                int eq = content.IndexOf('=');
                // Zero is refused along with -1, since a line starting with '=' has no key.
                if (eq <= 0) throw new FormatException($"expected 'key = value'{(block is ClipDraft ? " or 'track PATH PROPERTY = KEYS'" : "")}, found '{content}'");
                var key = content[..eq].Trim();
                var value = ContentValue.Parse(content[(eq + 1)..]);
                // A block that is not null is one of the two drafts, so the cast in the else
                // branch holds. A new kind of block needs its own branch here.
                if (block is StateDraft state) SetStateKey(state, key, value, lineNo);
                else SetClipKey((ClipDraft)block, key, value);
            }
            catch (Exception ex) when (ex is FormatException or ContentValueException)
            {
                Error(ex.Message);
            }
        }

        // Cross-checks, reported on the lines that name the missing parts.
        var builtClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Clips are built before states, because a built state holds its clip object. A clip
        // without a length is left out of builtClips, and the loops below must allow for that.
        foreach (var c in clips)
        {
            if (c.Length is not { } length) { errors.Add(new ContentError(sourceName, c.Line, $"clip '{c.Name}' needs a length (seconds, above 0)")); continue; }
            builtClips[c.Name] = new AnimationClip(c.Name, length, c.Loop, c.Tracks.ToArray());
        }
        if (states.Count == 0) errors.Add(new ContentError(sourceName, 0, "an animation set needs at least one state"));
        var builtStates = new List<AnimationState>();
        foreach (var s in states)
        {
            if (s.Clip is null) { errors.Add(new ContentError(sourceName, s.Line, $"state '{s.Name}' needs a clip")); continue; }
            if (!builtClips.TryGetValue(s.Clip, out var c))
            {
                // A clip that is defined but was not built has had its missing length reported
                // already, so only an unknown name adds an error here.
                if (!clips.Any(x => x.Name == s.Clip)) errors.Add(new ContentError(sourceName, s.ClipLine, $"state '{s.Name}' plays clip '{s.Clip}', which is not defined"));
                continue;
            }
            builtStates.Add(new AnimationState(s.Name, c, s.Speed));
        }
        var defaults = states.Where(s => s.Default).ToList();
        // Only the first two are named, on the header line of the second.
        if (defaults.Count > 1) errors.Add(new ContentError(sourceName, defaults[1].Line, $"states '{defaults[0].Name}' and '{defaults[1].Name}' are both the default"));
        foreach (var t in transitions)
        {
            void Bad(string problem) => errors.Add(new ContentError(sourceName, t.Line, problem));
            if (t.From is not null && !states.Any(s => s.Name == t.From)) Bad($"transition from '{t.From}': no such state");
            if (!states.Any(s => s.Name == t.To)) Bad($"transition to '{t.To}': no such state");
            // Only a named source can be checked against a clip. If that clip was not built, the
            // cause is already in the list and this check stays silent.
            if (t.AtEnd && t.From is not null && states.FirstOrDefault(s => s.Name == t.From) is { Clip: { } clipName } from
                && builtClips.TryGetValue(clipName, out var fc) && fc.Loop)
                Bad($"transition at the end of '{from.Name}': its clip '{clipName}' loops and has no end");
        }

        // Errors from both passes are sorted by line. The sort is stable, so those on one line
        // keep the order in which they were found.
        if (errors.Count > 0) throw new ContentException(errors.OrderBy(e => e.Line).ToArray());
        // The index is taken in the drafts but used on builtStates. The two lists line up because
        // a state is skipped only when an error was recorded, and then the throw above has ended
        // the call. With no default marked, it is 0, the first state.
        int defaultIndex = defaults.Count == 1 ? states.IndexOf(defaults[0]) : 0;
        return new AnimationSet(Path.GetFileNameWithoutExtension(sourceName), builtStates.ToArray(), builtClips.Values.ToArray(), transitions.ToArray(), defaultIndex);
    }

    /// <summary>
    /// Keys are matched without regard to case, while state and clip names are compared exactly.
    /// The line is needed only for ClipLine.
    /// </summary>
    private static void SetStateKey(StateDraft s, string key, ContentValue value, int line)
    {
        switch (key.ToLowerInvariant())
        {
            case "clip": s.Clip = Text(value, "clip"); s.ClipLine = line; break;
            case "speed": s.Speed = Number(value, "speed"); break;
            case "default": s.Default = Bool(value, "default"); break;
            default: throw new FormatException($"unknown state key '{key}' (clip, speed, default)");
        }
    }

    private static void SetClipKey(ClipDraft c, string key, ContentValue value)
    {
        switch (key.ToLowerInvariant())
        {
            case "length":
                float length = Number(value, "length");
                // Number has already refused NaN and infinity, so this stops zero and negative
                // lengths.
                if (!(length > 0)) throw new FormatException("length must be above 0 seconds");
                c.Length = length;
                break;
            case "loop": c.Loop = Bool(value, "loop"); break;
            default: throw new FormatException($"unknown clip key '{key}' (length, loop, track)");
        }
    }

    // track PATH PROPERTY = VALUE
    private static void ReadTrack(ClipDraft clip, string rest)
    {
        int eq = rest.IndexOf('=');
        if (eq < 0) throw new FormatException("expected 'track PATH PROPERTY = KEYS'");
        var head = Tokens(rest[..eq]);
        if (head.Count != 2) throw new FormatException("a track names a child path ('.' for the animator's own object) and a property, then '= KEYS'");
        // The rest of the engine writes the animator's own object as an empty path; the dot exists
        // only in the file.
        var path = head[0] is "." ? "" : head[0];
        var property = AnimatedProperties.Find(head[1])
            ?? throw new FormatException($"unknown property '{head[1]}' (one of {string.Join(", ", AnimatedProperties.Names)})");
        // Uses the name of the property found, not the word in the file. Built-in names are looked
        // up ignoring case, so "Position.X" and "position.x" on one path count as the same track.
        if (!clip.TrackKeys.Add((path, property.Name))) throw new FormatException($"'{head[0]}' {property.Name} has a track already in this clip");
        var value = ContentValue.Parse(rest[(eq + 1)..]);
        if (!property.IsStepped)
        {
            clip.Tracks.Add(new AnimationTrack(path, property, Curve.FromContent(value), null, null));
            return;
        }
        // At least one frame is required because AnimationTrack.FrameAt answers index 0 even for a
        // time before the first frame.
        if (value.Kind != ContentValueKind.List || value.Items.Count == 0)
            throw new FormatException($"{property.Name} takes frames [(time, value), ...]");
        var times = new float[value.Items.Count];
        var values = new object?[value.Items.Count];
        // Frame values are converted with no scene at hand: object lookups find nothing, and only
        // assets can be resolved by name.
        var ctx = new ConvertContext
        {
            FindObject = _ => null,
            ObjectHasComponent = (_, _) => false,
            ResolveAsset = (type, name) => EngineRuntime.State.Content.ResolveAssetForScenes(type, name),
        };
        for (int i = 0; i < times.Length; i++)
        {
            var item = value.Items[i];
            if (item.Kind != ContentValueKind.Tuple || item.Items.Count != 2) throw new FormatException($"a frame is (time, value), found {item}");
            times[i] = Number(item.Items[0], "a frame time");
            // FrameAt walks forward while the next time is not later than the one asked for, which
            // works only on rising times. Equal times are refused too, as the earlier of the two
            // frames could never show.
            if (i > 0 && times[i] <= times[i - 1]) throw new FormatException($"frames must be in increasing time order ({item})");
            // Convert returns a function that yields the value; it is run at once with an empty
            // object table, so the track stores finished values.
            values[i] = ContentConverters.Convert(item.Items[1], property.FrameType!, ctx)(new Dictionary<string, GameObject>());
        }
        clip.Tracks.Add(new AnimationTrack(path, property, null, times, values));
    }

    // FROM -> TO on TRIGGER | FROM -> TO at end
    private static AnimationTransition ReadTransition(string rest, int line)
    {
        var t = Tokens(rest);
        const string shape = "expected 'transition FROM -> TO on TRIGGER' or 'transition FROM -> TO at end'";
        // "Closed -> Opening on Open" gives five words: source, arrow, target, "on", trigger. The
        // arrow needs spaces around it, since "Closed->Opening" would be a single word.
        if (t.Count != 5 || t[1] != "->") throw new FormatException(shape);
        string? from = t[0] == "any" ? null : t[0];
        if (t[3] == "on") return new AnimationTransition(from, t[2], t[4], false, line);
        if (t[3] == "at" && t[4] == "end") return new AnimationTransition(from, t[2], null, true, line);
        throw new FormatException(shape);
    }

    /// <summary>
    /// Splits at the first whitespace. A header with nothing after it gives an empty remainder,
    /// which Name then refuses.
    /// </summary>
    private static (string Word, string Remainder) Word(string content)
    {
        int sp = 0;
        while (sp < content.Length && !char.IsWhiteSpace(content[sp])) sp++;
        return (content[..sp], content[sp..].Trim());
    }

    private static string Name(string rest, string what)
    {
        var t = Tokens(rest);
        if (t.Count != 1) throw new FormatException($"'{what}' needs one plain or quoted name");
        return t[0];
    }

    /// <summary>Words split at spaces; a quoted word may hold spaces.</summary>
    private static List<string> Tokens(string s)
    {
        var list = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) return list;
            if (s[i] == '"')
            {
                int end = i + 1;
                // A backslash skips the character after it, so an escaped quote does not end the
                // word. One at the very end pushes the index past the text, which the next check
                // reports as unterminated.
                while (end < s.Length && s[end] != '"') { if (s[end] == '\\') end++; end++; }
                if (end >= s.Length) throw new FormatException("unterminated string");
                // The slice keeps both quotes, so that ContentValue reads it as a quoted value and
                // deals with the escapes.
                list.Add(ContentValue.Parse(s[i..(end + 1)]).Text);
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
            list.Add(s[start..i]);
        }
    }

    /// <summary>
    /// The two kinds form one pattern, so the length test applies to both and an empty quoted name
    /// is refused.
    /// </summary>
    private static string Text(ContentValue v, string what) =>
        v.Kind is ContentValueKind.Text or ContentValueKind.Quoted && v.Text.Length > 0 ? v.Text : throw new FormatException($"{what} needs a name");

    private static float Number(ContentValue v, string what)
    {
        // The invariant culture makes "1.5" read the same on machines that use a decimal comma. A
        // quoted number is refused by its kind, and one too large for a float by IsFinite.
        if (v.Kind == ContentValueKind.Text && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new FormatException($"{what}: '{v}' is not a number");
    }

    private static bool Bool(ContentValue v, string what)
    {
        // TryParse ignores case, so "True" is accepted; "1" and "yes" are not, nor is a quoted
        // "true".
        if (v.Kind == ContentValueKind.Text && bool.TryParse(v.Text, out var b)) return b;
        throw new FormatException($"{what}: '{v}' is not true or false");
    }
}
