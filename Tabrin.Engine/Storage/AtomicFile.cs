namespace Tabrin.Engine.Storage;

/// <summary>Replaces a file so that a reader (or the next start after a crash) sees either the old
/// content or the new, never a mix: write a temporary file beside it, flush it to disk, rename it over.</summary>
public static class AtomicFile
{
    public static string TemporaryPathFor(string path) => path + ".tmp";

    /// <param name="path">Target file; its folder is created when missing.</param>
    /// <param name="data">The complete new content.</param>
    /// <param name="mode">Unix permissions for the new file, applied before any byte is written
    /// (so a secret is never readable by others, not even briefly). Null keeps the process default.</param>
    /// <param name="beforeRename">Called after the temporary file is complete and flushed, just before the
    /// rename; tests throw from it to simulate a crash at the worst moment.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null,
        Action<string>? beforeRename = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TemporaryPathFor(full);

        // A temporary file left by an earlier crash may carry other permissions; start fresh.
        File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // The create mode is filtered by the umask; set the exact mode before writing anything.
                if (mode is { } exact && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, exact);
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Moves a damaged file out of the way under a ".corrupt-&lt;timestamp&gt;" name so that it can be
    /// inspected; returns the new path, or null when even that failed.</summary>
    public static string? SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
