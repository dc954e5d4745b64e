using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 38: a title and a long rule text in a scroll view. <see cref="IsShop"/> marks a popup
/// opened for the shop rule, which the shop fills when its rule text arrives.</summary>
public class UIRule : UIFace
{
    public Text? Title;
    public Text? ContentBase;
    public bool IsShop;

    private RectTransform? _rect1;
    private RectTransform? _rect2;

    protected override void Awake()
    {
        Title = Global.FindChild<Text>(Transform, "BG/Image2/Title");
        ContentBase = Global.FindChild<Text>(Transform, "BG/Image/Scroll View/txt");
        _rect1 = Global.FindChild(Transform, "BG/Image")?.Transform as RectTransform;
        _rect2 = Global.FindChild(Transform, "BG/Image2")?.Transform as RectTransform;
        if (Global.FindChild(Transform, "BG/Image2/Button_Back") is { } back) UIEventTriggerListener.Get(back).onClick = OnClickBack;
    }

    public void Init(string title, string content, bool isShop)
    {
        if (Title != null) Title.Content = title ?? "";
        SetContent(content);
        IsShop = isShop;
    }

    public void SetContent(string content)
    {
        if (ContentBase != null) ContentBase.Content = content ?? "";
    }

    /// <summary>The text panel <paramref name="x"/> wide and the title bar 10 wider; heights kept.</summary>
    public void SetRect(float x)
    {
        if (_rect1 != null) _rect1.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, x);
        if (_rect2 != null) _rect2.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, x + 10);
    }

    public void OnClickBack(GameObject go)
    {
        var host = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(host, (int)MgrResource.ResName.Audio_Button);
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIRule);
    }
}
