/*
 * Parses JSON in one forward pass over a string, with _pos as the cursor, and builds typed values
 * as it goes without a tree in between. A caller rents a reader, runs ReadDocument or
 * TopLevelHasKey, and returns it in a finally block. TryReadValue picks a branch by the
 * JsonTypeInfo kind and recurses through records, arrays, lists and maps, while plain values pass
 * through ReadScalar and are then converted to the wanted type. A read consumes its whole value
 * even when it yields nothing, so the cursor ends up where the next comma or bracket is expected.
 * Bad syntax throws JsonTextException; a value that merely does not fit becomes zero, null or a
 * kept default.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;

namespace Tabrin.Client;

/// <summary>Malformed or refused JSON text; caught at the codec's entry points, never seen by callers.</summary>
internal sealed class JsonTextException(string message, int position) : Exception($"{message} at offset {position}");

/// <summary>
/// Reads JSON text straight into records. The rules are lenient about values (unknown keys skipped, null to
/// zero, text to number, fractions rounded ties-to-even, out-of-range numbers to zero) and strict about the
/// text itself: a syntax error, nesting deeper than <see cref="MaxDepth"/> or an absurd length gives no record.
/// </summary>
internal sealed class JsonReader
{
    /// <summary>
    /// Bounds the recursion, since a stack overflow cannot be caught in .NET. Arrays nested 64 deep
    /// are read; opening the 65th throws.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Keeps one spare reader per thread, so no lock is needed. It is null while that reader is
    /// rented out.
    /// </summary>
    [ThreadStatic] private static JsonReader? t_free;

    private string _s = "";
    /// <summary>
    /// Index of the next unread character.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Count of containers now open: Open raises it, and Next or an empty container lowers it
    /// again.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Holds the decoded form of strings that contain escapes. A later escaped string overwrites
    /// it, so a span into it must be used or copied before another string is read.
    /// </summary>
    private char[] _scratch = new char[256];

    // A quote or a backslash ends a plain run; so does a raw control character, which JSON forbids in strings.
    private static readonly SearchValues<char> StringStops =
        SearchValues.Create("\"\\" + string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)));

    public static JsonReader Rent(string text)
    {
        var r = t_free ?? new JsonReader();
        // Emptying the slot gives a nested Rent on the same thread, for instance from a record's
        // constructor, a reader of its own instead of this one in mid-text.
        t_free = null;
        // Position and depth are reset here because a syntax error leaves both at the point of
        // failure.
        r._s = text; r._pos = 0; r._depth = 0;
        return r;
    }

    public void Return()
    {
        // Drops the text so that the idle reader does not keep a large reply alive.
        _s = "";
        // A buffer that grew past 65,536 characters is swapped for a small one, so that one long
        // string does not hold its memory for the thread's lifetime.
        if (_scratch.Length > 1 << 16) _scratch = new char[256];
        t_free = this;
    }

    // --- entry points ---

    /// <summary>Reads the whole text as a value of the given type. Returns false when the text is only whitespace.</summary>
    public bool ReadDocument(JsonTypeInfo info, out object? value)
    {
        SkipWs();
        if (_pos >= _s.Length) { value = null; return false; }
        // For a record type the text null gives null, while 5 or [] gives a new record with its
        // constructor values, just as {} does. If Create gives nothing, the object is still
        // skipped so that its syntax is checked.
        if (info.Kind == JsonKind.Record)
        {
            // A top-level null gives no record; any other non-object gives a record with constructor values.
            if (Peek() == 'n') { ReadLiteral("null"); value = null; }
            else if (Peek() == '{') { value = info.Create(); if (value == null) SkipValue(); else ReadObjectInto(value, info); }
            else { SkipValue(); value = info.Create(); }
        }
        else if (!TryReadValue(info, out value)) value = null;
        // Comes after the value is built, so {} followed by more text throws, and the codec then
        // hands out no record at all.
        ExpectEnd();
        return true;
    }

    /// <summary>Whether the document's top level is an object holding the key <paramref name="key"/>.</summary>
    public bool TopLevelHasKey(string key, out bool isNull)
    {
        isNull = false;
        SkipWs();
        // Blank text counts as null here, which makes JsonCodec.IsErrorReply report it as an
        // error.
        if (_pos >= _s.Length) { isNull = true; return false; }
        var found = false;
        if (Peek() == '{')
        {
            if (Open('}'))
            {
                do
                {
                    // Compare before SkipValue: the name may lie in _scratch, which strings inside
                    // the value can overwrite. The loop goes on after a match because a syntax
                    // error further on must still throw.
                    if (MemberName().SequenceEqual(key)) found = true;
                    SkipValue();
                } while (NextMember());
            }
        }
        else if (Peek() == 'n') { ReadLiteral("null"); isNull = true; }
        else SkipValue();
        ExpectEnd();
        return found;
    }

    // --- typed reads of the current value, used by the compiled field readers ---

    public bool TryReadInt32(out int v) { var ok = TryReadInteger(int.MinValue, int.MaxValue, out var l); v = (int)l; return ok; }
    /// <summary>
    /// The range check comes before the cast, so the cast cannot wrap: -1 and 4294967296 both give
    /// 0, and 4294967295 is kept.
    /// </summary>
    public bool TryReadUInt32(out uint v) { var ok = TryReadInteger(0, uint.MaxValue, out var l); v = (uint)l; return ok; }
    public bool TryReadInt64(out long v) => TryReadInteger(long.MinValue, long.MaxValue, out v);

    public bool TryReadUInt64(out ulong v)
    {
        v = 0;
        if (!ReadScalar(out var s)) return false;
        switch (s.Kind)
        {
            case ScalarKind.True: v = 1; break;
            case ScalarKind.Integer: v = s.Integer >= 0 ? (ulong)s.Integer : 0; break;
            case ScalarKind.Float:
                var r = Math.Round(s.Float, MidpointRounding.ToEven);
                // The upper bound is 2 to the 64th as a double, the first value a ulong cannot
                // hold. NaN and infinity fail the comparisons and give 0.
                v = r >= 0 && r < 18446744073709551616.0 ? (ulong)r : 0;
                break;
            case ScalarKind.String:
                ulong.TryParse(s.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
                break;
        }
        return true;
    }

    public bool TryReadDouble(out double v)
    {
        v = 0;
        if (!ReadScalar(out var s)) return false;
        switch (s.Kind)
        {
            case ScalarKind.True: v = 1; break;
            case ScalarKind.Integer: v = s.Integer; break;
            case ScalarKind.Float: v = s.Float; break;
            case ScalarKind.String:
                // Quoted numbers may have thousands separators: "1,234.5" gives 1234.5. Text that
                // is no number gives 0 and still counts as read.
                if (!double.TryParse(s.Text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out v)) v = 0;
                break;
        }
        return true;
    }

    public bool TryReadSingle(out float v)
    {
        var ok = TryReadDouble(out var d);
        v = (float)d;
        return ok;
    }

    public bool TryReadBool(out bool v)
    {
        v = false;
        if (!ReadScalar(out var s)) return false;
        // Text has to be the word true, in upper or lower case, so "1" is false although the
        // number 1 is true.
        v = s.Kind switch
        {
            ScalarKind.True => true,
            ScalarKind.Integer => s.Integer != 0,
            ScalarKind.Float => s.Float != 0,
            ScalarKind.String => bool.TryParse(s.Text, out var b) && b,
            _ => false,
        };
        return true;
    }

    public bool TryReadString(out string? v)
    {
        v = null;
        if (!ReadScalar(out var s)) return false;
        // Numbers are formatted anew rather than copied from the text: 1.50 gives "1.5" and 1e2
        // gives "100". String content is copied, since its span may point into _scratch.
        v = s.Kind switch
        {
            ScalarKind.String => new string(s.Text),
            ScalarKind.Integer => s.Integer.ToString(CultureInfo.InvariantCulture),
            ScalarKind.Float => s.Float.ToString(CultureInfo.InvariantCulture),
            ScalarKind.True => bool.TrueString,
            ScalarKind.False => bool.FalseString,
            _ => null,
        };
        return true;
    }

    private bool TryReadInteger(long min, long max, out long v)
    {
        v = 0;
        if (!ReadScalar(out var s)) return false;
        switch (s.Kind)
        {
            case ScalarKind.True: v = 1; break;
            case ScalarKind.Integer: v = s.Integer >= min && s.Integer <= max ? s.Integer : 0; break;
            case ScalarKind.Float:
                var r = Math.Round(s.Float, MidpointRounding.ToEven);
                // max + 1.0 admits what rounds to max itself: for int, 2147483647.4 gives
                // 2147483647 and 2147483648.0 gives 0. For long the sum is 2 to the 63rd as a
                // double, and the last two tests keep the cast within range.
                v = r >= min && r < max + 1.0 && r >= -9.2233720368547758E18 && r < 9.2233720368547758E18 ? (long)r : 0;
                break;
            case ScalarKind.String:
                // Text is not rounded as a bare number is: "12" gives 12, but "12.0" gives 0.
                if (!long.TryParse(s.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) || v < min || v > max) v = 0;
                break;
        }
        return true;
    }

    /// <summary>
    /// Reads the current value as <paramref name="info"/>'s type. False means the value gives nothing for that
    /// type (an object for a number, a scalar for an array): the caller keeps what it had.
    /// </summary>
    public bool TryReadValue(JsonTypeInfo info, out object? value)
    {
        value = null;
        SkipWs();
        var c = Peek();
        // Null is settled before the switch, so the branches below need not deal with it. Any is
        // left out because ReadAny returns null by itself.
        if (c == 'n' && info.Kind != JsonKind.Any)
        {
            ReadLiteral("null");
            // Null is "nothing": zero for a plain value type, null for everything else.
            if (info.Type.IsValueType && info.Kind != JsonKind.Nullable) value = info.Kind == JsonKind.Record ? info.Create() : Activator.CreateInstance(info.Type);
            // Returning true makes null count as a value, so it replaces what the caller held; an
            // object in a number's place returns false instead.
            return true;
        }
        switch (info.Kind)
        {
            case JsonKind.Any: value = ReadAny(); return true;
            case JsonKind.String: { var ok = TryReadString(out var v); value = v; return ok; }
            case JsonKind.Bool: { var ok = TryReadBool(out var v); value = v; return ok; }
            case JsonKind.Char: return TryReadChar(out value);
            // The bounds match the target type, so the cast cannot wrap: 300 for a byte gives 0,
            // not 44.
            case JsonKind.SByte: return Integer(sbyte.MinValue, sbyte.MaxValue, l => (sbyte)l, out value);
            case JsonKind.Byte: return Integer(byte.MinValue, byte.MaxValue, l => (byte)l, out value);
            case JsonKind.Int16: return Integer(short.MinValue, short.MaxValue, l => (short)l, out value);
            case JsonKind.UInt16: return Integer(ushort.MinValue, ushort.MaxValue, l => (ushort)l, out value);
            case JsonKind.Int32: return Integer(int.MinValue, int.MaxValue, l => (int)l, out value);
            case JsonKind.UInt32: return Integer(uint.MinValue, uint.MaxValue, l => (uint)l, out value);
            case JsonKind.Int64: return Integer(long.MinValue, long.MaxValue, l => l, out value);
            case JsonKind.UInt64: { var ok = TryReadUInt64(out var v); value = v; return ok; }
            case JsonKind.Single: { var ok = TryReadSingle(out var v); value = v; return ok; }
            case JsonKind.Double: { var ok = TryReadDouble(out var v); value = v; return ok; }
            case JsonKind.Decimal: return TryReadDecimal(out value);
            case JsonKind.Enum: return TryReadEnum(info.Type, out value);
            // Null was handled above, so the inner type decides: the text "abc" for an int? gives
            // 0, not null.
            case JsonKind.Nullable: return TryReadValue(info.Element, out value);
            case JsonKind.Record:
                if (c == '{')
                {
                    value = info.Create();
                    if (value == null) { SkipValue(); return false; }
                    ReadObjectInto(value, info);
                    return true;
                }
                // A scalar or array in a record's place is skipped, and a record with constructor
                // values stands in for it.
                SkipValue();
                value = info.Create();
                return value != null;
            case JsonKind.Array:
                if (c != '[') { SkipValue(); return false; }
                value = info.ReadArray!(this, info.Element);
                return true;
            case JsonKind.List:
                if (c != '[') { SkipValue(); return false; }
                value = ReadList(info);
                return true;
            case JsonKind.Dictionary:
                // The map type must implement the non-generic IDictionary, as ReadMap writes
                // through it. Otherwise the value is skipped and gives nothing.
                if (c != '{' || info.Create() is not IDictionary map) { SkipValue(); return false; }
                ReadMap(map, info);
                value = map;
                return true;
            default:
                SkipValue();
                return false;
        }
    }

    /// <summary>
    /// The box function must cast to the exact target type, because a boxed long does not pass the
    /// "o is E" test for a short array and cannot be unboxed as an int.
    /// </summary>
    private bool Integer(long min, long max, Func<long, object> box, out object? value)
    {
        var ok = TryReadInteger(min, max, out var l);
        value = box(l);
        return ok;
    }

    private bool TryReadChar(out object? value)
    {
        value = '\0';
        if (!ReadScalar(out var s)) return false;
        // "A" and 65 both give the letter A; "AB", an empty text and 70000 leave the zero
        // character.
        if (s.Kind == ScalarKind.String && s.Text.Length == 1) value = s.Text[0];
        else if (s.Kind == ScalarKind.Integer && s.Integer is >= 0 and <= char.MaxValue) value = (char)s.Integer;
        return true;
    }

    private bool TryReadDecimal(out object? value)
    {
        value = 0m;
        if (!ReadScalar(out var s)) return false;
        switch (s.Kind)
        {
            case ScalarKind.True: value = 1m; break;
            case ScalarKind.Integer: value = (decimal)s.Integer; break;
            // The limit lies just under the largest decimal, beyond which the cast throws. A bare
            // fraction has already passed through double, while quoted text is parsed as a decimal
            // directly.
            case ScalarKind.Float: value = double.IsFinite(s.Float) && Math.Abs(s.Float) < 7.9e28 ? (decimal)s.Float : 0m; break;
            case ScalarKind.String:
                if (decimal.TryParse(s.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) value = d;
                break;
        }
        return true;
    }

    private bool TryReadEnum(Type type, out object? value)
    {
        value = Enum.ToObject(type, 0);
        if (!ReadScalar(out var s)) return false;
        switch (s.Kind)
        {
            // ToObject does not ask whether the number has a name, so code that switches on the
            // enum can meet undeclared values.
            case ScalarKind.Integer: value = Enum.ToObject(type, s.Integer); break;
            // When this guard fails, the value stays at 0, as it does for true, false and null.
            case ScalarKind.Float when double.IsFinite(s.Float) && Math.Abs(s.Float) < 9.2e18:
                value = Enum.ToObject(type, (long)Math.Round(s.Float, MidpointRounding.ToEven));
                break;
            case ScalarKind.String:
                // Names must match in case. TryParse also takes digits, so "3" gives the value 3,
                // and an unknown name leaves 0.
                if (Enum.TryParse(type, new string(s.Text), ignoreCase: false, out var named)) value = named;
                break;
        }
        return true;
    }

    private object ReadList(JsonTypeInfo info)
    {
        var list = (IList)info.Create()!;
        var element = info.Element;
        // Adding null to a list of plain value types would throw. So [1, {}, 3] gives 1, 3 as a
        // list of int and 1, null, 3 as a list of string, whereas an int array gives 1, 0, 3.
        var canHoldNothing = !element.Type.IsValueType || element.Kind == JsonKind.Nullable;
        if (Open(']'))
        {
            do
            {
                // An element that gives nothing is dropped unless the list can hold nothing.
                if (TryReadValue(element, out var item)) list.Add(item);
                else if (canHoldNothing) list.Add(null);
            } while (NextElement());
        }
        return list;
    }

    private void ReadMap(IDictionary map, JsonTypeInfo info)
    {
        var valueInfo = info.Element;
        var keyType = info.KeyType!;
        if (!Open('}')) return;
        do
        {
            // The name is turned into a key before the value is read, because the value's strings
            // may overwrite the name's span.
            var key = MapKey(new string(MemberName()), keyType);
            // The read stands first in the condition so that the value is consumed even when the
            // key is unusable. A repeated key keeps its last value.
            if (TryReadValue(valueInfo, out var v) && key != null) map[key] = v;
        } while (NextMember());
    }

    private static object? MapKey(string name, Type keyType)
    {
        if (keyType == typeof(string) || keyType == typeof(object)) return name;
        if (keyType == typeof(int)) return int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
        // A name that cannot become a key costs just its own entry: the null makes ReadMap drop it
        // and read on.
        try { return Convert.ChangeType(name, keyType, CultureInfo.InvariantCulture); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Reads the array at the current '[' into a pooled buffer and copies out the exact length. The
    /// caller must have checked the bracket, since Open steps over it untested.
    /// </summary>
    internal static object ReadArrayOf<E>(JsonReader r, JsonTypeInfo element)
    {
        var read = ElementReader<E>.Read;
        var buffer = ArrayPool<E>.Shared.Rent(16);
        var count = 0;
        try
        {
            if (r.Open(']'))
            {
                do
                {
                    // The pool may hand out more than was asked for, so the test uses the buffer's
                    // real length. The filled part is copied before the old buffer goes back.
                    if (count == buffer.Length)
                    {
                        var bigger = ArrayPool<E>.Shared.Rent(count * 2);
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<E>.Shared.Return(buffer, clearArray: true);
                        buffer = bigger;
                    }
                    // An element that gives nothing stays null or zero.
                    buffer[count++] = read(r, element, out var item) ? item : default!;
                } while (r.NextElement());
            }
            // The pooled buffer can be longer than count and goes back to the pool, so the result
            // has to be a copy. An empty JSON array gives a zero-length array, not null.
            return buffer.AsSpan(0, count).ToArray();
        }
        finally
        {
            // Runs after a syntax error too. References are cleared so that the shared pool does
            // not keep records alive; plain numbers need no clearing.
            ArrayPool<E>.Shared.Return(buffer, clearArray: System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<E>());
        }
    }

    private delegate bool TryRead<E>(JsonReader r, JsonTypeInfo info, out E value);

    /// <summary>Typed element readers, so that arrays of numbers are read without boxing.</summary>
    private static class ElementReader<E>
    {
        /// <summary>
        /// Made once per element type, so the type tests in Make are not repeated for later arrays.
        /// </summary>
        public static readonly TryRead<E> Read = Make();

        private static TryRead<E> Make()
        {
            // The detour through object is needed because the compiler cannot see that TryRead of
            // int is TryRead of E. The cast at the end holds since the matching arm was chosen by
            // typeof(E).
            object d = typeof(E) switch
            {
                var t when t == typeof(int) => (TryRead<int>)((JsonReader r, JsonTypeInfo _, out int v) => r.TryReadInt32(out v)),
                var t when t == typeof(uint) => (TryRead<uint>)((JsonReader r, JsonTypeInfo _, out uint v) => r.TryReadUInt32(out v)),
                var t when t == typeof(long) => (TryRead<long>)((JsonReader r, JsonTypeInfo _, out long v) => r.TryReadInt64(out v)),
                var t when t == typeof(ulong) => (TryRead<ulong>)((JsonReader r, JsonTypeInfo _, out ulong v) => r.TryReadUInt64(out v)),
                var t when t == typeof(float) => (TryRead<float>)((JsonReader r, JsonTypeInfo _, out float v) => r.TryReadSingle(out v)),
                var t when t == typeof(double) => (TryRead<double>)((JsonReader r, JsonTypeInfo _, out double v) => r.TryReadDouble(out v)),
                var t when t == typeof(bool) => (TryRead<bool>)((JsonReader r, JsonTypeInfo _, out bool v) => r.TryReadBool(out v)),
                var t when t == typeof(string) => (TryRead<string?>)((JsonReader r, JsonTypeInfo _, out string? v) => r.TryReadString(out v)),
                _ => (TryRead<E>)((JsonReader r, JsonTypeInfo info, out E v) =>
                {
                    // The general path boxes. A result of another type than E counts as nothing,
                    // while null passes and becomes null or zero.
                    var ok = r.TryReadValue(info, out var o);
                    v = ok && o is E e ? e : default!;
                    return ok && (o is E || o == null);
                }),
            };
            return (TryRead<E>)d;
        }
    }

    /// <summary>Plain maps, lists and values, for callers that have no record type.</summary>
    private object? ReadAny()
    {
        SkipWs();
        switch (Peek())
        {
            case '{':
            {
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                if (Open('}'))
                {
                    do
                    {
                        var name = new string(MemberName());
                        map[name] = ReadAny(); // a repeated name keeps its last value
                    } while (NextMember());
                }
                return map;
            }
            case '[':
            {
                var list = new List<object?>();
                if (Open(']'))
                {
                    do list.Add(ReadAny()); while (NextElement());
                }
                return list;
            }
        }
        // Objects and arrays have returned above, so a plain value remains. 12 comes back as a
        // long and 12.0 as a double, so callers must expect both.
        ReadScalar(out var s);
        return s.Kind switch
        {
            ScalarKind.True => true,
            ScalarKind.False => false,
            ScalarKind.Integer => s.Integer,
            ScalarKind.Float => s.Float,
            ScalarKind.String => new string(s.Text),
            _ => null,
        };
    }

    // --- objects ---

    private void ReadObjectInto(object target, JsonTypeInfo info)
    {
        // Fields whose keys are absent are not touched and keep their constructor values.
        if (!Open('}')) return;
        do
        {
            // Either branch must consume exactly one value, or NextMember would find the wrong
            // character. A key given twice is read twice, so the later value is stored over the
            // earlier.
            if (info.TryGetField(MemberName(), out var field)) field.Read(target, this);
            else SkipValue();
        } while (NextMember());
    }

    /// <summary>Steps into the object or array at the current '{' or '['; false when it is empty (and already left).</summary>
    private bool Open(char close)
    {
        if (++_depth > MaxDepth) throw Error($"nested deeper than {MaxDepth} levels");
        _pos++;
        SkipWs();
        // On true the cursor stands on the first member or element, which callers read before
        // testing for an end; that is why their loops are do-while.
        if (Peek() != close) return true;
        _pos++;
        // An empty container is closed here, because callers that get false do not go on to Next.
        _depth--;
        return false;
    }

    /// <summary>A member's name and its colon; the name is valid until the next string is read.</summary>
    private ReadOnlySpan<char> MemberName()
    {
        SkipWs();
        Expect('"');
        // The span survives the two calls below, as neither white space nor the colon touches
        // _scratch.
        var name = ReadStringSpan();
        SkipWs();
        Expect(':');
        return name;
    }

    /// <summary>After a member: true on a comma, false on the closing brace (the object is left).</summary>
    private bool NextMember() => Next('}');

    /// <summary>After an element: true on a comma, false on the closing bracket (the array is left).</summary>
    private bool NextElement() => Next(']');

    private bool Next(char close)
    {
        SkipWs();
        var c = Peek();
        _pos++;
        // Does not look past the comma. A trailing one, as in [1,], fails in the next read, which
        // meets the bracket where a value must start.
        if (c == ',') return true;
        if (c != close) throw Error($"expected ',' or '{close}'");
        _depth--;
        return false;
    }

    // --- scalars ---

    private enum ScalarKind : byte { Null, False, True, Integer, Float, String, Composite }

    /// <summary>
    /// A ref struct because Text is a span, perhaps into _scratch. Kind tells which of the other
    /// fields holds the value.
    /// </summary>
    private ref struct Scalar
    {
        public ScalarKind Kind;
        public long Integer;
        public double Float;
        public ReadOnlySpan<char> Text;
    }

    /// <summary>Reads a plain value. False for an object or array (skipped): it gives nothing for a plain field.</summary>
    private bool ReadScalar(out Scalar s)
    {
        // The default Kind is Null, so a number that fails to parse below reads as null does: 20
        // nines give zero, not an error.
        s = default;
        SkipWs();
        var c = Peek();
        switch (c)
        {
            case '{':
            case '[':
                // The nested value must be consumed although it is refused, so that the caller can
                // go on with the next member.
                SkipValue();
                s.Kind = ScalarKind.Composite;
                return false;
            case '"':
                _pos++;
                s.Kind = ScalarKind.String;
                s.Text = ReadStringSpan();
                return true;
            case 't': ReadLiteral("true"); s.Kind = ScalarKind.True; return true;
            case 'f': ReadLiteral("false"); s.Kind = ScalarKind.False; return true;
            case 'n': ReadLiteral("null"); s.Kind = ScalarKind.Null; return true;
        }
        // A plus sign, a leading point or a bare NaN stops here, as JSON numbers start with a
        // minus or a digit.
        if (c != '-' && !char.IsAsciiDigit(c)) throw Error("unexpected character");
        var token = ReadNumberToken(out var isFloat);
        // A number that cannot be read in its class is nothing, like null.
        if (isFloat)
        {
            // A number too large for double, such as 1e999, parses to infinity; the integer and
            // decimal readers turn that into 0.
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out s.Float)) s.Kind = ScalarKind.Float;
        }
        else if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out s.Integer))
            s.Kind = ScalarKind.Integer;
        return true;
    }

    private ReadOnlySpan<char> ReadNumberToken(out bool isFloat)
    {
        var start = _pos;
        isFloat = false;
        if (At('-')) _pos++;
        var first = _pos;
        if (!Digits()) throw Error("malformed number");
        // Counts digits after the sign, so 0, -0 and 0.5 pass while 01 and -01 throw.
        if (_s[first] == '0' && _pos - first > 1) throw Error("number with a leading zero");
        if (At('.'))
        {
            _pos++;
            isFloat = true;
            if (!Digits()) throw Error("malformed number");
        }
        if (At('e') || At('E'))
        {
            _pos++;
            // An exponent alone makes the number a float: 1e2 is read as the double 100 and
            // reaches integer fields through rounding.
            isFloat = true;
            if (At('+') || At('-')) _pos++;
            if (!Digits()) throw Error("malformed number");
        }
        return _s.AsSpan(start, _pos - start);
    }

    private bool Digits()
    {
        var start = _pos;
        while (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) _pos++;
        return _pos > start;
    }

    /// <summary>Reads a string's content after its opening quote. The span lives until the next string is read.</summary>
    private ReadOnlySpan<char> ReadStringSpan()
    {
        var rest = _s.AsSpan(_pos);
        // The common case has no escape and returns a slice of the text itself, without copying
        // and without touching _scratch.
        var stop = rest.IndexOfAny(StringStops);
        if (stop < 0) throw Error("unterminated string");
        if (rest[stop] < 0x20) throw ControlCharacter(stop);
        if (rest[stop] == '"')
        {
            _pos += stop + 1;
            return rest[..stop];
        }
        // With an escape present, the string is read again from its start, since _pos has not
        // moved. Plain runs and decoded characters are appended in turn: for a\nb that is "a", a
        // line feed, then "b".
        var len = 0;
        while (true)
        {
            rest = _s.AsSpan(_pos);
            stop = rest.IndexOfAny(StringStops);
            if (stop < 0) throw Error("unterminated string");
            if (rest[stop] < 0x20) throw ControlCharacter(stop);
            Append(ref len, rest[..stop]);
            _pos += stop + 1;
            if (rest[stop] == '"') return _scratch.AsSpan(0, len);
            if (_pos >= _s.Length) throw Error("unterminated string");
            var e = _s[_pos++];
            char unit = e switch
            {
                '"' => '"', '\\' => '\\', '/' => '/', 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t',
                'u' => ReadHex4(),
                _ => throw Error("bad escape"),
            };
            Append(ref len, [unit]);
        }
    }

    private JsonTextException ControlCharacter(int offset)
    {
        // Moves the cursor onto the character so that the error reports its true offset.
        _pos += offset;
        return Error($"raw control character U+{(int)_s[_pos]:X4} in a string");
    }

    private char ReadHex4()
    {
        if (_pos + 4 > _s.Length || !ushort.TryParse(_s.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            throw Error("bad \\u escape");
        _pos += 4;
        return (char)code;
    }

    private void Append(ref int len, ReadOnlySpan<char> part)
    {
        // Growth is at least double but enough for the part: with 200 of 256 characters used, a
        // run of 400 gives 600. Resize copies the content, so earlier runs are kept.
        if (len + part.Length > _scratch.Length)
            Array.Resize(ref _scratch, Math.Max(_scratch.Length * 2, len + part.Length));
        part.CopyTo(_scratch.AsSpan(len));
        len += part.Length;
    }

    private void ReadLiteral(string literal)
    {
        // Does not look at what follows the word: nullx passes here and fails at the next check
        // for a comma, a bracket or the end.
        if (string.CompareOrdinal(_s, _pos, literal, 0, literal.Length) != 0) throw Error("unexpected character");
        _pos += literal.Length;
    }

    // --- skipping ---

    public void SkipValue()
    {
        // Skipping follows the same syntax and depth rules as reading, so an error under an
        // unknown key still fails the whole text. It may also overwrite _scratch.
        SkipWs();
        switch (Peek())
        {
            case '{':
                if (!Open('}')) return;
                do
                {
                    MemberName();
                    SkipValue();
                } while (NextMember());
                return;
            case '[':
                if (!Open(']')) return;
                do SkipValue(); while (NextElement());
                return;
            default:
                ReadScalar(out _);
                return;
        }
    }

    // --- characters ---

    private void SkipWs()
    {
        while (_pos < _s.Length)
        {
            var c = _s[_pos];
            // Accepts the four characters JSON counts as white space. Others, such as a no-break
            // space or a byte order mark, end up as syntax errors.
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            _pos++;
        }
    }

    private char Peek()
    {
        // Throws at the end of the text, so callers need no end marker and a cut-off document is
        // reported as an error.
        if (_pos >= _s.Length) throw Error("unexpected end of text");
        return _s[_pos];
    }

    /// <summary>
    /// Unlike Peek it gives false at the end, because a number may be the last thing in the text.
    /// </summary>
    private bool At(char c) => _pos < _s.Length && _s[_pos] == c;

    private void Expect(char c)
    {
        if (Peek() != c) throw Error($"expected '{c}'");
        _pos++;
    }

    private void ExpectEnd()
    {
        SkipWs();
        if (_pos < _s.Length) throw Error("unexpected text after the value");
    }

    /// <summary>
    /// Takes the offset from _pos, so move the cursor to the bad spot first. The codec puts the
    /// message in its failure text, which is logged, so keep document content out of it.
    /// </summary>
    private JsonTextException Error(string message) => new(message, _pos);
}
