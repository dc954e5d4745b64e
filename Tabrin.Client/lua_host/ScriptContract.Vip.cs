namespace Tabrin.Client;

// The script functions of the VIP windows.
public static partial class ScriptContract
{
    public static class UIVipPrivilegeController
    {
        public const string Module = nameof(UIVipPrivilegeController);

        /// <summary>Redraws the VIP window for a level (and the weapon that level brings).</summary>
        public static void UpdateVip(LuaManager host, UIFace window, int vipLevel, int weaponID) =>
            host.CallMethod(Module, nameof(UpdateVip), window, vipLevel, weaponID);
    }

    private static IReadOnlyList<ScriptFunction> VipFunctions =>
    [
        new(UIVipPrivilegeController.Module, nameof(UIVipPrivilegeController.UpdateVip)),
    ];
}
