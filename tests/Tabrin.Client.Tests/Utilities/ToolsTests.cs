/*
 * Exercises the parsing, angle, time, weighted-draw and JSON helpers of Tools and Global, mostly
 * as tables of input and expected output. The clock test sets the engine's wall clock and lets the
 * Host advance it. ScreenDirectionTests stands apart on LuaHostTest because writing the direction
 * also calls a script function.
 */
using System.Numerics;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;

namespace Tabrin.Client.Tests.Utilities;

public class ToolsTests : ClientTest
{
    /// <summary>
    /// Spaces around a part and a leading sign are accepted, and null or empty text gives an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData("1|2|3|", '|', new[] { 1, 2, 3 })]
    [InlineData("4,-5,6|", ',', new[] { 4, -5, 6 })]  // the trailing "|" goes whatever the separator
    [InlineData("7", '|', new[] { 7 })]
    [InlineData("1| 2|3", '|', new[] { 1, 2, 3 })]
    [InlineData(" -4 | +5 |", '|', new[] { -4, 5 })]
    [InlineData("", '|', new int[0])]
    [InlineData(null, '|', new int[0])]
    public void StrConvertIntsReadsSeparatedNumbers(string? text, char split, int[] expected) =>
        Assert.Equal(expected, Tools.StrConvertInts(text, split));

    /// <summary>
    /// Empty, blank and broken parts are refused instead of skipped or read as 0. A number beyond
    /// int32, such as 99999999999, also ends in a FormatException and not an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("1||2")]
    [InlineData("1|x")]
    [InlineData("1| |2")]
    [InlineData("1|2 3")]
    [InlineData("99999999999|")]
    public void StrConvertIntsRefusesAPartThatIsNoInteger(string text)
    {
        var ex = Assert.Throws<FormatException>(() => Tools.StrConvertInts(text, '|'));
        Assert.Contains(text.TrimEnd('|'), ex.Message);
    }

