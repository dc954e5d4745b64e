using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The modal hint (window 5): a text with an affirm and optionally a cancel button, laid out by a button
/// strategy (the scripts hand it <see cref="OkButton"/> and <see cref="CancelButton"/>) or by the older
/// prompt types. Every showing binds its own close step to the three buttons afresh, so a caller's handler,
/// added afterwards, runs after the hint has asked to be closed.
/// </summary>
public class UIHint : UIFace
{
    /// <summary>The older layouts (<see cref="ONE"/>, <see cref="TWO"/>) and the button look-up kinds.</summary>
    public enum PromptType
    {
        ONE = 0,
        TWO = 1,
        Affirm = 2,
        Back = 3,
        Cancle = 4,
    }

    /// <summary>The scripts' own; the native side does nothing with it.</summary>
    public string? Str_Base;

    private Text? _textContent;
    private string str_textContent = "提示内容";
    private Canvas? _parent;

    public Button? OkButton { get; private set; }
    public Button? CancelButton { get; private set; }

    /// <summary>The text last shown.</summary>
    public string ShownText => str_textContent;

    protected override void OnEnable()
    {
        _textContent = Global.FindChild<Text>(Transform, "Text_Content");
        OkButton = Global.FindChild<Button>(Transform, "Button_Affirm");
        CancelButton = Global.FindChild<Button>(Transform, "Button_Cancle");
        foreach (var name in new[] { "Button_Back", "Button_Affirm", "Button_Cancle" })
            if (Global.FindChild(Transform, name) is { } button)
                UIEventTriggerListener.Get(button).onClick = AffirmOnClick;
        _parent = GameObject.Find(canvasName)?.GetComponent<Canvas>();
    }

    public override void OnShow()
    {
        if (_parent != null) SetSortOrder(_parent.Transform.ChildCount - 1);
        ScriptContract.UIManagerLua.SetSortingOrder(LuaManager.Instance, 100);
    }

    public override void OnHide() => ScriptContract.UIManagerLua.SetSortingOrder(LuaManager.Instance, 0);

    public void HintShow(string str)
    {
        str_textContent = str ?? "";
        if (_textContent != null) _textContent.Content = str_textContent;
    }

    public void HintShow(string str, PromptType type)
    {
        HintShow(str);
        Layout(type);
    }

    public void HintShow(string str, object? arg, PromptType type) => HintShow(string.Format(str ?? "", arg), type);

    public void HintShow(string str, object? arg, int type) => HintShow(str, arg, (PromptType)type);

    /// <summary>The object of the button of that kind; none for the layouts.</summary>
    public GameObject? ReturnAddButton(PromptType type) => type switch
    {
        PromptType.Affirm => Global.FindChild(Transform, "Button_Affirm"),
        PromptType.Back => Global.FindChild(Transform, "Button_Back"),
        PromptType.Cancle => Global.FindChild(Transform, "Button_Cancle"),
        _ => null,
    };

    private void Layout(PromptType type)
    {
        var affirm = Global.FindChild(Transform, "Button_Affirm");
        var cancel = Global.FindChild(Transform, "Button_Cancle");
        switch (type)
        {
            case PromptType.TWO:
                cancel?.SetActive(true);
                if (affirm != null) affirm.Transform.LocalPosition = new Vector3(175, -183, 0);
                if (cancel != null) cancel.Transform.LocalPosition = new Vector3(-175, -183, 0);
                break;
            case PromptType.ONE:
                cancel?.SetActive(false);
                if (affirm != null) affirm.Transform.LocalPosition = new Vector3(0, -183, 0);
                break;
        }
    }

    /// <summary>The hint's own close step on all three buttons; closing the network-error hint re-checks
    /// the script version.</summary>
    public void AffirmOnClick(GameObject go)
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIHint);
        ScriptContract.MgrAudio.PlayEffect(host, (int)MgrResource.ResName.Audio_Button);
        if (str_textContent == MgrLanguage.Instance.GetContent(FeatureRequest.NetworkErrorText))
            ScriptContract.BootUpdate.CheckNewVersionInUIHint(host);
    }
}
