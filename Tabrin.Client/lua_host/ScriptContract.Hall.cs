namespace Tabrin.Client;

public static partial class ScriptContract
{
    public static class MgrMissionLua
    {
        public const string Module = nameof(MgrMissionLua);

        /// <summary>Hands the mission list's task record itself (by reference), so the script reads later counts.</summary>
        public static void set_pub_mission(LuaManager host, MissionInfoAck.Task task) => host.CallMethod(Module, nameof(set_pub_mission), task);
    }

    /// <summary>The hall header, the second-level window count and the sprites and resources the hall
    /// features ask of the scripts.</summary>
    public static class HallScripts
    {
        /// <summary>Redraws one header field (an <c>IsReFresh</c> value) from the stored game info.</summary>
        public static void InitHallInfo(LuaManager host, MgrHallModeSel.IsReFresh field) => host.CallMethod(MgrHallModeSelLua.Module, nameof(InitHallInfo), (int)field);

        public static void AddOpenSecondPnl(LuaManager host) => host.CallMethod(MgrHallModeSelLua.Module, nameof(AddOpenSecondPnl));

        public static void SubOpenSecondPnl(LuaManager host) => host.CallMethod(MgrHallModeSelLua.Module, nameof(SubOpenSecondPnl));

        public static Tabrin.Engine.UI.Sprite? GetCoinSprite(LuaManager host, long amount) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetCoinSprite), amount)) as Tabrin.Engine.UI.Sprite;

        public static Tabrin.Engine.UI.Sprite? GetDiamondSprite(LuaManager host, int amount) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetDiamondSprite), amount)) as Tabrin.Engine.UI.Sprite;

        /// <summary>The avatar picture of an avatar text (a built-in number or an address) for an image.</summary>
        public static Tabrin.Engine.UI.Sprite? GetUserIconSprite(LuaManager host, string avatar, Tabrin.Engine.UI.Image image) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetUserIconSprite), avatar, image)) as Tabrin.Engine.UI.Sprite;

        /// <summary>Runs the action once the room type's resources are ready.</summary>
        public static void CheckAndLoadPartResData(LuaManager host, int roomType, Action action) =>
            host.CallMethod(BootUpdate.Module, nameof(CheckAndLoadPartResData), roomType, action, null);
    }

    private static IReadOnlyList<ScriptFunction> HallFunctions =>
    [
        new(MgrMissionLua.Module, nameof(MgrMissionLua.set_pub_mission)),
        new(MgrHallModeSelLua.Module, nameof(HallScripts.InitHallInfo)),
        new(MgrHallModeSelLua.Module, nameof(HallScripts.AddOpenSecondPnl)),
        new(MgrHallModeSelLua.Module, nameof(HallScripts.SubOpenSecondPnl)),
        new(MgrSpriteLua.Module, nameof(HallScripts.GetCoinSprite)),
        new(MgrSpriteLua.Module, nameof(HallScripts.GetDiamondSprite)),
        new(MgrSpriteLua.Module, nameof(HallScripts.GetUserIconSprite)),
        new(BootUpdate.Module, nameof(HallScripts.CheckAndLoadPartResData)),
    ];
}
