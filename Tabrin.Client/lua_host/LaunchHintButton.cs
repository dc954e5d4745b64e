using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>A button of the launch scene's start hint: runs the failed update step again, or quits.</summary>
public class LaunchHintButton : Behaviour, IPointerClickHandler
{
    public enum Action { Retry = 0, Quit = 1 }

    public Action action;

    public void OnPointerClick(PointerEventData eventData)
    {
        var host = LuaManager.GetInstanceRef();
        if (!IsAlive(host)) return;
        if (action == Action.Retry) host!.RetryUpdate();
        else host!.QuitAfterFailedUpdate();
    }
}
