using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The points shop (window 103): the goods the server's points-shop reply lists, one row each, with the
/// player's points; the rules, the exchange record and the delivery address behind three buttons. A row
/// leads to the exchange confirmation, or, below the entry's VIP level, to a hint towards the diamond shop.
/// Made anew at each opening: its creation binds the shop's reply handlers and asks for the goods, its
/// destruction unbinds them. Opened during a battle it draws above the battle windows over a veil.
/// </summary>
public class UIIntegralShop : UIFace
{
    public const string PATH = "picture_{0}.png";
    public const string PointsPath = "img_icon/Text_2";
    public const string RowTemplate = "Nodes_Exchange", ContentPath = "Sv_btn_1/Viewport/Content";
    public const string BattleLayer = "UI_Pre";
    public const int BattleOrder = 100;
    public const int TextVipNeeded = 31, TextRuleTitle = 91;
    public const string VipCaption = "前往";

    public GameObject? ShopItem;
    public Transform? Content;
    public int MyPoint;

    private static LuaManager Host => LuaManager.Instance;

    private Text? Points => Global.FindChild<Text>(Transform, PointsPath);

    protected override void Awake()
    {
        var host = Host;
        ScriptContract.PointsShopScripts.AddIntegralShopListenning(host);
        ShopItem = Global.FindChild(Transform, RowTemplate);
        Content = Global.FindChild(Transform, ContentPath)?.Transform;
        if (ShopItem == null || Content == null) Log.Error($"UIIntegralShop: no {(ShopItem == null ? RowTemplate : ContentPath)}; no goods can be shown");
        Bind("Button_Back", _ => ScriptContract.UIManagerLua.Hide(host, (int)R.UIIntegralShop));
        Bind("xian_exchange/btn_1", _ => { PlayButton(); ShowRules(); });
        Bind("xian_exchange/btn_2", _ => { PlayButton(); MgrShop.OpenRecords(MgrShop.RecordKindPoints); });
        Bind("xian_exchange/btn_3", _ => { PlayButton(); ScriptContract.UIManagerLua.Show(host, (int)R.UIAddress); });
        MgrShop.Instance.PointsConfigReq();
        Global.FindChild(Transform, "Mask")?.SetActive(false);
    }

    // Once placed under the scene's canvas: a canvas made before that would be a root one and take the
    // whole screen's rectangle for its own.
    protected override void Start()
    {
        if (!MgrGameData.Instance.IsInGame) return;
        // The battle's windows draw on the ordinary layer; this one goes above them, over its veil.
        var canvas = OwnCanvas(GameObject);
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = BattleLayer;
        canvas.SortingOrder = BattleOrder;
        Global.FindChild(Transform, "Mask")?.SetActive(true);
    }

    private static int s_raised;

    /// <summary>A window opened while the shop draws on its raised layer goes above it (the rules, the records,
    /// the address, the exchange confirmation, the hints), later ones above earlier ones; a window is left
    /// alone while the shop draws in the ordinary order.</summary>
    public static void RaiseOver(GameObject? window, GameObject? shop)
    {
        if (window == null || shop == null || !IsAlive(window) || !IsAlive(shop) || window == shop) return;
        if (shop.GetComponent<Canvas>() is not { OverrideSorting: true } under) return;
        var canvas = OwnCanvas(window);
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = under.SortingLayerName;
        canvas.SortingOrder = under.SortingOrder + ++s_raised;
    }

