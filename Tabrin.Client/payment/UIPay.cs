using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The pay-method chooser (window 69): WeChat or Alipay for one product, each button with a badge that
/// shows the extra share the better way of paying gives on coin, diamond and blue-diamond products.
/// The pay buttons leave the window open; the delivery closes the pay windows once the server confirmed.
/// </summary>
public class UIPay : UIFace
{
    public const string BackPath = "Button_Back";
    public const string WeChatPath = "lanDi1";
    public const string AlipayPath = "lanDi2";
    public const string BadgePath = "/Image_RechargeAdd";
    public const string BadgeTextPath = "/Image_RechargeAdd/Text_RechargeAdd1";

    public string _curPayProductId = "0";

    /// <summary>The product to pay for; setting it redraws the badges.</summary>
    public string CurPayProductID
    {
        get => _curPayProductId;
        set
        {
            _curPayProductId = value ?? "";
            RefreshBadges();
        }
    }

    protected override void Awake()
    {
        Bind(BackPath, () => Hide(MgrResource.ResName.UIPay, true));
        Bind(WeChatPath, () => ThirdPtfMgr.Instance.Pay(CurPayProductID, UnifiedOrderPayReq.ePayType.E_WX));
        Bind(AlipayPath, () => ThirdPtfMgr.Instance.Pay(CurPayProductID, UnifiedOrderPayReq.ePayType.E_ALIPAY));
        RefreshBadges();
    }

    private void Bind(string path, Action action)
    {
        if (Transform.Find(path) is { } child) UIEventTriggerListener.Get(child.GameObject).onClick = _ => action();
        else Log.Error($"UIPay: no {path}");
    }

    private void RefreshBadges()
    {
        var data = MgrGameData.Instance;
        var shop = data.ConfigInfo?.ShopConfig;
        bool priced = PaymentMgr.InRows(shop?.CurCoinShopConfigInfo, _curPayProductId)
                      || PaymentMgr.InRows(shop?.DiamondShopConfigInfo, _curPayProductId)
                      || PaymentMgr.InRows(shop?.BlueDiamondShopConfigInfo, _curPayProductId);
        float w = data.RechargeAdd?.weixin ?? 0f, z = data.RechargeAdd?.zhifubao ?? 0f;
        // In float, as the rates arrive: 0.05 and 0.02 give exactly "3%".
        ShowBadge(WeChatPath, priced && w > z, (w - z) * 100f);
        ShowBadge(AlipayPath, priced && z > w, (z - w) * 100f);
    }

    private void ShowBadge(string button, bool show, float percent)
    {
        var badge = Transform.Find(button + BadgePath);
        if (badge == null) return;
        badge.GameObject.SetActive(show);
        if (!show) return;
        if (Transform.Find(button + BadgeTextPath)?.GameObject.GetComponent<Text>() is { } text)
            text.Content = StrExt.Format("{0}%", percent);
    }

    /// <summary>Whether a button's badge shows, and its text (for the scripts and tests).</summary>
    public (bool Shown, string Text) Badge(bool weChat)
    {
        var button = weChat ? WeChatPath : AlipayPath;
        var badge = Transform.Find(button + BadgePath);
        var text = Transform.Find(button + BadgeTextPath)?.GameObject.GetComponent<Text>()?.Content ?? "";
        return (badge != null && badge.GameObject.ActiveSelf, text);
    }
}
