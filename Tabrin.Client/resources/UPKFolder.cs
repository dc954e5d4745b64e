/*
 * Runs packing and unpacking either on the caller's thread, where a failure is thrown, or on a
 * background thread, where it is only logged; both routes hand a FileChangeInfo to Pack or UnPack.
 * Pack reads every listed file into memory and fixes all offsets before it opens the output, since
 * the directory precedes the data. UnPack lets ReadDirectory validate the entries, then seeks to
 * each one's bytes and copies them in slices. Both report through CodeProgress, and runs share no
 * mutable state.
 */
using System.Buffers.Binary;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client.Compress.UPK;

/// <summary>
/// Packs a folder tree into one package file and unpacks it again. The package: the file count N, then N
/// directory entries (id, absolute start offset, size, path length in UTF-8 bytes, the path without
/// terminator), then every file's bytes one after another without gaps; all integers int32 little-endian.
/// Paths begin with the packed folder's own name and use "/". Packing lists the files in ordinal order of
/// their path, so a folder always gives the same package. Unpacking checks the whole directory before
/// it writes anything, and every output file is written under a temporary name and renamed.
/// No script reaches it: it writes wherever it is told.
/// </summary>
[LuaHide]
public static class UPKFolder
{
    private const int SliceSize = 1024;
    /// <summary>
    /// In UTF-8 bytes, not characters. ReadDirectory tests it before allocating the path buffer, so
    /// a corrupt length cannot cause a huge allocation.
    /// </summary>
    public const int MaxPathLength = 4096;

    /// <summary>
    /// Both numbers cover the whole run, not a single file: the sum of all file sizes and the bytes
    /// handled so far. It is called on the thread doing the work, so for the Async methods that is
    /// the background thread.
    /// </summary>
    public delegate void ProgressDelegate(long fileSize, long processSize);

    /// <summary>
    /// One directory entry. Pack fills it from disk; ReadDirectory fills it from the package and
    /// leaves data null, because UnPack copies straight from the stream.
    /// </summary>
    public class OneFileInfor
    {
        public int id;
        public int startPos;
        public int size;
        public int pathLength;
        public string path = "";
        public byte[]? data;
    }

    public class FileChangeInfo
    {
        public string inpath = "";
        /// <summary>
        /// The package file when packing. When unpacking it is a bare prefix joined to each path
        /// without a separator: "out/" puts "ui/a.txt" at "out/ui/a.txt", while "out/new_" puts it
        /// at "out/new_ui/a.txt".
        /// </summary>
        public string outpath = "";
        public bool bStreamAssets;
        public ProgressDelegate? progressDelegate;
    }

    public class CodeProgress
    {
        public ProgressDelegate? m_ProgressDelegate;

        public CodeProgress(ProgressDelegate? del) => m_ProgressDelegate = del;

        public void SetProgress(long inSize, long outSize) { }

        public void SetProgressPercent(long fileSize, long processSize) => m_ProgressDelegate?.Invoke(fileSize, processSize);
    }

    public static void PackFolder(string inpath, string outpath, ProgressDelegate? progress) =>
        Pack(new FileChangeInfo { inpath = inpath, outpath = outpath, progressDelegate = progress });

    /// <summary>Packs on a new thread; a failure is logged there. Returns the thread.</summary>
    public static Thread PackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        StartThread("PackFolder", Pack, new FileChangeInfo { inpath = inpath, outpath = outpath, progressDelegate = progress });

    public static void UnPackFolder(string inpath, string outpath, ProgressDelegate? progress) =>
        UnPack(new FileChangeInfo { inpath = inpath, outpath = outpath, progressDelegate = progress });

    public static Thread UnPackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        StartThread("UnPackFolder", UnPack, new FileChangeInfo { inpath = inpath, outpath = outpath, progressDelegate = progress });

    public static Thread UnPackStreamAssetFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        StartThread("UnPackFolder", UnPack, new FileChangeInfo { inpath = inpath, outpath = outpath, bStreamAssets = true, progressDelegate = progress });

    /// <summary>
    /// The catch is needed because an exception leaving a thread's delegate would end the process.
    /// The thread finishes normally either way, so joining it does not tell success from failure.
    /// As a background thread it does not keep the process alive, and exit can cut the work short.
    /// </summary>
    private static Thread StartThread(string what, Action<FileChangeInfo> work, FileChangeInfo info)
    {
        var thread = new Thread(() =>
        {
            try { work(info); }
            catch (Exception e) { Log.Error($"{what} {info.inpath} failed: {e.Message}"); }
        }) { IsBackground = true, Name = what };
        thread.Start();
        return thread;
    }

