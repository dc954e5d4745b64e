using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>
/// The connection keeper. So far it answers a failed update with the retry-or-quit dialog; the heartbeat,
/// the receive watchdog and the reconnect live here too once they are built, which is why the account
/// switch stops every routine of this component.
/// </summary>
public class MgrServerInfo : ISingletonComponent<MgrServerInfo>
{
    private Action<object?>? _updateFail;

    protected override void Start()
    {
        _updateFail = onNotifyUpdateFail;
        MgrMessage.Instance.AddEventListener(MgrMessage.NormalEventType.E_UpdateFail, _updateFail);
    }

    protected override void OnDestroy()
    {
        var bus = MgrMessage.GetInstanceRef();
        if (EngineObject.IsAlive(bus) && _updateFail != null) bus!.RemoveEventListener(MgrMessage.NormalEventType.E_UpdateFail, _updateFail);
    }

    /// <summary>The update failed: network error text with two buttons; confirm starts over, cancel quits.</summary>
    public void onNotifyUpdateFail(object? _)
    {
        var lua = LuaManager.Instance;
        ScriptContract.UIManagerLua.HintShow(lua, MgrLanguage.Instance.GetContent(3) ?? "", (int)UIHint.PromptType.TWO);
        AddClick(lua, UIHint.PromptType.Affirm, () =>
        {
            ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
            ScriptContract.MgrGameLua.Init(LuaManager.Instance);
        });
        AddClick(lua, UIHint.PromptType.Cancle, () =>
        {
            ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
            AppPlatform.Current.Quit();
        });
    }

    // The handler joins whatever the hint's button already does (the scripts close the hint).
    private static void AddClick(LuaManager lua, UIHint.PromptType kind, Action action)
    {
        var button = ScriptContract.UIManagerLua.ReturnAddButton(lua, (int)kind);
        if (button == null)
        {
            Log.Warning($"the hint has no {kind} button; the update-failure dialog cannot offer it");
            return;
        }
        UIEventTriggerListener.Get(button).onClick += _ => action();
    }
}
