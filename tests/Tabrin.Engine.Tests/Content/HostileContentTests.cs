/*
 * Generates oversized or malformed input in memory and checks how template parsing, bundle loading
 * and PNG decoding turn it down. Template texts go straight to ContentLibrary.BuildTemplate, which
 * must throw a ContentException, while bundle entries go through AssetBundle, which returns null
 * and logs an error instead. Two data tables supply the cases, with small helpers building the
 * large ones, and the remaining tests pin down values that lie exactly on a limit and must still
 * pass. Bundles are unloaded and the static pixel limit is restored in finally blocks.
 */
using System.Buffers.Binary;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Tests.Bundles;

namespace Tabrin.Engine.Tests.Content;

/// <summary>Content and bundles as a hostile file would shape them: each gives one clear error and builds
/// nothing, without exhausting the stack, the memory or the time.</summary>
public class HostileContentTests : EngineTest
{
    /// <summary>
    /// Texts here name Everything, and the static constructor of ContentTests may not have run yet,
    /// so the type is registered here too.
    /// </summary>
    static HostileContentTests() => ComponentTypes.Register<Everything>();

    /// <summary>
    /// Depth counts the objects below A, so the deepest chain has depth + 1 levels and line n holds
    /// the object at level n. Nested(2) gives A, then N0 indented by 2, then N1 indented by 4.
    /// </summary>
    private static string Nested(int depth) =>
        "object A\n" + string.Concat(Enumerable.Range(0, depth).Select(i => new string(' ', 2 * (i + 1)) + $"object N{i}\n"));

    private static string ManyKeys(int count) =>
        "object A\n  component Everything\n" + string.Concat(Enumerable.Range(0, count).Select(i => $"    k{i} = 1\n")) + "    k7 = 2\n";

    /// <summary>
    /// Each row gives a case name, the text, the line of the first error and a fragment of its
    /// problem. The deep tuples are never closed, so the depth limit must strike before the parser
    /// misses the closing bracket. The object case names line MaxObjectDepth + 1, the first object
    /// past the limit, although four more follow it.
    /// </summary>
    public static TheoryData<string, string, int, string> HostileTexts => new()
    {
        { "deep tuples", "object A\n  position = " + new string('(', 100_000), 2, "nest deeper than" },
        { "deep lists", "object A\n  component Everything\n    numbers = " + new string('[', 16_000) + new string(']', 16_000), 3, "nest deeper than" },
        { "deep mixed", "object A\n  component Everything\n    words = " + string.Concat(Enumerable.Repeat("[(", 5_000)), 3, "nest deeper than" },
        { "deep objects", Nested(ContentParser.MaxObjectDepth + 5), ContentParser.MaxObjectDepth + 1, "objects nest deeper than" },
        // Each key of a block is checked against those before it: 100,000 keys stay linear.
        { "many keys", ManyKeys(100_000), 100_003, "'k7' is set twice" },
        { "unterminated", "object A\n  component Everything\n    caption = \"" + new string('x', 1 << 20), 3, "unterminated string" },
        { "bad escape", "object A\n  component Everything\n    caption = \"\\u12\"", 3, "bad \\u escape" },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void HostileContentGivesOneClearErrorAndBuildsNothing(string what, string text, int line, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate(text, "hostile.template"));
        // The case name serves as the failure message, since the texts themselves can be a
        // megabyte long.
        Assert.True(ex.Errors.Count >= 1, what);
        Assert.Equal(line, ex.Errors[0].Line);
        Assert.Contains(problem, ex.Errors[0].Problem);
        // Inactive objects are included so that a partly built component cannot go unnoticed.
        Assert.Empty(EngineObject.FindObjectsOfType<Everything>(includeInactive: true));
    }