    private static void Pack(FileChangeInfo info)
    {
        var folder = Path.GetFullPath(info.inpath).Replace('\\', '/').TrimEnd('/');
        Log.Info("遍历文件夹 " + folder);
        // Cuts the folder's parent, so that its own name stays in the paths: "/data/ui" gives
        // "/data/", and "/data/ui/a.txt" is stored as "ui/a.txt".
        var rootPrefix = folder[..Math.Max(folder.LastIndexOf('/'), 0)] + "/";
        var files = new List<OneFileInfor>();
        // The query is lazy: the folder is walked and sorted when the loop below starts. The
        // ".meta" test is case-sensitive.
        var listed = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f) != ".meta")
            .Select(f => (Full: f, Relative: Relative(f.Replace('\\', '/'), rootPrefix)))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        long total = 0;
        foreach (var (full, relative) in listed)
        {
            var data = File.ReadAllBytes(full);
            var entry = new OneFileInfor { id = files.Count, path = relative, size = data.Length, data = data };
            // Counts bytes because offsets depend on it: "中" is one character but three bytes.
            entry.pathLength = Encoding.UTF8.GetByteCount(relative);
            Log.Info(entry.id + " : " + relative + " 文件大小: " + data.Length);
            files.Add(entry);
            total += data.Length;
        }
        Log.Info("文件数量 : " + files.Count);
        Log.Info("文件总大小 : " + total);

        // First byte after the directory: 4 for the count, then 16 plus the path bytes for each
        // entry. With "a/x" of 10 bytes and "a/y" of 5, it is 4 + 19 + 19 = 42, so the files start
        // at 42 and 52 and the package ends at 57.
        long pos = 4 + files.Sum(f => 16L + f.pathLength);
        foreach (var f in files)
        {
            // Must come before the cast, which would otherwise wrap to a wrong offset without an
            // error.
            if (pos > int.MaxValue) throw new IOException($"{info.inpath} is too large for a package (offsets are 32-bit)");
            f.startPos = (int)pos;
            pos += f.size;
        }
        // The loop tests only where files start; this tests where the last one ends.
        if (pos > int.MaxValue) throw new IOException($"{info.inpath} is too large for a package (offsets are 32-bit)");

        var progress = new CodeProgress(info.progressDelegate);
        AtomicOutput.Write(info.outpath, output =>
        {
            var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
            w.Write(files.Count);
            foreach (var f in files)
            {
                w.Write(f.id);
                w.Write(f.startPos);
                w.Write(f.size);
                w.Write(f.pathLength);
                // Written as a byte array because BinaryWriter puts its own length prefix before a
                // string, which would shift everything after it.
                w.Write(Encoding.UTF8.GetBytes(f.path));
            }
            long done = 0;
            foreach (var f in files)
            {
                // An empty file skips this loop and reports nothing, so the delegate never
                // receives a total of zero. A file of 2500 bytes reports after 1024, 2048 and
                // 2500.
                for (int at = 0; at < f.size; at += SliceSize)
                {
                    int n = Math.Min(SliceSize, f.size - at);
                    w.Write(f.data!, at, n);
                    done += n;
                    progress.SetProgressPercent(total, done);
                }
            }
            w.Flush();
        });
        Log.Info("打包完成");
    }

    private static string Relative(string full, string rootPrefix) =>
        full.StartsWith(rootPrefix, StringComparison.Ordinal) ? full[rootPrefix.Length..] : full;

    private static void UnPack(FileChangeInfo info)
    {
        Stream? stream = info.bStreamAssets ? PackageStreams.loadStreamFromFullPath(info.inpath)
            : new FileStream(info.inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream == null) Log.Info("null!!!!!!");
        Log.Info("upkFilestream end:" + stream);
        // Only the PackageStreams route can get here with null; the FileStream constructor throws
        // by itself.
        if (stream == null) throw new IOException($"{info.inpath} could not be opened");
        using (stream)
        {
            Log.Info("upkFilestream end:" + stream.Length);
            var entries = ReadDirectory(stream, info.outpath, out long total);
            var progress = new CodeProgress(info.progressDelegate);
            var buffer = new byte[SliceSize];
            long done = 0;
            // Each file is completed on its own and there is no rollback: those written before a
            // failure stay in the target.
            foreach (var e in entries)
            {
                AtomicOutput.Write(info.outpath + e.path, output =>
                {
                    // Entries come in id order, which need not be the order of their bytes, so
                    // each one seeks. The stream must therefore be seekable.
                    stream.Position = e.startPos;
                    for (int left = e.size; left > 0;)
                    {
                        // Read may return fewer bytes than asked, so the loop counts what arrived.
                        int n = stream.Read(buffer, 0, Math.Min(SliceSize, left));
                        if (n <= 0) throw new EndOfStreamException($"the package {info.inpath} ended inside the file {e.path}");
                        output.Write(buffer, 0, n);
                        left -= n;
                        done += n;
                        progress.SetProgressPercent(total, done);
                    }
                });
            }
        }
        Log.Info("解包完成");
    }

    // The whole directory, checked against the stream and the target folder, in id order.
    private static List<OneFileInfor> ReadDirectory(Stream stream, string outPrefix, out long total)
    {
        long length = stream.Length;
        var head = new byte[16];
        stream.Position = 0;
        ReadExactly(stream, head.AsSpan(0, 4), "the file count");
        int count = BinaryPrimitives.ReadInt32LittleEndian(head);
        Log.Info("filecount=" + count);
        // Each entry takes at least 16 bytes, so a package of 100 bytes can hold no more than 6.
        // The long arithmetic keeps a huge count from overflowing past the test.
        if (count < 0 || 4 + 16L * count > length) throw new InvalidDataException($"the package's file count {count} does not fit its {length} bytes");

        // The directory part of the prefix, up to its last slash: "out/new_" gives "out/", and a
        // prefix without a slash gives the current directory.
        var outFolder = Path.GetFullPath(outPrefix[..(outPrefix.Replace('\\', '/').LastIndexOf('/') + 1)] is { Length: > 0 } f ? f : ".");
        // Without the closing slash, "/data/out" would also match "/data/outer/a.txt" in the
        // StartsWith test below.
        if (!outFolder.EndsWith('/')) outFolder += "/";
        // The default decoder would replace invalid bytes instead of throwing, and the file would
        // get a different name.
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var byId = new SortedDictionary<int, OneFileInfor>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        total = 0;
        long at = 4;
        for (int i = 0; i < count; i++)
        {
            stream.Position = at;
            ReadExactly(stream, head, $"directory entry {i}");
            var e = new OneFileInfor
            {
                id = BinaryPrimitives.ReadInt32LittleEndian(head),
                startPos = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)),
                size = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)),
                pathLength = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12)),
            };
            // Reads e when called, so the path appears in the message only once it has been
            // decoded.
            string Bad(string why) => $"directory entry {i} (id {e.id}{(e.path.Length > 0 ? ", path " + e.path : "")}): {why}";
            if (e.pathLength is < 1 or > MaxPathLength) throw new InvalidDataException(Bad($"path length {e.pathLength} is outside 1..{MaxPathLength}"));
            if (at + 16 + e.pathLength > length) throw new InvalidDataException(Bad("the path runs past the end of the package"));
            var pathBytes = new byte[e.pathLength];
            ReadExactly(stream, pathBytes, $"the path of directory entry {i}");
            try { e.path = utf8.GetString(pathBytes); }
            catch (DecoderFallbackException) { throw new InvalidDataException(Bad("the path is not valid UTF-8")); }
            Log.Info("id=" + e.id + " startPos=" + e.startPos + " size=" + e.size + " pathLength=" + e.pathLength + " path=" + e.path);
            // The cast matters: as int, a start of 2147483647 plus a size of 1 would turn negative
            // and pass.
            if (e.startPos < 0 || e.size < 0 || (long)e.startPos + e.size > length)
                throw new InvalidDataException(Bad($"its bytes {e.startPos}+{e.size} lie outside the package's {length} bytes"));
            if (UnsafePath(e.path) is { } why) throw new InvalidDataException(Bad(why));
            var target = Path.GetFullPath(outPrefix + e.path);
            if (!target.StartsWith(outFolder, StringComparison.Ordinal)) throw new InvalidDataException(Bad("the path leads outside the target folder"));
            if (!byId.TryAdd(e.id, e)) throw new InvalidDataException(Bad("a second entry with this id"));
            // Compares resolved targets, so no two entries write to the same path string.
            if (!paths.Add(target)) throw new InvalidDataException(Bad("a second entry with this path"));
            total += e.size;
            at += 16 + e.pathLength;
        }
        return byId.Values.ToList();
    }

    /// <summary>
    /// Returns the reason for refusing a path, or null if it is acceptable. Splitting "a//b" or
    /// "a/" yields an empty part, so both are refused.
    /// </summary>
    private static string? UnsafePath(string path)
    {
        if (path.StartsWith('/')) return "the path is absolute";
        if (path.Contains('\\') || path.Contains(':')) return "the path holds \"\\\" or \":\"";
        if (path.Contains('\0')) return "the path holds a NUL character";
        foreach (var segment in path.Split('/'))
        {
            if (segment is "." or "..") return "the path holds a \".\" or \"..\" part";
            if (segment.Length == 0) return "the path holds an empty part";
        }
        return null;
    }

    /// <summary>
    /// Fills the whole span or throws. ReadAtLeast repeats short reads, and its own exception is
    /// turned off so that the message can name what was cut off.
    /// </summary>
    private static void ReadExactly(Stream stream, Span<byte> into, string what)
    {
        if (stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length)
            throw new InvalidDataException($"the package ends inside {what}");
    }
}
