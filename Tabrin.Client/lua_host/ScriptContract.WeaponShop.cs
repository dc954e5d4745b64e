namespace Tabrin.Client;

// The script functions the weapon shop calls besides the shop's common ones.
public static partial class ScriptContract
{
    public static class WeaponShopReplies
    {
        /// <summary>The table's plates after a weapon purchase: seat, coins, diamonds, coupons, two values the
        /// purchase leaves alone (-1) and blue diamonds.</summary>
        public static void RefreshCoinNum(LuaManager host, int seat, long coins, long diamonds, long coupons, long blueDiamonds) =>
            host.CallMethod(BattleManagerLua.Module, nameof(RefreshCoinNum), seat, coins, diamonds, coupons, -1, -1, blueDiamonds);
    }
}
