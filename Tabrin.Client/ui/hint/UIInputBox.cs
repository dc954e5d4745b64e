/*
 * Opens an input form and passes the typed text to a callback. ShowState shows the window through
 * the scripts and fills it with ShowInfo, which skips any text that Awake has not found. The box
 * is registered with BoxManager while enabled, and ManagedUpdate blanks the description once
 * something is typed.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 66: a one-line input with title, tip and description. OK hands the text to
/// <see cref="OkButtonEvent"/> and leaves the box open (the callback decides); the buttons play no sound.</summary>
public class UIInputBox : UIFace
{
    private Text? _titleText;
    private Text? _tipText;
    private Text? _descText;
    private Button? _okButton;
    private InputField? _inputField;

    public Action<string>? OkButtonEvent;

    protected override void Awake()
    {
        _titleText = Global.FindChild<Text>(Transform, "BG/Title");
        _tipText = Global.FindChild<Text>(Transform, "txt_3");
        _descText = Global.FindChild<Text>(Transform, "InputField/Text");
        _okButton = Global.FindChild<Button>(Transform, "Button_Alter");
        _inputField = Global.FindChild<InputField>(Transform, "InputField");
        if (_okButton != null) UIEventTriggerListener.Get(_okButton.GameObject).onClick = OnOk;
        if (Global.FindChild(Transform, "Button_Back") is { } back) UIEventTriggerListener.Get(back).onClick = OnBack;
    }

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        // The reference is tested first, so that a box disabled after the manager has gone does
        // not try to unregister.
        if (IsAlive(BoxManager.GetInstanceRef())) BoxManager.Instance.Unregister(this);
    }

    public static UIInputBox? ShowState(string title, string tip, string descText)
    {
        // The cast yields null when Show returns nothing or another type; the filling is then
        // skipped and the caller gets null.
        var box = ScriptContract.UIManagerLua.Show(LuaManager.Instance, (int)MgrResource.ResName.UIInputBox) as UIInputBox;
        box?.ShowInfo(title, tip, descText);
        return box;
    }

    public static void HideState() => ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIInputBox);

    public void ShowInfo(string title, string tip, string descText)
    {
        if (_titleText != null) _titleText.Content = title ?? "";
        if (_tipText != null) _tipText.Content = tip ?? "";
        if (_descText != null) _descText.Content = descText ?? "";
    }

    /// <summary>The text in the input field.</summary>
    public string InputText => _inputField?.Text ?? "";

    public override void ManagedUpdate()
    {
        // Focus alone is not enough: an empty field keeps the description. Once blanked, it
        // returns only when ShowInfo sets it again, not when the input is emptied.
        if (_inputField != null && _descText != null && _inputField.IsFocused && _inputField.Text.Length > 0)
            _descText.Content = "";
    }

    /// <summary>
    /// An empty field is passed on as "", so the callback has to check for it.
    /// </summary>
    private void OnOk(GameObject go) => OkButtonEvent?.Invoke(InputText);

    private void OnBack(GameObject go) => Hide(MgrResource.ResName.UIInputBox, true);
}
