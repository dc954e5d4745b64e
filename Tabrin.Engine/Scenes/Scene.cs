using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in order. The objects kept across loads live
/// in a scene of their own named "DontDestroyOnLoad", which is never unloaded.</summary>
public sealed class Scene
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static int _nextHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string? sourcePath)
    {
        Name = name;
        SourcePath = sourcePath;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>Where the scene was read from (a content file, or a registered source's description).</summary>
    public string? SourcePath { get; }

    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsPersistent => Name == PersistentSceneName && SourcePath is null;

    public int RootCount => _roots.Count;

    /// <summary>The roots in sibling order. The returned array is a copy.</summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    /// <summary>The live list, for drawing code that walks it every frame without copying; do not change
    /// the tree while enumerating it.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
