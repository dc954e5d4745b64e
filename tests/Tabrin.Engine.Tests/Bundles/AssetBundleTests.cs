/*
 * Checks the bundle format from building to loading, lookup, unloading and the refusal of damaged
 * input. Most tests build a bundle with NewBuilder or Sample, load it from a file or from memory,
 * and unload it at the end, because loaded bundles are tracked for the whole process and the same
 * content cannot be loaded twice at once. Damage and Rehash edit finished bytes at fixed offsets,
 * so they must change together with the file layout. NewBuilder and Png also serve other test
 * classes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Tests.Storage;

namespace Tabrin.Engine.Tests.Bundles;

public class AssetBundleTests
{
    // Unique names keep bundles of tests running in parallel apart (identity is the content hash).
    internal static AssetBundleBuilder NewBuilder(string stem = "t") => new($"{stem}-{Guid.NewGuid():N}{AssetBundle.Extension}");

    /// <summary>
    /// The red value r comes back as Rgba[0] after decoding, which lets a test tell one texture
    /// from another.
    /// </summary>
    internal static byte[] Png(int w, int h, byte r) => Texture.Solid(w, h, r, 20, 30).ToPng();

    /// <summary>
    /// Login is present as text, texture and template, with the text added first. The lookup tests
    /// depend on both the shared name and that order.
    /// </summary>
    private static AssetBundleBuilder Sample() => NewBuilder()
        .AddText("Assets/Res/ui/Login.txt", "登录 text")
        .AddBytes("data/blob.bytes", [1, 2, 3])
        .AddTexture("Assets/Res/ui/Login.png", Png(3, 2, 200))
        .AddAudio("sfx/click.wav", [82, 73, 70, 70])
        .AddTemplate("Assets/Res/ui/Login.template", "object Login\n");

    [Fact]
    public void BuiltBundleLoadsFromFileAndFindsAssetsByNameAndType()
    {
        using var dir = new TempFolder();
        var builder = Sample();
        var path = dir.File(builder.Name);
        var hash = builder.WriteToFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // From here on the bundle must be unloaded even if an assert fails, or it would stay
        // registered for the rest of the run.
        try
        {
            Assert.NotNull(bundle);
            Assert.True(bundle.IsAlive);
            Assert.Equal(builder.Name, bundle.Name);
            Assert.Equal(hash, bundle.ContentHash);
            // Names come back with their stored letter case and folders, in the order they were
            // added.
            Assert.Equal(["Assets/Res/ui/Login.txt", "data/blob.bytes", "Assets/Res/ui/Login.png", "sfx/click.wav", "Assets/Res/ui/Login.template"],
                bundle.GetAllAssetNames());

            // "Login" names three entries: the requested type picks one.
            Assert.Equal("登录 text", bundle.LoadAsset<TextAsset>("Login")!.Text);
            // Lookup ignores letter case, while the asset's own name is the stored file name
            // without folder or extension.
            var tex = bundle.LoadAsset<Texture>("login")!;
            Assert.Equal((3, 2, "Login"), (tex.Width, tex.Height, tex.Name));
            Assert.Equal(200, tex.Rgba[0]);
            var template = bundle.LoadAsset<TemplateAsset>("Login.template")!;
            Assert.Equal("object Login\n", template.Text);
            Assert.Contains("Assets/Res/ui/Login.template", template.SourceName);
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("data/blob.bytes")!.Bytes);
            Assert.IsType<AudioClip>(bundle.LoadAsset("click", typeof(AudioClip)));

            // The full stored path wins over a short name; loads return the same object.
            Assert.Same(tex, bundle.LoadAsset("ASSETS/RES/UI/LOGIN.PNG", typeof(Texture)));
            Assert.Same(tex, bundle.LoadAsset<Texture>("Login.png"));
            Assert.IsType<TextAsset>(bundle.LoadAsset("Login")); // any type: the first entry of that name

            // A wrong or unrelated type gives null, not an exception.
            Assert.Null(bundle.LoadAsset<AudioClip>("Login"));
            Assert.Null(bundle.LoadAsset("Login", typeof(string)));
            Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
            Assert.True(bundle.Contains("click.wav"));
            // A folder part of a stored path is not an asset name.
            Assert.False(bundle.Contains("Res/ui"));
            // The two are Login.txt and data/blob.bytes, since a .bytes entry also loads as
            // TextAsset.
            Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        }
        finally { bundle?.Unload(true); }
    }

    /// <summary>
    /// Unload(false) ends the bundle but leaves its loaded assets alive, while Unload(true)
    /// destroys them too. Both halves load the same bytes, which works only because the first
    /// bundle is unloaded before the second load.
    /// </summary>
    [Fact]
    public void UnloadKeepsOrDestroysTheLoadedAssets()
    {
        var builder = Sample();
        var bytes = builder.ToBytes();

        var keep = AssetBundle.LoadFromMemory(bytes)!;
        var text = keep.LoadAsset<TextAsset>("Login")!;
        var tex = keep.LoadAsset<Texture>("Login")!;
        keep.Unload(false);
        Assert.False(keep.IsAlive);
        Assert.True(text.IsAlive && tex.IsAlive);
        Assert.Equal("登录 text", text.Text);
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());
        // Loading from an unloaded bundle gives null and a log message, not an exception.
        using (var log = Log.Capture())
        {
            Assert.Null(keep.LoadAsset<TextAsset>("Login"));
            Assert.True(log.Contains("unloaded asset bundle"));
        }
        Assert.False(keep.Contains("Login"));

        // Once unloaded, the same bundle can be loaded again; new loads give new objects.
        var destroy = AssetBundle.LoadFromMemory(bytes)!;
        var text2 = destroy.LoadAsset<TextAsset>("Login")!;
        var template = destroy.LoadAsset<TemplateAsset>("Login")!;
        Assert.NotSame(text, text2);
        destroy.Unload(true);
        Assert.False(text2.IsAlive);
        Assert.False(template.IsAlive);
        Assert.True(text.IsAlive); // from the earlier load, not this one
        destroy.Unload(true); // twice is harmless
    }

    /// <summary>
    /// Identity is the content and not the source, so the same bytes are refused from the file and
    /// from memory alike.
    /// </summary>
    [Fact]
    public void TheSameBundleIsRefusedWhileItIsLoaded()
    {
        using var dir = new TempFolder();
        var builder = Sample();
        var path = dir.File(builder.Name);
        builder.WriteToFile(path);
        var first = AssetBundle.LoadFromFile(path)!;
        try
        {
            using var log = Log.Capture();
            Assert.Null(AssetBundle.LoadFromFile(path));
            Assert.False(AssetBundle.TryLoadFromMemory(File.ReadAllBytes(path), out var second, out var error));
            Assert.Null(second);
            Assert.Contains("already loaded", error);
            // The second attempt passes only bytes, so the path in the message must come from the
            // bundle that is already loaded.
            Assert.Contains(path, error);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("already loaded"));
            // The refused attempts must leave the first bundle usable.
            Assert.True(first.IsAlive);
        }
        finally { first.Unload(false); }
    }

    /// <summary>
    /// Failures of an asynchronous load arrive in Error with a null AssetBundle, so IsDone has to
    /// be awaited before either is read.
    /// </summary>
    [Fact]
    public void AsyncLoadPublishesTheBundleOrTheError()
    {
        using var dir = new TempFolder();
        var builder = Sample();
        var path = dir.File(builder.Name);
        builder.WriteToFile(path);
        File.WriteAllText(dir.File("bad" + AssetBundle.Extension), "plain text, not a bundle");

        var good = AssetBundle.LoadFromFileAsync(path);
        var bad = AssetBundle.LoadFromFileAsync(dir.File("bad" + AssetBundle.Extension));
        // Three bytes are too few for a header, so this one ends with a "truncated" error.
        var missing = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        Assert.True(SpinWait.SpinUntil(() => good.IsDone && bad.IsDone && missing.IsDone, 10_000));
        try
        {
            Assert.Null(good.Error);
            Assert.Equal("登录 text", good.AssetBundle!.LoadAsset<TextAsset>("Login")!.Text);
            Assert.Equal(1f, good.Progress);
            Assert.Null(bad.AssetBundle);
            Assert.Contains("wrong magic", bad.Error);
            Assert.Contains("truncated", missing.Error);
        }
        finally { good.AssetBundle?.Unload(true); }
    }

    /// <summary>
    /// Each pair holds a key for the switch in Damage and a part of the expected error. A new key
    /// needs a case there, or Damage throws.
    /// </summary>
    public static TheoryData<string, string> DamageCases => new()
    {
        { "empty", "truncated: 0 bytes" },
        { "magic", "wrong magic" },
        { "header-only", "truncated" },
        { "cut-in-table", "truncated: the header declares" },
        { "cut-in-data", "truncated: the header declares" },
        { "version", "unsupported bundle format version 7" },
        { "trailing", "unexpected bytes after the declared end" },
        { "count", "absurd entry count" },
        { "count-fits-not", "does not fit" },
        { "flipped-byte", "content hash mismatch" },
        { "entry-beyond-end", "reaches beyond the end of the file" },
        { "entry-oversized", "oversized" },
        { "entry-kind", "unknown kind 99" },
        { "entry-name", "contains control characters" },
        { "declared-huge", "over the" },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void DamagedFilesAreRefusedWithAClearErrorAndNoLargeAllocation(string damage, string expected)
    {
        // Damage computes its offsets from the name "a.txt", so that entry has to stay first.
        var good = NewBuilder().AddText("a.txt", "hello").AddBytes("b.bytes", new byte[300]).ToBytes();
        var bad = Damage(good, damage);
        using var dir = new TempFolder();
        var path = dir.File("damaged" + AssetBundle.Extension);
        File.WriteAllBytes(path, bad);

        // The counter covers this thread alone, so parallel tests do not disturb it. The 256 KiB
        // limit shows that sizes declared in a damaged file are checked before memory is set aside
        // for them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(AssetBundle.TryLoadFromFile(path, out var bundle, out var error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(bundle);
        Assert.Contains(expected, error);
        Assert.True(allocated < 256 * 1024, $"allocated {allocated} bytes for a {bad.Length}-byte file");

        Assert.False(AssetBundle.TryLoadFromMemory(bad, out _, out var memoryError));
        Assert.Contains(expected, memoryError);
        // Capture starts after the two Try calls, so the entry found below comes from
        // LoadFromFile.
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path) && e.Text.Contains(expected));
    }

    [Fact]
    public void AMissingFileIsReported()
    {
        Assert.False(AssetBundle.TryLoadFromFile("/nonexistent/x" + AssetBundle.Extension, out _, out var error));
        Assert.Equal("file not found", error);
    }

    /// <summary>
    /// The declared size has to be checked before decoding: 100000 by 100000 pixels at four bytes
    /// each would take 40 GB.
    /// </summary>
    [Fact]
    public void APngDeclaringAHugeImageIsNotDecoded()
    {
        var png = Png(2, 2, 1);
        // A PNG starts with an 8-byte signature, then the chunk's 4-byte length and 4-byte type,
        // which puts the width at 16 and the height at 20. The chunk's CRC is not updated.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000); // IHDR width
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 100_000);
        var bundle = AssetBundle.LoadFromMemory(NewBuilder().AddTexture("bomb.png", png).AddTexture("ok.png", Png(2, 2, 9)).ToBytes())!;
        try
        {
            using var log = Log.Capture();
            Assert.Null(bundle.LoadAsset<Texture>("bomb"));
            Assert.True(log.Contains("100000x100000"));
            // One refused texture does not spoil the others in the same bundle.
            Assert.Equal(9, bundle.LoadAsset<Texture>("ok")!.Rgba[0]);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void BuilderRefusesBadEntries()
    {
        var b = NewBuilder().AddText("A.txt", "x");
        // Names that differ only in letter case count as duplicates, in line with the lookup,
        // which ignores case.
        Assert.Throws<ArgumentException>(() => b.AddText("a.TXT", "y"));
        Assert.Throws<ArgumentException>(() => b.AddText("", "y"));
        Assert.Throws<ArgumentException>(() => b.AddText("bad\nname", "y"));
        // Texture bytes are checked when they are added, so three stray bytes fail here and not at
        // load time.
        Assert.Throws<ArgumentException>(() => b.AddTexture("t.png", [1, 2, 3]));
        Assert.Throws<ArgumentException>(() => b.AddText(new string('n', 1100), "y"));
    }

    // Applies one kind of damage; where the header hash would catch it first, the hash is fixed up so
    // that the check under test is the one that fires.
    private static byte[] Damage(byte[] good, string damage)
    {
        // Works on a copy, so the caller's good bytes stay intact.
        var b = good.ToArray();
        // The header takes 56 bytes, then come a 2-byte name length, the bundle name and the entry
        // table. A name like "t-" plus 32 hex digits plus ".tbundle" has 42 bytes, so the table
        // starts at 56 + 2 + 42 = 100.
        int tableStart = 56 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(56));
        // An entry holds a 2-byte name length, the name, a kind byte, 8 more bytes and then its
        // 8-byte length. With the table at 100, that length sits at 100 + 2 + 5 + 1 + 8 = 116.
        int firstEntryLengthField = tableStart + 2 + "a.txt".Length + 1 + 8;
        switch (damage)
        {
            case "empty": return [];
            case "magic": b[1] = (byte)'X'; return b;
            case "header-only": return b[..56];
            case "cut-in-table": return b[..(tableStart + 3)];
            case "cut-in-data": return b[..^10];
            case "version": b[8] = 7; return b;
            case "trailing": return [.. b, 0, 0];
            // The entry count is 4 bytes at offset 12. The largest value is refused outright,
            // while 90,000 in the next case gets past that limit and fails because so many entries
            // cannot fit in the file.
            case "count": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), uint.MaxValue); return b;
            case "count-fits-not": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 90_000); return b;
            // The hash is left alone on purpose, as the mismatch is what this case is after.
            case "flipped-byte": b[^1] ^= 0x55; return b;
            // The entry really holds 5 bytes. A length of 4000 is modest but runs past the end of
            // this small file, while 1UL << 40 in the next case is too large for an entry in
            // itself.
            case "entry-beyond-end": BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(firstEntryLengthField), 4000); return Rehash(b);
            case "entry-oversized": BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(firstEntryLengthField), 1UL << 40); return Rehash(b);
            // The kind byte lies 9 before the length field: 116 - 9 = 107, right after the 5-byte
            // name.
            case "entry-kind": b[firstEntryLengthField - 9] = 99; return Rehash(b);
            case "entry-name": b[tableStart + 2 + 1] = (byte)'\n'; return Rehash(b); // "a\ntxt"
            case "declared-huge":
                // Declares a size of 900 GiB. No new hash is needed, because the header's limits
                // are checked before the hash.
                BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(16), 900UL << 30); return b;
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Writes a new SHA-256 into b itself. The 32 hash bytes at 24 to 55 are left out of the sum,
    /// which covers the 24 bytes before them and everything from 56 on.
    /// </summary>
    private static byte[] Rehash(byte[] b)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(b.AsSpan(0, 24));
        sha.AppendData(b.AsSpan(56));
        sha.GetHashAndReset().CopyTo(b, 24);
        return b;
    }
}
