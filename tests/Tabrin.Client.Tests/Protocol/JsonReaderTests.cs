/*
 * Pins down how JsonCodec reads text into records and plain values: strict about the grammar,
 * lenient about the types of values. SampleReply and SampleChild start with distinctive field
 * values, so a test can tell a key that was skipped from one that was read as zero or null. Tables
 * of cases cover single fields and whole documents; separate tests cover nesting, length, plain
 * collections, UTF-8 bodies and the recognition of error replies.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>
/// The initial values show through wherever the reader makes a child without setting its fields.
/// </summary>
public class SampleChild
{
    public int k = 7;
    public string s = "child";
}

public class SampleReply : ResponseModel
{
    /// <summary>
    /// Starts at -9999, so an absent key (-9999) differs from a null one (0).
    /// </summary>
    public int i = CmdDefine.DEF_INT;
    public uint u = 1;
    public long l = -1;
    public float f;
    public bool b;
    public string? s = "init";
    /// <summary>
    /// Starts with one element, so a kept array differs from an empty or null one.
    /// </summary>
    public int[]? ia = [9];
    public string?[]? sa;
    public SampleChild?[]? children;
    public SampleChild? child;
    public long ScenesScore { get; set; }

    public SampleReply() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, so the log captures here and in
/// HostileJsonTests do not overlap.
/// </summary>
[Collection(ProtocolLogCollection.Name)]
public class JsonReaderTests
{
    private static SampleReply Read(string json) => JsonCodec.FromJson<SampleReply>(json)!;

    /// <summary>
    /// Each row holds a text, the member to look at and its expected value in the member's own
    /// type, such as 0u for the uint. A fraction given as a number is rounded (2.5 gives 2, 3.5
    /// gives 4), but the text "5.5" gives 0 in an int. A value out of range becomes 0 and is not
    /// clamped. Of two equal keys the last one counts.
    /// </summary>
    public static TheoryData<string, string, object?> FieldCases => new()
    {
        // Absent keys keep the constructor's values; unknown and differently cased keys are skipped.
        { "{}", "i", CmdDefine.DEF_INT },
        { "{\"I\":5,\"unknown\":{\"deep\":[1,{\"x\":\"y\"}]}}", "i", CmdDefine.DEF_INT },
        { "{\"i\":1,\"i\":2}", "i", 2 },
        // Null is nothing: zero, false or null.
        { "{\"i\":null}", "i", 0 },
        { "{\"b\":null}", "b", false },
        { "{\"s\":null}", "s", null },
        { "{\"ia\":null}", "ia", null },
        // Text to number, fractions ties-to-even, out of range to zero, unreadable numbers as null.
        { "{\"i\":\"5\"}", "i", 5 },
        { "{\"i\":\" -5 \"}", "i", -5 },
        { "{\"i\":\"5.5\"}", "i", 0 },
        { "{\"i\":\"abc\"}", "i", 0 },
        { "{\"i\":2.5}", "i", 2 },
        { "{\"i\":3.5}", "i", 4 },
        { "{\"i\":-2.5}", "i", -2 },
        { "{\"i\":1e2}", "i", 100 },
        { "{\"i\":2147483647}", "i", int.MaxValue },
        { "{\"i\":2147483648}", "i", 0 },
        { "{\"u\":-1}", "u", 0u },
        { "{\"u\":4294967295}", "u", uint.MaxValue },
        { "{\"l\":9223372036854775807}", "l", long.MaxValue },
        { "{\"l\":99999999999999999999}", "l", 0L },
        { "{\"l\":1e300}", "l", 0L },
        { "{\"f\":\"1.5\"}", "f", 1.5f },
        { "{\"f\":1E-05}", "f", 0.00001f },
        { "{\"f\":true}", "f", 1f },
        // Bools from numbers and texts.
        { "{\"b\":1}", "b", true },
        { "{\"b\":0.0}", "b", false },
        { "{\"b\":\"TRUE\"}", "b", true },
        { "{\"b\":\"yes\"}", "b", false },
        // A text field takes any plain value's text.
        { "{\"s\":5}", "s", "5" },
        { "{\"s\":2.5}", "s", "2.5" },
        { "{\"s\":true}", "s", "True" },
        { "{\"s\":\"a\\u00e9\\/\\ud83d\\ude00\"}", "s", "aé/\U0001F600" },
        // An object or array where a plain value belongs gives nothing: the field keeps its value.
        { "{\"i\":{\"x\":1}}", "i", CmdDefine.DEF_INT },
        { "{\"i\":[1]}", "i", CmdDefine.DEF_INT },
        { "{\"s\":{}}", "s", "init" },
        // Arrays: bad elements become zero or null; a non-array keeps the field.
        { "{\"ia\":[1,\"2\",null,{},2.5,[3]]}", "ia", new[] { 1, 2, 0, 0, 2, 0 } },
        { "{\"ia\":5}", "ia", new[] { 9 } },
        { "{\"ia\":{}}", "ia", new[] { 9 } },
        { "{\"ia\":[]}", "ia", Array.Empty<int>() },
        { "{\"sa\":[\"x\",null,3,[]]}", "sa", new[] { "x", null, "3", null } },
        // Base fields and property storage are keys too.
        { "{\"cmd\":5}", "cmd", 5u },
        { "{\"ScenesScore\":77}", "ScenesScore", 77L },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void Values_convert_leniently(string json, string field, object? expected)
    {
        var record = Read(json);
        var type = typeof(SampleReply);
        // ScenesScore is a property and has no field of that name, so the second lookup finds it.
        // A field that holds null also falls through, and null remains the result.
        var value = type.GetField(field)?.GetValue(record) ?? type.GetProperty(field)?.GetValue(record);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Nested_records_read_into_new_records_with_constructor_values()
    {
        var r = Read("{\"child\":{\"k\":3},\"children\":[{\"s\":\"x\"},null,5,\"t\"]}");
        // Only k was in the text; s keeps the value from the child's constructor.
        Assert.Equal((3, "child"), (r.child!.k, r.child.s));
        Assert.Equal(4, r.children!.Length);
        Assert.Equal((7, "x"), (r.children[0]!.k, r.children[0]!.s));
        Assert.Null(r.children[1]);
        Assert.Equal(7, r.children[2]!.k); // a scalar where a record belongs: a record with constructor values
        Assert.Equal(7, r.children[3]!.k);

        // The 7 expected here comes from the child's initialiser, not from the scalar in the text,
        // just as for the 5 and "t" above.
        Assert.Equal(7, Read("{\"child\":7}").child!.k);
        Assert.Null(Read("{\"child\":null}").child);
    }

    [Fact]
    public void A_record_round_trips_through_its_own_text()
    {
        // The quote, the line break, the non-ASCII letters and the null element each have to
        // survive writing and reading.
        var r = new SampleReply { i = 4, f = 0.5f, s = "中\"文\n", sa = ["a", null], child = new SampleChild { k = 1 }, ScenesScore = 9 };
        var back = Read(JsonCodec.ToJson(r));
        // The class defines no equality by value, so the two records are compared through their
        // texts.
        Assert.Equal(JsonCodec.ToJson(r), JsonCodec.ToJson(back));
        Assert.Equal(0x20080D0u, back.cmd);
    }

    /// <summary>
    /// Blank text and null give nothing without an error, whereas broken text gives nothing with
    /// one. A well-formed text that is not an object still gives a record with its constructor
    /// values. No text that gives a record may set i, because the test expects its initial value.
    /// </summary>
    public static TheoryData<string, bool, bool> DocumentCases => new()
    {
        // text, gives a record, logs an error
        { "", false, false },
        { "  \n", false, false },
        { "null", false, false },
        { "[1,2]", true, false },
        { "5", true, false },
        { "\"text\"", true, false },
        { "{\"i\":1", false, true },
        { "{\"i\":1}x", false, true },
        { "{'i':1}", false, true },
        { "{\"i\":1,}", false, true },
        { "{\"s\":\"\\q\"}", false, true },
        { "{\"s\":\"unterminated}", false, true },
        { "nul", false, true },
        // Strict about the text: what JSON forbids gives no record, whatever a lenient reader would make of it.
        { "{\"i\":012}", false, true },
        { "{\"i\":-00}", false, true },
        { "{\"l\":0}", true, false },
        { "{\"f\":0.5}", true, false },
        { "{\"s\":\"a\u0001b\"}", false, true },
        { "{\"s\":\"line\nbreak\"}", false, true },
        { "{\"s\":\"tab\\tescaped\"}", true, false },
    };

    [Theory]
    [MemberData(nameof(DocumentCases))]
    public void Whole_texts_give_a_record_nothing_or_a_logged_error(string json, bool record, bool logged)
    {
        using var log = Log.Capture();
        var r = JsonCodec.FromJson<SampleReply>(json);
        Assert.Equal(record, r != null);
        if (r != null) Assert.Equal(CmdDefine.DEF_INT, r.i);
        // The error has to name the target type, which tells a maintainer which record failed to
        // read.
        Assert.Equal(logged, log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(nameof(SampleReply))));
    }

    [Fact]
    public void Nesting_is_limited_to_64_levels()
    {
        // The outer object is the first level and the arrays supply the rest: Nested(3) is
        // {"x":[[]]}. The key x is unknown to the record, so the limit holds for skipped values
        // too.
        static string Nested(int depth) => "{\"x\":" + string.Concat(Enumerable.Repeat("[", depth - 1)) + string.Concat(Enumerable.Repeat("]", depth - 1)) + "}";
        Assert.NotNull(JsonCodec.FromJson<SampleReply>(Nested(64)));
        // Capturing starts after the accepted case, so the message checked below can only come
        // from the 65-level text.
        using var log = Log.Capture();
        Assert.Null(JsonCodec.FromJson<SampleReply>(Nested(65)));
        Assert.Contains("nested deeper than 64", log.AllText);
        Assert.Null(JsonCodec.Parse(new string('[', 100_000))); // no stack overflow on hostile depth
    }

    [Fact]
    public void An_absurdly_long_text_is_refused_unread()
    {
        using var log = Log.Capture();
        // Blank text gives null anyway, so it is the log entry that shows the length limit was
        // applied.
        Assert.Null(JsonCodec.FromJson<SampleReply>(new string(' ', JsonCodec.MaxTextLength + 1)));
        Assert.Contains("refused", log.AllText);
    }

    [Fact]
    public void Plain_values_lists_and_maps_outside_the_records()
    {
        // Without a target type, whole numbers become long and fractions double. A number too
        // large for long becomes null here, while a long field of a record gets 0.
        var any = (Dictionary<string, object?>)JsonCodec.Parse("{\"a\":[1,2.5,\"x\",true,null],\"b\":{\"c\":-1},\"a2\":99999999999999999999}")!;
        Assert.Equal(new List<object?> { 1L, 2.5, "x", true, null }, any["a"]);
        Assert.Equal(-1L, ((Dictionary<string, object?>)any["b"]!)["c"]);
        Assert.Null(any["a2"]);

        Assert.Equal(new List<int> { 1, 2 }, JsonCodec.FromJson<List<int>>("[1,{},2]")); // nothing is dropped from a list
        Assert.Equal(new List<SampleChild?> { null }, JsonCodec.FromJson<List<SampleChild?>>("[null]"));
        // An entry whose key does not convert to the key type is left out, and the number 3
        // becomes text to fit the value type.
        var byId = JsonCodec.FromJson<Dictionary<int, string>>("{\"1\":\"a\",\"x\":\"skipped\",\"2\":3}")!;
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "3" }, byId);
        // An enum is read from its name or from its number; Monday is 1.
        Assert.Equal(DayOfWeek.Friday, JsonCodec.FromJson<DayOfWeek>("\"Friday\""));
        Assert.Equal(DayOfWeek.Monday, JsonCodec.FromJson<DayOfWeek>("1"));
        Assert.Equal(new[] { 1.5f, 0f }, JsonCodec.FromJson<float[]>("[1.5,\"x\"]"));
    }

    [Fact]
    public void A_utf8_body_reads_like_its_text()
    {
        var body = System.Text.Encoding.UTF8.GetBytes("{\"s\":\"中文\",\"i\":3}");
        var r = JsonCodec.FromJson<SampleReply>(body)!;
        Assert.Equal(("中文", 3), (r.s, r.i));
        // The cast selects the overload for bytes; a bare null would fit the one for text as well.
        Assert.Null(JsonCodec.FromJson<SampleReply>((byte[]?)null));
    }

    /// <summary>
    /// The key must be spelled exactly "error" and stand at the top level. Its value does not
    /// matter, so 0 counts as an error too, while the word inside a text, a nested object or an
    /// array does not.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("not json", true)]
    [InlineData("null", true)]
    [InlineData("{\"error\":3,\"desc\":\"x\"}", true)]
    [InlineData(" { \"a\":1, \"error\" : 0 } ", true)]
    [InlineData("{\"desc\":\"an error occurred\",\"open\":1}", false)]
    [InlineData("{\"a\":{\"error\":1}}", false)]
    [InlineData("{\"Error\":1}", false)]
    [InlineData("{}", false)]
    [InlineData("[\"error\"]", false)]
    public void An_error_reply_is_empty_unreadable_or_has_a_top_level_error_key(string? text, bool isError)
    {
        Assert.Equal(isError, ResponseError.IsErrorReply(text));
        if (!isError) return;
        // Reading runs for each error text, null and malformed ones included, so an exception
        // would fail the case. Only the text that carries both keys has its values compared.
        var error = JsonCodec.FromJson<ResponseError>(text);
        if (text == "{\"error\":3,\"desc\":\"x\"}") Assert.Equal((3, "x"), (error!.Error, error.Desc));
    }
}
