using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// Puts a bundle set shipped with the program's content ("bundles/" + <see cref="folder"/>) into the local
/// data directory under the same folder, where manifest loads look for it. Runs when its object wakes: on a
/// Lua window, placed before the window's LuaBehaviour, that is after the Lua host has started (and may have
/// emptied the data directory) and before the window's script asks for the set.
/// </summary>
public class BundleSetInstaller : Behaviour
{
    public string folder = "";

    protected override void Awake()
    {
        if (!ContentNames.IsSafe(folder) || folder.Contains('/'))
        {
            Log.Error($"BundleSetInstaller: '{folder}' is not a folder name");
            return;
        }
        var source = Path.Combine(ContentLibrary.ContentRoot, "bundles", folder);
        if (!Directory.Exists(source))
        {
            Log.Error($"BundleSetInstaller: no bundle set {source}");
            return;
        }
        var target = LocalPaths.DataPath + folder + "/";
        foreach (var file in Directory.EnumerateFiles(source))
            AtomicFile.WriteAllBytes(target + Path.GetFileName(file), File.ReadAllBytes(file));
        Log.Info($"bundle set {folder} installed in {target}");
    }
}
