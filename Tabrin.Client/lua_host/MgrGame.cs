using System.Collections;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The last stretch of the start, from the boot scripts to the platform login, and the way back to it
/// (the account switch). The start routine runs on the routine host, so scene changes do not stop it.
/// </summary>
public class MgrGame : ISingleton<MgrGame>
{
    /// <summary>While true, the server-selection window's enter button goes straight to the login window.</summary>
    public bool BOffLineMode = true;

    /// <summary>Set by an account switch; never cleared here; read by the scripts.</summary>
    public bool BIsSwitch;

    public const string LaunchSceneName = "launch";

    /// <summary>Starts the start routine (the boot scripts call it once the packages are registered).</summary>
    public void Init() => MgrCoroutine.Instance.StartCoroutine(gameStart());

    private static int Id(MgrResource.ResName name) => (int)name;

    internal IEnumerator gameStart()
    {
        var lua = LuaManager.Instance;
        var host = MgrCoroutine.Instance;
        ScriptContract.UIManagerLua.StopMum(lua);
        ScriptContract.UIManagerLua.Show(lua, Id(MgrResource.ResName.UIDownload));
        yield return host.StartCoroutine(MgrCsvDict.Instance.PreInitCsv());

        var update = MgrVersionUpdate.Instance;
        host.StartCoroutine(update.CheckNewVersion());
        while (!update.IsVersionUpdateFinish)
        {
            // A failed update ends the start here: the failure dialog takes over.
            if (!string.IsNullOrEmpty(update.GetMgrUpdateError())) yield break;
            yield return null;
        }

        var configBundle = lua.GetObj<AssetBundle>(ScriptContract.ABResMgr.Module, ScriptContract.ABResMgr.m_configAB);
        if (configBundle is { IsAlive: true }) configBundle.Unload(false);
        Log.Info("LoadConfigAbCShapeCall end");
        yield return host.StartCoroutine(MgrCsvDict.Instance.CsvConfigInit());

        ScriptContract.MgrBirdCsvDict.CsvConfigInit(lua);
        yield return null;

        while (!ScriptContract.BootUpdate.IsFinished(lua)) yield return null;
        ScriptContract.UIManagerLua.Hide(lua, Id(MgrResource.ResName.UIHotter));
        ScriptContract.UIManagerLua.Hide(lua, Id(MgrResource.ResName.UIDownload));
        ThirdPtfMgr.Instance.Init();
        ThirdPtfMgr.Instance.Login();
    }

    /// <summary>Back to the launch scene with the same Lua host: automatic login off, socket closed, the
    /// connection keeper's routines stopped, the boot scripts told.</summary>
    public void SwitchAccount()
    {
        BIsSwitch = true;
        PlayerPrefs.SetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 0);
        var lua = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(lua, Id(MgrResource.ResName.Audio_Button));
        SceneManager.LoadScene(LaunchSceneName);
        MgrNetWork.Instance.DisConnect(true);
        var keeper = MgrServerInfo.GetInstanceRef();
        if (EngineObject.IsAlive(keeper)) keeper!.StopAllCoroutines();
        ScriptContract.BootUpdate.CheckNewVersionInUIHint(lua);
    }

    /// <summary>Loads the launch scene and nothing else.</summary>
    public void CheckNewVersionInUIHint() => SceneManager.LoadScene(LaunchSceneName);
}
