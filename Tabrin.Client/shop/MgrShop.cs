using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The shop's native side: equipping a weapon on the game socket.</summary>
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
}
