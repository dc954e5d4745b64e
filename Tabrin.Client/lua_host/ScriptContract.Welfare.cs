namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>What the welfare window and its invitee list ask of the hall script.</summary>
    public static class WelfareScripts
    {
        /// <summary>The hall's welfare button glows (true) or not.</summary>
        public static void SetWelfareButtonEffects(LuaManager host, bool on) => host.CallMethod(UIHallModeSelLua.Module, nameof(SetWelfareButtonEffects), on);

        /// <summary>The hall's welfare button shows its tip mark (true) or not.</summary>
        public static void SetWelfareTipEffects(LuaManager host, bool on) => host.CallMethod(UIHallModeSelLua.Module, nameof(SetWelfareTipEffects), on);

        /// <summary>Redraws the hall's diamond count.</summary>
        public static void InitDiamond(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(InitDiamond));
    }

    private static IReadOnlyList<ScriptFunction> WelfareFunctions =>
    [
        new(UIHallModeSelLua.Module, nameof(WelfareScripts.SetWelfareButtonEffects)),
        new(UIHallModeSelLua.Module, nameof(WelfareScripts.SetWelfareTipEffects)),
        new(UIHallModeSelLua.Module, nameof(WelfareScripts.InitDiamond)),
    ];
}
