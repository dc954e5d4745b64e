using System.Globalization;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>The nick dialog (18): the price of the change, and the checks before the request is sent.</summary>
public class UIAlterNick : UIFace
{
    public const int MinWeight = 4;
    public const int MaxWeight = 12;

    /// <summary>The refusal of a nickname with a blank (texts 15 and 14 already tell of a failed update and of
    /// too few strengthening stones).</summary>
    public const int BlankText = 314;

    /// <summary>The diamonds the change costs; 0 when it is free.</summary>
    public int nCurNeedDiamond;

    private static LuaManager Host => LuaManager.Instance;

    protected override void OnEnable() => Init();

    public void Init()
    {
        Bind(Transform, "Button_Back", OnBack);
        Bind(Transform, "Button_Alter", OnAlter);
        ShowText();
    }

    /// <summary>The same price the profile manager debits, so "free" is never followed by a charge.</summary>
    public void ShowText()
    {
        nCurNeedDiamond = MgrUserProfile.NickPrice(MgrGameData.Instance.ConfigInfo?.global_flag?.change_nick);
        SetText(Transform, "Text", nCurNeedDiamond == 0
            ? "本次修改昵称完全免费"
            : "本次修改昵称需要" + nCurNeedDiamond.ToString(CultureInfo.InvariantCulture) + "红钻");
    }

    /// <summary>A nickname's weighted length: each ideograph U+4E00-U+9FA5 counts 2, every other unit 1.</summary>
    public static int Weight(string text)
    {
        int sum = 0;
        foreach (var c in text) sum += c is >= '\u4E00' and <= '\u9FA5' ? 2 : 1;
        return sum;
    }

    /// <summary>The language text refusing a nickname, or 0 when it may be sent.</summary>
    public static int Refusal(string text, long diamonds, int price)
    {
        if (diamonds < price) return 17;
        if (text.Contains(' ') || text.Contains('\u3000')) return BlankText;
        int weight = Weight(text);
        return weight is >= MinWeight and <= MaxWeight ? 0 : 16;
    }

    private void OnBack(GameObject go)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIAlterNick);
    }

    private void OnAlter(GameObject go)
    {
        PlayButton();
        var text = Global.FindChild<InputField>(Transform, "InputField")?.Text ?? "";
        int refusal = Refusal(text, MgrGameData.Instance.GetDiamond(), nCurNeedDiamond);
        if (refusal != 0)
        {
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(refusal) ?? "");
            return;
        }
        var profile = MgrUserProfile.Instance;
        profile.Name = text;
        profile.AlterNick(text);
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIAlterNick);
    }
}
