using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client;

/// <summary>A scene component without work of its own.</summary>
public class HotLaunch : Behaviour
{
    protected override void Start() { }
}

/// <summary>Loads a scene by name when a scene control asks.</summary>
public class LoadExamples : Behaviour
{
    public void LoadExample(string level) => SceneManager.LoadScene(level);
}
