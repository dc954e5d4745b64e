using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Web;

namespace Tabrin.Client.ResourceCore;

/// <summary>
/// Platform-dependent file paths and streams. On Android the built-in data folder lives inside the
/// application package, so files are read through a web request, waited for on the calling thread with the
/// engine's request time-out as bound; an address that cannot be read gives empty text or an empty stream.
/// Elsewhere files are read directly. Not bound for the scripts: their own "FS" module is another thing.
/// </summary>
public static class FS
{
    private static ResourceValues S => ClientState.Current.Resources;

    private static PlatformKind Kind => AppPlatform.Current.Platform;

    /// <summary>The platform name, computed on first use and kept.</summary>
    public static string m_strPlatform => S.Platform ??= Kind switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IPhonePlayer => "IOS",
        _ => "PC",
    };

    /// <summary>The built-in data folder as an address, set on first use: the folder + "/" on Android (it is
    /// an address there already), "file:///" + the application data path + "/Raw/" on iOS, "file:///" + the
    /// folder + "/" elsewhere.</summary>
    public static string m_AssertPathWWW => S.AssertPathWww ??= Kind switch
    {
        PlatformKind.Android => AppPlatform.Current.StreamingAssetsPath + "/",
        PlatformKind.IPhonePlayer => "file:///" + AppPlatform.Current.DataPath + "/Raw/",
        _ => "file:///" + AppPlatform.Current.StreamingAssetsPath + "/",
    };

    /// <summary>"Android", "IOS" or "PC".</summary>
    public static string GetPlatform() => m_strPlatform;

    /// <summary>A file's whole text; the empty text when it does not exist or cannot be read.</summary>
    public static string ReadTextFromPath(string strPath)
    {
        if (Kind == PlatformKind.Android)
        {
            var fetched = Fetch("file://" + strPath);
            return fetched?.Text ?? "";
        }
        try
        {
            return File.Exists(strPath) ? File.ReadAllText(strPath) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FS.ReadTextFromPath: {strPath} cannot be read: {ex.Message}");
            return "";
        }
    }

    /// <summary>A file as a stream: on Android the bytes of a web request for the address (empty when it
    /// cannot be read); elsewhere the file opened for reading, shared for reading and writing.</summary>
    public static Stream loadStreamFromFullPath(string filePath)
    {
        if (Kind != PlatformKind.Android) return OpenShared(filePath);
        var bytes = Fetch(filePath)?.Bytes ?? [];
        Log.Info($"FS.loadStreamFromFullPath: {Shown(filePath)}, {bytes.Length} bytes");
        return new MemoryStream(bytes, writable: false);
    }

    /// <summary>A file of the built-in data folder as a stream: on Android through a web request for
    /// <see cref="m_AssertPathWWW"/> + the name; on iOS the file under the application data path's "Raw";
    /// elsewhere the file in the built-in data folder.</summary>
    public static Stream loadStreamFromStreamingAssets(string filename)
    {
        if (Kind == PlatformKind.Android)
        {
            var address = m_AssertPathWWW + filename;
            var fetched = Fetch(address);
            Log.Info($"FS.loadStreamFromStreamingAssets: {address}: {fetched?.Text ?? ""}");
            return new MemoryStream(fetched?.Bytes ?? [], writable: false);
        }
        var path = Kind == PlatformKind.IPhonePlayer
            ? AppPlatform.Current.DataPath + "/Raw/" + filename
            : Path.Combine(AppPlatform.Current.StreamingAssetsPath, filename);
        Log.Info($"FS.loadStreamFromStreamingAssets: {path}");
        return OpenShared(path);
    }

    /// <summary>The built-in resource at the path when it is a <typeparamref name="T"/>, else none.</summary>
    public static T? Load<T>(string path) where T : Asset => Resources.Load<T>(path);

    private static FileStream OpenShared(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    // An address as logged: without a query, which may carry tokens.
    internal static string Shown(string address)
    {
        var q = address.IndexOfAny(['?', '#']);
        return q >= 0 ? address[..q] : address;
    }

    // The finished request, or null (logged) when it failed or did not finish within the time-out (the
    // request's own, plus a margin for its completion).
    internal static WebRequest? Fetch(string address)
    {
        var request = WebRequest.Get(address);
        if (!request.Wait(WebRequest.DefaultTimeout + TimeSpan.FromSeconds(1)))
        {
            Log.Error($"FS: {Shown(address)} did not answer within {WebRequest.DefaultTimeout.TotalSeconds:0} s");
            request.Dispose();
            return null;
        }
        if (request.Error != null)
        {
            Log.Warning($"FS: {Shown(address)} cannot be read: {request.Error}");
            return null;
        }
        return request;
    }
}
