/*
 * Queues scene loads and unloads and carries them out when ProcessPending runs. Queue resolves a
 * name to a definition and QueueUnload only records the name; both put an operation in _pending. A
 * load then passes through Prepare, which reads and compiles without touching the loaded scenes,
 * and Activate, which changes _loaded and ActiveScene and raises the events. An unload goes
 * through Unload, which shares UnloadNow with single-mode loads. Failures end in Fail, which
 * completes the operation with an error instead of throwing to the caller.
 */
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Scenes;

internal sealed partial class SceneRuntime
{
    private readonly Dictionary<string, SceneDefinition> _registered = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    /// <summary>
    /// Kept in queue order, which is also the order of processing. A held load stays here, already
    /// prepared, from one frame to the next.
    /// </summary>
    private readonly List<SceneLoadOperation> _pending = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Registering a name again replaces the earlier definition. Loads already queued keep the
    /// definition they found.
    /// </summary>
    public void Register(SceneDefinition definition) => _registered[definition.Name] = definition;
    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Registered scenes first, then sources (latest added first), then the content folder.</summary>
    public SceneDefinition? Find(string name)
    {
        if (_registered.TryGetValue(name, out var d)) return d;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var found = _sources[i].FindScene(name);
            if (found is not null) return found;
        }
        var file = ContentNames.FileFor(_state.Content.ContentRoot, "scenes", name, ContentLibrary.SceneExtension);
        // Only the file's existence is checked here. The text is read when Prepare calls the
        // delegate, so edits made between queueing and preparing are picked up.
        if (file is not null && File.Exists(file)) return new SceneDefinition(name, file, () => File.ReadAllText(file));
        return null;
    }

    /// <summary>
    /// A bad or unknown name completes the operation with an error before it is returned, and it
    /// never enters _pending. The definition is resolved now, not at the switch point, so a scene
    /// must be registered before it is queued.
    /// </summary>
    public SceneLoadOperation Queue(string name, LoadSceneMode mode, bool atOnce = false)
    {
        var op = new SceneLoadOperation(name, mode, atOnce: atOnce) { OnAbandon = o => _pending.Remove(o) };
        if (!ContentNames.IsSafe(name))
        {
            Fail(op, $"'{name}' is not a valid scene name");
            return op;
        }
        op.Definition = Find(name);
        if (op.Definition is null)
        {
            Fail(op, $"scene '{name}' not found (not registered and no {name}{ContentLibrary.SceneExtension} under {Path.Combine(_state.Content.ContentRoot, "scenes")})");
            return op;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// The name is not checked here because operations queued earlier may still load or unload that
    /// scene. For example, an additive load of "A" followed by an unload of "A" in the same frame
    /// works, as Unload looks the name up only when its turn comes.
    /// </summary>
    public SceneLoadOperation QueueUnload(string name)
    {
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive, unload: true);
        _pending.Add(op);
        return op;
    }

    private static void Fail(SceneLoadOperation op, string error)
    {
        Log.Error($"Scene load failed: {error}");
        op.Complete(null, error);
    }

    /// <summary>The frame's scene-switch point: prepares queued loads (progress 0.9) and activates them in
    /// order while activation is allowed. A held background load makes the background loads and unloads after it
    /// wait; loads at once go ahead. Loads queued during this phase wait for the next frame.</summary>
    public void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // The copy lets operations be added or removed while handlers run, and keeps newly queued
        // ones out of this pass.
        var batch = _pending.ToArray();
        bool held = false;
        foreach (var op in batch)
        {
            if (!_pending.Contains(op)) continue;            // abandoned by an earlier activation's teardown
            // With a held background load A, an at-once load B and an unload C queued in that
            // order, A stops at 0.9, B activates and C stays queued for a later frame.
            if (held && !op.IsAtOnce) continue;
            if (op.IsUnload)
            {
                _pending.Remove(op);
                Unload(op);
                continue;
            }
            // Prepared keeps a held load from being read and compiled again each frame. A load
            // that fails here is dropped without holding back those behind it.
            if (!op.Prepared && !Prepare(op)) { _pending.Remove(op); continue; }
            if (!op.AllowSceneActivation && !op.IsAtOnce) { held = true; continue; }
            _pending.Remove(op);
            Activate(op);
        }
    }

    /// <summary>
    /// Returns false after completing the operation with the error. A definition built in code has
    /// no text, so it counts as prepared at once with Compiled left null.
    /// </summary>
    private bool Prepare(SceneLoadOperation op)
    {
        var def = op.Definition!;
        try
        {
            if (def.ReadText is not null)
            {
                string text;
                try { text = def.ReadText(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Rewrapped so that an unreadable file takes the same failure path as bad
                    // content, through the outer catch.
                    throw new ContentException(def.SourceName, 0, $"cannot read scene: {ex.Message}");
                }
                var doc = ContentParser.Parse(text, def.SourceName);
                op.Compiled = ContentLoader.Compile(doc, _state.Content.ResolveAssetForScenes);
            }
            op.Prepared = true;
            op.SetProgress(0.9f);
            return true;
        }
        catch (ContentException ex)
        {
            Fail(op, ex.Message);
            return false;
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        op.Activating = true;
        var def = op.Definition!;
        List<GameObject> roots = new();
        if (op.Compiled is not null)
        {
            // Building comes before any unloading, so a content error here leaves the current
            // scenes as they were.
            try { roots = ContentLoader.BuildDetached(op.Compiled); }
            catch (ContentException ex) { Fail(op, ex.Message); return; }
        }

        // UnloadNow removes from _loaded, hence the copy.
        if (op.Mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) UnloadNow(old);

        var scene = new Scene(def.Name, def.SourceName) { IsLoaded = true };
        _loaded.Add(scene);
        // After a single-mode load this is a scene already unloaded; it is still passed on as the
        // previous scene of ActiveSceneChanged. An additive load leaves a loaded active scene in
        // place.
        var previousActive = ActiveScene;
        if (op.Mode == LoadSceneMode.Single || !previousActive.IsLoaded) SetActive(scene, previousActive);

        foreach (var root in roots) root.AttachToScene(scene);       // Awake and OnEnable run here
        if (def.Build is not null)
        {
            var keep = ActiveScene;
            ActiveScene = scene;                                      // objects made by the builder land here
            // A builder that throws is logged, and the load still completes with whatever it had
            // created.
            try { def.Build(scene); }
            catch (Exception ex) { Log.Exception($"building scene '{def.Name}' failed", ex); }
            finally { if (ActiveScene == scene && keep.IsLoaded) ActiveScene = keep; }
        }

        Log.Info($"Scene '{def.Name}' loaded ({op.Mode})");
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception ex) { Log.Exception($"scene-loaded handler for '{def.Name}' failed", ex); }
        op.Complete(scene, null);
    }

    private void Unload(SceneLoadOperation op)
    {
        var scene = _loaded.FirstOrDefault(s => s.Name == op.SceneName);
        if (scene is null) { Fail(op, $"scene '{op.SceneName}' is not loaded"); return; }
        // The persistent scene is not in _loaded, so it does not count as a remaining scene.
        if (_loaded.Count == 1) { Fail(op, $"scene '{op.SceneName}' is the only loaded scene and cannot be unloaded"); return; }
        UnloadNow(scene);
        if (ActiveScene == scene) SetActive(_loaded[0], scene);
        op.Complete(scene, null);
    }

    /// <summary>
    /// Destroys the objects before clearing IsLoaded and raising SceneUnloaded. It does not choose
    /// a new active scene; the callers do that afterwards. The limit of 8 passes stops an OnDestroy
    /// that keeps creating objects from looping forever.
    /// </summary>
    private void UnloadNow(Scene scene)
    {
        // OnDestroy handlers may create objects in the dying scene; they go with it.
        for (int pass = 0; pass < 8 && scene.RootCount > 0; pass++)
            foreach (var root in scene.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        foreach (var straggler in scene.GetRootGameObjects()) straggler.RefreshActiveInHierarchy();
        _loaded.Remove(scene);
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception($"scene-unloaded handler for '{scene.Name}' failed", ex); }
    }

    /// <summary>
    /// Returns true without raising the event when the scene is already active, and false for an
    /// unloaded or persistent scene.
    /// </summary>
    public bool SetActive(Scene scene, Scene? previous = null)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        previous ??= ActiveScene;
        if (previous == scene) return true;
        ActiveScene = scene;
        try { ActiveSceneChanged?.Invoke(previous, scene); }
        catch (Exception ex) { Log.Exception("active-scene handler failed", ex); }
        return true;
    }
}
