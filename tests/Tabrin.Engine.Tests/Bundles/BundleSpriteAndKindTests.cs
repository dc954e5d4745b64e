/*
 * Checks how bundle entries become typed assets. The first test ties file extensions to asset
 * kinds and types, and the second builds sprites from a texture entry plus an optional .sprite
 * text entry of the same name. Both go through a bundle built in memory and unloaded at the end.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.Bundles;

public class BundleSpriteAndKindTests
{
    [Theory]
    [InlineData("a/font.ttf", typeof(Font))]
    [InlineData("a/font.otf", typeof(Font))]
    [InlineData("fish.controller", typeof(AnimatorControllerAsset))]
    [InlineData("glow.mat", typeof(MaterialAsset))]
    [InlineData("glow.shader", typeof(ShaderAsset))]
    public void FilesOfTheNewKindsLoadAsTheirOwnTypeHoldingTheirBytes(string file, Type type)
    {
        Assert.Equal(type, AssetKinds.AssetType(AssetKinds.FromFileName(file)));
        // Two arbitrary bytes are enough, so loading these kinds does not depend on valid content.
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.NewBuilder().Add(file, AssetKinds.FromFileName(file), [5, 6]).ToBytes())!;
        try
        {
            var asset = bundle.LoadAsset(Path.GetFileNameWithoutExtension(file), type);
            Assert.IsType(type, asset);
            // Font exposes its bytes as Data, and the other kinds share PlaceholderAsset.Bytes.
            Assert.Equal([5, 6], asset is Font f ? f.Data : ((PlaceholderAsset)asset!).Bytes);
            Assert.Null(bundle.LoadAsset<TextAsset>(file));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void ATextureEntryGivesAWholeTextureSpriteWithItsSettingsEntry()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.NewBuilder()
            .AddTexture("art/panel.png", AssetBundleTests.Png(6, 4, 9))
            .AddText("art/panel.sprite", "# nine-slice\nborder = (1, 2, 3, 0)\n")
            .AddTexture("art/plain.png", AssetBundleTests.Png(2, 2, 9))
            .AddTexture("art/bad.png", AssetBundleTests.Png(2, 2, 9))
            .AddText("art/bad.sprite", "border = -1")
            .ToBytes())!;
        Sprite panel;
        using (var log = Log.Capture())
        {
            panel = bundle.LoadAsset<Sprite>("panel")!;
            // The size comes from the 6 by 4 texture, and 100 pixels per unit applies as the
            // settings entry sets only the border.
            Assert.Equal((6f, 4f, 100f), (panel.Width, panel.Height, panel.PixelsPerUnit));
            Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 0), panel.Border);
            Assert.Same(panel, bundle.LoadAsset<Sprite>("art/panel.png"));
            Assert.Same(panel.Texture, bundle.LoadAsset<Texture>("panel"));
            Assert.Equal(System.Numerics.Vector4.Zero, bundle.LoadAsset<Sprite>("plain")!.Border);

            // A negative border makes the whole sprite fail, and the log names the texture entry.
            Assert.Null(bundle.LoadAsset<Sprite>("bad"));
            Assert.Contains("art/bad.png", log.AllText);
        }
        bundle.Unload(true);
        // The sprite was made by the bundle, so Unload(true) destroys it too.
        Assert.False(panel.IsAlive);
    }
}
