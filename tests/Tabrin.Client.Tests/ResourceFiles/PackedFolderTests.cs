/*
 * Checks the package format that joins a folder into one file, and the code that packs and unpacks
 * it. A package starts with a file count, then has one directory entry per file (id, start, size,
 * path length, path), then the file data; numbers are little-endian 32-bit. Good packages are made
 * by UPKFolder from small folders, while Hand and HandRaw write entries directly to get layouts
 * and errors that packing would not give. All files live in a temporary directory that Dispose
 * deletes.
 */
using System.Text;
using Tabrin.Client.Compress.UPK;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.ResourceFiles;

public sealed class PackedFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tabrin-upk-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Paths may contain subfolders, which are created as needed. The last part of relative
    /// matters, because the packed paths begin with it: "x/res" gives "res/...".
    /// </summary>
    private string Folder(string relative, params (string path, string text)[] files)
    {
        var root = Path.Combine(_dir, relative);
        Directory.CreateDirectory(root);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    /// <summary>
    /// Each call overwrites the same out.upk, so the bytes are read into memory before another call
    /// replaces them.
    /// </summary>
    private byte[] Pack(string folder)
    {
        var package = Path.Combine(_dir, "out.upk");
        UPKFolder.PackFolder(folder, package, null);
        return File.ReadAllBytes(package);
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void PackagesHaveTheExactLayout()
    {
        // Files ending in .meta are left out at any depth, so only the four bytes of a zero count
        // remain.
        Assert.Equal(Hex("00000000"), Pack(Folder("x/meta", ("a.meta", "m"), ("sub/b.meta", "n"))));

        // The data starts at 0x1f = 31: 4 bytes of count, 16 for the entry's four numbers and 11
        // for its path. The size is 2 and the path length 0x0b = 11.
        var expected = Hex("01000000 00000000 1f000000 02000000 0b000000").Concat("res/a/b.txt"u8.ToArray()).Concat("hi"u8.ToArray());
        Assert.Equal(expected.ToArray(), Pack(Folder("x/res", ("a/b.txt", "hi"))));

        // An empty file takes no bytes: the next file starts where it does. Files are in ordinal path order.
        var two = Pack(Folder("y/res", ("f.txt", "xyz"), ("e.txt", "")));
        // Two entries of 16 + 9 bytes after the count put the data at 4 + 50 = 54 (0x36), and the
        // three bytes of f.txt bring the total to 57.
        Assert.Equal(57, two.Length);
        Assert.Equal(Hex("02000000 00000000 36000000 00000000 09000000"), two[..20]);
        Assert.Equal("res/e.txt", Encoding.UTF8.GetString(two, 20, 9));
        Assert.Equal(Hex("01000000 36000000 03000000 09000000"), two[29..45]);
        Assert.Equal("res/f.txt", Encoding.UTF8.GetString(two, 45, 9));
        Assert.Equal("xyz", Encoding.UTF8.GetString(two, 54, 3));
    }

    /// <summary>
    /// The packed paths start with the folder's name, so the name must be worked out from the
    /// resolved path. Taken from the raw text, a trailing slash would give an empty name.
    /// </summary>
    [Fact]
    public void AFolderNamedWithATrailingSlashOrDotsPacksTheSame()
    {
        var folder = Folder("x/res", ("a/b.txt", "hi"));
        var plain = Pack(folder);
        Assert.Equal(plain, Pack(folder + "/"));
        Assert.Equal(plain, Pack(folder + "/../res"));
    }

    [Fact]
    public void UnpackingWritesEveryFileUnderThePrefixWithProgressInSlices()
    {
        var big = new string('z', 2500);
        var package = Path.Combine(_dir, "p.upk");
        UPKFolder.PackFolder(Folder("x/res", ("a/b.txt", "hi"), ("big.bin", big), ("c/d/e.txt", "")), package, null);

        // The total counts file data only: 2 + 2500 = 2502. Slices hold at most 1024 bytes, so
        // big.bin moves the progress from 2 to 1026, 2050 and 2502, and the empty file causes no
        // call.
        var calls = new List<(long, long)>();
        var prefix = Path.Combine(_dir, "y") + "/";
        UPKFolder.UnPackFolder(package, prefix, (total, done) => calls.Add((total, done)));

        Assert.Equal("hi", File.ReadAllText(prefix + "res/a/b.txt"));
        Assert.Equal(big, File.ReadAllText(prefix + "res/big.bin"));
        Assert.Equal("", File.ReadAllText(prefix + "res/c/d/e.txt"));
        // In path order: "hi", then big.bin in three slices.
        Assert.Equal(new (long, long)[] { (2502, 2), (2502, 1026), (2502, 2050), (2502, 2502) }, calls);
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    // A package built by hand: (id, startPos, path, bytes) entries, data placed where startPos says.
    private string Hand(params (int id, int start, string path, string data)[] entries) =>
        HandRaw(entries.Length, entries.Select(e => (e.id, e.start, Encoding.UTF8.GetByteCount(e.data), Encoding.UTF8.GetBytes(e.path), e.data)).ToArray());

    /// <summary>
    /// The count and the sizes are written as given, without a check against the entries or the
    /// data, so a package can lie about both. Path lengths always match the bytes written.
    /// </summary>
    private string HandRaw(int count, params (int id, int start, int size, byte[] path, string data)[] entries)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(count);
        foreach (var e in entries)
        {
            w.Write(e.id); w.Write(e.start); w.Write(e.size); w.Write(e.path.Length); w.Write(e.path);
        }
        foreach (var e in entries)
        {
            // An entry with a negative start cannot be placed, and one without data has nothing to
            // place; both still have their directory entry.
            if (e.start < 0 || e.data.Length == 0) continue;
            // Fills the gap up to the start with zeros. Starts need not follow the order of the
            // entries, so this applies only when the file is still too short.
            if (ms.Length < e.start) ms.SetLength(e.start);
            ms.Position = e.start;
            w.Write(Encoding.UTF8.GetBytes(e.data));
        }
        var path = Path.Combine(_dir, "hand.upk");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>
    /// The first entry's data lies after the second's, so unpacking must go by each start position
    /// instead of reading straight on.
    /// </summary>
    [Fact]
    public void APackageWithGapsBetweenFilesUnpacks()
    {
        var package = Hand((0, 200, "r/one.txt", "first"), (1, 100, "r/two.txt", "second"));
        var prefix = Path.Combine(_dir, "out") + "/";
        UPKFolder.UnPackFolder(package, prefix, null);
        Assert.Equal("first", File.ReadAllText(prefix + "r/one.txt"));
        Assert.Equal("second", File.ReadAllText(prefix + "r/two.txt"));
    }

    /// <summary>
    /// Each pair is a case and a piece of the expected message. The case is either a label that the
    /// test's switch knows or, failing that, the bad path itself.
    /// </summary>
    public static TheoryData<string, string> BadPackages() => new()
    {
        { "../x", "\"..\"" }, { "/etc/x", "absolute" }, { "a\\..\\b", "\\" }, { "a/../../b", "\"..\"" }, { "C:x", ":" },
        { "dup id", "id" }, { "count -1", "file count" }, { "count 1000", "file count" },
        { "pathLength 0", "path length" }, { "pathLength 5000", "path length" }, { "start -1", "outside" },
        { "past end", "outside" }, { "bad utf8", "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void ABadDirectoryIsRefusedBeforeAnythingIsWritten(string bad, string reason)
    {
        // A valid entry comes first in the cases with two entries. If files were written while the
        // directory was still being checked, this one would already be on disk.
        var ok = (0, 100, "r/ok.txt", "fine");
        // With a count of 1000 the entries would need at least 16000 bytes, but the package has
        // 41. In "past end", 120 + int.MaxValue does not fit in 32 bits, so the range check must
        // also hold where an int sum would wrap.
        var package = bad switch
        {
            "dup id" => Hand(ok, (0, 120, "r/dup.txt", "again")),
            "count -1" => HandRaw(-1),
            "count 1000" => HandRaw(1000, (0, 40, 1, "r/a"u8.ToArray(), "x")),
            "pathLength 0" => HandRaw(2, (0, 100, 4, "r/ok.txt"u8.ToArray(), "fine"), (1, 110, 1, [], "x")),
            "pathLength 5000" => HandRaw(2, (0, 100, 4, "r/ok.txt"u8.ToArray(), "fine"), (1, 110, 1, new byte[5000], "x")),
            "start -1" => HandRaw(2, (0, 100, 4, "r/ok.txt"u8.ToArray(), "fine"), (1, -1, 1, "r/b"u8.ToArray(), "x")),
            "past end" => HandRaw(2, (0, 100, 4, "r/ok.txt"u8.ToArray(), "fine"), (1, 120, int.MaxValue, "r/b"u8.ToArray(), "x")),
            "bad utf8" => HandRaw(2, (0, 100, 4, "r/ok.txt"u8.ToArray(), "fine"), (1, 110, 1, [0x72, 0x2F, 0xC3, 0x28], "x")),
            _ => Hand(ok, (1, 120, bad, "evil")),
        };
        var prefix = Path.Combine(_dir, "t", "out") + "/";
        var e = Assert.Throws<InvalidDataException>(() => UPKFolder.UnPackFolder(package, prefix, null));
        Assert.Contains(reason, e.Message);
        // The prefix lies two levels down, so a path that climbs out of "out" by one step would
        // still create "t" and be noticed.
        Assert.False(Directory.Exists(Path.Combine(_dir, "t")));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Fact]
    public void TheThreadFormsLogAFailureAndTheLogsNameEachStep()
    {
        using var log = Log.Capture();
        var package = Path.Combine(_dir, "p.upk");
        // Join waits for the worker thread, so the package is complete before the next step reads
        // it and the log before it is examined.
        UPKFolder.PackFolderAsync(Folder("x/res", ("a.txt", "hi")), package, null).Join();
        UPKFolder.UnPackFolderAsync(package, Path.Combine(_dir, "y") + "/", null).Join();
        // The package does not exist. The error has to be caught on the worker thread and logged,
        // since an exception left unhandled there would end the process.
        UPKFolder.UnPackStreamAssetFolderAsync(Path.Combine(_dir, "missing.upk"), Path.Combine(_dir, "z") + "/", null).Join();

        var text = log.AllText;
        Assert.Contains("文件数量 : 1", text);
        Assert.Contains("打包完成", text);
        Assert.Contains("filecount=1", text);
        // The start is 4 + 16 + 9 = 29: the count, the entry's numbers and the nine bytes of
        // "res/a.txt".
        Assert.Contains("id=0 startPos=29 size=2 pathLength=9 path=res/a.txt", text);
        Assert.Contains("解包完成", text);
        Assert.Contains("missing.upk", text);
        Assert.Equal("hi", File.ReadAllText(Path.Combine(_dir, "y", "res", "a.txt")));
    }
}
