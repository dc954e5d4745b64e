namespace Tabrin.Engine.Content;

/// <summary>Finds an asset named in content ("asset ui/bg") for a member of the given type. Resolvers
/// are asked in the order they were added; the first that answers wins.</summary>
public interface IContentAssetResolver
{
    bool TryResolve(Type assetType, string name, out object? asset);
}
