using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Engine.Web;

namespace Tabrin.Client;

// The download queue with its pump: the boot-script update and the scripts queue their transfers here.
public partial class LuaManager
{
    /// <summary>Transfers in flight stop growing once this many run (the pump starts one more while at most 10 run).</summary>
    public const int MaxTransfersInFlight = 11;

    /// <summary>A queued download: the file at <see cref="url"/> written to <see cref="savePath"/>, then
    /// <see cref="action"/>. With <see cref="md5"/> set, the bytes must have that digest or nothing is written.</summary>
    public sealed class wwwStruct
    {
        public string url;
        public string savePath;
        public Action? action;
        public string? md5;

        /// <summary>Set when the transfer has ended; <see cref="error"/> is null when the file was written.</summary>
        public bool finished;
        public string? error;

        public wwwStruct(string url, string savePath, Action? action)
        {
            this.url = url;
            this.savePath = savePath;
            this.action = action;
        }

        public wwwStruct(string url, string savePath) : this(url, savePath, null) { }

        internal bool Succeeded => finished && error == null;
    }

    /// <summary>Queues a download for the scripts; starts the pump when it is not running. The file must go
    /// inside the persistent data folder: the scripts build these paths from lists they downloaded.</summary>
    public void wwwFile(string url, string savePath, Action? action) => QueueForScripts(url, savePath, action, null);

    public void wwwFile(string url, string savePath) => QueueForScripts(url, savePath, null, null);

    /// <summary>Queues a checked download for the scripts: the bytes are written only when their MD5 is
    /// <paramref name="md5"/> (as the boot packages are checked), and <paramref name="action"/> runs only then.</summary>
    public void wwwFile(string url, string savePath, Action? action, string md5)
    {
        if (string.IsNullOrEmpty(md5))
        {
            Log.Error($"wwwFile refused a checked download without an MD5: {WithoutQuery(url ?? "")}");
            return;
        }
        QueueForScripts(url, savePath, action, md5);
    }

    private void QueueForScripts(string url, string savePath, Action? action, string? md5)
    {
        var full = LocalPaths.InsideFolder(AppPlatform.Current.PersistentDataPath, savePath ?? "");
        if (full == null)
        {
            Log.Error($"wwwFile refused to write outside the persistent data folder: \"{Printable(savePath ?? "")}\"");
            return;
        }
        wwwFile(new wwwStruct(url, full, action) { md5 = md5 });
    }

    internal void wwwFile(wwwStruct transfer)
    {
        wwwList.Add(transfer);
        if (!wwwProcFlg) StartCoroutine(wwwProc());
    }

    /// <summary>True when nothing is queued and nothing is in flight.</summary>
    public bool IsFinishWWWFile() => wwwList.Count == 0 && wwwLoadingNum == 0;

    /// <summary>True when the name begins with one of the boot package names.</summary>
    public bool IsInBootList(string s) => BootList.Any(b => s.StartsWith(b, StringComparison.Ordinal));

    private bool IsBootPackage(string name) => BootList.Contains(name, StringComparer.Ordinal);

    private IEnumerator wwwProc()
    {
        wwwProcFlg = true;
        while (true)
        {
            while (wwwLoadingNum <= MaxTransfersInFlight - 1 && wwwList.Count > 0)
            {
                var next = wwwList[0];
                wwwLoadingNum++;
                StartCoroutine(wwwProc2(next));
                wwwList.RemoveAt(0);
            }
            yield return null;
        }
    }

    private IEnumerator wwwProc2(wwwStruct transfer)
    {
        try
        {
            // The address was built from a checked base: a server must not move it elsewhere.
            using var request = WebRequest.Get(transfer.url, followRedirects: false);
            yield return request;
            transfer.error = request.Error ?? Store(transfer, request.Bytes);
            if (transfer.error != null)
            {
                Log.Error($"download {WithoutQuery(transfer.url)} failed: {transfer.error}");
                yield break;
            }
            transfer.action?.Invoke();
        }
        finally
        {
            transfer.finished = true;
            wwwLoadingNum--;
        }
    }

    // Checks the digest the list names, then writes the file in one piece; on any failure the old file stays.
    private static string? Store(wwwStruct transfer, byte[] bytes)
    {
        if (transfer.md5 != null)
        {
            var actual = Md5Of(bytes);
            if (!string.Equals(actual, transfer.md5, StringComparison.OrdinalIgnoreCase))
                return $"MD5 {actual} differs from the listed {Printable(transfer.md5)}; file not replaced";
        }
        try
        {
            AtomicFile.WriteAllBytes(transfer.savePath, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not write {transfer.savePath}: {e.Message}";
        }
    }

}
