using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;
using static Tabrin.Client.MgrHallModeSel;

namespace Tabrin.Client;

// The weapon shop: buying a weapon or a timed skin with the currencies the server debits, the balances the
// server reports, the gain popup that offers to equip, and equipping. A timed skin (an id above
// TimedSkinFloor) belongs to the weapon skin id / 1000 and is used from the bag before that weapon is equipped.
public partial class MgrShop
{
    public const uint BuyWeaponReply = CmdDefine.MSG_SYS_BUY_WEAPON | CmdDefine.ID_ACK;
    public const uint EquipWeaponReply = CmdDefine.MSG_SYS_USE_WEAPON | CmdDefine.ID_ACK;
    public const int TimedSkinFloor = 20000000;
    public const string WeaponSection = "weaponshop";
    public const string BuyFailed = "购买失败...", EquipFailed = "装备失败...";

    // The weapon tab's pair, the one-shot weapon-list handler of a timed-skin equip, and the handler that ends
    // the busy indicator of an equip made outside the weapon tab (the gain popup, a payment, a rental's end).
    private readonly ReplyScope _weaponReplies = new();
    private readonly ReplyScope _weaponListReplies = new();

    /// <summary>Whether a timed skin's id: above <see cref="TimedSkinFloor"/>, the bound itself is a weapon.</summary>
    public static bool IsTimedSkin(int id) => id > TimedSkinFloor;

    /// <summary>The weapon a timed skin belongs to.</summary>
    public static int WeaponOfSkin(int skinId) => skinId / 1000;

    public void AddWeaponShopListenning()
    {
        _weaponReplies.Regist(EquipWeaponReply, OnEquipWeapon);
        _weaponReplies.Regist(BuyWeaponReply, OnBuyWeapon);
    }

    public void RemoveWeaponShopListenning()
    {
        _weaponReplies.Remove(EquipWeaponReply);
        _weaponReplies.Remove(BuyWeaponReply);
    }

    /// <summary>Sends the purchase request; the caller shows the busy indicator.</summary>
    public void BuyWeapon(int weaponId) => MgrNetWork.Instance.SendJson(new BuyWeaponReq { id = weaponId });

    /// <summary>Sends the equip request; the caller shows the busy indicator. Outside the weapon tab the
    /// reply only ends the busy indicator.</summary>
    public void EquippedWeapon(int weaponId)
    {
        _replies.Regist(EquipWeaponReply, data =>
        {
            // While the weapon tab listens, its own handler answers (and ends the busy indicator).
            if (_weaponReplies.Contains(EquipWeaponReply)) return;
            Log.Info($"MgrShop: equip reply {data.Text}");
            StopMum();
        });
        MgrNetWork.Instance.SendJson(new EquipWeaponReq { id = weaponId });
    }

    // ---------------------------------------------------------------- replies

