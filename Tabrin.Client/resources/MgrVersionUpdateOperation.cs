using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.ResourceCore;

/// <summary>
/// The worker side of the application-package update: the download thread (a size probe, then the package
/// streamed into its file in 512 KiB blocks with progress after each block, resumed by range when the
/// transfer ends short, checked for length and, when the version file names one, for its SHA-256) and an
/// LZMA unpack thread that nothing starts. Failures are reported as the progress -1 with an error text.
/// </summary>
public static class MgrVersionUpdateOperation
{
    /// <summary>Declared for the scripts; each download keeps its own file handle.</summary>
    public static FileStream? fsDownload;

    public const int BufferSize = 0x80000;
    public const int MaxConnectionsPerServer = 512;

    /// <summary>The message of a transfer that ended with a length other than the probe's.</summary>
    public const string LengthError = "10000";

    public const string HashMismatchError = "package hash mismatch";

    /// <summary>How many times a short transfer is resumed by range before it fails.</summary>
    public const int MaxRangeResumes = 3;

    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(3_600_000);
    public static readonly TimeSpan TransferTimeout = TimeSpan.FromMilliseconds(360_000);

    /// <summary>A body that delivers nothing for this long fails.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(60);

    /// <summary>The argument of a download or unpack thread.</summary>
    public sealed class ThreadParameter
    {
        public string strABFilePath = "";
        public string strOutputPath = "";
        public ABCodeProgress.ProgressCallbackFunc? dlgProgressCallbackFunc;

        /// <summary>The package's lower-case SHA-256 from the version file, or none (then only status and
        /// length are checked).</summary>
        public string? strSha256;

        /// <summary>Where the thread writes its error text before it reports -1.</summary>
        internal Action<string>? onError;

        /// <summary>Set by a stop or a newer start: the thread ends at its next block and reports nothing.</summary>
        internal CancellationToken cancel;
    }

    /// <summary>Kept for the scripts' bindings; nothing uses it.</summary>
    public class ABCodeProgress
    {
        public delegate void ProgressCallbackFunc(long fileSize, long processSize);

        public ProgressCallbackFunc? _dlgProgressCallbackFunc;

        public ABCodeProgress(ProgressCallbackFunc? callback) { }

        public void SetProgress(long inSize, long outSize) { }

        public void SetProgressPercent(long fileSize, long processSize) { }
    }

    /// <summary>Thread entry of a download. Any failure is caught: the error text is written, then the
    /// progress becomes -1, and an open file is closed. A cancelled thread reports nothing.</summary>
    public static void DownloadFile(object paramObj)
    {
        var p = (ThreadParameter)paramObj;
        FileStream? fs = null;
        try
        {
            DownloadFile(p.strABFilePath, p.strOutputPath, p.dlgProgressCallbackFunc, ref fs, p.strSha256, p.cancel);
        }
        catch (OperationCanceledException) when (p.cancel.IsCancellationRequested)
        {
            Log.Info("download stopped: " + Path.GetFileName(p.strOutputPath));
        }
        catch (Exception e)
        {
            var message = e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException
                or TimeoutException or OperationCanceledException
                ? e.Message
                : e.GetType().Name + ": " + e.Message;
            if (e is HttpRequestException && e.InnerException != null) message += " (" + e.InnerException.Message + ")";
            if (!p.cancel.IsCancellationRequested)
            {
                Log.Error(message);
                p.onError?.Invoke(message);
                p.dlgProgressCallbackFunc?.Invoke(1, -1);
            }
            if (fs != null) Log.Info("Thread Abort and process close filestream");
        }
        finally
        {
            fs?.Dispose();
        }
    }

