using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 73: a text with a back and an affirm button whose handlers the scripts bind.</summary>
public class UIHint1 : UIFace
{
    public GameObject? OnCloseGo;
    public GameObject? OnToBattleGo;

    protected override void Awake()
    {
        OnCloseGo = Global.FindChild(Transform, "Button_Back");
        OnToBattleGo = Global.FindChild(Transform, "Button_Affirm");
    }

    /// <summary>Opens window 73 with that text; none when the scripts open no such window.</summary>
    public static UIHint1? ShowContent(string content)
    {
        var window = ScriptContract.UIManagerLua.Show(LuaManager.Instance, (int)MgrResource.ResName.UIHint1) as UIHint1;
        window?.SetTitle(content);
        return window;
    }

    public void SetTitle(string content)
    {
        if (Global.FindChild<Text>(Transform, "Text_Content") is { } text) text.Content = content ?? "";
    }
}
