using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Scenes;

/// <summary>The loaded scenes of one engine state and the scene switch pending for the end of the frame.</summary>
internal sealed partial class SceneRuntime
{
    private readonly EngineState _state;
    private readonly List<Scene> _loaded = new();

    public SceneRuntime(EngineState state)
    {
        _state = state;
        PersistentScene = new Scene(Scene.PersistentSceneName, null) { IsLoaded = true };
        var first = new Scene(InitialSceneName, null) { IsLoaded = true };
        _loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>The scene that exists before any load.</summary>
    public const string InitialSceneName = "untitled";

    public Scene ActiveScene { get; set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Scenes in load order, then the persistent objects; roots in sibling order.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var scene in _loaded.ToArray())
            foreach (var root in scene.GetRootGameObjects())
                yield return root;
        foreach (var root in PersistentScene.GetRootGameObjects())
            yield return root;
    }
}
