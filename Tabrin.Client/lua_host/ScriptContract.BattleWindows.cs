using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The battle HUD's script side: its life cycle and the cannon unlock.</summary>
    public static class CombatWindow
    {
        public const string Module = nameof(UICombatLua);

        public static void LuaAwake(Transform transform, UICombat hud) => BattleLua.Send(Module, nameof(LuaAwake), transform, hud);
        public static void LuaStart() => BattleLua.Send(Module, nameof(LuaStart));
        public static void LuaOnEnable() => BattleLua.Send(Module, nameof(LuaOnEnable));
        public static void LuaOnDisable() => BattleLua.Send(Module, nameof(LuaOnDisable));
        public static void LuaOnDestroy() => BattleLua.Send(Module, nameof(LuaOnDestroy));

        /// <summary>Whether the player may unlock the next rate now; false when the scripts do not say.</summary>
        public static bool GetCanUnlock()
        {
            var results = BattleLua.Call(Module, nameof(GetCanUnlock));
            var can = First(results) is true;
            BattleLua.Release(results);
            return can;
        }

        public static void RequestUnlockCannon() => BattleLua.Send(Module, nameof(RequestUnlockCannon));
    }

    /// <summary>The battle script root's answers to the battle windows.</summary>
    public static class BattleWindowsRoot
    {
        public const string Module = nameof(BattleManagerLua);

        /// <summary>The starting cannon every player owns.</summary>
        public const int StartingCannonId = 20000;

        /// <summary>The player's cannon id (20000 when the scripts give none).</summary>
        public static int GetMyCannonId()
        {
            var results = BattleLua.Call(Module, nameof(GetMyCannonId));
            var id = NumberOf(First(results)) ?? StartingCannonId;
            BattleLua.Release(results);
            return id;
        }

        public static void StopFace() => BattleLua.Send(Module, nameof(StopFace));
    }

    /// <summary>The cannon builders: cannons, muzzle flashes, bullets and hit bursts by cannon id.</summary>
    public static class CannonUnits
    {
        public const string Module = nameof(CannonUnits);

        public static int GetGunNum(int rate) => IntOf(BattleLua.Call(Module, nameof(GetGunNum), rate), 1);

        public static int GetCannonSimpleID(int cannonId) => IntOf(BattleLua.Call(Module, nameof(GetCannonSimpleID), cannonId), cannonId);

        public static GameObject? CreateCannon(int cannonId, int barrels) => ObjectCall(nameof(CreateCannon), cannonId, barrels);

        public static GameObject? CreateMuzzleEffects2(Transform muzzle, int type) => ObjectCall(nameof(CreateMuzzleEffects2), muzzle, type);

        public static GameObject? CreateButtle2(Transform node, int type) => ObjectCall(nameof(CreateButtle2), node, type);

        public static GameObject? CreateHitEffects2(Transform muzzle, int type) => ObjectCall(nameof(CreateHitEffects2), muzzle, type);

        private static GameObject? ObjectCall(string func, params object?[] args)
        {
            var results = BattleLua.Call(Module, func, args);
            var go = ObjectOf(First(results));
            BattleLua.Release(results);
            if (go == null) Log.Error($"{Module}.{func} gave no object");
            return go;
        }

        private static int IntOf(object?[]? results, int fallback)
        {
            var value = NumberOf(First(results)) ?? fallback;
            BattleLua.Release(results);
            return value;
        }
    }

    /// <summary>The emote sender of the battle scripts.</summary>
    public static class Emotes
    {
        public const string Module = "MgrBiaoQing";

        public static void SendEmoji(uint userId, int index) => BattleLua.Send(Module, nameof(SendEmoji), userId, index);
    }

    /// <summary>The shop scripts' weapon purchase: the request goes through the native shop, and outside the
    /// shop's weapon tab the scripts answer its reply (the caller shows the busy indicator).</summary>
    public static class WeaponShopScripts
    {
        public const string Module = "MgrShopLua";

        public static void BuyWeapon(int weaponId) => BattleLua.Send(Module, nameof(BuyWeapon), weaponId);
    }

    /// <summary>The room helper's least cannon rate of a room type (asked, its answer unused).</summary>
    public static class RoomRates
    {
        public const string Module = nameof(EnterGameHelpLua);

        public static void GetMinCannoRateByRoomType(int roomType) => BattleLua.Send(Module, nameof(GetMinCannoRateByRoomType), roomType);
    }

    /// <summary>A script number as an int, or none for anything else.</summary>
    private static int? NumberOf(object? value) => value switch
    {
        double d when double.IsFinite(d) => (int)d,
        long l => (int)l,
        int i => i,
        _ => null,
    };

    private static IReadOnlyList<ScriptFunction> BattleWindowFunctions =>
    [
        new(CombatWindow.Module, nameof(CombatWindow.LuaAwake)),
        new(CombatWindow.Module, nameof(CombatWindow.LuaStart)),
        new(CombatWindow.Module, nameof(CombatWindow.LuaOnEnable)),
        new(CombatWindow.Module, nameof(CombatWindow.LuaOnDisable)),
        new(CombatWindow.Module, nameof(CombatWindow.LuaOnDestroy)),
        new(CombatWindow.Module, nameof(CombatWindow.GetCanUnlock)),
        new(CombatWindow.Module, nameof(CombatWindow.RequestUnlockCannon)),
        new(BattleWindowsRoot.Module, nameof(BattleWindowsRoot.GetMyCannonId)),
        new(BattleWindowsRoot.Module, nameof(BattleWindowsRoot.StopFace)),
        new(CannonUnits.Module, nameof(CannonUnits.GetGunNum)),
        new(CannonUnits.Module, nameof(CannonUnits.GetCannonSimpleID)),
        new(CannonUnits.Module, nameof(CannonUnits.CreateCannon)),
        new(CannonUnits.Module, nameof(CannonUnits.CreateMuzzleEffects2)),
        new(CannonUnits.Module, nameof(CannonUnits.CreateButtle2)),
        new(CannonUnits.Module, nameof(CannonUnits.CreateHitEffects2)),
        new(Emotes.Module, nameof(Emotes.SendEmoji)),
        new(WeaponShopScripts.Module, nameof(WeaponShopScripts.BuyWeapon)),
        new(RoomRates.Module, nameof(RoomRates.GetMinCannoRateByRoomType)),
        new(GuideWindows.Module, nameof(GuideWindows.Show)),
        new(GuideWindows.Module, nameof(GuideWindows.Hide)),
    ];
}
