using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The purchase hint of a cannon the player does not own (window 42): its picture, name, description and
/// price by its unlock kind, and a buy button with four roads: coins or diamonds (a shortage hint that leads
/// to the shop when the balance is below the price), real money (the channel's payment or the pay window),
/// or a VIP level (its privilege when the level suffices, else, after the player agrees, the payment of its
/// product). The window closes itself before every road.
/// </summary>
public class UIDeblockingCannonHint : UIFace
{
    public const int CoinShortageText = 29, DiamondShortageText = 30;
    private const float VipPriceShift = -75;

    public WeaponShopConfigInfo? pInfo;
    public Text? mTitle;

    /// <summary>When false the buy button only closes the window.</summary>
    public bool NeedBuy;

    /// <summary>Run, with no object, when the player's VIP level earns the weapon.</summary>
    public Action<object?>? OnReceiveVipReward;

    // The price (kinds 1, 2, 4) or product (kind 3) read as a decimal integer; none when it is no number.
    private long? _amount;
    private long? _product;

    protected override void Awake()
    {
        NeedBuy = true;
        if (Global.FindChild(Transform, "Button_Back") is { } back) UIEventTriggerListener.Get(back).onClick = OnClickBack;
        if (Global.FindChild(Transform, "Button_Affirm") is { } affirm) UIEventTriggerListener.Get(affirm).onClick = OnClickBack;
        if (Global.FindChild(Transform, "Button_Cancle") is { } buy) UIEventTriggerListener.Get(buy).onClick = OnClickBuy;
        mTitle = Global.FindChild<Text>(Transform, "BG/Title");
    }

    private static long? Decimal(string? text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    public void Init(int weaponId)
    {
        var data = MgrGameData.Instance;
        pInfo = data.GetWeaponShopConfigInfo(weaponId);
        _amount = _product = null;
        if (pInfo == null)
        {
            Log.Error($"UIDeblockingCannonHint: weapon {weaponId} has no shop record; its buy button only closes");
            return;
        }
        var attr = data.GetWeaponAttrConfigInfo(weaponId);
        BossRankSlots.SetImage(Global.FindChild(Transform, "Image_Icon"), BossRankSlots.Picture("GetWeaponSprite", pInfo.WeaponId));
        SetText("Text_Name", pInfo.WeaponName ?? "");
        // Without an attribute record the shop's description stands alone.
        SetText("Scroll View/Text_Synopsis", attr?.Desc is { } more ? (pInfo.Desc ?? "") + "\n" + more : pInfo.Desc ?? "");
        _amount = Decimal(pInfo.Price);
        _product = Decimal(pInfo.Product);
        if ((pInfo.Unlock is 1 or 2 or 4 && _amount == null) || (pInfo.Unlock == 3 && _product == null))
            Log.Error($"UIDeblockingCannonHint: weapon {weaponId}'s price '{pInfo.Price}' or product '{pInfo.Product}' is no decimal number; its buy button only closes");
        var payType = Global.FindChild(Transform, "Image_Pay_Type");
        var payPicture = pInfo.Unlock switch
        {
            1 => MgrResource.ResName.Pay_Type_Coin,
            2 => MgrResource.ResName.Pay_Type_Diamond,
            3 => MgrResource.ResName.Pay_Type_RMB,
            _ => MgrResource.ResName.None,
        };
        if (payType != null && payPicture != MgrResource.ResName.None)
            BossRankSlots.SetImage(payType, BossRankSlots.Picture("GetSprite", (int)payPicture));
        var price = Global.FindChild<Text>(Transform, "Text_Price");
        if (pInfo.Unlock == 4)
        {
            payType?.SetActive(false);
            if (price != null) price.Transform.LocalPosition += new Vector3(VipPriceShift, 0, 0);
            if (mTitle != null) mTitle.Content = StrExt.Format("VIP{0}专属", pInfo.Price ?? "");
            if (price != null) price.Content = StrExt.Format("VIP{0}解锁", pInfo.Price ?? "");
            return;
        }
        if (price == null) return;
        price.Content = pInfo.Unlock == 3
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}天", pInfo.Price, data.GetWeaponProductDuration((int)(_product ?? 0)))
            : pInfo.Price ?? "";
    }