    internal void OnBuyWeapon(stRecv data)
    {
        var ack = ResponseError.IsErrorReply(data.Text) ? null : JsonCodec.FromJson<BuyWeaponAck>(data.Text);
        if (ack == null || ack.success != 1)
        {
            ScriptContract.UIManagerLua.HintShow(Host, BuyFailed);
            StopMum();
            return;
        }
        var store = MgrGameData.Instance;
        // A balance the server left out (-1) keeps its total and its header field.
        if (ack.diamond >= 0)
        {
            store.SetDiamond(ack.diamond);
            Redraw(IsReFresh.DIAMOND);
        }
        if (ack.chip >= 0)
        {
            store.SetCoin(ack.chip);
            Redraw(IsReFresh.COIN);
        }
        if (ack.blue_diamond >= 0)
        {
            store.SetBlueDiamond(ack.blue_diamond);
            Redraw(IsReFresh.BLUEDIAMOND);
        }
        var host = Host;
        if (store.IsInGame)
            ScriptContract.WeaponShopReplies.RefreshCoinNum(host, ScriptContract.ShopScripts.GetMySeatID(host),
                store.GetCoin(), store.GetDiamond(), store.GetCoupon(), store.GetBlueDiamond());

        int weapon = ack.weapon;
        if (weapon <= 0)
            Log.Warning($"MgrShop: a purchase reply without a weapon id ({weapon}); no popup");
        else if (IsTimedSkin(weapon))
        {
            var strategy = new EquipAndCollectButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ => EquipTimedSkin(weapon));
            ScriptContract.UIManagerLua.ShowGainHint(host, new Prop { id = (uint)weapon, count = 1 }, false, strategy);
            ScriptContract.EventTools.Boardcast(host, "BuyWeaponToRefreshNewShopPanel", weapon);
        }
        else
        {
            foreach (var entry in store.ConfigInfo?.weaponshop ?? [])
                if (entry != null && entry.id == weapon) entry.buy = 1;
            var strategy = new EquipAndCancelButtonStrategy();
            strategy.AddButtonListener(HnitButtonType.OK, _ =>
            {
                EquippedWeapon(weapon);
                ScriptContract.EventTools.Boardcast(Host, "CallNewShopEquipEvent", weapon);
            });
            ScriptContract.UIManagerLua.ShowGainHint(host, new Prop { id = (uint)weapon, count = 1 }, true, strategy);
        }
        ScriptContract.ShopScripts.InitShop(host, ShopType.WeaponShop);
        StopMum();
    }

    /// <summary>The popup's OK for a timed skin: the skin is used from the bag, the weapon list is asked for
    /// again and the skin's weapon is equipped.</summary>
    internal void EquipTimedSkin(int skinId)
    {
        var host = Host;
        int weapon = WeaponOfSkin(skinId);
        ScriptContract.MgrBackpackLua.UseProp(host, skinId, 1);
        _weaponListReplies.Regist(ConfigReply, OnWeaponList);
        MgrNetWork.Instance.SendJson(new ConfigReq
        {
            which = [WeaponSection],
            Version = PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1),
        });
        EquippedWeapon(weapon);
        ScriptContract.EventTools.Boardcast(host, "CallNewShopEquipEvent", weapon);
    }

    /// <summary>The weapon list after a timed-skin equip; the handler goes once the list came.</summary>
    private void OnWeaponList(stRecv data)
    {
        if (TakeWeaponList(data.Text)) _weaponListReplies.Remove(ConfigReply);
    }

    /// <summary>Stores the weapon list of a configuration reply and tells the weapon windows (event 13). Every
    /// configuration reply comes on one command, so only one holding the weapon list is taken: an error
    /// reply or another section's keeps the cached list, and false tells the caller to keep waiting.</summary>
    internal static bool TakeWeaponList(string text)
    {
        if (ResponseError.IsErrorReply(text))
        {
            Log.Warning($"MgrShop: the weapon list was refused: {text}");
            return false;
        }
        var holder = JsonCodec.FromJson<UIVipContent.WeaponShopConfigTemp>(text);
        if (holder?.weaponshop == null) return false;
        if (MgrGameData.Instance.ConfigInfo is { } config) config.WeaponShopConfigInfo = holder.weaponshop;
        else Log.Warning("MgrShop: a weapon list before any configuration is cached; not stored");
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_WEAPON_SHOP_BUY_REFRESH, null);
        return true;
    }

    private void OnEquipWeapon(stRecv data)
    {
        Log.Info("onEquippedWeapon:" + data.Text);
        if (!ResponseError.IsErrorReply(data.Text) && JsonCodec.FromJson<EquipWeaponAck>(data.Text) is { } ack)
        {
            if (ack.success == 1)
            {
                if (MgrGameData.Instance.GameInfo is { } info) info.EquipWeaponId = ack.weapon;
                ScriptContract.EventTools.Boardcast(Host, "InitNewShopPanel", (int)ShopType.WeaponShop);
            }
            else ScriptContract.UIManagerLua.HintShow(Host, EquipFailed);
        }
        StopMum();
    }
}
