using System.Collections.Concurrent;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// Picture avatars of the stand-in players: GET /avatar/NAME.png or .jpg draws a round face whose colours
/// follow the name, so every name is a picture of its own. The /avatar/fault/ routes answer the ways a
/// real picture host fails: 404, a text body, 2 MiB of bytes, a 15 s stall before the picture.
/// </summary>
internal static class AvatarPictures
{
    public const string Prefix = "avatar/";
    public const int Side = 128;
    public const int BigBytes = 2 << 20;
    public static readonly TimeSpan Stall = TimeSpan.FromSeconds(15);

    private static readonly ConcurrentDictionary<string, byte[]> Drawn = new(StringComparer.Ordinal);

    public static bool Serves(IncomingRequest request) =>
        request.Method == "GET" && request.Path.StartsWith(Prefix, StringComparison.Ordinal);

    public static async Task<Reply> HandleAsync(IncomingRequest request, CancellationToken cancel)
    {
        var name = request.Path[Prefix.Length..];
        switch (name)
        {
            case "fault/missing.png": return BytesReply.Text(404, "no such picture");
            case "fault/text.png": return BytesReply.Text(200, "this is not a picture");
            case "fault/big.png":
                var big = new byte[BigBytes];
                Png("big").CopyTo(big, 0);
                return new BytesReply(200, "image/png", big);
            case "fault/stall.png":
                await Task.Delay(Stall, cancel).ConfigureAwait(false);
                return new BytesReply(200, "image/png", Png("stall"));
        }
        if (name.Length is 0 or > 64 || name.Contains('/') || name.Contains(".."))
            return BytesReply.Text(404, "no such picture");
        if (name.EndsWith(".png", StringComparison.Ordinal)) return new BytesReply(200, "image/png", Png(name[..^4]));
        if (name.EndsWith(".jpg", StringComparison.Ordinal)) return new BytesReply(200, "image/jpeg", Jpeg(name[..^4]));
        return BytesReply.Text(404, "no such picture");
    }

    public static byte[] Png(string name) => Drawn.GetOrAdd("png:" + name, _ =>
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Face(name), Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    });

    public static byte[] Jpeg(string name) => Drawn.GetOrAdd("jpg:" + name, _ =>
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Face(name, opaque: true), Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    });

    /// <summary>A ring, a coloured disc and a pale head and shoulders, coloured by the name's hash.</summary>
    private static byte[] Face(string name, bool opaque = false)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        (byte R, byte G, byte B) back = ((byte)(60 + h % 160), (byte)(60 + (h >> 8) % 160), (byte)(60 + (h >> 16) % 160));
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                double dx = x - 63.5, dy = y - 63.5, r = Math.Sqrt(dx * dx + dy * dy);
                // A JPEG has no transparency: its corners take the rank row's blue.
                (byte, byte, byte, byte) c = opaque ? ((byte)29, (byte)63, (byte)102, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
                if (r <= 62) c = (240, 176, 48, 255);
                if (r <= 54) c = (back.R, back.G, back.B, 255);
                double hx = x - 63.5, hy = y - 52;
                bool head = hx * hx + hy * hy <= 20 * 20;
                bool body = y > 80 && r <= 54 && Math.Abs(hx) < 40 - (y - 80) * 0.2 + (y - 80) * 0.6;
                if (r <= 54 && (head || body)) c = (255, 224, 194, 255);
                int i = (y * Side + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = c;
            }
        return rgba;
    }
}
