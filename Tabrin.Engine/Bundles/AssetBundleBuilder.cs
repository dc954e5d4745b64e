using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Storage;

namespace Tabrin.Engine.Bundles;

/// <summary>Collects named entries and writes them as one bundle file. Used by the content build and by
/// tests. Entry names are unique ignoring case (lookups ignore case) and may contain "/" folders.</summary>
public sealed class AssetBundleBuilder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly List<(string Name, AssetKind Kind, byte[] Data)> _entries = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="name">The bundle's name, normally its file name with <see cref="AssetBundle.Extension"/>.</param>
    public AssetBundleBuilder(string name)
    {
        AssetBundleFormat.CheckName(name, "bundle name");
        Name = name;
    }

    public string Name { get; }
    public int Count => _entries.Count;

    public AssetBundleBuilder AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    public AssetBundleBuilder AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Bytes, bytes);
    public AssetBundleBuilder AddTexture(string name, Texture texture) => Add(name, AssetKind.Texture, texture.ToPng());
    public AssetBundleBuilder AddAudio(string name, byte[] data) => Add(name, AssetKind.Audio, data);
    public AssetBundleBuilder AddTemplate(string name, string text) => Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(text));

    public AssetBundleBuilder AddTexture(string name, byte[] png)
    {
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new ArgumentException($"entry \"{name}\" is not PNG data", nameof(png));
        return Add(name, AssetKind.Texture, png);
    }

    /// <summary>Adds a file under the given entry name; its kind follows the extension
    /// (<see cref="AssetKinds.FromFileName"/>).</summary>
    public AssetBundleBuilder AddFile(string name, string path) =>
        Add(name, AssetKinds.FromFileName(path), File.ReadAllBytes(path));

    public AssetBundleBuilder Add(string name, AssetKind kind, byte[] data)
    {
        AssetBundleFormat.CheckName(name, "entry name");
        ArgumentNullException.ThrowIfNull(data);
        if (!AssetKinds.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        if (data.LongLength > AssetBundleFormat.MaxEntryBytes) throw new ArgumentException($"entry \"{name}\" is over {AssetBundleFormat.MaxEntryBytes} bytes");
        if (!_names.Add(name)) throw new ArgumentException($"bundle \"{Name}\" already has an entry \"{name}\" (names ignore case)");
        _entries.Add((name, kind, data.ToArray()));
        return this;
    }

    public byte[] ToBytes() => AssetBundleFormat.Write(Name, _entries);

    /// <summary>Writes the bundle atomically and returns its content hash.</summary>
    public string WriteToFile(string path)
    {
        var bytes = ToBytes();
        AtomicFile.WriteAllBytes(path, bytes);
        return AssetBundleFormat.ReadRecordedHash(bytes);
    }

    /// <summary>The content hash that the bundle written now would carry.</summary>
    public string ComputeContentHash() => AssetBundleFormat.ReadRecordedHash(ToBytes());
}
