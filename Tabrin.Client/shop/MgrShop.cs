using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The shop's native side: equipping a weapon and asking for the gift shop on the game socket.</summary>
public class MgrShop : ISingleton<MgrShop>
{
    private readonly ReplyScope _replies = new();

    /// <summary>Sends the equip request; its reply hides the busy indicator whatever it says.</summary>
    public void EquippedWeapon(int cannonId)
    {
        _replies.Regist(CmdDefine.MSG_SYS_USE_WEAPON | CmdDefine.ID_ACK, data =>
        {
            Log.Info($"MgrShop: equip reply {data.Text}");
            ScriptContract.UIManagerLua.StopMum(LuaManager.Instance);
        });
        MgrNetWork.Instance.SendJson(new EquipWeaponReq { id = cannonId });
    }

    /// <summary>Sends the gift-shop configuration request (no fields of its own).</summary>
    public void OnGiftShopConfigReq() =>
        MgrNetWork.Instance.SendJson3(CmdDefine.MSG_SYS_SHOP_GIFT_CONFIG | CmdDefine.ID_REQ, "{}");
}
