/*
 * Forwards C# calls to script functions used around login and lists the script functions that the
 * loading after login uses. Each method passes its class's Module constant and its own C# name to
 * the given LuaManager and drops any answer, so callers learn nothing of the outcome. No state is
 * kept here, so the order of calls rests with the caller. LoginLoadFunctions pairs the same
 * constants and names, and adds functions of further modules such as MgrGameDataLua and
 * MgrShopLua.
 */
namespace Tabrin.Client;

public static partial class ScriptContract
{
    public static class MgrDailyGift
    {
        /// <summary>
        /// The class name itself is the module name sent to the scripts, so renaming the class
        /// redirects its calls and its LoginLoadFunctions entries alike.
        /// </summary>
        public const string Module = nameof(MgrDailyGift);

        /// <summary>
        /// The spelling is part of the contract: nameof sends it exactly as written, so changing it
        /// only here would ask the scripts for a different function.
        /// </summary>
        public static void ReqyestGetDailyChip(LuaManager host) => host.CallMethod(Module, nameof(ReqyestGetDailyChip));

        public static void AddNDailyGiftListenning(LuaManager host) => host.CallMethod(Module, nameof(AddNDailyGiftListenning));

        public static void RemoveDailyGiftListenning(LuaManager host) => host.CallMethod(Module, nameof(RemoveDailyGiftListenning));
    }

    public static class MgrNoviceTask
    {
        public const string Module = nameof(MgrNoviceTask);

        public static void RequestGetNoviceTaskIsOpen(LuaManager host) => host.CallMethod(Module, nameof(RequestGetNoviceTaskIsOpen));

        public static void AddNoviceTaskloadListenning(LuaManager host) => host.CallMethod(Module, nameof(AddNoviceTaskloadListenning));

        /// <summary>
        /// Nothing here records whether AddNoviceTaskloadListenning was called, so pairing the two
        /// is up to the caller.
        /// </summary>
        public static void RemoveNoviceTaskloadListenning(LuaManager host) => host.CallMethod(Module, nameof(RemoveNoviceTaskloadListenning));
    }

    public static partial class UIHallModeSelLua
    {
        /// <summary>
        /// GiftScripts and GiftFunctions use this constant too, so changing it also moves their
        /// hall calls.
        /// </summary>
        public const string Module = nameof(UIHallModeSelLua);

        public static void CheckVIPReward(LuaManager host) => host.CallMethod(Module, nameof(CheckVIPReward));
    }

    /// <summary>The script functions of the post-login loading.</summary>
    private static IReadOnlyList<ScriptFunction> LoginLoadFunctions =>
    [
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.StartLoadMainScene)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.SetGameInfo)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.SetConfigInfo)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.LoadMainSceneConfigOver)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.LoadMainSceneFinish)),
        new(MgrPlayTimeLua.Module, nameof(MgrPlayTimeLua.StopTime)),
        new(MgrPlayTimeLua.Module, nameof(MgrPlayTimeLua.StartTime)),
        new(MgrShopLua.Module, nameof(MgrShopLua.AddGiftShopConfigListenning)),
        new(MgrShopLua.Module, nameof(MgrShopLua.OnGiftShopConfigReq)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.ReadPropIconVersions)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.DownloadPicture)),
        new(MgrDailyGift.Module, nameof(MgrDailyGift.ReqyestGetDailyChip)),
        new(MgrDailyGift.Module, nameof(MgrDailyGift.AddNDailyGiftListenning)),
        new(MgrDailyGift.Module, nameof(MgrDailyGift.RemoveDailyGiftListenning)),
        new(MgrNoviceTask.Module, nameof(MgrNoviceTask.RequestGetNoviceTaskIsOpen)),
        new(MgrNoviceTask.Module, nameof(MgrNoviceTask.AddNoviceTaskloadListenning)),
        new(MgrNoviceTask.Module, nameof(MgrNoviceTask.RemoveNoviceTaskloadListenning)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.CheckVIPReward)),
    ];
}
