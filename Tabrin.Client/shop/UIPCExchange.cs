/*
 * Fills a scrolling list from the limit-shop configuration each time the window is shown. Awake
 * looks up the nodes and binds the two buttons, and OnShow relies on those fields. OnShow works in
 * passes: it hides the pooled rows, clones the template until there are enough, then fills and
 * switches on as many rows as there are goods. The left button hands over to the shop window and
 * closes this one.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The phone-card list (window 106): the limit-shop goods paid with phone-card debris, one picture and name
/// each, in the configuration's order; 前往兑换 opens the shop's exchange tab. Rows are made on demand and
/// kept across openings; the row template itself is never shown or hidden here.
/// </summary>
public class UIPCExchange : UIFace
{
    public const int TextContent = 215;
    public const int DebrisBuyType = 7;

    /// <summary>
    /// One pooled row: the clone plus the two components looked up when it is made, so a refill
    /// needs no new search. The image or text is null when the template lacks it, hence the checks
    /// in OnShow.
    /// </summary>
    public sealed class ItemData
    {
        public GameObject? go;
        public Image? image;
        public Text? txt;
    }

    public Text? txtContent;
    public ScrollRect? scrollRect;
    public GameObject? item;
    public readonly List<ItemData> allItem = [];

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake()
    {
        txtContent = Global.FindChild<Text>(Transform, "Image_BG/txt_Content");
        scrollRect = Global.FindChild<ScrollRect>(Transform, "Image_BG/Scroll View");
        item = Global.FindChild(Transform, "Image_BG/Scroll View/Viewport/Content/Item");
        Bind("Image_BG/btn_Left", OnClickLeft);
        Bind("Image_BG/btn_Right", _ => { PlayButton(); ScriptContract.UIManagerLua.Hide(Host, (int)R.UIPCExchange); });
    }

    public override void OnShow()
    {
        var host = Host;
        if (txtContent != null) txtContent.Content = MgrLanguage.Instance.GetContent(TextContent) ?? "";
        // Hiding comes before the early returns, so a missing configuration leaves an empty list
        // and not the goods of the last showing.
        foreach (var row in allItem) row.go?.SetActive(false);
        var goods = MgrGameData.Instance.ConfigInfo?.LimitShopConfigInfo;
        if (goods == null) return;
        // The property pattern also drops null entries, so the fill loop needs no null check on a
        // good itself.
        var kept = goods.Where(g => g is { buy_type: DebrisBuyType }).ToArray();
        if (item == null)
        {
            if (kept.Length > 0) Log.Error("UIPCExchange: no row template; the goods are not shown");
            return;
        }
        // The pool only grows: with 3 rows and 5 goods it adds 2; with 5 rows and 3 goods it adds
        // none and the last two stay hidden.
        while (allItem.Count < kept.Length)
        {
            var go = Instantiate(item);
            go.Transform.SetParent(item.Transform.Parent, worldPositionStays: false);
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            allItem.Add(new ItemData { go = go, image = go.GetComponent<Image>(), txt = Global.FindChild<Text>(go.Transform, "Text") });
        }
        for (int i = 0; i < kept.Length; i++)
        {
            var row = allItem[i];
            var props = kept[i].goods?.Props;
            if (row.image != null && props is { Length: > 0 } && props[0] is { Length: > 0 } pair
                && ScriptContract.MgrSpriteLua.GetPropSprite(host, pair[0]) is { } sprite)
                row.image.Sprite = sprite;
            if (row.txt != null) row.txt.Content = kept[i].name ?? "";
            row.go?.SetActive(true);
        }
    }

    /// <summary>The shop opens on its coin tab and is then turned to the exchange tab.</summary>
    private void OnClickLeft(GameObject? _)
    {
        var host = Host;
        PlayButton();
        var shop = ScriptContract.ShopScripts.ShowShop(host, ShopType.CoinShop);
        // The tab switch is a call on the opened window's script, so ShowShop has to run first;
        // without a script the shop keeps its first tab and this window still closes.
        if (shop?.GetComponent<LuaBehaviour>() is { } script) script.CallMethod(ScriptContract.PointsShopScripts.InitShop, this, (int)ShopType.ExchangeShop);
        else Log.Warning("UIPCExchange: the shop window has no script component");
        ScriptContract.UIManagerLua.Hide(host, (int)R.UIPCExchange);
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate action)
    {
        if (Global.FindChild(Transform, path) is { } control) UIEventTriggerListener.Get(control).onClick = action;
        else Log.Error($"UIPCExchange: no {path}");
    }
}
