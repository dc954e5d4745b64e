using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>Window 13, the VIP privileges; its levels, privileges and gifts are the script controller's.</summary>
public class UIVipPrivilege : UIFace
{
    /// <summary>Has the controller redraw the window for a VIP level (after a payment raised it).</summary>
    public void UpdateVip(int vipLevel, int weaponID) =>
        ScriptContract.UIVipPrivilegeController.UpdateVip(LuaManager.Instance, this, vipLevel, weaponID);
}

/// <summary>The VIP window's privilege list component; its behaviour is the scripts'.</summary>
[LuaHide]
public class UIVipPrivilegeControl : Behaviour
{
}

/// <summary>The VIP gift claim's step holder; its behaviour is the scripts'.</summary>
public class VipGetGiftProcess
{
}
