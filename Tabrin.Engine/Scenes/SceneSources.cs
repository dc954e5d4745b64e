namespace Tabrin.Engine.Scenes;

/// <summary>Where a scene comes from: content text (a file, a registered string, an asset bundle) or
/// code that builds it (objects created inside <see cref="Build"/> land in the new scene).</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, string sourceName, Func<string> readText)
    {
        Name = name;
        SourceName = sourceName;
        ReadText = readText;
    }

    public SceneDefinition(string name, Action<Scene> build)
    {
        Name = name;
        SourceName = name + " (built in code)";
        Build = build;
    }

    public string Name { get; }

    /// <summary>The file or description used in errors.</summary>
    public string SourceName { get; }

    public Func<string>? ReadText { get; }
    public Action<Scene>? Build { get; }
}

/// <summary>A provider of scenes by name (asset bundles register one of these).</summary>
public interface ISceneSource
{
    SceneDefinition? FindScene(string name);
}
