/*
 * Opens shop 120 through the scripts' own entry points and reads the goods cells as the player
 * sees them. The gift tab needs its configuration fetched before it is shown and redraws when a
 * new one arrives while it listens; the coin tab draws its marks from the double activity, which
 * the client fetches once the tab opens.
 */
using Tabrin.Engine.Objects;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Shop;

/// <summary>Shop 120's gift tab and the double marks of its coin tab, against the local server.</summary>
public class GiftShopTabTests : ShopTest
{
    private GameObject Cell(int i) => Window($"UIShopNew/Panel/Goods/Goods{i}")!;

    /// <summary>
    /// Gives null for a hidden mark, whatever text it still holds, so that no mark and a mark's
    /// text can be compared in one value.
    /// </summary>
    private static string? MarkOf(GameObject cell) =>
        At(cell, "Mark").ActiveSelf ? TextAt(cell, "Mark/Text").Content : null;

    /// <summary>
    /// Covers a free pack with a mark, a priced one without and a sold-out one, then takes the free
    /// one, which adds 5,000 coins. Leaving for the coin tab has to end the listening.
    /// </summary>
    [Fact]
    public void The_gift_tab_lists_the_packs_takes_a_free_one_through_the_server_and_redraws_on_the_new_configuration()
    {
        Enter();
        Shop.AddGiftShopConfigListenning();
        Shop.OnGiftShopConfigReq();
        Assert.True(Pump(() => Data.GiftShopConfig?.conf != null));
        Assert.NotNull(ScriptContract.ShopScripts.ShowShop(Host_, ShopType.GiftShop));
        Host.RunFrames(2);
        Assert.True(Shop.IsGiftShopListenning);
        Assert.Equal(("新手礼包", "免费领取", "热卖"), (TextAt(Cell(0), "Name").Content, TextAt(Cell(0), "Buy/Text").Content, MarkOf(Cell(0))));
        Assert.Equal("金币×5,000 强化石×2", TextAt(Cell(0), "Desc").Content);
        Assert.Equal(("￥30", null), (TextAt(Cell(2), "Buy/Text").Content, MarkOf(Cell(2))));
        Assert.Equal("已售罄", TextAt(Cell(3), "Buy/Text").Content);

        var coins = ServerWallet.Coins;
        Click(At(Cell(0), "Buy"));
        // The delivery asks for the configuration again; its reply redraws the tab with the day's one taken.
        Assert.True(Pump(() => Data.GetCoin() == coins + 5000 && TextAt(Cell(0), "Buy/Text").Content == "已领取"), "the server's totals and the new packs");
        Assert.Equal(coins + 5000, ServerWallet.Coins);

        ScriptContract.ShopScripts.InitShop(Host_, ShopType.CoinShop);
        Assert.False(Shop.IsGiftShopListenning);
    }

    [Fact]
    public void The_coin_tab_marks_the_double_activitys_products_once_the_activity_is_fetched()
    {
        Enter();
        var players = World.Store<PlayerStore>();
        // The activity is added on the server, which answers the request, and in the client's own
        // list, which makes it ask at all; both need model 8.
        players.Activities = players.Activities.Append(new LobbyActivity(18, 8, "充值双倍")).ToArray();
        Data.ActivityListInfo = new ActivityListAck { l = [new ActivityListAck.acInfo { id = 18, model = 8 }] };
        Assert.NotNull(ScriptContract.ShopScripts.ShowShop(Host_, ShopType.CoinShop));
        Assert.True(Pump(() => Data.ActivityDouble != null), "the double activity");
        Host.RunFrames(2);
        // Of the first three products the second alone carries the mark, so the activity picks
        // products and not the whole tab.
        var marks = Enumerable.Range(0, 3).Select(i => (TextAt(Cell(i), "Name").Content, MarkOf(Cell(i)))).ToArray();
        Assert.Equal([("6万金币", null), ("30万金币", "双倍"), ("98万金币", null)], marks);
    }
}