    /// <summary>A canvas of the window's own, with the raycaster that takes the taps on what it draws.</summary>
    private static Canvas OwnCanvas(GameObject window)
    {
        var canvas = window.GetComponent<Canvas>() ?? window.AddComponent<Canvas>();
        if (window.GetComponent<GraphicRaycaster>() == null) window.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A raised window that closes draws in the ordinary order again when it is next opened.</summary>
    public static void Lower(GameObject? window)
    {
        if (window != null && IsAlive(window) && window.GetComponent<Canvas>() is { OverrideSorting: true, SortingLayerName: BattleLayer } canvas)
            canvas.OverrideSorting = false;
    }

    protected override void OnDestroy()
    {
        s_raised = 0;
        // No host left at quit: nothing to unbind then.
        if (EngineObject.IsAlive(LuaManager.GetInstanceRef())) ScriptContract.PointsShopScripts.RemoveIntegralShopListenning(Host);
    }

    /// <summary>The goods and the player's points of a points-shop reply. Rows are made as needed and kept;
    /// those beyond the goods are hidden. A reply without a goods list shows none.</summary>
    public virtual void InitMain(IntegralShopConfig config)
    {
        if (Points is { } label) label.Content = config.point.ToString(CultureInfo.InvariantCulture);
        MyPoint = config.point;
        if (ShopItem == null || Content == null) return;
        var entries = config.cnf ?? [];
        while (Content.ChildCount < entries.Length)
            TransformExtension.AddChildFromPrefab(Content, ShopItem, RowTemplate);
        for (int j = 0; j < Content.ChildCount; j++)
        {
            var row = Content.GetChild(j).GameObject;
            var entry = j < entries.Length ? entries[j] : null;
            row.SetActive(entry != null);
            if (entry != null) Fill(row, entry);
        }
        ShopItem.SetActive(false);
    }

    /// <summary>Lowers the caption by what an exchange paid; a caption that is no number is left alone.</summary>
    public void TakePoints(long paid)
    {
        if (Points is not { } label) return;
        if (!long.TryParse(label.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown))
        {
            Log.Warning($"UIIntegralShop: the points caption is no number: {label.Content}");
            return;
        }
        label.Content = (shown - paid).ToString(CultureInfo.InvariantCulture);
    }

    private void Fill(GameObject row, PropShopConfigInfo entry)
    {
        var host = Host;
        var t = row.Transform;
        if (Global.FindChild<Image>(t, "btn_01/icon") is { } icon && IconOf(host, entry, icon) is { } sprite) icon.Sprite = sprite;
        if (Global.FindChild<Text>(t, "btn_01/img_icon/Text_1") is { } name) name.Content = entry.name ?? "";
        if (Global.FindChild<Text>(t, "btn_01/img_icon/Text_2") is { } price) price.Content = entry.price.ToString(CultureInfo.InvariantCulture);
        // Rows are reused: the one binding always acts for the entry the row shows now.
        if (Global.FindChild(t, "btn_01") is { } button) UIEventTriggerListener.Get(button).onClick = _ => OnClickEntry(entry);
    }

    /// <summary>The icon of an entry's goods, first match wins: a real prize's picture (named after the entry),
    /// coins, diamonds, coupons, target range; none leaves the icon as it is.</summary>
    private static Sprite? IconOf(LuaManager host, PropShopConfigInfo entry, Image icon)
    {
        var goods = entry.goods;
        if (goods == null) return null;
        if (goods.Props is { Length: > 0 } props)
        {
            int propId = props[0] is { Length: > 0 } first ? first[0] : 0;
            return ScriptContract.PointsShopScripts.GetRealityPropIcon(host, string.Format(CultureInfo.InvariantCulture, PATH, entry.id), icon, propId);
        }
        if (goods.Chip > 0) return ScriptContract.HallScripts.GetCoinSprite(host, goods.Chip);
        if (goods.Diamond > 0) return ScriptContract.HallScripts.GetDiamondSprite(host, goods.Diamond);
        if (goods.Coupon > 0) return ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Coupon);
        if (goods.TargetRange > 0) return ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Prop_511);
        return null;
    }

    private void OnClickEntry(PropShopConfigInfo entry)
    {
        var host = Host;
        PlayButton();
        int vip = MgrGameData.Instance.GameInfo?.CurVipInfo?.VipLevel ?? 0;
        if (vip >= entry.vip_limit)
        {
            ScriptContract.UIManagerLua.Show(host, (int)R.UIExchangeHintNew);
            ScriptContract.ShopScripts.InitExchangeMessage(host, entry, MgrShop.PointsShop);
            return;
        }
        ScriptContract.UIManagerLua.HintShow2(host, MgrLanguage.Instance.GetContent(TextVipNeeded) ?? "", entry.vip_limit, (int)UIHint.PromptType.TWO, VipCaption);
        var affirm = ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm);
        if (affirm == null)
        {
            Log.Warning("UIIntegralShop: the VIP hint has no affirm button");
            return;
        }
        UIEventTriggerListener.Get(affirm).onClick += _ =>
        {
            PlayButton();
            if (MgrGameData.Instance.IsInGame) ScriptContract.ShopScripts.ShowShop(host, ShopType.PropShop);
            else ScriptContract.GiftScripts.OnClickDiamondShop(host);
        };
    }

    /// <summary>The rule popup in its shop form: the stored rule, or, while there is none, the rule asked for
    /// (its reply fills the open popup).</summary>
    public void ShowRules()
    {
        var host = Host;
        if (ScriptContract.UIManagerLua.Show<UIRule>(host, (int)R.UIRule) is not { } rule)
        {
            Log.Warning("UIIntegralShop: the rule popup did not open");
            return;
        }
        rule.Init(MgrLanguage.Instance.GetContent(TextRuleTitle) ?? "", "", true);
        var shopRule = MgrShopRule.Instance;
        if (string.IsNullOrEmpty(shopRule.ShopRule)) shopRule.ShopTipReq();
        else rule.SetContent(shopRule.ShopRule);
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate action)
    {
        if (Global.FindChild(Transform, path) is { } control) UIEventTriggerListener.Get(control).onClick = action;
        else Log.Error($"UIIntegralShop: no {path}");
    }
}
