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
