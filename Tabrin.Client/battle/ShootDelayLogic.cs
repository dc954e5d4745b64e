using System.Collections;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The shot watchdog on the carrier: when a shot's reply is later than <see cref="DelayTime"/> seconds of game
/// time the busy indicator shows, and it goes by itself 5 s after that. The shot path starts a watch after
/// sending and stops them all when the reply comes.
/// </summary>
public class ShootDelayLogic : ISingletonComponent<ShootDelayLogic>
{
    public const float DelayTime = 1.5f;
    public const float ShownTime = 5f;

    public bool mOpenLoading;

    private readonly List<Routine> _watches = new();

    public static void StartCheck()
    {
        var watchdog = Instance;
        if (!IsAlive(watchdog)) return;
        watchdog._watches.RemoveAll(w => w.IsDone);
        watchdog._watches.Add(watchdog.StartCoroutine(watchdog.Watch()));
    }

    public static void StopCheck()
    {
        var watchdog = Instance;
        if (!IsAlive(watchdog)) return;
        foreach (var watch in watchdog._watches) watchdog.StopCoroutine(watch);
        watchdog._watches.Clear();
        if (watchdog.mOpenLoading) watchdog.OpenLoadingUI(false);
    }

    /// <summary>Shows the indicator (a request to show while shown keeps it), or hides it.</summary>
    public void OpenLoadingUI(bool open)
    {
        if (open)
        {
            if (mOpenLoading) return;
            mOpenLoading = true;
            if (LuaManager.GetRunning() is { } host) ScriptContract.UIManagerLua.StartMum(host, true);
            return;
        }
        mOpenLoading = false;
        if (LuaManager.GetRunning() is { } running) ScriptContract.UIManagerLua.StopMum(running);
    }

    private IEnumerator Watch()
    {
        yield return new WaitForSeconds(DelayTime);
        OpenLoadingUI(true);
        yield return new WaitForSeconds(ShownTime);
        OpenLoadingUI(false);
    }
}
