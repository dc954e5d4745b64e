using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Opens a Lua-driven window of its scene once the Lua host has started. The window waits inactive in the
/// scene: its LuaBehaviour loads its module when the object is first activated, and the script packages are
/// registered only when the host starts. Reading the host here starts its set-up and boot update if nothing
/// else has. While the update has failed the window stays closed; a successful retry opens it.
/// </summary>
public class LuaWindowOpener : Behaviour
{
    /// <summary>The inactive window to open.</summary>
    public GameObject? window;

    /// <summary>Also wait until the boot scripts have registered and loaded the full script packages: for
    /// content whose modules are not in the boot packages (the battle scene's).</summary>
    public bool waitForScripts;

    protected override void Start()
    {
        if (!IsAlive(window))
        {
            Log.Error($"LuaWindowOpener on '{GameObject.Path}' has no window to open");
            return;
        }
        var host = LuaManager.Instance;
        if (!IsAlive(host)) return; // the host logged why
        StartCoroutine(OpenWhenStarted(host));
    }

    private IEnumerator OpenWhenStarted(LuaManager host)
    {
        var failureReported = false;
        while (!host.initFinishFlg || (waitForScripts && !ScriptsLoaded(host)))
        {
            if (!IsAlive(host))
            {
                Log.Error($"LuaWindowOpener: the Lua host went before it started; '{window!.Path}' stays closed");
                yield break;
            }
            // Report each failed update once; the host logged the failed step itself.
            if (host.IsWaitingForRetry != failureReported)
            {
                failureReported = host.IsWaitingForRetry;
                if (failureReported) Log.Error($"LuaWindowOpener: the script update failed; '{window!.Path}' stays closed until a retry succeeds");
            }
            yield return null;
        }
        if (!IsAlive(window)) yield break;
        window!.SetActive(true);
        Log.Info($"LuaWindowOpener: opened '{window.Path}'");
    }

    private static bool ScriptsLoaded(LuaManager host)
    {
        try { return ScriptContract.BootUpdate.IsFinished(host); }
        catch (Tabrin.Lua.LuaException) { return false; } // the boot script has not set its flag yet
    }
}
