using Tabrin.Engine.Objects;

namespace Tabrin.Client;

// The script functions of the shops: the shop window's tabs, the scripts' prop counts and combat currency,
// the table's coin plates, the exchange hint and the record window.
public static partial class ScriptContract
{
    public static class ShopScripts
    {
        public const string ShopView = "UIShopNewView";
        public const string ExchangeHintView = "UIExchangeHintNewView";
        public const string UpdateCombatCurrencyName = "UpdateCombatCurrency";
        public const string AddPropsCountName = "AddPropsCount";

        /// <summary>The record window's script function that picks the record kind (0 exchanges, 1 points).</summary>
        public const string SetRecordType = nameof(SetRecordType);

        /// <summary>Opens the shop on a tab; the answer is the window's object.</summary>
        public static GameObject? ShowShop(LuaManager host, ShopType tab) => First(host.CallMethod(UIManagerLua.Module, nameof(ShowShop), (int)tab)) as GameObject;

        /// <summary>Redraws a tab of the open shop.</summary>
        public static void InitShop(LuaManager host, ShopType tab) => host.CallMethod(ShopView, nameof(InitShop), (int)tab);

        /// <summary>The open shop's limit tab redraws its goods.</summary>
        public static void InitExchangeShopItem(LuaManager host) => host.CallMethod(ShopView, nameof(InitExchangeShopItem));

        /// <summary>The exchange hint (window 124) shows the product, its shop kind and the stored address.</summary>
        public static void InitExchangeMessage(LuaManager host, PropShopConfigInfo entry, int type) =>
            host.CallMethod(ExchangeHintView, nameof(InitExchangeMessage), entry, type, 0);

        /// <summary>The scripts read the combat currencies anew.</summary>
        public static void UpdateCombatCurrency(LuaManager host) => host.CallFunction(UpdateCombatCurrencyName);

        /// <summary>The scripts add the goods' [prop id, count] pairs to their prop counts.</summary>
        public static void AddPropsCount(LuaManager host, int[][]? props) => host.CallFunction(AddPropsCountName, new object?[] { props }); // not spread as the argument list

        /// <summary>The player's seat at the table (the battle scripts guarantee the function).</summary>
        public static int GetMySeatID(LuaManager host) => host.CallMethodInt(BattleManagerLua.Module, nameof(GetMySeatID));

        public static void RefreshCoinNum(LuaManager host, int seat, long coins, long diamonds, long coupons) =>
            host.CallMethod(BattleManagerLua.Module, nameof(RefreshCoinNum), seat, coins, diamonds, coupons);

        /// <summary>Opens a window and gives its object, whether it has a window component or only a script.</summary>
        public static GameObject? ShowObject(LuaManager host, int id) => First(host.CallMethod(UIManagerLua.Module, nameof(UIManagerLua.Show), id)) switch
        {
            GameObject go => go,
            Tabrin.Engine.Objects.Component c => c.GameObject,
            _ => null,
        };
    }

    public static partial class MgrShopLua
    {
        public static void PropsExchange(LuaManager host, PropShopConfigInfo prop, int count) => host.CallMethod(Module, nameof(PropsExchange), prop, count);
    }

    public static partial class MgrSpriteLua
    {
        public static Tabrin.Engine.UI.Sprite? GetPropSprite(LuaManager host, int propId) =>
            First(host.CallMethod(Module, nameof(GetPropSprite), propId)) as Tabrin.Engine.UI.Sprite;

        public static Tabrin.Engine.UI.Sprite? GetBlueDiamondSprite(LuaManager host, long amount) =>
            First(host.CallMethod(Module, nameof(GetBlueDiamondSprite), amount)) as Tabrin.Engine.UI.Sprite;
    }

    private static IReadOnlyList<ScriptFunction> ShopFunctions =>
    [
        new(UIManagerLua.Module, nameof(ShopScripts.ShowShop)),
        new(ShopScripts.ShopView, nameof(ShopScripts.InitShop)),
        new(ShopScripts.ShopView, nameof(ShopScripts.InitExchangeShopItem)),
        new(ShopScripts.ExchangeHintView, nameof(ShopScripts.InitExchangeMessage)),
        new("", ShopScripts.UpdateCombatCurrencyName),
        new("", ShopScripts.AddPropsCountName),
        new(BattleManagerLua.Module, nameof(ShopScripts.GetMySeatID)),
        new(BattleManagerLua.Module, nameof(ShopScripts.RefreshCoinNum)),
        new(MgrShopLua.Module, nameof(MgrShopLua.PropsExchange)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.GetPropSprite)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.GetBlueDiamondSprite)),
    ];
}
