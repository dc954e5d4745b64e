using Tabrin.Client;
using Tabrin.Engine.Bundles;

namespace Tabrin.Pack;

/// <summary>
/// Packs the preloaded configuration tables (the language table) into the configuration bundle that the
/// scripts load from the built-in assets, each table under its file name ("language.csv").
/// </summary>
public static class ConfigPacker
{
    public const string TableExtension = ".csv";

    public static byte[] Pack(string resourcesFolder)
    {
        var builder = new AssetBundleBuilder(CsvReader.ConfigBundleFile);
        foreach (var table in new MgrCsvDict().m_strPreCsvPath)
        {
            var file = Path.Combine(resourcesFolder, table + TableExtension);
            if (!File.Exists(file)) throw new InvalidDataException($"the preloaded table {table} is missing: {file}");
            builder.AddText(Path.GetFileName(file), File.ReadAllText(file));
        }
        return builder.ToBytes();
    }

    public static void Write(string resourcesFolder, string bundlePath)
    {
        Tabrin.Engine.Storage.AtomicFile.WriteAllBytes(bundlePath, Pack(resourcesFolder));
    }
}
