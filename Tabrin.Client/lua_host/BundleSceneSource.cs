using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client;

/// <summary>
/// Lets scene loads find a scene in a loaded package: an entry "NAME.scene" holding the scene's content text.
/// The text is read when the load is asked for, so releasing the package before the switch is harmless.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    public SceneDefinition? FindScene(string name)
    {
        var entry = name + ".scene";
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!bundle.IsAlive || !bundle.Contains(entry)) continue;
            var text = bundle.LoadAsset<TextAsset>(entry)?.Text;
            if (text != null) return new SceneDefinition(name, $"{bundle.Source}!{entry}", () => text);
        }
        return null;
    }

    /// <summary>Adds the source to the current engine's scene lookup.</summary>
    public static void Install() => SceneManager.AddSceneSource(new BundleSceneSource());
}
