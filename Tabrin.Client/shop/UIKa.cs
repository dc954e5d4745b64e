using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The prize card window (76): the number and the password of a phone card the player won, each with a
/// button that copies it. Both live only in the copy buttons' actions; neither is ever written to the log.
/// </summary>
public class UIKa : UIFace
{
    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake() =>
        Bind("Button_Back", _ => { PlayButton(); ScriptContract.UIManagerLua.Hide(Host, (int)R.UIKa); });

    /// <summary>Shows the card and binds the copy buttons to it (replacing an earlier card's).</summary>
    public void Init(string account, string password)
    {
        SetInput("Input_1", account ?? "");
        SetInput("Input_2", password ?? "");
        Bind("Button_GetCode", _ => Copy(account ?? "", "number"));
        Bind("Button_GetCode1", _ => Copy(password ?? "", "password"));
    }

    private static void Copy(string text, string what)
    {
        PlayButton();
        Log.Info($"UIKa: the card {what} was copied to the clipboard");
        ScriptContract.UIManagerLua.CopyAndroidShowHint(Host, text);
    }

    private void SetInput(string path, string content)
    {
        var node = Global.FindChild(Transform, path);
        if (node?.GetComponent<InputField>() is { } field) field.Text = content;
        else if (node?.GetComponent<Text>() is { } label) label.Content = content;
        else Log.Error($"UIKa: no {path}");
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate action)
    {
        if (Global.FindChild(Transform, path) is { } control) UIEventTriggerListener.Get(control).onClick = action;
        else Log.Error($"UIKa: no {path}");
    }
}
