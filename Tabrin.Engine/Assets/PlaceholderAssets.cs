namespace Tabrin.Engine.Assets;

/// <summary>An asset kind the engine has no runtime type for yet: it is loaded by name and type like any
/// other and holds its bytes, so loaders, caches and callbacks treat it as the real thing would be.</summary>
public abstract class PlaceholderAsset : Asset
{
    protected PlaceholderAsset(byte[] bytes) => Bytes = bytes;
    public byte[] Bytes { get; }
}

/// <summary>An animation controller (".controller").</summary>
public sealed class AnimatorControllerAsset : PlaceholderAsset
{
    public const string Extension = ".controller";
    public AnimatorControllerAsset(byte[] bytes) : base(bytes) { }
}

/// <summary>A material (".mat").</summary>
public sealed class MaterialAsset : PlaceholderAsset
{
    public const string Extension = ".mat";
    public MaterialAsset(byte[] bytes) : base(bytes) { }
}

/// <summary>A shader (".shader").</summary>
public sealed class ShaderAsset : PlaceholderAsset
{
    public const string Extension = ".shader";
    public ShaderAsset(byte[] bytes) : base(bytes) { }
}
