/*
 * Builds JSON text in a growable character buffer. A caller rents the thread's writer, writes a
 * value or a record, takes the text through Written, ToString or CopyAsciiTo, and then returns the
 * writer. WriteValue chooses the form from the JsonTypeInfo of the run-time type; containers come
 * back to it for their contents, either directly or through the delegates of JsonField and
 * ElementWriter. Nested containers share one depth counter, which stops cycles.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Writes values in the wire's JSON form: compact, pure ASCII (every other unit as a lower-case \u escape),
/// floats in the general format with a point, records as objects of their fields. One writer per thread is
/// reused; it never fails on a value.
/// </summary>
internal sealed class JsonWriter
{
    /// <summary>
    /// Counts open containers, not plain values: 64 may be nested, and a 65th is written as null.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// One slot per thread, so no lock is needed. It is null on a new thread and while the writer
    /// is rented.
    /// </summary>
    [ThreadStatic] private static JsonWriter? t_free;

    /// <summary>
    /// Only the first _len characters are meaningful; the rest may be left from earlier use.
    /// </summary>
    private char[] _buf = new char[1024];
    private int _len;
    private int _depth;
    /// <summary>
    /// Limits the depth error to one log entry per rental, as a cycle can reach the limit many
    /// times.
    /// </summary>
    private bool _depthReported;

    /// <summary>
    /// Characters 32 to 126 without the quote and the backslash. The slash passes as it is, while
    /// 127 is escaped.
    /// </summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        Enumerable.Range(32, 95).Select(c => (char)c).Where(c => c != '"' && c != '\\').ToArray());

    /// <summary>
    /// Emptying the slot makes a second Rent on the same thread create its own writer rather than
    /// share a half-written one. State is reset here, not in Return.
    /// </summary>
    public static JsonWriter Rent()
    {
        var w = t_free ?? new JsonWriter();
        t_free = null;
        w._len = 0; w._depth = 0; w._depthReported = false;
        return w;
    }

    public void Return()
    {
        // The limit is 1,048,576 characters.
        if (_buf.Length > 1 << 20) _buf = new char[1024]; // do not keep a huge buffer alive on the thread
        t_free = this;
    }

    public int Length => _len;
    /// <summary>
    /// A view of the live buffer: use it before the next write, which may replace the buffer, and
    /// before Return, after which another renter may overwrite it.
    /// </summary>
    public ReadOnlySpan<char> Written => _buf.AsSpan(0, _len);
    public override string ToString() => new(_buf, 0, _len);

    /// <summary>Copies the written text as bytes; it is ASCII, so this is also its UTF-8 form.</summary>
    public void CopyAsciiTo(Span<byte> target)
    {
        // The target needs at least Length bytes, or the indexer throws.
        var src = Written;
        for (var i = 0; i < src.Length; i++) target[i] = (byte)src[i];
    }

    /// <summary>
    /// Takes a fresh writer and leaves the thread's slot alone, because field keys can be built in
    /// the middle of a write. The name point gives "point": with quotes and colon included.
    /// </summary>
    public static string QuoteKey(string name)
    {
        var w = new JsonWriter();
        w.WriteString(name);
        w.Raw(':');
        return w.ToString();
    }

    // --- raw output ---

    private Span<char> Room(int count)
    {
        // With 1020 of 1024 characters used, asking for 20 grows the buffer to 2048. The span
        // returned may be longer than asked, and _len does not move: the caller adds what it used.
        if (_len + count > _buf.Length)
        {
            var bigger = new char[Math.Max(_buf.Length * 2, _len + count)];
            _buf.AsSpan(0, _len).CopyTo(bigger);
            _buf = bigger;
        }
        return _buf.AsSpan(_len);
    }

    public void Raw(char c)
    {
        if (_len == _buf.Length) Room(1);
        _buf[_len++] = c;
    }

    /// <summary>
    /// Nothing is escaped here, so the text must already be valid ASCII JSON.
    /// </summary>
    public void Raw(ReadOnlySpan<char> text)
    {
        text.CopyTo(Room(text.Length));
        _len += text.Length;
    }

    // --- values ---

    public void WriteNull() => Raw("null");

    public void WriteBool(bool value) => Raw(value ? "true" : "false");

    /// <summary>
    /// JsonField finds this method by name and parameter type to build its accessors, so it is
    /// needed even though it merely forwards.
    /// </summary>
    public void WriteInt32(int value) => WriteInt64(value);
    public void WriteUInt32(uint value) => WriteUInt64(value);

    public void WriteInt64(long value)
    {
        // Twenty characters fit the longest case, the sign and 19 digits of long.MinValue, so the
        // result of TryFormat needs no check.
        value.TryFormat(Room(20), out var n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    public void WriteUInt64(ulong value)
    {
        // ulong.MaxValue has exactly 20 digits.
        value.TryFormat(Room(20), out var n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    public void WriteSingle(float value)
    {
        if (!float.IsFinite(value)) { WriteNonFinite(value); return; }
        // Seven significant digits at most: 0.5 stays "0.5", while 10000000 becomes "1E+07".
        // Either fits well within 32 characters.
        value.TryFormat(Room(32), out var n, "G7", CultureInfo.InvariantCulture);
        FinishFloat(n);
    }

    public void WriteDouble(double value)
    {
        if (!double.IsFinite(value)) { WriteNonFinite(value); return; }
        value.TryFormat(Room(32), out var n, "G15", CultureInfo.InvariantCulture);
        FinishFloat(n);
    }

    /// <summary>A float always shows it is one ("2.0"), except in exponent form, where ".0" would not be JSON.</summary>
    private void FinishFloat(int n)
    {
        // The span is taken before _len moves past the number, and searched before Raw can swap
        // the buffer.
        var text = _buf.AsSpan(_len, n);
        _len += n;
        if (text.IndexOfAny('.', 'E') < 0) Raw(".0");
    }

    /// <summary>
    /// NaN and the infinities would make the whole text unparsable, so a number takes their place.
    /// </summary>
    private void WriteNonFinite(double value)
    {
        Log.Warning($"json: a float value {value.ToString(CultureInfo.InvariantCulture)} has no JSON form; written as 0");
        Raw("0.0");
    }

    public void WriteChar(char value)
    {
        Span<char> one = [value];
        WriteString(one);
    }

    /// <summary>
    /// Null and empty stay distinct: null without quotes against a pair of quotes.
    /// </summary>
    public void WriteString(string? value)
    {
        if (value == null) WriteNull();
        else WriteString(value.AsSpan());
    }

    public void WriteString(ReadOnlySpan<char> value)
    {
        Raw('"');
        while (true)
        {
            // Copies plain runs whole and escapes the single character between them. For a"b it
            // copies a, escapes the quote, then finds no more exceptions in b and ends.
            var i = value.IndexOfAnyExcept(Plain);
            if (i < 0) { Raw(value); break; }
            Raw(value[..i]);
            WriteEscaped(value[i]);
            value = value[(i + 1)..];
        }
        Raw('"');
    }

    private void WriteEscaped(char c)
    {
        switch (c)
        {
            case '"': Raw("\\\""); return;
            case '\\': Raw("\\\\"); return;
            case '\b': Raw("\\b"); return;
            case '\t': Raw("\\t"); return;
            case '\n': Raw("\\n"); return;
            case '\f': Raw("\\f"); return;
            case '\r': Raw("\\r"); return;
        }
        var room = Room(6);
        room[0] = '\\'; room[1] = 'u';
        ((int)c).TryFormat(room[2..], out _, "x4", CultureInfo.InvariantCulture);
        _len += 6;
    }

    /// <summary>Any value by its run-time type.</summary>
    public void WriteValue(object? value)
    {
        if (value == null) { WriteNull(); return; }
        // The run-time type decides, so a derived object in a base-typed field is written with its
        // own fields. Nullable needs no case, because boxing leaves either null or the underlying
        // value.
        var info = JsonTypeInfo.Get(value.GetType());
        switch (info.Kind)
        {
            case JsonKind.String: WriteString((string)value); return;
            case JsonKind.Bool: WriteBool((bool)value); return;
            case JsonKind.Char: WriteChar((char)value); return;
            case JsonKind.SByte: WriteInt64((sbyte)value); return;
            case JsonKind.Byte: WriteInt64((byte)value); return;
            case JsonKind.Int16: WriteInt64((short)value); return;
            case JsonKind.UInt16: WriteInt64((ushort)value); return;
            case JsonKind.Int32: WriteInt64((int)value); return;
            case JsonKind.UInt32: WriteUInt64((uint)value); return;
            case JsonKind.Int64: WriteInt64((long)value); return;
            case JsonKind.UInt64: WriteUInt64((ulong)value); return;
            case JsonKind.Single: WriteSingle((float)value); return;
            case JsonKind.Double: WriteDouble((double)value); return;
            case JsonKind.Decimal: Raw(((decimal)value).ToString(CultureInfo.InvariantCulture)); return;
            case JsonKind.Enum: WriteEnum(value); return;
            case JsonKind.Unsupported: WriteNull(); return;
        }
        // Plain values have returned by now, so only containers use up depth. On false the null is
        // already written.
        if (!Enter()) return;
        switch (info.Kind)
        {
            case JsonKind.Array: info.WriteArray!(this, value); break;
            case JsonKind.Dictionary: WriteMap((IDictionary)value); break;
            case JsonKind.List:
            case JsonKind.Sequence: WriteSequence((IEnumerable)value); break;
            // Takes records, and also a bare System.Object, which has no fields and gives {}.
            default: WriteFields(value, info.Fields, info.Fields.Length); break;
        }
        _depth--;
    }

    /// <summary>A record's first <paramref name="count"/> fields as an object (the socket body of a request writes only its own).</summary>
    public void WriteRecord(object record, JsonTypeInfo info, int count)
    {
        // The info must describe the record's own type, as the accessors cast to it, and count
        // must not exceed the number of its fields.
        if (!Enter()) return;
        WriteFields(record, info.Fields, count);
        _depth--;
    }

    private void WriteFields(object record, JsonField[] fields, int count)
    {
        Raw('{');
        for (var i = 0; i < count; i++)
        {
            if (i > 0) Raw(',');
            var field = fields[i];
            Raw(field.Key);
            field.Write(record, this);
        }
        Raw('}');
    }

    /// <summary>
    /// Each true must be matched by one decrement of _depth once the container is closed; after
    /// false there must be none.
    /// </summary>
    private bool Enter()
    {
        if (_depth < MaxDepth) { _depth++; return true; }
        if (!_depthReported)
        {
            _depthReported = true;
            Log.Error($"json: value nested deeper than {MaxDepth} levels (a cycle?); the rest is written as null");
        }
        WriteNull();
        return false;
    }

    private void WriteEnum(object value)
    {
        // Enums are written as numbers. The unsigned ones take their own path because a ulong
        // value above long.MaxValue would overflow in ToInt64.
        var underlying = Enum.GetUnderlyingType(value.GetType());
        if (underlying == typeof(ulong) || underlying == typeof(uint) || underlying == typeof(ushort) || underlying == typeof(byte))
            WriteUInt64(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else
            WriteInt64(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    private void WriteSequence(IEnumerable items)
    {
        Raw('[');
        var first = true;
        foreach (var item in items)
        {
            if (!first) Raw(',');
            first = false;
            WriteValue(item);
        }
        Raw(']');
    }

    private void WriteMap(IDictionary map)
    {
        Raw('{');
        var first = true;
        // Enumerating through IDictionary yields DictionaryEntry items for generic maps too.
        foreach (DictionaryEntry entry in map)
        {
            if (!first) Raw(',');
            first = false;
            // JSON keys must be strings, so an int key 5 becomes "5". An enum key gives its name,
            // unlike an enum value, which gives its number.
            WriteString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
            Raw(':');
            WriteValue(entry.Value);
        }
        Raw('}');
    }

    /// <summary>
    /// Reached through the WriteArray delegate of JsonTypeInfo, with E as the array's element type.
    /// An empty array gives [].
    /// </summary>
    internal static void WriteArrayOf<E>(JsonWriter w, object array)
    {
        var items = (E[])array;
        var write = ElementWriter<E>.Write;
        w.Raw('[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0) w.Raw(',');
            write(w, items[i]);
        }
        w.Raw(']');
    }

    /// <summary>Typed element writers, so that arrays of numbers are written without boxing.</summary>
    private static class ElementWriter<E>
    {
        /// <summary>
        /// Built once for each element type, so the type tests below do not run per array or per
        /// element.
        /// </summary>
        public static readonly Action<JsonWriter, E> Write = Make();

        private static Action<JsonWriter, E> Make()
        {
            // Only the arm whose test matches E is taken, so the delegate held as object really is
            // an Action<JsonWriter, E> and the final cast succeeds. Other element types, such as
            // enums and records, are boxed and go through WriteValue.
            object d = typeof(E) switch
            {
                var t when t == typeof(int) => (Action<JsonWriter, int>)((w, v) => w.WriteInt64(v)),
                var t when t == typeof(uint) => (Action<JsonWriter, uint>)((w, v) => w.WriteUInt64(v)),
                var t when t == typeof(long) => (Action<JsonWriter, long>)((w, v) => w.WriteInt64(v)),
                var t when t == typeof(ulong) => (Action<JsonWriter, ulong>)((w, v) => w.WriteUInt64(v)),
                var t when t == typeof(float) => (Action<JsonWriter, float>)((w, v) => w.WriteSingle(v)),
                var t when t == typeof(double) => (Action<JsonWriter, double>)((w, v) => w.WriteDouble(v)),
                var t when t == typeof(bool) => (Action<JsonWriter, bool>)((w, v) => w.WriteBool(v)),
                var t when t == typeof(string) => (Action<JsonWriter, string?>)((w, v) => w.WriteString(v)),
                _ => (Action<JsonWriter, E>)((w, v) => w.WriteValue(v)),
            };
            return (Action<JsonWriter, E>)d;
        }
    }
}
