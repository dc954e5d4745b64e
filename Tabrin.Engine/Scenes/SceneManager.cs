using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Scenes;

/// <summary>
/// Scenes by name. A load never happens inside the call: it is queued and applied at the scene-switch
/// point at the end of the frame (after deferred destroys). A single-mode load destroys every object of
/// the loaded scenes except those kept with DontDestroyOnLoad, then wakes the new scene's objects
/// (Awake/OnEnable there, Start at the next frame) and raises <see cref="SceneLoaded"/>.
/// Scenes come from registered definitions, registered sources, then "ContentRoot/scenes/NAME.scene".
/// </summary>
public static class SceneManager
{
    private static SceneRuntime Runtime => EngineRuntime.State.Scenes;

    public static Scene ActiveScene => Runtime.ActiveScene;
    public static Scene GetActiveScene() => Runtime.ActiveScene;
    public static bool SetActiveScene(Scene scene) => Runtime.SetActive(scene);

    public static int SceneCount => Runtime.Loaded.Count;
    public static Scene GetSceneAt(int index) => Runtime.Loaded[index];
    public static Scene? GetSceneByName(string name) => Runtime.Loaded.FirstOrDefault(s => s.Name == name);
    public static IReadOnlyList<Scene> LoadedScenes => Runtime.Loaded.ToArray();

    /// <summary>The scene holding the objects kept across loads.</summary>
    public static Scene PersistentScene => Runtime.PersistentScene;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Runtime.SceneLoaded += value;
        remove => Runtime.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Runtime.SceneUnloaded += value;
        remove => Runtime.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Runtime.ActiveSceneChanged += value;
        remove => Runtime.ActiveSceneChanged -= value;
    }

    /// <summary>Loads at this frame's scene-switch point, ahead of any held background load. An unknown or
    /// bad scene is logged and nothing changes.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Queue(name, mode, atOnce: true);

    /// <summary>Starts a load that reaches 0.9 at the next scene-switch point and activates there, or
    /// later, once <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Queue(name, mode);

    /// <summary>Unloads an additively loaded scene at the scene-switch point (never the last one).</summary>
    public static SceneLoadOperation UnloadSceneAsync(string name) => Runtime.QueueUnload(name);

    public static void RegisterScene(string name, string contentText, string? sourceName = null) =>
        Runtime.Register(new SceneDefinition(name, sourceName ?? name + Content.ContentLibrary.SceneExtension, () => contentText));

    public static void RegisterScene(string name, Action<Scene> build) => Runtime.Register(new SceneDefinition(name, build));

    public static void RegisterScene(SceneDefinition definition) => Runtime.Register(definition);

    public static void AddSceneSource(ISceneSource source) => Runtime.AddSource(source);

    public static bool SceneExists(string name) => Content.ContentNames.IsSafe(name) && Runtime.Find(name) is not null;
}
