using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The script calls of the gift windows: the hall panel's level display, button lock and root,
    /// the battle's cannon and currencies, the pictures and the shop.</summary>
    public static class GiftScripts
    {
        public const string UpdateCombatCurrencyName = "UpdateCombatCurrency";
        public const string AddPropsCountName = "AddPropsCount";

        /// <summary>Redraws the battle's currency display (a global script function).</summary>
        public static void UpdateCombatCurrency(LuaManager host) => host.CallFunction(UpdateCombatCurrencyName);

        /// <summary>Adds a reward's props to the scripts' backpack counts (a global script function).</summary>
        public static void AddPropsCount(LuaManager host, object props) => host.CallFunction(AddPropsCountName, props);

        /// <summary>Redraws the hall's level and experience.</summary>
        public static void InitLevle(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(InitLevle));

        public static void AllButtonEnableClose(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(AllButtonEnableClose));

        public static void AllButtonEnableOpen(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(AllButtonEnableOpen));

        /// <summary>The hall window's root node, or none while the hall is not up.</summary>
        public static Transform? GetTransform(LuaManager host) => First(host.CallMethod(UIHallModeSelLua.Module, nameof(GetTransform))) switch
        {
            Transform t => t,
            GameObject go => go.Transform,
            Tabrin.Engine.Objects.Component c => c.Transform,
            _ => null,
        };

        /// <summary>The open window of the id as an object, whether or not it has a window component; none when closed.</summary>
        public static GameObject? GetWindowObject(LuaManager host, int id) => First(host.CallMethod(UIManagerLua.Module, "Get", id)) switch
        {
            GameObject go => go,
            Tabrin.Engine.Objects.Component c => c.GameObject,
            _ => null,
        };

        public static void OnClickDiamondShop(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(OnClickDiamondShop));

        /// <summary>The world position of the player's cannon; the battle scripts guarantee the function.</summary>
        public static Vector3 GetMyCannonPosition(LuaManager host) => host.CallMethod1<Vector3>(BattleManagerLua.Module, nameof(GetMyCannonPosition));

        /// <summary>Runs a delivered product's effects (the purchase needs no payment).</summary>
        public static void testBuy(LuaManager host, string productId) => host.CallMethod(PaymentMgrLua.Module, nameof(testBuy), productId);

        public static Tabrin.Engine.UI.Sprite? GetPropSprite(LuaManager host, int propId) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetPropSprite), propId)) as Tabrin.Engine.UI.Sprite;

        /// <summary>The VIP level's badge picture.</summary>
        public static Tabrin.Engine.UI.Sprite? GetCurrentSprite(LuaManager host, int vipLevel) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetCurrentSprite), vipLevel)) as Tabrin.Engine.UI.Sprite;

        /// <summary>Opens the shop on a tab; the answer is the shop window's object.</summary>
        public static GameObject? ShowShop(LuaManager host, ShopType type) => First(host.CallMethod(UIManagerLua.Module, nameof(ShowShop), (int)type)) switch
        {
            GameObject go => go,
            Tabrin.Engine.Objects.Component c => c.GameObject,
            _ => null,
        };
    }

    /// <summary>Functions of the gift windows' script components (called with the component's table first).</summary>
    public static class GiftWindowScripts
    {
        public const string CurPayProductID = nameof(CurPayProductID);
        public const string Init_show = nameof(Init_show);
        public const string InitShop = nameof(InitShop);
    }

    private static IReadOnlyList<ScriptFunction> GiftFunctions =>
    [
        new("", GiftScripts.UpdateCombatCurrencyName),
        new("", GiftScripts.AddPropsCountName),
        new(UIHallModeSelLua.Module, nameof(GiftScripts.InitLevle)),
        new(UIHallModeSelLua.Module, nameof(GiftScripts.AllButtonEnableClose)),
        new(UIHallModeSelLua.Module, nameof(GiftScripts.AllButtonEnableOpen)),
        new(UIHallModeSelLua.Module, nameof(GiftScripts.GetTransform)),
        new(UIHallModeSelLua.Module, nameof(GiftScripts.OnClickDiamondShop)),
        new(BattleManagerLua.Module, nameof(GiftScripts.GetMyCannonPosition)),
        new(PaymentMgrLua.Module, nameof(GiftScripts.testBuy)),
        new(MgrSpriteLua.Module, nameof(GiftScripts.GetPropSprite)),
        new(MgrSpriteLua.Module, nameof(GiftScripts.GetCurrentSprite)),
        new(UIManagerLua.Module, nameof(GiftScripts.ShowShop)),
    ];
}
