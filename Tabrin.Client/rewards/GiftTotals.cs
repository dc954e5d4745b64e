using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The gift features' two steps after a reward: the reward added to the local totals with the header
/// redrawn field by field (so the player sees it at once), then the server's own totals fetched and stored
/// as they are, so the header ends on the wallet the server keeps whatever the local sums made of it.
/// Amounts stay 64-bit all the way.
/// </summary>
public static class GiftTotals
{
    /// <summary>Adds a short-key reward (coins, diamonds, coupons, phone-card debris) and redraws each field
    /// that changed; then the battle's currencies and, with props, the scripts' backpack counts.</summary>
    public static void Apply(Reward? reward)
    {
        if (reward == null) return;
        var data = MgrGameData.Instance;
        var host = LuaManager.Instance;
        if (reward.c > 0) { data.SetCoinWithAdded(reward.c); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.COIN); }
        if (reward.d > 0) { data.SetDiamondWithAdded(reward.d); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.DIAMOND); }
        if (reward.o > 0) { data.SetCouponWithAdded(reward.o); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.COUPON); }
        if (reward.pcd > 0) { data.SetPhoneCardDebrisWithAdded(reward.pcd); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.PHONECARDDEBRIS); }
        ScriptContract.GiftScripts.UpdateCombatCurrency(host);
        if (reward.p != null) ScriptContract.GiftScripts.AddPropsCount(host, reward.p);
    }

    /// <summary>Has the game data store fetch and store the server's totals; then the level and cards of the
    /// same reply are kept, the header's money fields and the battle's currencies redrawn.</summary>
    public static void FetchServerTotals()
    {
        // Without a network manager there is no server to ask (nothing is made for it).
        var net = MgrNetWork.GetInstanceRef();
        if (!Tabrin.Engine.Objects.EngineObject.IsAlive(net))
        {
            Log.Warning("GiftTotals: no connection; the server's totals are not fetched");
            return;
        }
        MgrGameData.Instance.FetchServerTotals(OnServerTotals);
    }

    private static void OnServerTotals(GameInfoAck? info)
    {
        if (info == null)
        {
            Log.Warning("GiftTotals: the game info after a reward did not read; the local totals stay");
            return;
        }
        var store = MgrGameData.Instance;
        var host = LuaManager.Instance;
        if (store.GameInfo is { } cached && !ReferenceEquals(cached, info))
        {
            cached.exp = info.exp;
            cached.exp_level = info.exp_level;
            cached.card = info.card;
            cached.gold_card = info.gold_card;
            cached.kill_card = info.kill_card;
        }
        foreach (var field in new[] { MgrHallModeSel.IsReFresh.COIN, MgrHallModeSel.IsReFresh.DIAMOND, MgrHallModeSel.IsReFresh.COUPON, MgrHallModeSel.IsReFresh.PHONECARDDEBRIS })
            ScriptContract.HallScripts.InitHallInfo(host, field);
        ScriptContract.GiftScripts.UpdateCombatCurrency(host);
        // The month-card window shows the cards' days and today's claim from the same reply.
        if (ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIYueKa) is UIYueKa window) window._InitConfig();
    }
}
