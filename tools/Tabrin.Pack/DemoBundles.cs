using Tabrin.Engine.Bundles;

namespace Tabrin.Pack;

/// <summary>The demo bundle set: "demo_art" with a sprite, "demo_ui" with a card template that depends on
/// it, and their manifest "demo", built from the content's art.</summary>
public static class DemoBundles
{
    public const string ManifestName = "demo";

    public const string CardTemplate = """
        object Card
          component RectTransform
            sizeDelta = (420, 150)
          component Image
            sprite = ui/panel
            type = Sliced
            color = #ffd27a
          object Caption
            component RectTransform
              sizeDelta = (400, 120)
            component Text
              content = "模板 来自资源包 template from a bundle"
              fontSize = 28
              color = #3a2a10
              alignment = MiddleCenter
        """;

    /// <summary>Builds the set when the options name "--bundles-out" (with "--art", the content's art folder).</summary>
    public static void WriteWhenAsked(IReadOnlyDictionary<string, string> options)
    {
        if (!options.TryGetValue("--bundles-out", out var outFolder)) return;
        if (!options.TryGetValue("--art", out var artFolder)) throw new ArgumentException("missing --art");
        Write(artFolder, outFolder);
        Console.WriteLine($"tabrin-pack: demo bundle set in {outFolder}");
    }

    public static void Write(string artFolder, string outFolder)
    {
        Directory.CreateDirectory(outFolder);
        var art = new AssetBundleBuilder("demo_art" + AssetBundle.Extension)
            .AddFile("icons/logo.png", Path.Combine(artFolder, "ui", "logo.png"));
        var ui = new AssetBundleBuilder("demo_ui" + AssetBundle.Extension)
            .AddTemplate("cards/card.prefab", CardTemplate);
        new AssetBundleSetBuilder()
            .Add(art)
            .Add(ui, art.Name)
            .Build(outFolder, ManifestName);
    }
}