    /// <summary>
    /// Exactly MaxNesting brackets must pass the depth check and fail only later, because a nested
    /// list does not fit a string array. For objects, Nested(MaxObjectDepth - 1) plus A itself
    /// makes exactly MaxObjectDepth levels.
    /// </summary>
    [Fact]
    public void NestingWithinTheLimitStillReads()
    {
        var within = "object A\n  component Everything\n    words = " + new string('[', ContentValue.MaxNesting) + "x" + new string(']', ContentValue.MaxNesting);
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate(within, "deep.template"));
        Assert.DoesNotContain("nest deeper", ex.Problem); // a type error, not a depth error
        var go = ContentLibrary.BuildTemplate(Nested(ContentParser.MaxObjectDepth - 1), "tall.template");
        Assert.Equal("A", go.Name);
    }

    [Fact]
    public void ARefWithOuterSlashesNamesTheSameObject()
    {
        var go = ContentLibrary.BuildTemplate(
            "object A\n  component Everything\n    target = ref /A/B/\n    targetTransform = ref A/B/\n  object B\n", "slash.template");
        var e = go.GetComponent<Everything>()!;
        Assert.Equal("B", e.Target!.Name);
        Assert.Same(e.Target.Transform, e.TargetTransform);
    }

    /// <summary>
    /// Takes a real 2x2 PNG and overwrites its header only. After the 8-byte signature and the
    /// chunk's length and type, the header fields start at byte 16: width, then height at 20 and
    /// bit depth at 24, the numbers in big-endian order. The pixel data remain those of a 2x2
    /// picture.
    /// </summary>
    private static byte[] PngDeclaring(uint width, uint height, byte bitDepth = 8)
    {
        var png = AssetBundleTests.Png(2, 2, 1);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        png[24] = bitDepth;
        return png;
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The sizes are chosen so that a particular check answers. 100,000 x 1 has few pixels but too
    /// long a side; 3000 x 3000 has fewer pixels than 4097 x 4096 and is refused for its 16-bit
    /// depth; 2 x 3 is within every limit but promises a row that the data lack.
    /// </summary>
    public static TheoryData<string, AssetKind, byte[], string> HostileEntries => new()
    {
        { "picture over the pixel budget", AssetKind.Texture, PngDeclaring(4097, 4096), "budget" },
        { "16-bit picture over the budget", AssetKind.Texture, PngDeclaring(3000, 3000, 16), "at 16 bits" },
        { "picture over the side limit", AssetKind.Texture, PngDeclaring(100_000, 1), "outside 1..8192" },
        { "no PNG", AssetKind.Texture, [1, 2, 3], "not PNG data" },
        { "damaged picture data", AssetKind.Texture, PngDeclaring(2, 3), "could not be decoded" },
        { "manifest nested 100,000 deep", AssetKind.Manifest, Utf8(new string('[', 100_000)), "is damaged" },
        { "manifest that is no UTF-8 JSON", AssetKind.Manifest, [0xFF, 0xFE, 0x00, 0x7B], "is damaged" },
        { "manifest of the wrong shape", AssetKind.Manifest, Utf8("{\"format\":[],\"bundles\":{}}"), "wrong type" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void AHostileEntryInABundleIsRefusedOnceWithinBounds(string what, AssetKind kind, byte[] data, string problem)
    {
        // The damaged entry shares the bundle with a good texture, which shows later that one bad
        // entry does not spoil the rest. Assets are asked for without their extension.
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.NewBuilder()
            .Add("bomb" + (kind == AssetKind.Texture ? ".png" : ".manifest"), kind, data)
            .AddTexture("ok.png", AssetBundleTests.Png(2, 2, 9)).ToBytes())!;
        try
        {
            using var log = Log.Capture();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(bundle.LoadAsset("bomb"));
            // Fewer than 1,048,576 bytes may be allocated, whereas 4097 x 4096 pixels at four
            // bytes each would take 67,125,248. So the size must be judged from the header before
            // a pixel buffer is made. The counter covers this thread alone, so tests running
            // elsewhere do not disturb it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, what);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(problem));

            // Asked again, the entry is known to be damaged: no second decode, no second error.
            Assert.Null(bundle.LoadAsset("bomb"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal(9, bundle.LoadAsset<Texture>("ok")!.Rgba[0]);
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Loading the asset succeeds because the bundle hands over the text unparsed; the error
    /// appears when the template is built. SourceName carries the entry's name into that error.
    /// </summary>
    [Fact]
    public void AHostileTemplateFromABundleGivesTheContentError()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.NewBuilder()
            .AddTemplate("Deep.template", "object A\n  position = " + new string('(', 100_000)).ToBytes())!;
        try
        {
            var template = bundle.LoadAsset<TemplateAsset>("Deep")!;
            var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate(template.Text, template.SourceName));
            Assert.Contains("Deep.template", ex.Errors[0].File);
            Assert.Equal(2, ex.Errors[0].Line);
            Assert.Contains("nest deeper than", ex.Errors[0].Problem);
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// A 4 x 4 picture has 16 pixels, so it is refused at a limit of 15 and accepted at 16: the
    /// limit itself is still allowed.
    /// </summary>
    [Fact]
    public void ThePixelBudgetIsASetting()
    {
        // The limit is static and applies to all decoding, so the old value is kept and put back
        // even when an assertion fails.
        var old = Texture.MaxDecodedPixels;
        try
        {
            var png = AssetBundleTests.Png(4, 4, 7);
            Texture.MaxDecodedPixels = 15;
            Assert.Null(Texture.TryFromPng(png, "t", out var error));
            Assert.Contains("budget of 15", error);
            Texture.MaxDecodedPixels = 16;
            Assert.Equal(7, Texture.TryFromPng(png, "t", out _)!.Rgba[0]);
        }
        finally { Texture.MaxDecodedPixels = old; }
    }
}
