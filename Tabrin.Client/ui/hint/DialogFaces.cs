namespace Tabrin.Client;

/// <summary>A dialog with a content text. Nothing opens it; its callbacks are not kept and no button is
/// bound.</summary>
public class TaskDialogUIface : UIFace
{
    public override void AwakeInit() { }

    public void SetContent(string content, Action? okCallback, Action? cannelCallback)
    {
        if (Global.FindChild<Tabrin.Engine.UI.Text>(Transform, "Frame/Text_Content") is { } text) text.Content = content ?? "";
    }

    public void OkOnClick(Tabrin.Engine.Objects.GameObject go) =>
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
}

/// <summary>A window class with nothing of its own; nothing opens it.</summary>
public class OffLineDialogueUIFace : UIFace { }
