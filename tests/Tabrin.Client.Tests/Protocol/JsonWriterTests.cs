/*
 * Pins the exact text JsonCodec writes in its three forms: plain JSON, the socket body and the
 * HTTP body. The Sample types are small records whose inheritance, statics, nulls and
 * self-reference exercise the writer, and the expected strings are literals, so a reordered key or
 * another number format fails a test. The request tests show how the forms relate: the socket body
 * stops before responseMask, while the HTTP body puts the command's mask in it. Two tests also
 * capture the log, because the writer substitutes a value and reports it where it has no JSON to
 * give.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

// Request records shaped like the HTTP login family: a request derived from another request.
public class SampleLoginBase : RequestModel
{
    public string device = "pc";
    public int ver = 3;
}

public class SampleGuestReq : SampleLoginBase
{
    public string guest = "g1";
    /// <summary>
    /// The command set here reaches the base keys: cmd 16809988 is maskCmd 16777216 plus baseCmd
    /// 32772.
    /// </summary>
    public SampleGuestReq() => setBaseCmd(CmdDefine.MSG_LOGIN_GUEST);
}

public class SampleItem
{
    public int n;
    public string? tag;
}

/// <summary>
/// Nothing here calls setBaseCmd, so the three command keys come out as 0. The const and the static
/// must not appear in the text at all.
/// </summary>
public class SampleShape : ResponseModel
{
    public const int Ignored = 5;
    public static int AlsoIgnored = 6;
    public int[]? nums = [1, -2];
    public SampleItem?[]? items;
    public SampleItem? one;
    public string? none;
    public bool on = true;
    /// <summary>
    /// An auto-property has a backing field of its own, so it is written, under the property's name
    /// and after the declared fields.
    /// </summary>
    public long ScenesScore { get; set; } = 12;
    public int Computed => nums?.Length ?? 0; // no storage of its own: not a key
}

public class SampleFloats
{
    public float f;
    public double d;
}

public class SampleNode
{
    public SampleNode? next;
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps log captures within it from
/// overlapping.
/// </summary>
[Collection(ProtocolLogCollection.Name)]
public class JsonWriterTests
{
    [Fact]
    public void Request_without_fields_of_its_own_on_the_socket_and_over_http()
    {
        var req = new UserBagMessageListReq();
        Assert.Equal("{\"responseMask\":0,\"cmd\":16810192,\"maskCmd\":16777216,\"baseCmd\":32976}", JsonCodec.ToJson(req));
        // With no fields of its own, the request's first key is responseMask, so the cut leaves an
        // empty object.
        Assert.Equal("{}", JsonCodec.ToSocketBody(req));
        Assert.Equal("{\"responseMask\":16777216,\"cmd\":16810192,\"maskCmd\":16777216,\"baseCmd\":32976}", JsonCodec.ToHttpBody(req));
    }

    [Fact]
    public void Derived_request_writes_its_own_fields_then_each_parent_then_the_bases()
    {
        var req = new SampleGuestReq();
        Assert.Equal("{\"guest\":\"g1\",\"device\":\"pc\",\"ver\":3,\"responseMask\":16777216,\"cmd\":16809988,\"maskCmd\":16777216,\"baseCmd\":32772}",
            JsonCodec.ToHttpBody(req));
        Assert.Equal("{\"guest\":\"g1\",\"device\":\"pc\",\"ver\":3}", JsonCodec.ToSocketBody(req));
    }

    [Fact]
    public void Nested_records_arrays_nulls_and_property_storage()
    {
        var shape = new SampleShape { items = [new SampleItem { n = 1, tag = "a" }, null], one = new SampleItem() };
        Assert.Equal(
            "{\"nums\":[1,-2],\"items\":[{\"n\":1,\"tag\":\"a\"},null],\"one\":{\"n\":0,\"tag\":null},\"none\":null,\"on\":true," +
            "\"ScenesScore\":12,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}",
            JsonCodec.ToJson(shape));
    }

    [Fact]
    public void Plain_values_maps_and_lists()
    {
        Assert.Equal("null", JsonCodec.ToJson(null));
        Assert.Equal("[1,\"x\",true,null]", JsonCodec.ToJson(new List<object?> { 1, "x", true, null }));
        // The key "7" stays a quoted string, and the float keeps its point inside an array too.
        Assert.Equal("{\"a\":1,\"7\":[2.0]}", JsonCodec.ToJson(new Dictionary<string, object> { ["a"] = 1, ["7"] = new[] { 2f } }));
        Assert.Equal("\"c\"", JsonCodec.ToJson('c'));
        Assert.Equal("18446744073709551615", JsonCodec.ToJson(ulong.MaxValue));
        Assert.Equal("2", JsonCodec.ToJson(DayOfWeek.Tuesday));
    }

    [Theory]
    [InlineData("中文", "\"\\u4e2d\\u6587\"")]
    [InlineData("a/b", "\"a/b\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0000\u0001\u000b\u001f", "\"\\u0000\\u0001\\u000b\\u001f\"")]
    [InlineData("\u007f é", "\"\\u007f \\u00e9\"")]
    [InlineData("\U0001F600", "\"\\ud83d\\ude00\"")]
    [InlineData(" ~", "\" ~\"")]
    public void Strings_are_written_in_ascii_with_lower_case_escapes(string value, string expected)
    {
        var json = JsonCodec.ToJson(value);
        Assert.Equal(expected, json);
        Assert.Equal(value, JsonCodec.FromJson<string>(json));
    }

    /// <summary>
    /// Seven significant digits turn 123456789f into 1.234568E+08, and a whole number such as 2
    /// gets ".0" so that it still reads as a float.
    /// </summary>
    [Theory]
    [InlineData(2f, "2.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(-3.25f, "-3.25")]
    [InlineData(0.1f, "0.1")]
    public void Single_floats_keep_seven_digits_and_a_point(float value, string expected) =>
        Assert.Equal(expected, JsonCodec.ToJson(value));

    [Theory]
    [InlineData(2.0, "2.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3, "0.333333333333333")]
    [InlineData(1e-7, "1E-07")]
    [InlineData(-0.0, "-0.0")]
    public void Double_floats_keep_fifteen_digits_and_a_point(double value, string expected) =>
        Assert.Equal(expected, JsonCodec.ToJson(value));

    [Fact]
    public void A_float_without_a_json_form_is_written_as_zero_with_a_warning()
    {
        using var log = Log.Capture();
        Assert.Equal("{\"f\":0.0,\"d\":0.0}", JsonCodec.ToJson(new SampleFloats { f = float.NaN, d = double.PositiveInfinity }));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("NaN"));
    }

    [Fact]
    public void A_cycle_is_cut_at_the_depth_limit_with_one_error()
    {
        // The node points at itself, so without a depth limit the writer would never finish.
        var node = new SampleNode();
        node.next = node;
        using var log = Log.Capture();
        var json = JsonCodec.ToJson(node);
        // Splitting on the opening brace gives one piece more than there are braces, so this
        // counts the objects written: MaxDepth of them, with null in place of the next one.
        Assert.Equal(JsonWriter.MaxDepth, json.Split('{').Length - 1);
        Assert.EndsWith("null" + new string('}', JsonWriter.MaxDepth), json);
        Assert.Single(log.Entries, e => e.Text.Contains("nested deeper"));
    }

    /// <summary>
    /// The comma before responseMask goes too, but a space in front of that comma stays, as the
    /// third case shows.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"responseMask\":0,\"cmd\":1}", "{\"a\":1}")]
    [InlineData("{\"responseMask\":0}", "{}")]
    [InlineData("{ \"a\": 1 , \"responseMask\": 0}", "{ \"a\": 1 }")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    public void A_written_text_is_cut_before_responseMask(string json, string expected) =>
        Assert.Equal(expected, JsonCodec.CutAtResponseMask(json));
}
