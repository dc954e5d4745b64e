namespace Tabrin.Client;

// The script functions of the payments: the unified order's hook, the pending orders' additions, the
// delivery effects' windows and events, and the store listener's failure report.
public static partial class ScriptContract
{
    public static partial class UIManagerLua
    {
        /// <summary>The hint with a line-broken text, its buttons laid out by the strategy.</summary>
        public static void HintShow2(LuaManager host, ButtonStrategyBase strategy, string text) => host.CallMethod(Module, nameof(HintShow2), strategy, text);

        /// <summary>Whether a window of the id is open (a window with a component or a script window).</summary>
        public static bool IsOpen(LuaManager host, int id) => First(host.CallMethod(Module, nameof(Get), id)) != null;

        /// <summary>Whether the scripts count the channel as an SDK channel (which binds accounts itself).</summary>
        public static bool is_SDK_channal(LuaManager host, string channelId) => First(host.CallMethod(Module, nameof(is_SDK_channal), channelId)) is true;
    }

    public static partial class PaymentMgrLua
    {
        /// <summary>The scripts' first word on a unified order's reply: true when they handled it themselves.</summary>
        public static bool onResponseUnifiedOder(LuaManager host, string reply) => First(host.CallMethod(Module, nameof(onResponseUnifiedOder), reply)) is true;
    }

    public static partial class MgrRealName
    {
        /// <summary>An order refused by the real-name check: its error number and description.</summary>
        public static void showError_inf(LuaManager host, int error, string desc) => host.CallMethod(Module, nameof(showError_inf), error, desc);
    }

    public static partial class MgrGameDataLua
    {
        /// <summary>A store purchase failed with the store's reason number.</summary>
        public static void IOSOnPurchaseFailed(LuaManager host, int reason) => host.CallMethod(Module, nameof(IOSOnPurchaseFailed), reason);
    }

    public static class VIPRecordLua
    {
        public const string Module = nameof(VIPRecordLua);

        public static void Init(LuaManager host) => host.CallMethod(Module, nameof(Init));
    }

    public static class MgrBackpackLua
    {
        public const string Module = nameof(MgrBackpackLua);

        public static void UseProp(LuaManager host, int propId, int count) => host.CallMethod(Module, nameof(UseProp), propId, count);
    }

    public static class UIVipPrivilegeNewView
    {
        public const string Module = nameof(UIVipPrivilegeNewView);

        /// <summary>The open VIP window's new level (the first and last arguments are unused: nothing, 0).</summary>
        public static void UpdateVip(LuaManager host, int vipLevel) => host.CallMethod(Module, nameof(UpdateVip), null, vipLevel, 0);
    }

    /// <summary>The script module "Launch" (a global of the scripts, not the native component): the server
    /// address in use, compared with the test server's.</summary>
    public static class LaunchLua
    {
        public const string Module = "Launch";

        public static string get_ser_ip(LuaManager host) => First(host.CallMethod(Module, nameof(get_ser_ip)))?.ToString() ?? "";
    }

    private static IReadOnlyList<ScriptFunction> PaymentFunctions =>
    [
        new(PaymentMgrLua.Module, nameof(PaymentMgrLua.onResponseUnifiedOder)),
        new(PaymentMgrLua.Module, "testBuy"),
        new(VIPRecordLua.Module, nameof(VIPRecordLua.Init)),
        new(MgrBackpackLua.Module, nameof(MgrBackpackLua.UseProp)),
        new(UIVipPrivilegeNewView.Module, nameof(UIVipPrivilegeNewView.UpdateVip)),
        new(LaunchLua.Module, nameof(LaunchLua.get_ser_ip)),
        new(MgrRealName.Module, nameof(MgrRealName.showError_inf)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.IOSOnPurchaseFailed)),
        new(UIManagerLua.Module, nameof(UIManagerLua.is_SDK_channal)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ShowMessageTip)),
    ];
}