    /// <summary>
    /// One separator at most is dropped, and empty parts inside stay. A lone "," becomes empty
    /// text, which gives no parts at all instead of one empty part.
    /// </summary>
    [Theory]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData(",", new string[0])]
    [InlineData("", new string[0])]
    [InlineData("x", new[] { "x" })]
    public void TrimEndSplitsAfterDroppingOneTrailingSeparator(string text, string[] expected) =>
        Assert.Equal(expected, Tools.TrimEnd(text, ','));

    /// <summary>
    /// The direction (0, -1) is -90 degrees, plus 180 gives 90. Pointing left gives 180 + 180 =
    /// 360, which is not folded back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 180)]
    [InlineData(0, 1, 270)]
    [InlineData(-1, 0, 360)]
    [InlineData(0, -1, 90)]
    public void GetAngleIsTheDirectionPlusAHalfTurn(float x, float y, float expected)
    {
        Assert.Equal(expected, Tools.GetAngle(Vector2.Zero, new Vector2(x, y)), 3);
        Assert.Equal(expected, Tools.GetAngle(2, 3, 2 + x, 3 + y), 3);
    }

    [Fact]
    public void TimeStampsCountFrom1970OnTheWallClockWithoutZones()
    {
        // 90005 seconds are one day (86400) plus 3605, so one hour and five seconds into 2
        // January. This way takes seconds, the way back gives milliseconds.
        Assert.Equal(new DateTime(1970, 1, 2, 1, 0, 5), Tools.DateConvers(90005));
        Assert.Equal(90005_000L, Tools.DateToTimeStamp(new DateTime(1970, 1, 2, 1, 0, 5)));
        // The Local kind must not shift the result: the fields are counted as they stand, so the
        // test passes in any time zone.
        Assert.Equal(1_700_000_000_123L, Tools.DateToTimeStamp(new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Local)));
        Assert.Equal(-1L, Tools.DateToTimeStamp(new DateTime(1969, 12, 31, 23, 59, 59, 999)));
        // 9999 ticks are just under a millisecond, leaving -0.0001 ms, which is cut to 0 instead
        // of rounded down to -1.
        Assert.Equal(0L, Tools.DateToTimeStamp(new DateTime(1969, 12, 31, 23, 59, 59, 999).AddTicks(9999))); // toward zero

        EngineRuntime.Time.WallClockAtStart = new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Local);
        Host.RunSeconds(1.5);
        // The start is 1767254400 as a time stamp; 1.5 seconds later the half is cut off.
        Assert.Equal(1767254401L, Global.GetCurTimeSeconds());
    }

    /// <summary>
    /// Minutes run past 59 up to 60:59, and from 3660 seconds the text falls back to 59:59.
    /// Negative times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(599, "09:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    [InlineData(3659, "60:59")]
    [InlineData(3660, "59:59")]
    [InlineData(100000, "59:59")]
    public void MinuteTimeIsCappedFromOneHourAndAMinute(int seconds, string expected) => Assert.Equal(expected, Global.GetMinuteTime(seconds));

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(360000, "100:00:00")]
    public void CommonTimeHasTwoDigitFields(long seconds, string expected) => Assert.Equal(expected, Global.GetCommonTime(seconds));

    [Fact]
    public void WeightRandomPosDrawsOnlyWeightedIndexes()
    {
        // The fixed seed repeats the same draws. With weights 1, 0 and 2, index 2 should come up
        // about 200 times in 300 and index 0 about 100.
        var random = new Random(7);
        var seen = new int[3];
        for (int i = 0; i < 300; i++) seen[Global.WeightRandomPos(new[] { 1, 0, 2 }, random)]++;
        Assert.Equal(0, seen[1]);
        Assert.True(seen[0] > 0 && seen[2] > seen[0]);
        Assert.Equal(-1, Global.WeightRandomPos(new[] { 0, -4 }));
        Assert.Equal(-1, Global.WeightRandomPos(new[] { 0, 0 }));
        // The sum 5 - 10 is below zero, so nothing is drawn although one weight is positive.
        Assert.Equal(-1, Global.WeightRandomPos(new[] { 5, -10 }));
        for (int i = 0; i < 100; i++) Assert.NotEqual(1, Global.WeightRandomPos(new[] { 5, -1, 3 }, random));
        Assert.Equal(-1, Global.WeightRandomPos(Array.Empty<int>()));
    }

    [Fact]
    public void JsonGoesThroughTheProtocolCodec()
    {
        var error = Assert.IsType<ResponseError>(Tools.JsonToStruct("ResponseError", "{\"error\":3,\"desc\":\"满\"}"));
        Assert.Equal((3, "满"), (error.error, error.desc));
        Assert.IsType<ResponseError>(Tools.JsonToStruct("Tabrin.Client.ResponseError", "{}"));
        Assert.StartsWith("{\"error\":3,\"desc\":\"\\u6ee1\"", Tools.StructToJson(error));

        // The capture has to begin before the failing call, whose unknown name is logged while the
        // result is null.
        using var log = Log.Capture();
        Assert.Null(Tools.JsonToStruct("NoSuchRecord", "{}"));
        Assert.Contains("NoSuchRecord", log.AllText);
    }
}

public class ScreenDirectionTests : LuaHostTest
{
    [Fact]
    public void ReadsZeroUntilWrittenAndTellsTheScripts()
    {
        Assert.Equal(0, Tools.ScreenDirection);
        // The field holds -1 until the first write, which the property reads as 0.
        Assert.Equal(-1, Tools.screenDirection);
        // The function must exist before the write, because the setter calls it; it collects the
        // values it is given.
        Host_.State!.DoString("Turned = {} function ScreenChangeDirection(d) Turned[#Turned + 1] = d end");

        Tools.ScreenDirection = 3;

        Assert.Equal(3, Tools.ScreenDirection);
        // Script numbers come back as doubles, hence 3.0.
        Assert.Equal(3.0, Host_.State.DoString("return Turned[1]")![0]);
        Assert.Equal(3.0, Host_.State.DoString("return Tools.ScreenDirection")![0]);
    }
}
