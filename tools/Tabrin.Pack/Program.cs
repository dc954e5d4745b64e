/*
 * Runs one of two build steps, chosen by the options. With --art-src it only draws art and
 * returns; otherwise it packs the scripts, writes them for the application and the update server,
 * then adds the configuration and demo bundles if asked. The exit code is 0, or 1 after an
 * expected kind of error.
 */
using Tabrin.Pack;

// Build steps:
//   tabrin-pack --scripts DIR --scene FILE --resources DIR --app-out DIR --server-out DIR [--config-out FILE]
//   tabrin-pack --art-src DIR --art-out DIR
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// Arguments are taken in pairs: a repeated key keeps its last value, and a last key without a
// value is ignored.
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
string Need(string key) => options.TryGetValue(key, out var v) ? v : throw new ArgumentException($"missing {key}");
try
{
    if (options.ContainsKey("--art-src"))
    {
        var rebuilt = ArtPacker.PackAll(Need("--art-src"), Need("--art-out"));
        Console.WriteLine(rebuilt.Count == 0 ? "tabrin-pack: art up to date" : $"tabrin-pack: art drawn: {string.Join(", ", rebuilt)}");
        return 0;
    }
    var files = ScriptPacker.Pack(Need("--scripts"), Need("--scene"));
    var version = ScriptPacker.ScriptVersion(Need("--resources"));
    ScriptPacker.WriteSet(Need("--app-out"), files);
    ScriptPacker.WriteServerVersion(Need("--server-out"), version, files);
    if (options.TryGetValue("--config-out", out var configOut)) ConfigPacker.Write(Need("--resources"), configOut);
    Console.WriteLine($"tabrin-pack: {files.Count} packages of script version {version}");
    DemoBundles.WriteWhenAsked(options);
    return 0;
}
catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("tabrin-pack: error: " + e.Message);
    return 1;
}
