using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>Writes a file that is produced as a stream (a package, an unpacked file, a decompressed file)
/// under a temporary name and renames it over the target only when complete, so a failure part-way never
/// leaves a half file under the real name.</summary>
internal static class AtomicOutput
{
    public static void Write(string target, Action<FileStream> fill)
    {
        var full = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = AtomicFile.TemporaryPathFor(full);
        File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                fill(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
