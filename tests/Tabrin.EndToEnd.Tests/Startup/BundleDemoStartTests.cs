using Tabrin.Client;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Pack;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The scene "bundle_demo" as the program starts it, over a content folder holding the build's demo
/// bundle set: its window installs the set after the host's start, loads it by manifest, shows the sprite and
/// the template, and its button loads and releases the template's bundle under a second manifest use.</summary>
public sealed class BundleDemoStartTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    // The repository's content folder with the demo set where the build puts it.
    private string ContentWithDemoSet()
    {
        var root = Path.Combine(_f.App.Root, "content");
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoFolders.Content))
            Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(entry)), entry);
        DemoBundles.Write(Path.Combine(RepoFolders.Content, "art"), Path.Combine(root, "bundles", "demo"));
        return root;
    }

    [Fact]
    public void TheWindowShowsTheSetsAssetsAndItsButtonTakesAndGivesBackUses()
    {
        ContentLibrary.ContentRoot = ContentWithDemoSet();
        SceneManager.LoadScene("bundle_demo");
        var status = () => GameObject.Find("Canvas/BundleDemo/Status")?.GetComponent<Text>()?.Content ?? "";
        Assert.True(_f.RunUntil(() => status().Contains("released")), "the demo did not finish loading: " + status());

        Assert.True(_f.Logged("bundle use counts after loading: demo_art=2 demo_ui=1 (清单 manifest 1)"));
        Assert.True(_f.Logged("bundle use counts after releasing demo_ui: demo_art=1 demo_ui=- (清单 manifest 1)"));
        var icon = GameObject.Find("Canvas/BundleDemo/Icon")!.GetComponent<Image>()!;
        Assert.NotNull(icon.Sprite);
        Assert.Equal("logo", icon.Sprite!.Name);
        Assert.Equal("模板 来自资源包 template from a bundle",
            GameObject.Find("Canvas/BundleDemo/CardSlot/Card/Caption")!.GetComponent<Text>()!.Content);

        var rm = ResourceManager.Instance;
        var base_ = LocalPaths.DataAddress + "demo/";
        var button = GameObject.Find("Canvas/BundleDemo/ToggleButton")!.GetComponent<Button>()!;
        button.OnClick.Invoke();
        Assert.True(_f.RunUntil(() => status().Contains("loaded again")), status());
        Assert.Equal(2, rm.m_LoadedAssetBundleManifest[base_ + "demo"].m_ReferencedCount);
        _f.Host.RunFrames(1); // the earlier copy goes at the end of a frame
        Assert.Equal(1, GameObject.Find("Canvas/BundleDemo/CardSlot")!.Transform.ChildCount);

        button.OnClick.Invoke();
        Assert.Contains("released: demo_art=1 demo_ui=- (清单 manifest 1)", status());

        // Closing the window gives back its last uses: nothing of the set stays loaded.
        EngineObject.DestroyImmediate(GameObject.Find("Canvas/BundleDemo")!);
        Assert.DoesNotContain(rm.m_LoadedAssetBundles.Keys, k => k.StartsWith(base_, StringComparison.Ordinal) || k == "demo:demo");
        Assert.Empty(rm.m_LoadedAssetBundleManifest);
    }
}
