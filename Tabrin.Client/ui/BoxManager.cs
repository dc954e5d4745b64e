using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Gives registered windows one <see cref="UIFace.ManagedUpdate"/> call per frame, in registration order.
/// The walk goes by index over the live list, so a window registered during the walk is called in the same
/// frame and a window that unregisters itself makes the one after it miss that frame. A fault in one window
/// ends the frame's walk (the engine logs it); the next frame starts again at the first window.
/// </summary>
public class BoxManager : ISingletonComponent<BoxManager>
{
    /// <summary>The registered windows; a window registered twice is here twice.</summary>
    public List<UIFace> _uiManagedBoses = new();

    public void Register(UIFace uiface)
    {
        if (uiface == null)
        {
            Log.Warning("BoxManager.Register: no window given; nothing registered");
            return;
        }
        _uiManagedBoses.Add(uiface);
    }

    /// <summary>Removes the window's first registration; a window not registered changes nothing.</summary>
    public void Unregister(UIFace uiface) => _uiManagedBoses.Remove(uiface);

    protected override void Update()
    {
        for (int index = 0; index < _uiManagedBoses.Count; index++) _uiManagedBoses[index].ManagedUpdate();
    }
}
