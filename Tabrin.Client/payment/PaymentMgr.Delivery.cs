using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

// What a delivered product shows: the server has credited the goods already; the client makes them visible,
// marks one-time offers as used and asks the server for the new game info.
public partial class PaymentMgr
{
    public const string FirstRechargeProduct = "100785";
    public const string MonthCardProduct = "100808";
    public const string SpecialGiftProduct = "102011";

    /// <summary>Product ids above this (read as numbers) are gifts of the newer gift shop.</summary>
    public const int NewGiftShopIdFloor = 2000000;

    /// <summary>Weapon ids from here on carry rental days in their last three digits.</summary>
    public const int RentalWeaponFloor = 10000001;

    public const int BoundText = 107;
    public const int BindMobileText = 189;

    private const uint GameInfoReply = CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK;
    private const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;

    /// <summary>One deferred action, run and cleared by the OK of the first-purchase popup.</summary>
    public Action? _action;

    private readonly ReplyScope _weaponShopReplies = new();

    private static LuaManager Host => LuaManager.Instance;

    /// <summary>A product obtained without a payment (a free gift): the same effects.</summary>
    public void testBuy(string productId) => doActionAfterPaySuccess(productId);

    /// <summary>The effects of one delivered product: the first matching row's effect, then the tail.</summary>
    public void doActionAfterPaySuccess(string productId)
    {
        productId ??= "";
        var data = MgrGameData.Instance;
        var shop = data.ConfigInfo?.ShopConfig;
        var host = Host;
        Log.Info($"PaymentMgr: delivering the effects of product {productId}");
        if (productId == FirstRechargeProduct)
        {
            var strategy = new GainOkButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ =>
            {
                var action = _action;
                _action = null;
                action?.Invoke();
            });
            ScriptContract.UIManagerLua.ShowGainHint(host, (object?)shop?.CurFirstPurchaseInfo?.Content ?? new FirstPurchaseContent(), false, strategy);
            _action = () =>
            {
                var first = MgrGameData.Instance.ConfigInfo?.ShopConfig?.CurFirstPurchaseInfo;
                if (first != null) first.First = 0;
                ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIFirstRecharge);
            };
        }
        else if (productId == MonthCardProduct)
        {
            SetCard(info => info.CurMonthCard = new MonthCard { Left = 30, State = 1 });
            ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UINobilityGift);
            ShowGain((object?)shop?.CurMonthCardConfigInfo?.Content ?? new MonthCardContentInfo());
        }
        else if (productId == SpecialGiftProduct)
        {
            ScriptContract.EventTools.Boardcast(host, "SpecialGiftBuySucceed", productId);
        }
        else if (shop?.New_Card is { Length: > 0 } cards && cards[0]?.ID == productId)
        {
            SetCard(info => info.GoldCard = new MonthCard { Left = 30, State = 1 });
            ShowGain((object?)cards[0].First_Content ?? new MonthCardContentInfo());
            RefreshMonthCardWindow();
        }
        else if (shop?.New_Card is { Length: > 1 } cards1 && cards1[1]?.ID == productId)
        {
            SetCard(info => info.KillCard = new MonthCard { Left = 30, State = 1 });
            ShowGain((object?)cards1[1].First_Content ?? new MonthCardContentInfo());
            RefreshMonthCardWindow();
        }
        else if (shop?.New_Card is { } cards2 && ((cards2.Length > 2 && cards2[2]?.ID == productId) || (cards2.Length > 3 && cards2[3]?.ID == productId)))
        {
            ScriptContract.EventTools.Boardcast(host, "NewMonthCardBuySucceed", productId);
        }
        else if (shop?.Free_Gift is { } gifts && gifts.Any(g => g?.ID == productId))
        {
            ScriptContract.EventTools.Boardcast(host, "FreeGiftBuySucceed", productId);
        }
        else if (_IsCoinProductId(productId))
        {
            ClearFirstBuy(shop?.CurCoinShopConfigInfo, productId, MgrMessage.NormalEventType.E_NOTIFY_COIN_SHOP_BUY_REFRESH, null);
        }
        else if (_IsDiamondProductId(productId))
        {
            ClearFirstBuy(shop?.DiamondShopConfigInfo, productId, MgrMessage.NormalEventType.E_NOTIFY_DIAMOND_SHOP_BUY_REFRESH, null);
        }
        else if (_IsBlueDiamondProductId(productId))
        {
            ClearFirstBuy(shop?.BlueDiamondShopConfigInfo, productId, MgrMessage.NormalEventType.E_NOTIFY_BLUE_DIAMOND_SHOP_BUY_REFRESH, productId);
        }
        else if (_IsGiftProductId(productId))
        {
            RewardItem? reward = null;
            foreach (var gift in data.GiftShopConfig!.Config!)
                if (gift != null && gift.ID.ToString(CultureInfo.InvariantCulture) == productId) reward = gift.Reward;
            var strategy = new GainOkButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ => { });
            ScriptContract.UIManagerLua.ShowGainHint(host, reward ?? new RewardItem(), false, strategy);
            MgrShop.Instance.OnGiftShopConfigReq();
        }
        else if (AsDecimal(productId) is int number && number > NewGiftShopIdFloor)
        {
            ScriptContract.EventTools.Boardcast(host, "NewGiftShopBuySucceed", productId);
        }
        else if (_IsWeaponProductId(productId))
        {
            DeliverWeapon(productId);
        }
        else if (shop?.New_first is { } newFirst && newFirst.ID == productId)
        {
            newFirst.First = 0;
            var strategy = new GainOkButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ => { });
            ScriptContract.UIManagerLua.ShowGainHint(host, (object?)newFirst.Content ?? new MonthCardContentInfo(), false, strategy);
            if (ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UINGift) is UINGift window) window.InitButtonType();
            ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UINGift);
        }
        else
        {
            ScriptContract.EventTools.Boardcast(host, "ProductBuySucceed", productId);
        }
        Tail(productId);
    }

    private void Tail(string productId)
    {
        var host = Host;
        paySuccessToRefreshGameInfo(productId);
        ScriptContract.VIPRecordLua.Init(host);
        var sdk = ThirdPtfMgr.Instance;
        var bound = MgrGameData.Instance.ConfigInfo?.Global_Flag?.Bind_Mobile ?? 0;
        var text107 = MgrLanguage.Instance.GetContent(BoundText) ?? "";
        if (bound != 0 || !sdk.GetIsBindMobile() || ScriptContract.UIManagerLua.is_SDK_channal(host, sdk.GetChannelId()))
        {
            ScriptContract.UIManagerLua.HintShow(host, text107);
        }
        else
        {
            ScriptContract.UIManagerLua.Show(host, (int)MgrResource.ResName.UICompleteInfo);
            var strategy = new GainOkButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ => ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UICompleteInfo));
            ScriptContract.UIManagerLua.HintShow2(host, strategy, text107 + "\n" + (MgrLanguage.Instance.GetContent(BindMobileText) ?? ""));
            foreach (var kind in new[] { UIHint.PromptType.Back, UIHint.PromptType.Cancle })
                ScriptContract.UIManagerLua.ReturnAddButton(host, (int)kind)?.SetActive(false);
        }
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIPayNew);
    }

    private static void ShowGain(object reward) =>
        ScriptContract.UIManagerLua.ShowGainHint(Host, reward, false, new GainOkButtonStrategy());

    private static void SetCard(Action<GameInfoAck> set)
    {
        var info = MgrGameData.Instance.GameInfo;
        if (info == null) Log.Warning("PaymentMgr: no game info yet; the card shows after the refresh");
        else set(info);
    }

    private static void RefreshMonthCardWindow()
    {
        if (ScriptContract.UIManagerLua.Get(Host, (int)MgrResource.ResName.UIYueKa) is UIYueKa window) window._InitConfig();
    }

    /// <summary>A coin, diamond or blue-diamond product: the double activity ends, and the first row of the
    /// product still on its first-buy offer loses the offer and its shop is told.</summary>
    private static void ClearFirstBuy(CoinShopConfigInfo[]? rows, string productId, MgrMessage.NormalEventType refresh, object? eventData)
    {
        var data = MgrGameData.Instance;
        if (data.ConfigInfo == null) return;
        if (data.ActivityDouble != null) data.ActivityDouble = null;
        var row = rows?.FirstOrDefault(r => r != null && r.ID == productId && r.IsFirstBuy > 0);
        if (row == null) return;
        row.IsFirstBuy = 0;
        MgrMessage.Instance.RaiseEvent(refresh, eventData);
    }

    private void DeliverWeapon(string productId)
    {
        var data = MgrGameData.Instance;
        var row = data.ConfigInfo!.WeaponShopConfigInfo!.First(r => r != null && r.Product == productId);
        // A product id that is no decimal number has no weapon configuration of its own.
        var pid = AsDecimal(productId);
        var config = (pid == null ? null : data.ConfigInfo.ShopConfig?.Weapon?.FirstOrDefault(w => w != null && w.ProductId == pid))
                     ?? new WeaponProductConfig { WeaponId = row.WeaponId };
        int weaponId = config.WeaponId;
        int cannonId = weaponId < RentalWeaponFloor ? weaponId : weaponId / 1000;
        var strategy = new EquipAndCollectButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ =>
        {
            var host = Host;
            ScriptContract.MgrBackpackLua.UseProp(host, weaponId, 1);
            _weaponShopReplies.Regist(ConfigReply, RefreshWeaponShop);
            // The request's version stays 0: the record ignores the tips version it is given.
            MgrNetWork.Instance.SendJson(new ConfigReq { which = ["weaponshop"] });
            MgrShop.Instance.EquippedWeapon(cannonId);
            ScriptContract.EventTools.Boardcast(host, "CallNewShopEquipEvent", cannonId);
        });
        ScriptContract.UIManagerLua.ShowGainHint(Host, new Prop { id = (uint)weaponId, count = 1 }, false, strategy);
    }

    // ---- the server's refreshes ----

    /// <summary>Asks the server for the game info; its reply goes to <see cref="onResponseGameInfo"/>.</summary>
    public void paySuccessToRefreshGameInfo(string? productId)
    {
        RegisterGameInfo();
        MgrNetWork.Instance.SendJson(new GetGameInfoReq());
    }

    // The second slot of the game-info reply: the post-login sequence keeps the main one.
    private void RegisterGameInfo() => MgrNetWork.Instance.RegistOther(GameInfoReply, onResponseGameInfo);

    /// <summary>A game-info reply: the stored game info is replaced by the server's, and the VIP windows,
    /// the hall and the scripts are told.</summary>
    public void onResponseGameInfo(stRecv data)
    {
        var info = JsonCodec.FromJson<GameInfoAck>(data.Text);
        if (info == null || ResponseError.IsErrorReply(data.Text)) return;
        var store = MgrGameData.Instance;
        store.GameInfo = info;
        if (info.GlobalNotice is { ServerCurTime: > 0 } notice)
            notice.TimeSpace = notice.ServerCurTime - Global.GetCurTimeSeconds();
        var host = Host;
        if (ScriptContract.UIManagerLua.IsOpen(host, (int)MgrResource.ResName.UIVipPrivilegeNew))
            ScriptContract.UIVipPrivilegeNewView.UpdateVip(host, info.CurVipInfo?.VipLevel ?? 0);
        ScriptContract.UIHallModeSelLua.CheckVIPReward(host);
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_MODIFY_GAMEINFO, null);
        ScriptContract.EventTools.Boardcast(host, "VipInfoChange");
    }

    /// <summary>The weapon shop's new configuration after an equip: taken only from a reply that holds it
    /// (another section's reply on the shared command must not empty the cached list).</summary>
    public void RefreshWeaponShop(stRecv data)
    {
        if (MgrShop.TakeWeaponList(data.Text)) _weaponShopReplies.Remove(ConfigReply);
    }

    // ---- classifiers ----

    public bool _IsCoinProductId(string productId) => InRows(MgrGameData.Instance.ConfigInfo?.ShopConfig?.CurCoinShopConfigInfo, productId);

    public bool _IsDiamondProductId(string productId) => InRows(MgrGameData.Instance.ConfigInfo?.ShopConfig?.DiamondShopConfigInfo, productId);

    public bool _IsBlueDiamondProductId(string productId) => InRows(MgrGameData.Instance.ConfigInfo?.ShopConfig?.BlueDiamondShopConfigInfo, productId);

    public bool _IsGiftProductId(string productId) =>
        MgrGameData.Instance.GiftShopConfig?.Config is { } gifts
        && gifts.Any(g => g != null && g.ID.ToString(CultureInfo.InvariantCulture) == productId);

    public bool _IsWeaponProductId(string productId) =>
        MgrGameData.Instance.ConfigInfo?.WeaponShopConfigInfo is { } rows && rows.Any(r => r != null && r.Product == productId);

    internal static bool InRows(CoinShopConfigInfo[]? rows, string productId) => rows != null && rows.Any(r => r != null && r.ID == productId);

    /// <summary>A product id written as a decimal 32-bit number; none for any other text.</summary>
    internal static int? AsDecimal(string productId) =>
        int.TryParse(productId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}
