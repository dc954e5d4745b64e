/*
 * Opens the points shop, the phone-card list and the prize card window, clicks through them and
 * checks both what they show and the calls they make. The constructor wraps script functions so
 * that their calls land in the log read through CallList, and a test clears that log just before
 * the step it measures. The layout tests hand configuration objects straight to a window. The
 * tests of the rules and of a purchase call Enter first, pump until a reply has taken effect, and
 * then compare the window with the server's store. Both kinds find rows by their place in the list
 * or by their caption, through Rows and Shown.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Shop;

/// <summary>
/// The points shop (103), the phone-card list (106) and the prize card window (76) built from their templates
/// by the shipped window manager, with the local server behind them. The call log also records the exchange
/// hint's fill ("Exchange:" + entry id + shop kind), the pictures asked for and the clipboard copies.
/// </summary>
public class PointsShopTests : ShopTest
{
    public PointsShopTests()
    {
        // The locals take the existing functions before the new ones replace them, so each wrapper
        // marks its call and then runs the real function. Were the names looked up inside the
        // wrappers instead, each would call itself without end. OnClickDiamondShop is different:
        // it leaves its mark and opens nothing.
        Host_.State!.DoString("""
            local init, copy, real, coin, diamond = UIExchangeHintNewView.InitExchangeMessage, UIManagerLua.CopyAndroidShowHint,
              MgrSpriteLua.GetRealityPropIcon, MgrSpriteLua.GetCoinSprite, MgrSpriteLua.GetDiamondSprite
            function UIExchangeHintNewView.InitExchangeMessage(e, k, c) mark('Exchange:' .. e.id .. '/' .. k); init(e, k, c) end
            function UIManagerLua.CopyAndroidShowHint(t) mark('Copy:' .. t); copy(t) end
            function MgrSpriteLua.GetRealityPropIcon(n, i, p) mark('Real:' .. n .. '/' .. p); return real(n, i, p) end
            function MgrSpriteLua.GetCoinSprite(a) mark('Coin:' .. a); return coin(a) end
            function MgrSpriteLua.GetDiamondSprite(a) mark('Diamond:' .. a); return diamond(a) end
            UIHallModeSelLua = UIHallModeSelLua or {}
            function UIHallModeSelLua.OnClickDiamondShop() mark('DiamondShop') end
            """);
    }

    /// <summary>
    /// Show returns a general window, so a null result and a window of another type both end here
    /// with a clear message instead of a null reference later in the test.
    /// </summary>
    private UIIntegralShop Open() =>
        ScriptContract.UIManagerLua.Show(Host_, (int)MgrResource.ResName.UIIntegralShop) as UIIntegralShop
        ?? throw new Xunit.Sdk.XunitException("the points shop did not open");

    /// <summary>
    /// The caption is made from the id, so Entry(4) shows as "goods4" and a test can tell from the
    /// text which entry fills a row. Without goods the entry holds an empty Reward, not null.
    /// </summary>
    private static PropShopConfigInfo Entry(int id, Reward? goods = null, int vip = 0, int price = 100) =>
        new() { id = id, name = "goods" + id, goods = goods ?? new Reward(), buy_type = 6, price = price, vip_limit = vip };

    /// <summary>
    /// A bare null passed as the entries is the whole array, not one absent entry, so Config(200,
    /// null) gives a reply with no goods list. An absent entry is a null among others, as in
    /// Config(300, Entry(5), null, Entry(7), Entry(8)).
    /// </summary>
    private static IntegralShopConfig Config(int points, params PropShopConfigInfo?[]? entries) =>
        new() { point = points, cnf = entries == null ? null : entries.ToArray()! };

    /// <summary>
    /// Takes the children of Content in their order, hidden ones included. The template ShopItem is
    /// not among them: three entries leave exactly three children.
    /// </summary>
    private static List<GameObject> Rows(UIIntegralShop shop) =>
        Enumerable.Range(0, shop.Content!.ChildCount).Select(i => shop.Content.GetChild(i).GameObject).ToList();

    /// <summary>
    /// Goes by the row's own active flag, so a hidden row drops out even though its old caption is
    /// still there.
    /// </summary>
    private static string[] Shown(UIIntegralShop shop) =>
        Rows(shop).Where(r => r.ActiveSelf).Select(r => TextAt(r, "btn_01/img_icon/Text_1").Content).ToArray();

    [Fact]
    public void Rows_are_added_when_the_goods_grow_and_hidden_when_they_shrink_and_a_reply_without_goods_shows_none()
    {
        var shop = Open();
        shop.InitMain(Config(500, Entry(1), Entry(2), Entry(3)));
        Assert.Equal(["goods1", "goods2", "goods3"], Shown(shop));
        Assert.Equal(("500", 500), (TextAt(shop.GameObject, UIIntegralShop.PointsPath).Content, shop.MyPoint));
        Assert.False(shop.ShopItem!.ActiveSelf);

        // One entry after three: the first row is filled again and the other two are hidden, not
        // destroyed.
        shop.InitMain(Config(400, Entry(4)));
        Assert.Equal(["goods4"], Shown(shop));
        Assert.Equal(3, Rows(shop).Count); // the rows made stay for later replies

        // Four places against three existing rows, so one row is added. The null takes the second
        // place and hides that row without moving the later entries up, which leaves four rows
        // with three shown.
        shop.InitMain(Config(300, Entry(5), null, Entry(7), Entry(8)));
        Assert.Equal(["goods5", "goods7", "goods8"], Shown(shop)); // an absent entry hides its row
        Assert.Equal(4, Rows(shop).Count);

        // A reply without goods still carries points, so the total must change to 200 while the
        // rows disappear.
        shop.InitMain(Config(200, null));
        Assert.Empty(Shown(shop));
        Assert.Equal("200", TextAt(shop.GameObject, UIIntegralShop.PointsPath).Content);
    }

    [Fact]
    public void After_several_fills_one_click_opens_the_exchange_once_for_the_entry_the_row_shows_now()
    {
        // Row 1 is filled with entry 2, then 4, then 6. A click handler left over from an earlier
        // fill would open the exchange again for entry 2 or 4, so the log must hold a single
        // "Exchange:" mark, the one for entry 6.
        var shop = Open();
        shop.InitMain(Config(500, Entry(1), Entry(2)));
        shop.InitMain(Config(500, Entry(3), Entry(4)));
        shop.InitMain(Config(500, Entry(5), Entry(6)));
        ClearCalls();
        Click(At(Rows(shop)[1], "btn_01"));
        Assert.Equal(["Sound2104", "Show124", "Exchange:6/7"], CallList().Take(3));
        Assert.Single(CallList(), c => c.StartsWith("Exchange:"));
    }

    /// <summary>
    /// Each case gives its name, the goods, and the first call the fill must log. In the first case
    /// the goods hold both prop 532 and 900 coins and the prop decides. Its picture is named after
    /// the entry's id, 705, while 532 is passed along as the prop.
    /// </summary>
    public static TheoryData<string, Reward, string> Icons => new()
    {
        { "props win over coins", new Reward { p = [[532, 1]], c = 900 }, "Real:picture_705.png/532" },
        { "coins", new Reward { c = 900 }, "Coin:900" },
        { "diamonds", new Reward { d = 5 }, "Diamond:5" },
        { "coupons", new Reward { o = 50 }, "Sprite4608" },
        { "target range", new Reward { tg = 3 }, "Sprite5147" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_rows_icon_comes_from_the_first_kind_of_goods_it_holds(string kind, Reward goods, string asked)
    {
        var shop = Open();
        // Cleared after opening because the assertion reads the very first call, and the opening
        // may log calls of its own.
        ClearCalls();
        shop.InitMain(Config(0, Entry(705, goods)));
        Assert.True(CallList().FirstOrDefault() == asked, kind + ": " + Calls());
    }

    [Fact]
    public void A_real_prize_shows_its_own_picture_and_goods_of_no_known_kind_keep_the_icon_the_row_had()
    {
        var shop = Open();
        shop.InitMain(Config(0, Entry(703, new Reward { p = [[530, 1]] })));
        var icon = Global.FindChild<Image>(Rows(shop)[0].Transform, "btn_01/icon")!;
        var card = icon.Sprite;
        Assert.Equal("points/picture_703", card?.Name);
        // The same row is filled again with an empty Reward. Comparing the sprite object itself,
        // not its name, shows that the icon was left untouched.
        shop.InitMain(Config(0, Entry(9, new Reward())));
        Assert.Same(card, icon.Sprite);
    }

    [Fact]
    public void In_a_battle_the_shop_draws_above_the_battle_windows_over_its_veil_and_in_the_hall_it_does_not()
    {
        var hall = Open();
        Assert.False(At(hall.GameObject, "Mask").ActiveSelf);
        // The pattern accepts a window with no canvas of its own as well as one whose canvas does
        // not override the sorting.
        Assert.False(hall.GameObject.GetComponent<Canvas>() is { OverrideSorting: true });
        ScriptContract.UIManagerLua.Hide(Host_, 103);
        // The hidden window is checked after a frame has run, which gives its destruction time to
        // take effect.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(hall.GameObject)); // made anew at each opening

        // Set before the second opening, because the first window, opened in the hall, had neither
        // the veil nor its own sorting.
        Data.IsInGame = true;
        var battle = Open();
        Host.RunFrames(2);
        var canvas = battle.GameObject.GetComponent<Canvas>()!;
        Assert.Equal((true, UIIntegralShop.BattleLayer, UIIntegralShop.BattleOrder), (canvas.OverrideSorting, canvas.SortingLayerName, canvas.SortingOrder));
        Assert.True(At(battle.GameObject, "Mask").ActiveSelf);
        // Still the window of the scene's canvas, covering it as in the hall.
        var rect = (RectTransform)battle.Transform;
        // A nested canvas with its anchors at the parent's corners and no size or position offset
        // is stretched over the whole parent. This guards against the sorting change turning the
        // window into a root canvas or resizing it.
        Assert.False(canvas.IsRootCanvas);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(Vector3.One, rect.LocalScale);

        // What it opens goes above it and takes the taps, later windows above earlier ones; closed, they draw
        // as before.
        Click(At(battle.GameObject, "xian_exchange/btn_1"));
        var rule = ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIRule)!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal((true, UIIntegralShop.BattleLayer), (rule.OverrideSorting, rule.SortingLayerName));
        // Kept now because closing the rules ends their own sorting, and the last assertion still
        // needs the number to compare with the address window opened afterwards.
        int ruleOrder = rule.SortingOrder;
        ClearCalls();
        Click(At(rule.GameObject, "BG/Image2/Button_Back"));
        Assert.Contains("Hide38", CallList());
        Assert.False(rule.OverrideSorting);
        Click(At(battle.GameObject, "xian_exchange/btn_3"));
        var address = ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIAddress)!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(UIIntegralShop.BattleLayer, address.SortingLayerName);
        Assert.True(canvas.SortingOrder < ruleOrder && ruleOrder < address.SortingOrder);
    }

    [Fact]
    public void Below_the_entries_VIP_level_the_row_offers_the_diamond_shop_in_the_hall_and_the_props_shop_in_a_battle()
    {
        var shop = Open();
        // 9000 points against a price of 100 rule out a lack of points, so the VIP level 3 is what
        // stops the exchange.
        shop.InitMain(Config(9000, Entry(704, vip: 3)));
        // The shop stays open while IsInGame changes between the rounds, so the choice of shop
        // must be made at the click or at the confirmation, not when the window opens.
        foreach (var (inGame, opened) in new[] { (false, "DiamondShop"), (true, "Show120") })
        {
            Data.IsInGame = inGame;
            ClearCalls();
            Click(At(Rows(shop)[0], "btn_01"));
            Assert.Contains("Hint2:" + Text(UIIntegralShop.TextVipNeeded) + "|3|" + UIIntegralShop.VipCaption, CallList());
            Assert.DoesNotContain(CallList(), c => c.StartsWith("Exchange:"));
            Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
            Assert.Contains(opened, CallList());
        }
    }

    [Fact]
    public void The_phone_card_list_shows_the_debris_goods_in_order_and_hides_rows_it_no_longer_needs()
    {
        PropShopConfigInfo Limit(int id, int buyType, int prop) =>
            new() { id = id, name = "limit" + id, buy_type = buyType, goods = new Reward { p = [[prop, 1]] } };
        // Entry 2 has buy type 5 and is left out, while those of type 7 keep their order. The
        // second row therefore belongs to entry 3 and shows the picture of prop 217, not 216.
        Data.ConfigInfo = new ConfigAck { limit_shop = [Limit(1, 7, 215), Limit(2, 5, 216), Limit(3, 7, 217), Limit(4, 7, 218)] };
        var list = ScriptContract.UIManagerLua.Show<UIPCExchange>(Host_, (int)MgrResource.ResName.UIPCExchange)!;
        string[] Names() => list.allItem.Where(r => r.go!.ActiveSelf).Select(r => r.txt!.Content).ToArray();
        Assert.Equal(["limit1", "limit3", "limit4"], Names());
        Assert.Equal("hint_kit/Prop_217", list.allItem[1].image!.Sprite?.Name);
        Assert.Equal(Text(UIPCExchange.TextContent), list.txtContent!.Content);
        Assert.False(list.item!.ActiveSelf);

        ScriptContract.UIManagerLua.Hide(Host_, 106);
        // One entry after three leaves one row shown, while allItem still holds three: the list
        // reuses its rows as the points shop does.
        Data.ConfigInfo = new ConfigAck { limit_shop = [Limit(5, 7, 219)] };
        ScriptContract.UIManagerLua.Show(Host_, 106);
        Assert.Equal(["limit5"], Names());
        Assert.Equal(3, list.allItem.Count);

        // A configuration in which no limit_shop was set must give an empty list, not an
        // exception.
        Data.ConfigInfo = new ConfigAck();
        ScriptContract.UIManagerLua.Show(Host_, 106);
        Assert.Empty(Names());

        ClearCalls();
        Click(At(list.GameObject, "Image_BG/btn_Left"));
        // The order counts: the next window is shown before this one hides. The sprite calls are
        // filtered out because they are not part of that order.
        Assert.Equal(["Sound2104", "Show120", "Hide106"], CallList().Where(c => !c.StartsWith("Sprite")));
    }

    [Fact]
    public void The_prize_card_copies_its_number_and_password_and_never_logs_them()
    {
        var ka = ScriptContract.UIManagerLua.Show<UIKa>(Host_, (int)MgrResource.ResName.UIKa)!;
        ka.Init("1111222233334444", "55667788");
        ka.Init("8765432187654321", "13572468"); // a later card replaces the first
        Assert.Equal("8765432187654321", Global.FindChild<InputField>(ka.Transform, "Input_1")!.Text);
        Assert.Equal("13572468", Global.FindChild<InputField>(ka.Transform, "Input_2")!.Text);
        ClearCalls();
        Click(At(ka.GameObject, "Button_GetCode"));
        ScriptContract.UIManagerLua.Hide(Host_, 5); // the copy's hint
        Click(At(ka.GameObject, "Button_GetCode1"));
        ScriptContract.UIManagerLua.Hide(Host_, 5);
        Assert.Equal(["Sound2104", "Copy:8765432187654321", "Sound2104", "Copy:13572468"],
            CallList().Where(c => c.StartsWith("Sound") || c.StartsWith("Copy")));
        // The copy does leave a line in the log, so the loop below checks a log that was really
        // written to. It looks for the replaced card's digits as well as the current ones.
        Assert.True(Logged.Contains("UIKa: the card number was copied"));
        foreach (var secret in new[] { "1111222233334444", "55667788", "8765432187654321", "13572468" })
            Assert.False(Logged.Contains(secret), secret + " was logged");
        Click(At(ka.GameObject, "Button_Back"));
        Assert.Contains("Hide76", CallList());
    }

    [Fact]
    public void The_rules_are_asked_for_while_none_are_stored_and_shown_from_the_store_after()
    {
        Enter();
        var shop = Open();
        Click(At(shop.GameObject, "xian_exchange/btn_1"));
        var rule = ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIRule) as UIRule;
        Assert.NotNull(rule);
        Assert.True(rule!.IsShop);
        Assert.Equal(Text(UIIntegralShop.TextRuleTitle), rule.Title!.Content);
        // The text arrives with a server reply, so the test pumps until it matches the store.
        Assert.True(Pump(() => rule.ContentBase!.Content == Store.Rule), "rule text " + rule.ContentBase!.Content);
        Assert.Equal(1, ReceivedOf(0x1008127));

        ScriptContract.UIManagerLua.Hide(Host_, 38);
        Click(At(shop.GameObject, "xian_exchange/btn_1"));
        // Read straight after the click with no pumping, so the text can't have come from a new
        // reply.
        Assert.Equal(Store.Rule, rule.ContentBase!.Content);
        // Gives a second request time to reach the server. Without this wait the count could still
        // be 1 merely because the request was on its way.
        Host.RunSeconds(0.3);
        Assert.Equal(1, ReceivedOf(0x1008127));
    }

    [Fact]
    public void A_phone_card_taken_for_points_shows_the_servers_goods_then_its_card_in_the_prize_window()
    {
        Enter();
        // The address goes into both the server's store and the client's. The two records differ
        // in shape: the server's holds the region as one text, the client's splits it into two and
        // takes its fields in another order.
        World.Store<AddressStore>().Put(User, new Tabrin.LocalServer.Data.DeliveryAddress(0, "张三", "北京市北京", "长安街1号", "13800000000", ""));
        DeliveryAddressStore.Write(User, new Tabrin.Client.DeliveryAddress("张三", 0, "北京市", "北京", "长安街1号", "13800000000", ""));
        var shop = Open();
        // The goods come from the server after the window opens, so the test waits until as many
        // rows are shown as the store has goods for this shop.
        Assert.True(Pump(() => Shown(shop).Length == ShopStore.GoodsOf(ShopStore.PointsShop).Count), "goods " + string.Join(",", Shown(shop)) + " " + Calls() + " " + ReceivedOf(0x1008133));
        Assert.Equal("3000", TextAt(shop.GameObject, UIIntegralShop.PointsPath).Content);

        var card = Rows(shop).Single(r => TextAt(r, "btn_01/img_icon/Text_1").Content == "10元话费卡");
        Click(At(card, "btn_01"));
        var hint = ScriptContract.ShopScripts.ShowObject(Host_, (int)MgrResource.ResName.UIExchangeHintNew)!;
        Click(At(hint, "BG/Button_Affirm"));
        // The card costs 1000 points, so 3000 becomes 2000. Both the new total and the success
        // hint are awaited, since either may come first.
        Assert.True(Pump(() => TextAt(shop.GameObject, UIIntegralShop.PointsPath).Content == "2000" && CallList().Contains("Hint:" + Text(MgrShop.TextExchanged))),
            TextAt(shop.GameObject, UIIntegralShop.PointsPath).Content + " " + Calls() + " " + ReceivedOf(0x10080D4));
        Assert.Equal(2000, Store.Balances(User).Points);
        Assert.DoesNotContain(World.Store<PropStore>().Props(User), p => p.Id == 530); // a prize's prop only names its picture

        // Single also proves that the purchase left exactly one record. Its number and password
        // are what the prize window must show in the end.
        var record = Store.Records(User).Single();
        // Confirming the success hint leads to the records window, whose first row appears once
        // its data has arrived.
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        var records = ScriptContract.ShopScripts.ShowObject(Host_, (int)MgrResource.ResName.UIShopRecordNew)!;
        Assert.True(Pump(() => Global.FindChild(records.Transform, "Panel/List/Record1") is { ActiveSelf: true }), string.Join("\n", Logged.Lines.Where(l => l.Contains("Record") || l.Contains("rror"))));
        Click(At(records, "Panel/List/Record1"));
        var ka = ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIKa)!;
        Assert.Equal((record.CardNumber, record.CardPassword),
            (Global.FindChild<InputField>(ka.Transform, "Input_1")!.Text, Global.FindChild<InputField>(ka.Transform, "Input_2")!.Text));
        Assert.False(Logged.Contains(record.CardNumber));

        // Closing the shop (its back button plays no sound) unbinds its handlers.
        ScriptContract.UIManagerLua.Hide(Host_, 76);
        ScriptContract.UIManagerLua.Hide(Host_, 123);
        ClearCalls();
        Click(At(shop.GameObject, "Button_Back"));
        Host.RunFrames(1);
        Assert.Equal(["Hide103"], CallList());
        Assert.Equal(0, MgrNetWork.Instance.Replies.CountOf(MgrShop.PointsConfigReply));
    }

    [Fact]
    public void A_new_player_starts_with_the_starting_points_and_coupons_taken_for_points_are_credited()
    {
        Enter();
        var before = Store.Balances(User);
        // The expected points come from the settings' default. The phone-card test above writes
        // the same amount as 3000, so a new default also means changing the totals there.
        Assert.Equal(new LocalServerSettings { DataFolder = "x" }.StartingPoints, before.Points);
        var coupons = ShopStore.GoodsOf(ShopStore.PointsShop).Single(g => g.Id == 706);
        // Calls the store directly, with no window involved. Two pieces bring 100 coupons for 400
        // points, so one is 50 coupons for 200 points.
        Assert.True(Store.Exchange(User, "", ShopStore.PointsShop, coupons, 2, 0).Done);
        var after = Store.Balances(User);
        Assert.Equal((before.Coupons + 100, before.Points - 400), (after.Coupons, after.Points));
    }
}
