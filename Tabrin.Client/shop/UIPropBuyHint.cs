/*
 * Runs a quantity dialog for one shop product. Init must come first: it stores the product, resets
 * the count to 1, derives the cap from the player's balance and binds the buttons. The plus, minus
 * and max handlers then change the shared count and call Redraw, which shows the count and the
 * total price. OnConfirm reads the same count and product and either closes the dialog and passes
 * them on or, when the VIP level is too low, shows a hint.
 */
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The props buy dialog (window 41): the item, a count the player picks within what the balance of the
/// paying currency allows, and the confirm that checks the VIP level and hands the item and count to the
/// script shop module, which starts the props shop's exchange. The dialog sends nothing itself.
/// </summary>
public class UIPropBuyHint : UIFace
{
    public const int DefaultMax = 100000;
    public const int TextVipNeeded = 31;
    public const string GoTo = "前往";

    public int count = 1;
    public int max = DefaultMax;
    public PropShopConfigInfo? pInfo;

    private static LuaManager Host => LuaManager.Instance;

    public void Init(PropShopConfigInfo pInfo)
    {
        this.pInfo = pInfo;
        var host = Host;
        SetText("Text_Name", pInfo.name ?? "");
        SetText("Scroll_Hint/Text_Hint", pInfo.desc ?? "");
        if (GoodsSprite(host, pInfo.goods) is { } goods && Find<Image>("Item/Image_Prop") is { } icon) icon.Sprite = goods;

        count = 1;
        max = DefaultMax;
        // Only types 1, 2 and 5 have a balance to read. For another type, or when GameInfo is
        // missing, the balance is null and max stays at DefaultMax.
        var (balance, iconId) = pInfo.buy_type switch
        {
            1 => (MgrGameData.Instance.GameInfo?.Chip, R.Pay_Type_Coin),
            2 => (MgrGameData.Instance.GameInfo?.Diamond, R.Pay_Type_Diamond),
            5 => ((long?)MgrGameData.Instance.GameInfo?.Coupon, R.Pay_Type_Coupon),
            _ => ((long?)null, R.Pay_Type_RMB),
        };
        if (balance is { } b) max = MaxFor(b, pInfo.price, pInfo.id);
        if (ScriptContract.MgrSpriteLua.GetSprite(host, (int)iconId) is { } payIcon && Find<Image>("Image_BuyType") is { } payImage)
            payImage.Sprite = payIcon;
        Redraw();

        Bind("Buy_Count/btn_plus", OnPlus);
        Bind("Buy_Count/btn_reduce", OnMinus);
        Bind("Buy_Count/btn_MAX", OnMax);
        Bind("Button_Alter", OnConfirm);
        Bind("Button_Back", _ =>
        {
            PlayButton();
            ScriptContract.UIManagerLua.Hide(Host, (int)R.UIPropBuyHint);
        });
        SetText("Buy_Count/btn_MAX/Text", pInfo.buy_type == 3 ? "+10" : "Max");
    }

    /// <summary>How many the balance pays for: an integer division kept within 32 bits; a price of 0 or less
    /// sets no balance limit (logged), and a negative balance (absent) pays for none.</summary>
    internal static int MaxFor(long balance, int price, int productId)
    {
        if (price <= 0)
        {
            Log.Warning($"UIPropBuyHint: product {productId} has the price {price}; no balance limit");
            return DefaultMax;
        }
        // The clamp to 0 comes before the division and the upper cap before the cast, so the
        // result fits an int. A balance of 1050 at price 100 gives 10, a balance of 50 gives 0,
        // and 5000000000 at price 1 gives 2147483647.
        return (int)Math.Min(Math.Max(balance, 0) / price, int.MaxValue);
    }

    /// <summary>
    /// The first kind present wins, in the order coins, diamonds, blue diamonds, props: a reward
    /// with Chip 500 and a prop gets the coin picture. A null result makes Init leave the icon as
    /// it is.
    /// </summary>
    private static Sprite? GoodsSprite(LuaManager host, Reward? goods)
    {
        if (goods == null) return null;
        if (goods.Chip >= 1) return ScriptContract.HallScripts.GetCoinSprite(host, goods.Chip);
        if (goods.Diamond >= 1) return ScriptContract.HallScripts.GetDiamondSprite(host, goods.Diamond);
        if (goods.BlueDiamond >= 1) return ScriptContract.MgrSpriteLua.GetBlueDiamondSprite(host, goods.BlueDiamond);
        if (goods.Props is { Length: > 0 } props && props[0] is { Length: > 0 } first) return ScriptContract.MgrSpriteLua.GetPropSprite(host, first[0]);
        return null;
    }

    /// <summary>The total as a 64-bit product, so a large count shows its real price.</summary>
    public long Total => (long)count * (pInfo?.price ?? 0);

    private void Redraw()
    {
        SetText("Buy_Count/Text_Num", count.ToString(CultureInfo.InvariantCulture));
        SetText("Text_Price", Total.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPlus(GameObject? go)
    {
        PlayButton();
        if (count < max) count++;
        Redraw();
    }

    public void OnMinus(GameObject? go)
    {
        PlayButton();
        // Stops at 1; a count of 0, which OnMax sets when max is 0, stays 0.
        if (count >= 2) count--;
        Redraw();
    }

    public void OnMax(GameObject? go)
    {
        PlayButton();
        // For type 3 each tap adds 10, matching the label Init gives the button. The limit is
        // tested before adding, because count + 10 could wrap to a negative number while
        // int.MaxValue - 10 cannot overflow.
        if (pInfo?.buy_type == 3) count = count > int.MaxValue - 10 ? int.MaxValue : count + 10;
        else count = max;
        Redraw();
    }

    public void OnConfirm(GameObject? go)
    {
        PlayButton();
        if (pInfo == null) return;
        // Reached after OnMax has set 0 because the balance is below the price of one.
        if (count < 1)
        {
            Log.Info($"UIPropBuyHint: the count {count} buys nothing");
            return;
        }
        var host = Host;
        // Missing VIP data counts as level 0, which still passes a product whose vip_limit is 0.
        int level = MgrGameData.Instance.GameInfo?.CurVipInfo?.VipLevel ?? 0;
        if (level >= pInfo.vip_limit)
        {
            ScriptContract.UIManagerLua.Hide(host, (int)R.UIPropBuyHint);
            ScriptContract.MgrShopLua.PropsExchange(host, pInfo, count);
            return;
        }
        ScriptContract.UIManagerLua.HintShow2(host, MgrLanguage.Instance.GetContent(TextVipNeeded) ?? "", pInfo.vip_limit, (int)UIHint.PromptType.TWO, GoTo);
        // The handler is added with +=, so actions already on the hint's button stay, unlike Bind,
        // which replaces them.
        if (ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm) is { } affirm)
            UIEventTriggerListener.Get(affirm).onClick += _ =>
            {
                PlayButton();
                ScriptContract.UIManagerLua.Hide(host, (int)R.UIPropBuyHint);
                ScriptContract.EventTools.Boardcast(host, "InitNewShopPanel", 3);
            };
    }

    private T? Find<T>(string path) where T : Component => Global.FindChild<T>(Transform, path);

    private void SetText(string path, string content)
    {
        if (Find<Text>(path) is { } text) text.Content = content;
        else Log.Warning($"UIPropBuyHint: no text {path}");
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate action)
    {
        if (Global.FindChild(Transform, path) is { } control) UIEventTriggerListener.Get(control).onClick = action;
        else Log.Error($"UIPropBuyHint: no {path}");
    }
}
