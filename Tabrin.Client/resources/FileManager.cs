using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Engine.Web;

namespace Tabrin.Client;

/// <summary>
/// Loads files of the built-in data folder or of the persistent data directory with a web request and hands
/// the result to a callback, and copies built-in files into the persistent data directory on Android.
/// It writes only inside the persistent data directory: a name that could leave it is refused and logged.
/// </summary>
public class FileManager : Behaviour
{
    public enum FileType
    {
        None = 0,
        AudioCilp = 1,
        String = 2,
        Texture = 3,
    }

    public enum FolderType
    {
        None = 0,
        StreamingAssets = 1,
        PersistentData = 2,
    }

    /// <summary>The file name whose failed load is still answered, with a one-element list "error".</summary>
    public const string IpFileName = "Ip.json";

    private static bool IsAndroid => AppPlatform.Current.Platform == PlatformKind.Android;
    private static bool IsIos => AppPlatform.Current.Platform == PlatformKind.IPhonePlayer;
    private static string Streaming => AppPlatform.Current.StreamingAssetsPath;
    private static string Persistent => AppPlatform.Current.PersistentDataPath;

    public void ShowPath() { }

    public void log(string content) { }

    /// <summary>On Android one copy routine per name (an existing file is kept); elsewhere nothing (there is
    /// no editor build to copy for).</summary>
    public void CopyStreamingFileToPersistentDataPath(List<string> filePath)
    {
        if (!IsAndroid || filePath == null) return;
        foreach (var name in filePath) StartCoroutine(CopyFile(name));
    }

    private IEnumerator CopyFile(string name)
    {
        if (!IsSafeName(name))
        {
            Log.Error($"FileManager: \"{name}\" is not a name inside the persistent data folder; nothing copied");
            yield break;
        }
        using var request = WebRequest.Get(Streaming + "/" + name);
        yield return request;
        if (request.Error != null) yield break;
        var target = Path.Combine(Persistent, name);
        if (File.Exists(target)) yield break;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, request.Bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FileManager: {name} cannot be written: {ex.Message}");
        }
    }

    public void LoadFileFromStreamingAssets(string file, FileType fileType, Action<object> Callback) =>
        StartCoroutine(LoadFile(file, fileType, FolderType.StreamingAssets, Callback));

    public void LoadFileFromPersistentData(string file, FileType fileType, Action<object> Callback) =>
        StartCoroutine(LoadFile(file, fileType, FolderType.PersistentData, Callback));

    /// <summary>The address a load reads for that folder kind.</summary>
    public static string AddressOf(string file, FolderType folder) => folder == FolderType.PersistentData
        ? (IsAndroid ? "file://" : "file:///") + Persistent + "/" + file
        : IsAndroid ? Streaming + "/" + file
        : "file:///" + (IsIos ? AppPlatform.Current.DataPath + "/Raw/" : Streaming + "/") + file;

    private static IEnumerator LoadFile(string file, FileType fileType, FolderType folder, Action<object> callback)
    {
        using var request = WebRequest.Get(AddressOf(file, folder));
        yield return request;
        if (request.Error != null)
        {
            if (file == IpFileName) callback?.Invoke(new List<string> { "error" });
            yield break;
        }
        object? result = fileType switch
        {
            FileType.AudioCilp => request.GetAudioClip(),
            FileType.String => request.Text.Split('\n').ToList(),
            FileType.Texture => request.GetTexture(),
            _ => null,
        };
        if (result != null) callback?.Invoke(result);
    }

    /// <summary>Whether the built-in data folder holds the file. On Android the folder is inside the
    /// package, where no file test reaches: the file is asked for at the address the loads read.</summary>
    public static bool IsExistsInStreamingAssets(string file)
    {
        if (IsAndroid)
        {
            using var request = ResourceCore.FS.Fetch(Streaming + "/" + file);
            return request != null;
        }
        return File.Exists(IsIos ? AppPlatform.Current.DataPath + "/Raw/" + file : Streaming + "/" + file);
    }

    /// <summary>A relative name that stays inside the folder it is joined to: no "..", not rooted, no backslash
    /// and no ":" (a drive or a stream name).</summary>
    internal static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains(':')
        && !name.Split('/').Contains("..");
}
