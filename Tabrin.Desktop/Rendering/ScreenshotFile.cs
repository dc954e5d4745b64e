using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Desktop.Rendering;

internal static class ScreenshotFile
{
    /// <summary>Writes a PNG through a temporary name and a rename, so a reader never sees half a file.</summary>
    public static bool Save(Texture frame, string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            AtomicFile.WriteAllBytes(full, frame.ToPng());
            Log.Info($"Screenshot written: {full} ({frame.Width}x{frame.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {full} not written: {ex.Message}");
            return false;
        }
    }
}
