/*
 * Pins the text that StrExt.Format writes for its placeholders, by kind of argument. The rows of
 * Cases feed a single theory, which picks the call by the number of arguments. A second test
 * changes the thread's culture to show that floats do not follow it.
 */
using System.Globalization;

namespace Tabrin.Client.Tests.Utilities;

public class StrExtTests
{
    /// <summary>
    /// The literal's type picks the case: 12 is int, 3u uint, 4L long and 1.5f float, so changing a
    /// suffix changes what is tested. Zero padding counts digits without the sign, which is why -7
    /// with 000 gives -007.
    /// </summary>
    public static TheoryData<string, object?[], string> Cases => new()
    {
        { "{0}万", new object?[] { 12 }, "12万" },
        { "{0}x{1}  ", new object?[] { "ab", 3 }, "abx3  " },
        { "{0}", new object?[] { -5 }, "-5" },
        { "{0}", new object?[] { int.MinValue }, "-2147483648" },
        { "{0}", new object?[] { 1.5f }, "1.5" },
        { "{0}", new object?[] { true }, "" },
        { "[{0}]", new object?[] { 2.5 }, "[]" },          // double: not a kind the formatter writes
        { "{0}{1}", new object?[] { null, "x" }, "x" },
        { "{1}", new object?[] { 9 }, "0" },                 // an argument not passed counts as int32 zero
        { "{3:00}", new object?[] { 9, 9 }, "00" },
        { "{0:000}", new object?[] { 7 }, "007" },
        { "{0:000}", new object?[] { -7 }, "-007" },
        { "{0:X}", new object?[] { 255 }, "FF" },
        { "{0:X4}", new object?[] { 255 }, "00FF" },
        { "{0:X}", new object?[] { 4294967295u }, "FFFFFFFF" },
        { "{0:.00}", new object?[] { 3 }, "3" },
        { "{0}", new object?[] { 3000000000u }, "3000000000" },
        { "{7}{a}", new object?[] { 1 }, "" },               // an index outside 0..3 writes nothing
        { "picture_{0}.png", new object?[] { 4 }, "picture_4.png" },
        { "VIP{0}解锁", new object?[] { 10 }, "VIP10解锁" },
        { "{0}{1}{2}{3}", new object?[] { 1, "b", 3u, 4L }, "1b34" },
        { "{{0}", new object?[] { 1 }, "{0}" },
        { "open {0", new object?[] { 1 }, "open {0" },       // unclosed: the rest stays as written
        // Coins are 64-bit: written whole and signed, padded like int32.
        { "{0}", new object?[] { 123456789012345L }, "123456789012345" },
        { "{0}", new object?[] { -4294967296L }, "-4294967296" },
        { "{0}", new object?[] { long.MinValue }, "-9223372036854775808" },
        { "{0:0000}", new object?[] { 42L }, "0042" },
        { "{0:X}", new object?[] { 0x1_0000_0000L }, "100000000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FormatWritesEachArgumentByItsKind(string format, object?[] args, string expected)
    {
        // The arguments are spread out, since passing the array itself would not test the separate
        // parameters. The last arm takes four, so a longer row would lose its extra values and an
        // empty one would throw.
        var text = args.Length switch
        {
            1 => StrExt.Format(format, args[0]),
            2 => StrExt.Format(format, args[0], args[1]),
            3 => StrExt.Format(format, args[0], args[1], args[2]),
            _ => StrExt.Format(format, args[0], args[1], args[2], args[3]),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void FloatsIgnoreTheCurrentCulture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.25 with a comma, so a formatter that used the current culture would
            // fail here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.25 x", StrExt.Format("{0} x", 0.25f));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }
}
