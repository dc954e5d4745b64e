using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Reads script modules for require. In package mode a module comes from a registered script package (an
/// asset bundle of Lua sources): "Controller/ShopController" from the package "lua_controller", a module
/// without a folder from "lua". After that, the search folders are tried ("a.b" as "a/b.lua").
/// </summary>
public sealed class LuaScriptLoader
{
    private readonly Dictionary<string, AssetBundle> _packages = new(StringComparer.Ordinal);
    private readonly List<string> _searchFolders = new();

    public LuaScriptLoader(string packageRoot, bool packageMode = true)
    {
        PackageRoot = packageRoot;
        beZip = packageMode;
    }

    /// <summary>True in package mode (scripts read from script packages).</summary>
    public bool beZip;

    /// <summary>The folder registered package names are relative to (the local data directory).</summary>
    public string PackageRoot { get; }

    public IReadOnlyCollection<string> PackageNames => _packages.Keys;
    public IReadOnlyList<string> SearchFolders => _searchFolders;

    /// <summary>Registers a package by its relative name ("lua/lua_mgr" + extension), read from
    /// <paramref name="fromFile"/> when given, else from under the package root. A package whose file
    /// does not exist is skipped without a report; a damaged one is logged and skipped.</summary>
    public void AddBundle(string relativeName, string? fromFile = null)
    {
        var path = fromFile ?? Path.Combine(PackageRoot, relativeName);
        if (!File.Exists(path)) return;
        var key = StemOf(relativeName);
        if (_packages.TryGetValue(key, out var old))
        {
            old.Unload(false);
            _packages.Remove(key);
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex)
        {
            Log.Error($"script package {relativeName} cannot be read: {ex.Message}");
            return;
        }
        if (!AssetBundle.TryLoadFromMemory(bytes, path, out var bundle, out var error) || bundle == null)
        {
            Log.Error($"script package {relativeName} is damaged: {error}");
            return;
        }
        _packages[key] = bundle;
    }

    public void AddSearchPath(string folder)
    {
        if (!_searchFolders.Contains(folder)) _searchFolders.Add(folder);
    }

    /// <summary>The package stem: without "lua/" and the extension, in lower case.</summary>
    public static string StemOf(string relativeName)
    {
        var name = relativeName.Replace('\\', '/');
        if (name.StartsWith("lua/", StringComparison.OrdinalIgnoreCase)) name = name[4..];
        if (name.EndsWith(AssetBundle.Extension, StringComparison.OrdinalIgnoreCase)) name = name[..^AssetBundle.Extension.Length];
        return name.ToLowerInvariant();
    }

    /// <summary>The package a module is read from: "lua_" + its folders in lower case joined by "_", or "lua".</summary>
    public static string PackageOf(string module, out string fileName)
    {
        var parts = module.Replace('.', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        fileName = parts.Length == 0 ? "" : parts[^1];
        if (parts.Length <= 1) return "lua";
        return "lua_" + string.Join("_", parts[..^1]).ToLowerInvariant();
    }

    /// <summary>The source of a module, or null when no package or folder has it.</summary>
    public (byte[] bytes, string chunkName)? Find(string module)
    {
        if (beZip)
        {
            var package = PackageOf(module, out var file);
            if (file.Length > 0 && _packages.TryGetValue(package, out var bundle) && bundle.IsAlive)
            {
                foreach (var candidate in new[] { file + ".lua", file + ".lua.bytes", file.ToLowerInvariant() + ".lua", file })
                {
                    if (!bundle.Contains(candidate)) continue;
                    var text = bundle.LoadAsset<TextAsset>(candidate);
                    if (text != null) return (text.Bytes, "@" + module.Replace('.', '/') + ".lua");
                }
            }
        }
        var relative = module.Replace('.', '/') + ".lua";
        foreach (var folder in _searchFolders)
        {
            // A module name must not lead the read out of the search folder ("/etc/x", "../x").
            var path = LocalPaths.InsideFolder(folder, Path.Combine(folder, relative));
            if (path != null && File.Exists(path)) return (File.ReadAllBytes(path), "@" + path);
        }
        return null;
    }

    /// <summary>Unloads every package (at quit).</summary>
    public void Clear()
    {
        foreach (var bundle in _packages.Values) bundle.Unload(false);
        _packages.Clear();
    }
}
