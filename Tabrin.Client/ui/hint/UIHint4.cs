/*
 * Holds two texts and a flag telling which of them is on view. Init stores the texts and draws the
 * current page, while the tab handlers go through Switch, which changes the flag and redraws with
 * ShowPage. Awake has to come before a fill, because ContentBase is null until then and SetContent
 * would skip the text.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 8: a two-page text with two tab buttons; the page last chosen stays chosen when the
/// window is filled again.</summary>
public class UIHint4 : UIFace
{
    public Text? ContentBase;
    public string? content1;
    public string? content2;
    public bool isleft = true;

    protected override void Awake()
    {
        isleft = true;
        ContentBase = Global.FindChild<Text>(Transform, "Content/Scroll View/Text_Content");
        Bind("Button_Back", Close);
        Bind("Button_Backpack", Left);
        Bind("Button_Info", Right);
    }

    private void Bind(string name, UIEventTriggerListener.VoidDelegate handler)
    {
        if (Global.FindChild(Transform, name) is { } button) UIEventTriggerListener.Get(button).onClick = handler;
    }

    public void Init(string content1, string content2)
    {
        this.content1 = content1;
        this.content2 = content2;
        ShowPage();
    }

    /// <summary>Shows the text from the top of the scroll.</summary>
    public void SetContent(string content)
    {
        if (Global.FindChild(Transform, "Content/Scroll View") is { } scroll) scroll.Transform.LocalPosition = Vector3.Zero;
        if (ContentBase != null) ContentBase.Content = content ?? "";
    }

    private void ShowPage()
    {
        // The two "di" children are kept opposite: with isleft false, the one under
        // Button_Backpack goes off, the one under Button_Info comes on, and content2 is shown.
        Global.FindChild(Transform, "Button_Backpack/di")?.SetActive(isleft);
        Global.FindChild(Transform, "Button_Info/di")?.SetActive(!isleft);
        SetContent((isleft ? content1 : content2) ?? "");
    }

    private void Left(GameObject go) => Switch(true);

    private void Right(GameObject go) => Switch(false);

    private void Switch(bool left)
    {
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
        // Pressing the tab already chosen plays the sound but stops here, so the scroll position
        // is left alone.
        if (isleft == left) return;
        isleft = left;
        ShowPage();
    }

    private void Close(GameObject go)
    {
        var host = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(host, (int)MgrResource.ResName.Audio_Button);
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIHint4);
    }
}
