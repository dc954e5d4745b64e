/*
 * Binds one shared close handler to both buttons on waking; SetHint looks the text up afresh at
 * each call and shows null as empty.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 6: a text whose two buttons both just close it.</summary>
public class UIHint2 : UIFace
{
    protected override void Awake()
    {
        // A button missing from the layout is skipped, so the other one still gets its handler.
        foreach (var name in new[] { "Button_Back", "Button_Affirm" })
            if (Global.FindChild(Transform, name) is { } button)
                UIEventTriggerListener.Get(button).onClick = Close;
    }

    public void SetHint(string content)
    {
        if (Global.FindChild<Text>(Transform, "Text_Content") is { } text) text.Content = content ?? "";
    }

    private void Close(GameObject go)
    {
        var host = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(host, (int)MgrResource.ResName.Audio_Button);
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIHint2);
    }
}
