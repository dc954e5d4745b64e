namespace Tabrin.Engine.Bundles;

/// <summary>Writes a set of bundles into one folder together with their manifest: a bundle file named as
/// the manifest (no extension added) whose entry <see cref="AssetBundleManifest.AssetName"/> lists every
/// bundle with its dependencies and content hash.</summary>
public sealed class AssetBundleSetBuilder
{
    private readonly List<(AssetBundleBuilder Bundle, string[] Dependencies)> _bundles = new();

    public AssetBundleSetBuilder Add(AssetBundleBuilder bundle, params string[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        CheckRelativeName(bundle.Name);
        if (_bundles.Any(b => b.Bundle.Name == bundle.Name)) throw new ArgumentException($"bundle \"{bundle.Name}\" is in the set twice");
        _bundles.Add((bundle, dependencies.ToArray()));
        return this;
    }

    /// <summary>Writes every bundle (as its name under <paramref name="outputFolder"/>) and the manifest
    /// bundle <paramref name="manifestName"/>; returns the manifest. Unknown dependencies and cycles are
    /// refused before anything is written.</summary>
    public AssetBundleManifest Build(string outputFolder, string manifestName)
    {
        CheckRelativeName(manifestName);
        if (_bundles.Any(b => b.Bundle.Name == manifestName)) throw new ArgumentException($"the manifest name \"{manifestName}\" is also a bundle name");
        var built = _bundles.Select(b => (b.Bundle, Bytes: b.Bundle.ToBytes(), b.Dependencies)).ToList();
        AssetBundleManifest manifest;
        try
        {
            manifest = new AssetBundleManifest(built.Select(b =>
                (b.Bundle.Name, AssetBundleFormat.ReadRecordedHash(b.Bytes), b.Dependencies)).ToList());
        }
        catch (FormatException e)
        {
            throw new ArgumentException(e.Message, e);
        }
        foreach (var b in built) Storage.AtomicFile.WriteAllBytes(Path.Combine(outputFolder, b.Bundle.Name), b.Bytes);
        new AssetBundleBuilder(manifestName)
            .Add(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson())
            .WriteToFile(Path.Combine(outputFolder, manifestName));
        return manifest;
    }

    private static void CheckRelativeName(string name)
    {
        AssetBundleFormat.CheckName(name, "bundle name");
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"bundle name \"{name}\" must be a relative path without \".\" or \"..\" parts");
    }
}
