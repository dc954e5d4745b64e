using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>The customer-service window: the channel's service contact, a copy button and a back button.</summary>
public class UIKeFu : UIFace
{
    /// <summary>The Java clipboard class of the copy path (the script manager's copy uses it).</summary>
    public const string SDK_JAVA_CLASS = "com.kelvorna.sdk.ClipboardTools";

    public const string BackPath = "Button_Back";
    public const string TextPath = "BG/Text (2)";
    public const string CopyPath = "BG/Button_Copy";

    /// <summary>The label prefix the copy leaves out ("微信号：").</summary>
    private const int LabelLength = 4;

    private const int ButtonSound = 2104;

    private Text? _text;

    protected override void Awake()
    {
        if (Transform.Find(BackPath) is { } back) UIEventTriggerListener.Get(back.GameObject).onClick = _ => OnClickBack();
        else Log.Error($"UIKeFu: no {BackPath}");
        if (Transform.Find(CopyPath) is { } copy) UIEventTriggerListener.Get(copy.GameObject).onClick = _ => OnClickCopyKeFu();
        _text = Transform.Find(TextPath)?.GameObject.GetComponent<Text>();
        if (_text == null) Log.Error($"UIKeFu: no text at {TextPath}");
        else _text.Content = MgrLanguage.Instance.GetKeFu();
    }

    public void OnClickBack() => ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIKeFu, true);

    /// <summary>Copies the contact without its label and tells the player.</summary>
    public void OnClickCopyKeFu()
    {
        var text = _text?.Content ?? "";
        var contact = text.Length > LabelLength ? text[LabelLength..] : "";
        var host = LuaManager.Instance;
        ScriptContract.MgrAudio.PlayEffect(host, ButtonSound);
        ScriptContract.UIManagerLua.CopyAndroidShowHint(host, contact);
    }
}

/// <summary>An empty manager on the carrier; the scripts find it there.</summary>
public class MgrFB : ISingletonComponent<MgrFB>
{
}
