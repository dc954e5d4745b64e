namespace Tabrin.Engine.Assets;

/// <summary>Anything loadable from a bundle or the built-in resources. Unloading a bundle with
/// destroy marks its loaded assets dead.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public bool IsAlive { get; private set; } = true;
    public virtual void Destroy() => IsAlive = false;
}

/// <summary>An RGBA8 image in memory, row 0 at the top. Drawing hosts upload it lazily.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Bumped when pixels change so a host re-uploads.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Host-side handle (a GPU texture); the engine never looks inside.</summary>
    public object? HostHandle { get; set; }

    public static Texture FromPng(byte[] png, string name = "")
    {
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>Largest width or height decoded from untrusted PNG data: a tiny file can declare a huge image.</summary>
    public const int MaxDecodedDimension = 8192;

    /// <summary>The default of <see cref="MaxDecodedPixels"/>: one 4096x4096 picture, far above our content.</summary>
    public const long DefaultMaxDecodedPixels = 4096L * 4096;

    /// <summary>Most pixels one PNG may decode to (a host setting). The decoder's memory and time grow with
    /// the declared size, not the file's, so the size is checked from the header before decoding;
    /// 16-bit samples count twice, as the decoder holds them at full depth.</summary>
    public static long MaxDecodedPixels { get; set; } = DefaultMaxDecodedPixels;

    /// <summary>Decodes PNG data after checking its declared size; null and the reason on bad data.</summary>
    public static Texture? TryFromPng(byte[] png, string name, out string? error)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 26 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "not PNG data";
            return null;
        }
        var width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (width == 0 || height == 0 || width > MaxDecodedDimension || height > MaxDecodedDimension)
        {
            error = $"PNG size {width}x{height} is outside 1..{MaxDecodedDimension}";
            return null;
        }
        var bitDepth = png[24];
        var cost = (long)width * height * (bitDepth > 8 ? 2 : 1);
        if (cost > MaxDecodedPixels)
        {
            error = $"PNG size {width}x{height}{(bitDepth > 8 ? " at 16 bits" : "")} is over the budget of {MaxDecodedPixels} decoded pixels";
            return null;
        }
        try
        {
            error = null;
            return FromPng(png, name);
        }
        catch (Exception e) // the decoder throws plain exceptions on damaged data
        {
            error = $"PNG data could not be decoded: {e.Message}";
            return null;
        }
    }

    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var t = new Texture(width, height);
        for (int i = 0; i < t.Rgba.Length; i += 4) { t.Rgba[i] = r; t.Rgba[i + 1] = g; t.Rgba[i + 2] = b; t.Rgba[i + 3] = a; }
        return t;
    }

    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

/// <summary>Encoded sound data; a host decodes it when played.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data) => Data = data;
    public byte[] Data { get; }
}

public sealed class TextAsset : Asset
{
    public TextAsset(byte[] bytes) => Bytes = bytes;
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>The text of an object template in the engine's content format; the content loader turns it
/// into objects. <see cref="SourceName"/> names where it came from, for error messages.</summary>
public sealed class TemplateAsset : Asset
{
    /// <summary>File extension of templates in the resource folder and in bundles.</summary>
    public const string Extension = ".template";

    public TemplateAsset(string text, string sourceName = "")
    {
        Text = text;
        SourceName = sourceName;
    }

    public string Text { get; }
    public string SourceName { get; }
}
