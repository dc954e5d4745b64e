/*
 * Shows one item pack for sale and turns a click into a purchase or a pointer to the VIP window.
 * Init comes first: it draws the pack, binds both buttons and stores the pack and its VIP level in
 * cof and vipLimit. OnClickBuy reads those two fields against the player's current level. Init
 * also adds MgrBuy's listeners, and OnClickBack removes them before it hides the window.
 */
using System.Globalization;
using Tabrin.Engine.Objects;
using static Tabrin.Client.WindowParts;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// The backpack's buy dialog (window 47): one configured pack of an item, its price in red diamonds (else blue
/// diamonds) and the VIP level it needs. Below that level the buy button offers the VIP window instead of
/// sending.
/// </summary>
public class UIBuy : UIFace
{
    public const int TextVipNeeded = 31;
    public const int TextNoCondition = 76;
    public const string GoTo = "前往";

    /// <summary>
    /// 0 means no VIP condition: a player without VIP info counts as level 0 and still passes the
    /// check in OnClickBuy.
    /// </summary>
    public int vipLimit;
    public PropConfigInfo? cof;

    private static LuaManager Host => LuaManager.Instance;

    public void Init(PropConfigInfo propconfig)
    {
        cof = propconfig;
        MgrBuy.Instance.AddListenning();
        var host = Host;
        if (ImageAt(Transform, "Item/Image_Prop") is { } icon && ScriptContract.MgrSpriteLua.GetPropSprite(host, propconfig.ID) is { } sprite)
            icon.Sprite = sprite;
        SetText(Transform, "Text_Name", MgrLanguage.Instance.GetPropName(propconfig.ID, "未知道具") ?? "");
        SetText(Transform, "Text_Num", propconfig.Count.ToString(CultureInfo.InvariantCulture) + "个");
        SetText(Transform, "Text_Price", PriceText(propconfig));
        if (propconfig.BuyLimitations is { } limit)
        {
            SetText(Transform, "Text_Condition", "VIP" + limit.VipLevel.ToString(CultureInfo.InvariantCulture));
            vipLimit = limit.VipLevel;
        }
        else
        {
            SetText(Transform, "Text_Condition", MgrLanguage.Instance.GetContent(TextNoCondition) ?? "");
            // Written in this branch too, so a limit from an earlier Init on the same window does
            // not carry over to this pack.
            vipLimit = 0;
        }
        Bind(Transform, "Button_Back", OnClickBack);
        Bind(Transform, "Button_Buy", OnClickBuy);
    }

    /// <summary>The red-diamond price when there is one, else the blue-diamond price, else "未知".</summary>
    public static string PriceText(PropConfigInfo config) =>
        config.Diamond > 0 ? config.Diamond.ToString(CultureInfo.InvariantCulture) + "红钻"
        : config.BlueDiamond > 0 ? config.BlueDiamond.ToString(CultureInfo.InvariantCulture) + "蓝钻"
        : "未知";

    public void OnClickBuy(GameObject? go)
    {
        PlayButton();
        if (cof == null) return;
        var host = Host;
        // Any missing link in the chain gives level 0. With vipLimit 3, level 3 buys and level 2
        // gets the hint.
        int level = MgrGameData.Instance.GameInfo?.CurVipInfo?.VipLevel ?? 0;
        if (level >= vipLimit)
        {
            MgrBuy.Instance.Buy(cof.ID, cof.Count);
            return;
        }
        ScriptContract.UIManagerLua.HintShow2(host, MgrLanguage.Instance.GetContent(TextVipNeeded) ?? "", vipLimit, (int)UIHint.PromptType.TWO, GoTo);
        // The jump is added with +=, so a handler already on the hint's button keeps running.
        // Without a button the hint shows with no jump.
        if (ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm) is { } affirm)
            UIEventTriggerListener.Get(affirm).onClick += _ =>
            {
                PlayButton();
                ScriptContract.UIManagerLua.Hide(host, (int)R.UIBuy);
                ScriptContract.UIManagerLua.Show(host, (int)R.UIVipPrivilege);
            };
    }

    public void OnClickBack(GameObject? go)
    {
        PlayButton();
        MgrBuy.Instance.RemoveLisitenning();
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UIBuy);
    }
}
