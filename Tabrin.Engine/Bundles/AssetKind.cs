using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Bundles;

/// <summary>What an entry of a bundle holds; decides which asset type it loads as.</summary>
public enum AssetKind : byte
{
    /// <summary>UTF-8 text, loads as <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Opaque bytes, loads as <see cref="TextAsset"/> (read its Bytes).</summary>
    Bytes = 2,
    /// <summary>PNG data, loads as <see cref="Texture"/>.</summary>
    Texture = 3,
    /// <summary>Encoded sound (WAV, Ogg), loads as <see cref="AudioClip"/>.</summary>
    Audio = 4,
    /// <summary>An object template in the content format, loads as <see cref="TemplateAsset"/>.</summary>
    Template = 5,
    /// <summary>The manifest of a bundle set, loads as <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 6,
    /// <summary>TrueType data, loads as <see cref="Font"/>.</summary>
    Font = 7,
    /// <summary>An animation controller, loads as <see cref="AnimatorControllerAsset"/>.</summary>
    AnimatorController = 8,
    /// <summary>A material, loads as <see cref="MaterialAsset"/>.</summary>
    Material = 9,
    /// <summary>A shader, loads as <see cref="ShaderAsset"/>.</summary>
    Shader = 10,
}

public static class AssetKinds
{
    public static bool IsDefined(AssetKind kind) => kind is >= AssetKind.Text and <= AssetKind.Shader;

    /// <summary>The asset type an entry of this kind loads as.</summary>
    public static Type AssetType(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Font => typeof(Font),
        AssetKind.AnimatorController => typeof(AnimatorControllerAsset),
        AssetKind.Material => typeof(MaterialAsset),
        AssetKind.Shader => typeof(ShaderAsset),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The kind a build gives a source file, by its extension.</summary>
    public static AssetKind FromFileName(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => AssetKind.Texture,
        ".wav" or ".ogg" => AssetKind.Audio,
        TemplateAsset.Extension => AssetKind.Template,
        ".ttf" or ".otf" => AssetKind.Font,
        AnimatorControllerAsset.Extension => AssetKind.AnimatorController,
        MaterialAsset.Extension => AssetKind.Material,
        ShaderAsset.Extension => AssetKind.Shader,
        ".txt" or ".json" or ".csv" or ".xml" or ".ini" or ".lua" => AssetKind.Text,
        _ => AssetKind.Bytes,
    };
}
