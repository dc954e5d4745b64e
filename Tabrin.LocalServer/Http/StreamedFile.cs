/*
 * Answers a request for one file straight on the HTTP response. WriteAsync asks TryRange whether
 * the Range header picks a part of the file, and sets status and headers from that before the
 * first body byte goes out, since they can't change afterwards. A loop then copies the chosen
 * bytes, and two counts steer it: the length promised to the client and the possibly smaller limit
 * at which sending stops.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Tabrin.LocalServer.Http;

/// <summary>Writes a <see cref="StreamedFileReply"/>: one range at most, then the body in blocks, paced,
/// cut or without its length as the reply says.</summary>
internal static class StreamedFile
{
    private const int Block = 16 * 1024;

    public static async Task WriteAsync(HttpContext ctx, StreamedFileReply reply, CancellationToken cancel)
    {
        await using var file = new FileStream(reply.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, Block, useAsync: true);
        long total = file.Length;
        long from = 0, to = total - 1;
        bool ranged = TryRange(ctx.Request.Headers.Range.ToString(), total, out var start, out var end);
        if (ranged)
        {
            from = start;
            to = end;
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{total}";
        }
        else ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = reply.ContentType;
        ctx.Response.Headers.AcceptRanges = "bytes";
        // An empty file has to = -1, so this gives 0 and the loop below never runs.
        long length = Math.Max(0, to - from + 1);
        if (!reply.WithoutLength) ctx.Response.ContentLength = length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;

        file.Seek(from, SeekOrigin.Begin);
        var buffer = new byte[Block];
        long sent = 0;
        long limit = reply.CloseAfter is { } cut ? Math.Min(cut, length) : length;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (sent < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - sent);
            // A tenth of a second's worth per block: 50000 bytes per second gives blocks of 5000.
            // At least 1, because a zero-byte read would look like the end of the file.
            if (reply.BytesPerSecond > 0) want = Math.Min(want, Math.Max(1, reply.BytesPerSecond / 10));
            int read = await file.ReadAsync(buffer.AsMemory(0, want), cancel).ConfigureAwait(false);
            if (read == 0) break;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
            sent += read;
            if (reply.BytesPerSecond > 0)
            {
                // Measured from the start of the transfer, not per block, so time lost in a slow
                // write is made up later.
                var due = TimeSpan.FromSeconds((double)sent / reply.BytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, cancel).ConfigureAwait(false);
            }
        }
        // A cut at or beyond the length leaves nothing unsent, so that reply ends normally.
        if (reply.CloseAfter != null && sent < length)
        {
            // A reset drops what the peer has not read yet: give it a moment to take the bytes sent.
            await Task.Delay(200, cancel).ConfigureAwait(false);
            ctx.Abort();
        }
    }

    // "bytes=N-" or "bytes=N-M" inside the file; anything else (several ranges, suffix ranges) is no range.
    private static bool TryRange(string header, long total, out long start, out long end)
    {
        start = 0;
        end = total - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var spec = header["bytes=".Length..].Trim();
        var dash = spec.IndexOf('-');
        // Refuses a missing dash and, at position 0, a suffix range such as "-500".
        if (dash <= 0) return false;
        if (!long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= total) return false;
        var last = spec[(dash + 1)..];
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) return false;
            // With 1000 bytes, "bytes=900-2000" becomes 900 to 999, a length of 100.
            end = Math.Min(end, total - 1);
        }
        return true;
    }
}