    /// <summary>
    /// The download of <paramref name="strUrl"/> into <paramref name="strSaveFilePath"/>. The file stream is
    /// stored into <paramref name="fs"/> as soon as it is opened so that the caller can close it after a
    /// failure. A hash mismatch deletes the file.
    /// </summary>
    public static void DownloadFile(string strUrl, string strSaveFilePath, ABCodeProgress.ProgressCallbackFunc? callback,
        ref FileStream? fs, string? sha256 = null, CancellationToken cancel = default)
    {
        Log.Info("DownloadFile strUrl = " + strUrl);
        using var client = NewClient();

        // Probe: the headers of a whole-range request give the size; the body is never read.
        long size;
        using (var probe = Send(client, strUrl, 0, ProbeTimeout, cancel, ranged: true))
            size = ExpectedSize(probe);

        var folder = Path.GetDirectoryName(strSaveFilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        fs = new FileStream(strSaveFilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);

        var buffer = new byte[BufferSize];
        int resumes = 0;
        bool restarted = false;
        long? from = null;
        while (true)
        {
            var ended = Transfer(client, strUrl, from, size, fs, buffer, callback, cancel);
            if (ended == TransferEnd.Complete) break;
            if (ended == TransferEnd.RangeRefused)
            {
                // The server does not continue at that byte: one fresh start from byte 0.
                if (restarted) throw new IOException(LengthError);
                restarted = true;
                Log.Warning("the server does not continue the package at that byte; starting over from byte 0");
                fs.SetLength(0);
                from = null;
                continue;
            }
            if (resumes >= MaxRangeResumes) throw new IOException(LengthError);
            resumes++;
            from = fs.Length;
            Log.Warning($"package transfer ended at {fs.Length} of {size} bytes; resuming (try {resumes} of {MaxRangeResumes})");
        }
        fs.Flush();
        if (fs.Length != size) throw new IOException(LengthError);
        fs.Dispose();
        fs = null;

        if (string.IsNullOrEmpty(sha256))
            Log.Warning("package checked by status and length only: the version file names no SHA-256");
        else
        {
            string actual;
            using (var read = File.OpenRead(strSaveFilePath)) actual = Convert.ToHexStringLower(SHA256.HashData(read));
            if (!string.Equals(actual, sha256, StringComparison.OrdinalIgnoreCase))
            {
                TryDelete(strSaveFilePath);
                throw new InvalidDataException(HashMismatchError);
            }
        }
    }

    /// <summary>Thread entry of an unpack; nothing starts it.</summary>
    public static void UnzipRes(object paramObj)
    {
        var p = (ThreadParameter)paramObj;
        try
        {
            unZipRes(p.strABFilePath, p.strOutputPath, p.dlgProgressCallbackFunc);
        }
        catch (Exception e)
        {
            p.dlgProgressCallbackFunc?.Invoke(1, -1);
            p.onError?.Invoke(e.Message);
            Log.Error(e.Message);
        }
    }

    public static void unZipRes(string strPathSrc, string strPathDst, ABCodeProgress.ProgressCallbackFunc? callback)
    {
        // The packed-folder tools are not part of this client: the entry stays for the bindings.
        throw new NotSupportedException($"LZMA unpack of {Path.GetFileName(strPathSrc)} is not available");
    }

    // The thread's own client: its own connection limit, no proxy, no redirects to elsewhere.
    private static HttpClient NewClient() =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            AllowAutoRedirect = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    private static HttpResponseMessage Send(HttpClient client, string url, long? from, TimeSpan timeout, CancellationToken cancel,
        bool ranged)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (ranged) request.Headers.Range = new RangeHeaderValue(from ?? 0, null);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            var status = (int)response.StatusCode;
            if (status is not (200 or 206))
            {
                response.Dispose();
                throw new HttpRequestException($"package request answered {status}, not 200 or 206");
            }
            return response;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer to the package request within {timeout.TotalSeconds:0} s");
        }
    }

    // The size a probe names: its Content-Length (a 206 for the whole range must total the same); without
    // one the size is unknown and the download fails at once.
    private static long ExpectedSize(HttpResponseMessage probe)
    {
        var content = probe.Content.Headers;
        if (content.ContentLength is not { } size || size < 0)
            throw new HttpRequestException("the package size is unknown (no Content-Length)");
        if ((int)probe.StatusCode == 206 && content.ContentRange is { } range && range.Length != size)
            throw new HttpRequestException($"the package probe's range totals {range.Length} but its length is {size}");
        return size;
    }

    private enum TransferEnd { Complete, Short, RangeRefused }

    // One request's body into the file: the whole package, short (to be resumed), or a ranged request the
    // server did not continue at the file's end. More than the expected size fails at once.
    private static TransferEnd Transfer(HttpClient client, string url, long? from, long size, FileStream fs, byte[] buffer,
        ABCodeProgress.ProgressCallbackFunc? callback, CancellationToken cancel)
    {
        using var response = Send(client, url, from, TransferTimeout, cancel, ranged: from != null);
        if (from != null && !StartsAt(response, from.Value, size)) return TransferEnd.RangeRefused;
        if (from == null && (int)response.StatusCode == 206 && !StartsAt(response, 0, size))
            throw new HttpRequestException("the package request answered a part that is not the whole package");
        // Every answer states its length: the whole package, or the rest from the file's end.
        long expected = from == null ? size : size - from.Value;
        if (response.Content.Headers.ContentLength is not { } length)
            throw new HttpRequestException("the package transfer has no Content-Length");
        if (length != expected) throw new IOException(LengthError);
        using var body = response.Content.ReadAsStream(cancel);
        while (true)
        {
            int read;
            try
            {
                read = ReadWithStallLimit(body, buffer, cancel);
            }
            catch (Exception e) when (e is IOException or HttpRequestException && !cancel.IsCancellationRequested)
            {
                read = 0; // the connection broke: resumed like a short end
            }
            if (read == 0) return fs.Length == size ? TransferEnd.Complete : TransferEnd.Short;
            fs.Write(buffer, 0, read);
            if (fs.Length > size) throw new IOException(LengthError);
            callback?.Invoke(size, fs.Length);
        }
    }

    private static int ReadWithStallLimit(Stream body, byte[] buffer, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallLimit);
        try
        {
            return body.ReadAsync(buffer.AsMemory(), stall.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"the package transfer stalled for {StallLimit.TotalSeconds:0} s");
        }
    }

    // Whether a ranged answer continues exactly at the file's end of the same package.
    private static bool StartsAt(HttpResponseMessage response, long from, long size)
    {
        var range = response.Content.Headers.ContentRange;
        return (int)response.StatusCode == 206 && range is { From: { } start, Length: { } total } && start == from && total == size;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the refused package {path} could not be deleted: {e.Message}");
        }
    }
}
