using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Rendering;

internal static class ScreenshotFile
{
    /// <summary>Writes a PNG through a temporary name and a rename, so a reader never sees half a file.</summary>
    public static bool Save(Texture frame, string path)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(frame.ToPng());
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot written: {full} ({frame.Width}x{frame.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {full} not written: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
