namespace Tabrin.Engine.Scenes;

internal sealed partial class SceneRuntime
{
    public void ProcessPending() { }
}
