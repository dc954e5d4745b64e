/*
 * Checks that files packed as LZMA come back unchanged, can be exchanged with the xz command, and
 * fail cleanly when damaged. Every test works in a temporary directory of its own, made with the
 * test object and deleted by Dispose, so fixed names such as s.lzma do not collide. The tests rely
 * on the header of the format: one properties byte, four bytes of dictionary size, then the
 * unpacked length as eight little-endian bytes from offset 5.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tabrin.Client.Tests.ResourceFiles;

public sealed class LzmaFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tabrin-lzma-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    private string Write(string name, byte[] bytes)
    {
        File.WriteAllBytes(PathOf(name), bytes);
        return PathOf(name);
    }

    /// <summary>
    /// The library reads and writes these structs by its own layout, so a field of the wrong size
    /// would shift those after it. The numbers are for a 64-bit platform.
    /// </summary>
    [Fact]
    public void TheNativeStructsHaveTheLibrarysSize()
    {
        Assert.Equal(136, Unsafe.SizeOf<LzmaNative.lzma_stream>());
        Assert.Equal(112, Unsafe.SizeOf<LzmaNative.lzma_options_lzma>());
    }

    public static TheoryData<string, byte[]> Sources()
    {
        // One MiB from a fixed seed: data that hardly compresses, yet is the same on each run.
        var random = new byte[1 << 20];
        new Random(7).NextBytes(random);
        return new()
        {
            { "empty", [] },
            { "random", random },
            { "text", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("打包完成 the quick brown fox\n", 500))) },
        };
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void AFileRoundTripsAndItsHeaderHoldsTheRealLength(string name, byte[] source)
    {
        var src = Write(name, source);
        Zip7Mgr.CompressFile(src, PathOf(name + ".lzma"));
        var packed = File.ReadAllBytes(PathOf(name + ".lzma"));
        // The length is in bytes, not characters, which matters for the text source with its
        // three-byte Chinese characters.
        Assert.Equal((ulong)source.Length, BinaryPrimitives.ReadUInt64LittleEndian(packed.AsSpan(5, 8)));

        Zip7Mgr.DecompressFile(PathOf(name + ".lzma"), PathOf(name + ".out"));
        Assert.Equal(source, File.ReadAllBytes(PathOf(name + ".out")));
        Assert.False(File.Exists(PathOf(name + ".out.tmp")));
    }

    [Fact]
    public void FilesAreExchangedWithTheSystemsXzTool()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i}\n")));
        Zip7Mgr.CompressFileLZMA(Write("ours.txt", text), PathOf("ours.lzma"));
        Assert.Equal(text, Xz("-dc", PathOf("ours.lzma")));

        // xz writes the size as unknown (all 0xFF) with an end marker.
        File.WriteAllBytes(PathOf("theirs.lzma"), Xz("-zc", Write("theirs.txt", text)));
        // Byte 5 is the lowest byte of the length. The text has 28890 bytes, 0x70DA, so a real
        // length would put 0xDA here; 0xFF confirms that the decoder is about to meet the
        // unknown-size form.
        Assert.Equal(0xFF, File.ReadAllBytes(PathOf("theirs.lzma"))[5]);
        Zip7Mgr.DecompressFileLZMA(PathOf("theirs.lzma"), PathOf("theirs.out"));
        Assert.Equal(text, File.ReadAllBytes(PathOf("theirs.out")));
    }

    private static byte[] Xz(string mode, string file)
    {
        var info = new ProcessStartInfo("xz", ["--format=lzma", mode, file]) { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        using var output = new MemoryStream();
        // The output is drained before waiting. The other way round, xz could block on a full pipe
        // and never exit.
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output.ToArray();
    }

    public static TheoryData<string> Damages() => new() { "truncated", "size one short", "size one over", "huge size" };

    /// <summary>
    /// The source has 32000 bytes, so the patched headers claim 31999, 32001 and 3 GiB, the last
    /// above int.MaxValue. The compressed data stays intact in those cases, so only comparing the
    /// length with what is really unpacked can reveal the damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileFailsAndLeavesTheTargetAlone(string damage)
    {
        var source = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcdefgh", 4000)));
        Zip7Mgr.CompressFileLZMA(Write("s.txt", source), PathOf("s.lzma"));
        var packed = File.ReadAllBytes(PathOf("s.lzma"));
        switch (damage)
        {
            case "truncated": packed = packed[..^10]; break;
            case "size one short": BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(5), (ulong)source.Length - 1); break;
            case "size one over": BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(5), (ulong)source.Length + 1); break;
            case "huge size": BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(5), (3UL << 30)); break;
        }
        File.WriteAllBytes(PathOf("s.lzma"), packed);
        // An existing target shows that a failed unpack neither replaces nor empties it, and the
        // last assertion that no temporary file stays behind.
        File.WriteAllText(PathOf("target"), "kept");

        Assert.ThrowsAny<InvalidDataException>(() => Zip7Mgr.DecompressFileLZMA(PathOf("s.lzma"), PathOf("target")));
        Assert.Equal("kept", File.ReadAllText(PathOf("target")));
        Assert.False(File.Exists(PathOf("target.tmp")));
    }
}
