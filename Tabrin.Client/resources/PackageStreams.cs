using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Web;

namespace Tabrin.Client;

/// <summary>Opens a file by its full path the way the platform reads its package files: on Android through a
/// web request (the package's files are not plain files there), elsewhere as a file.</summary>
internal static class PackageStreams
{
    // The same road as the file helpers' stream function (FS.loadStreamFromFullPath); the packed folders
    // are its only user.
    public static Stream loadStreamFromFullPath(string filePath)
    {
        if (AppPlatform.Current.Platform != PlatformKind.Android)
            return new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var request = WebRequest.Get(filePath);
        request.Wait(Timeout.InfiniteTimeSpan);
        var bytes = request.Error == null ? request.Bytes : [];
        Log.Info($"loadStreamFromFullPath {filePath}: {bytes.Length} bytes");
        return new MemoryStream(bytes, writable: false);
    }
}
