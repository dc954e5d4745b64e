/*
 * Feeds the JSON reader oversized, deeply nested and malformed texts, and checks that each ends in
 * null with a single logged error and little memory used. Each case says whether the text goes
 * through Parse or through FromJson into a record.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>Texts as a hostile peer would shape them: each gives nothing and one logged error, without
/// exhausting the stack, the memory or the time.</summary>
[Collection(ProtocolLogCollection.Name)]
public class HostileJsonTests
{
    /// <summary>
    /// The two size cases sit just past their limits: n ones joined by commas in brackets take 2n +
    /// 1 characters, one over an even limit when n is half of it.
    /// </summary>
    public static TheoryData<string, string, bool> HostileTexts => new()
    {
        // what, text, read as plain values (else as a record)
        { "deep arrays", new string('[', 100_000), true },
        { "deep objects", string.Concat(Enumerable.Repeat("{\"a\":", 100_000)), false },
        { "deep mixed", string.Concat(Enumerable.Repeat("[{\"a\":", 50_000)), true },
        { "leading zeros", "[" + string.Join(",", Enumerable.Repeat("007", 10)) + "]", true },
        { "raw control character", "{\"s\":\"" + new string('x', 100_000) + "\u0000\"}", false },
        { "unterminated string", "[\"" + new string('x', 1 << 20), true },
        { "truncated escape", "{\"s\":\"\\u12", false },
        { "plain values over the socket's body size", "[" + string.Join(",", Enumerable.Repeat("1", JsonCodec.MaxGenericTextLength / 2)) + "]", true },
        { "record over the reply cap", new string(' ', JsonCodec.MaxTextLength) + "{}", false },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void A_hostile_text_gives_nothing_and_one_error_within_bounds(string what, string text, bool plain)
    {
        using var log = Log.Capture();
        // The text already exists at this point, so the difference counts only what this thread
        // allocates from here on.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var value = plain ? JsonCodec.Parse(text) : JsonCodec.FromJson<SampleReply>(text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(value);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("json: "));
        // The shift binds tighter than the comparison, so the bound is 4 MiB.
        Assert.True(allocated < 4 << 20, $"{what}: allocated {allocated} bytes");
    }
}
