using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The road of a purchase: the shop on its props tab, the buy dialog, the exchange on the local
/// server, and the totals the server gives back.</summary>
public class PropsShopRoadTests : ShopTest
{
    [Fact]
    public void A_prop_bought_in_the_shop_leaves_the_totals_equal_to_the_servers_wallet_and_shows_the_gain()
    {
        Enter();
        var shop = ScriptContract.ShopScripts.ShowShop(Host_, ShopType.PropShop);
        Assert.NotNull(shop);
        Host.RunFrames(2);
        var row = Window("UIShopNew/Panel/Goods/Goods2")!;
        Assert.Equal("强化石", TextAt(row, "Name").Content);

        Click(At(row, "Buy"));
        var dialog = Window("UIPropBuyHint")!.GetComponent<UIPropBuyHint>()!;
        Assert.Equal((1, 33), (dialog.count, dialog.max)); // 10,000 coins at 300 each
        Click(At(dialog.GameObject, "Buy_Count/btn_plus"));
        Click(At(dialog.GameObject, "Buy_Count/btn_plus"));
        Assert.Equal("900", TextAt(dialog.GameObject, "Text_Price").Content);
        ClearCalls();
        Click(At(dialog.GameObject, "Button_Alter"));
        Settle(gameInfoReplies: 2);

        Assert.Equal(10_000 - 900, ServerWallet.Coins);
        Assert.Equal(ServerWallet.Coins, Data.GetCoin());
        var calls = CallList();
        Assert.Equal(["Hide41", "StartMum", "StopMum", "Hall:COIN", "UpdateCombatCurrency", "AddProps:215x2", "Gain:215x6"],
            calls.Where(c => c is "Hide41" or "StartMum" or "StopMum" || c.StartsWith("Hall:") || c.StartsWith("AddProps") || c.StartsWith("Gain") || c == "UpdateCombatCurrency"));
        Assert.Contains((215, 12), World.Store<Tabrin.LocalServer.Data.PropStore>().Props(User));
        // The shop's own wallet line shows the same.
        Host.RunSeconds(0.5);
        Assert.Equal("9,100", TextAt(Window("UIShopNew")!, "Panel/Wallet/Coin").Content);
    }
}
