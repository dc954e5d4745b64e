using System.Collections;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Demo only (the scene "loading_demo"), not game logic: once the boot scripts are in, it changes to "main"
/// behind the loading screen with a step routine shaped like the post-login load (its share of replies
/// stands in as a value growing over <see cref="shareSeconds"/>, counted in 60 fps frames so that a slow
/// machine shows the same picture at the same frame), with the busy indicator shown.
/// </summary>
public class LoadingDemo : Behaviour
{
    public string targetScene = "main";
    public float shareSeconds = 4f;

    protected override void Start() => StartCoroutine(StartWhenScriptsAreIn());

    private IEnumerator StartWhenScriptsAreIn()
    {
        var host = LuaManager.Instance;
        while (!(host.initFinishFlg && ScriptContract.BootUpdate.IsFinished(host))) yield return null;
        MgrLoading.Instance.LoadingStart(StepRoutine(), targetScene);
    }

    private IEnumerator StepRoutine()
    {
        var mgr = MgrLoading.Instance;
        mgr.Degree = 0;
        mgr.isShowCountDown = false;
        mgr.time = 5;
        ScriptContract.UIManagerLua.StartMum(LuaManager.Instance);
        float ramp = 0;
        int frames = 0;
        yield return null;
        while (mgr.Degree < 1f)
        {
            ramp += UILoading.RampPerTick;
            var share = Math.Min(1f, ++frames / (shareSeconds * 60f));
            mgr.Degree = Math.Min(ramp, share);
            yield return null;
        }
        ScriptContract.UIManagerLua.StopMum(LuaManager.Instance);
    }
}
