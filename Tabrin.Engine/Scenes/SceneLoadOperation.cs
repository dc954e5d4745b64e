namespace Tabrin.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// A scene load in progress. <see cref="Progress"/> goes 0 (queued), 0.9 (content read and checked,
/// waiting for activation), 1 (activated; <see cref="IsDone"/>). With <see cref="AllowSceneActivation"/>
/// false the load holds at 0.9, and later background loads wait behind it; a load at once
/// (<see cref="SceneManager.LoadScene"/>) never waits. A held load that its owner gives up
/// (<see cref="Abandon"/>) never activates. A failed load is done with <see cref="Error"/> set and leaves the
/// loaded scenes as they were.
/// </summary>
public sealed class SceneLoadOperation : IAsyncCompletion
{
    private volatile bool _done;
    private float _progress;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool unload = false, bool atOnce = false)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
        IsAtOnce = atOnce;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    internal bool IsUnload { get; }

    /// <summary>Loaded at once: it goes ahead of held background loads.</summary>
    internal bool IsAtOnce { get; }

    /// <summary>Set once <see cref="Abandon"/> took the load out of the queue.</summary>
    public bool IsAbandoned { get; private set; }

    internal Action<SceneLoadOperation>? OnAbandon;

    /// <summary>Set when the activation has begun: from then on the load can no longer be given up (the
    /// objects of the scenes it replaces may drop it while they are destroyed).</summary>
    internal bool Activating;

    /// <summary>Gives the load up: it leaves the queue and never activates; it is done with the error
    /// "abandoned". A load already done or activating is left as it is.</summary>
    public void Abandon()
    {
        if (_done || Activating) return;
        IsAbandoned = true;
        OnAbandon?.Invoke(this);
        Complete(null, "abandoned");
    }

    public bool AllowSceneActivation { get; set; } = true;
    public float Progress => Volatile.Read(ref _progress);
    public bool IsDone => _done;
    public string? Error { get; private set; }

    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised on the main thread when the operation is done (also on failure).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneDefinition? Definition;
    internal Content.CompiledContent? Compiled;
    internal bool Prepared;

    internal void SetProgress(float value) => Volatile.Write(ref _progress, value);

    internal void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        if (error is null) SetProgress(1f);
        _done = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Diagnostics.Log.Exception($"scene '{SceneName}' completion handler failed", ex); }
    }
}