    private void SetText(string path, string content)
    {
        if (Global.FindChild<Text>(Transform, path) is { } text) text.Content = content;
    }

    public void OnClickBack(GameObject go)
    {
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIDeblockingCannonHint);
    }

    public void OnClickBuy(GameObject go)
    {
        if (!NeedBuy)
        {
            ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIDeblockingCannonHint);
            return;
        }
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIDeblockingCannonHint);
        var info = MgrGameData.Instance.GameInfo;
        if (pInfo == null) return;
        switch (pInfo.Unlock)
        {
            case 1 when _amount is { } price:
                if ((info?.Chip ?? 0) < price) Shortage(CoinShortageText, GoCoinShop);
                else Buy();
                break;
            case 2 when _amount is { } price:
                if ((info?.Diamond ?? 0) < price) Shortage(DiamondShortageText, GoDiamondShop);
                else Buy();
                break;
            case 3 when _product != null:
                PayHandOff();
                break;
            case 4 when _amount is { } level:
                if ((info?.CurVipInfo?.VipLevel ?? 0) >= level) OnReceiveVipReward?.Invoke(null);
                else AskToPay(level);
                break;
        }
    }

    // The shortage hint, whose affirm button also leads to the shop (its own close step stays).
    private static void Shortage(int text, UIEventTriggerListener.VoidDelegate toShop)
    {
        var host = LuaManager.GetRunning();
        if (host == null) return;
        ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(text) ?? "", (int)UIHint.PromptType.TWO);
        var button = ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm);
        if (button == null)
        {
            Log.Error("UIDeblockingCannonHint: the shortage hint has no affirm button");
            return;
        }
        var listener = UIEventTriggerListener.Get(button);
        listener.onClick += toShop;
    }

    private void Buy()
    {
        ScriptContract.WeaponShopScripts.BuyWeapon(pInfo!.WeaponId);
        if (LuaManager.GetRunning() is { } host) ScriptContract.UIManagerLua.StartMum(host);
    }

    // A VIP weapon below the level starts no payment unseen: the player is told the level and the price first.
    private void AskToPay(long level)
    {
        var host = LuaManager.GetRunning();
        if (host == null) return;
        var product = MgrGameData.Instance.ConfigInfo?.shop?.weapon?.FirstOrDefault(w => w != null && w.id == _product);
        var text = product != null
            ? string.Format(CultureInfo.InvariantCulture, "需要VIP{0}才能解锁，是否花费{1}元直接购买？", level, product.price)
            : string.Format(CultureInfo.InvariantCulture, "需要VIP{0}才能解锁，是否直接购买？", level);
        var strategy = new OkAndCancelButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => PayHandOff());
        ScriptContract.UIManagerLua.HintShow(host, strategy, text);
    }

    private void PayHandOff()
    {
        var product = (_product ?? 0).ToString(CultureInfo.InvariantCulture);
        if (ThirdPtfMgr.Instance.GetIsSdkPay())
        {
            ThirdPtfMgr.Instance.Pay(product, UnifiedOrderPayReq.ePayType.E_NONE);
            return;
        }
        if (ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIPayNew) == null)
        {
            Log.Error("UIDeblockingCannonHint: the pay window did not open");
            return;
        }
        var again = ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIPayNew);
        var behaviour = again switch
        {
            LuaBehaviour b => b,
            GameObject g => g.GetComponent<LuaBehaviour>(),
            Component c => c.GameObject.GetComponent<LuaBehaviour>(),
            _ => null,
        };
        if (behaviour == null)
        {
            Log.Error("UIDeblockingCannonHint: the pay window has no script");
            return;
        }
        BattleLua.Release(behaviour.CallMethod("CurPayProductID", null, product));
    }

    public void GoCoinShop(GameObject go) => OpenShopTab(ShopType.CoinShop);

    public void GoDiamondShop(GameObject go) => OpenShopTab(ShopType.PropShop);

    // The shop tab goes to the scene's first script-driven component.
    private static void OpenShopTab(ShopType tab)
    {
        var behaviour = FindObjectOfType<LuaBehaviour>();
        if (behaviour == null)
        {
            Log.Error("UIDeblockingCannonHint: no script component to open the shop");
            return;
        }
        BattleLua.Release(behaviour.CallMethod("UIShopNewView", "InitShop", (int)tab));
    }
}
