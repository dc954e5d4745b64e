/*
 * Checks what a weapon purchase or equip reply does to the cached balances, the weapon list, the
 * popup, the call log and the requests sent. The handler cases call Cached to log in and fix a
 * known starting state, register the tab's handlers, then push bodies through Reply. The server
 * cases start from EnterWeaponTab, send a real request with Buy or a click, and pump frames until
 * the answer shows. The call log and the server's list of received requests both grow through a
 * test, so a step clears the log or takes a count before it acts.
 */
using System.Text;
using System.Text.Json;
using Tabrin.LocalServer.Data;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Shop;

/// <summary>
/// The weapon tab's replies: first as the recording scripts see them (replies handed to the handlers
/// directly), then against the local server after a guest login: a weapon bought for good, a short balance,
/// and a timed skin whose OK uses it from the bag, asks for the weapon list again and equips its weapon.
/// </summary>
public class WeaponShopTests : ShopTest
{
    /// <summary>
    /// The two eight-digit skins take the road that uses an item from the bag. The cases below
    /// place the border just beneath them: 20000000 is still marked and equipped as a weapon,
    /// 20000001 is not. Skin serves replies written by hand, ServerSkin is one the local server
    /// sells.
    /// </summary>
    private const int Skin = 20000001, ServerSkin = 20000007, Jade = 20004, Bronze = 20001;
    /// <summary>
    /// Gains one entry for each refresh notification since construction or the last Clear, so a
    /// count of one proves that exactly one list reply was taken over.
    /// </summary>
    private readonly List<NormalEventType> _raised = new();

    public WeaponShopTests()
    {
        var lua = Host_.State!;
        lua.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, "mgr/MgrBackpackLua.lua")));
        // Each wrapper keeps the real function in a local, logs, then calls it, so the shipped
        // behaviour still runs. The backpack script must therefore be loaded first. InitShop logs
        // its second argument when there is one, so a colon call, which passes the table first,
        // still logs the tab number. RefreshCoinNum is replaced outright, and select('#') counts
        // nil arguments too, so a missing value would show up in the joined text.
        lua.DoString("""
            local init, use = UIShopNewView.InitShop, MgrBackpackLua.UseProp
            function UIShopNewView.InitShop(a, b) mark('InitShop:' .. tostring(b or a)); return init(a, b) end
            function MgrBackpackLua.UseProp(id, n) mark('UseProp:' .. tostring(id) .. 'x' .. tostring(n)); use(id, n) end
            BattleManagerLua = BattleManagerLua or {}
            function BattleManagerLua.GetMySeatID() return 2 end
            function BattleManagerLua.RefreshCoinNum(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring(select(i, ...)) end
              mark('RefreshCoinNum:' .. table.concat(parts, '/'))
            end
            """);
        MgrMessage.Instance.AddEventListener(NormalEventType.E_NOTIFY_WEAPON_SHOP_BUY_REFRESH, _ => _raised.Add(NormalEventType.E_NOTIFY_WEAPON_SHOP_BUY_REFRESH));
    }

    /// <summary>
    /// Hands the body to the dispatcher without the socket, so the tests can read the effects
    /// straight after the call, with no frames pumped.
    /// </summary>
    private static void Reply(uint cmd, string body) =>
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, 0), Encoding.UTF8.GetBytes(body)));

    // Logged in (the requests reach the server), then the cached state the case starts from.
    private void Cached(params WeaponShopConfigInfo[] rows)
    {
        // The login has to come first: Enter waits for the server's game info and stores its own
        // configuration, which would overwrite the values set below. The balances all differ, so
        // an assertion can tell which one was used.
        Enter();
        Data.GameInfo = new GameInfoAck { chip = 100, diamond = 50, blue_diamond = 7, coupon = 3, weapon = 20000 };
        Data.ConfigInfo = new ConfigAck { weaponshop = rows };
    }

    /// <summary>
    /// Looks the gain window up by its id on each call instead of keeping it, so a test that goes
    /// through two purchases reads the current one.
    /// </summary>
    private UIGainHint Popup() => Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));

    // ---------------------------------------------------------------- the recording scripts

    [Theory]
    [InlineData("{\"weapon\":20000001,\"success\":1,\"chip\":5000,\"diamond\":-1,\"blue_diamond\":0}")]
    [InlineData("{\"weapon\":20000001,\"success\":1,\"chip\":5000,\"blue_diamond\":0}")]
    public void A_timed_skin_sets_the_balances_given_and_its_OK_uses_the_skin_asks_for_the_list_and_equips_its_weapon(string reply)
    {
        Cached(new WeaponShopConfigInfo { id = Skin, buy = 0 });
        Shop.AddWeaponShopListenning();
        Reply(MgrShop.BuyWeaponReply, reply);
        var calls = CallList();
        // The chip value replaces 100 and the zero replaces 7, because zero is a real balance.
        // Diamonds stay at 50 whether the reply says -1 or leaves the field out, which is why the
        // hall redraws two fields and not three.
        Assert.Equal((5000L, 50L, 0L), (Data.GetCoin(), Data.GetDiamond(), Data.GetBlueDiamond()));
        Assert.Equal(["Hall:COIN", "Hall:BLUEDIAMOND"], calls.Where(c => c.StartsWith("Hall:")));
        Assert.Equal(["Gain:20000001x1", "Event:BuyWeaponToRefreshNewShopPanel=20000001", "InitShop:4", "StopMum"],
            calls.Where(c => c.StartsWith("Gain:") || c.StartsWith("Event:") || c.StartsWith("InitShop") || c == "StopMum"));
        Assert.Equal(0, Data.ConfigInfo!.weaponshop![0].buy); // a skin is no weapon owned
        Assert.False(Popup().Equipped && Popup().weaponId > 0);

        ClearCalls();
        // The login has already sent a configuration request, so the click is measured against
        // this count. The equip (0x807F) and the use of the skin (0x808B) have not been sent
        // before and can be counted from zero.
        int configs = Bodies(0x8089).Count;
        Click(Popup().OkButton!.GameObject);
        // The equip event carries 20000, the weapon the skin belongs to, and not the skin's own
        // id.
        Assert.Equal(["UseProp:20000001x1", "Event:CallNewShopEquipEvent=20000"], CallList().Where(c => c.StartsWith("UseProp") || c.StartsWith("Event:")));
        Assert.True(Pump(() => Bodies(0x8089).Count == configs + 1 && Bodies(0x807F).Count == 1 && Bodies(0x808B).Count == 1), "requests sent");
        var config = Bodies(0x8089).Last();
        Assert.Equal(["weaponshop"], config.GetProperty("which").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(-1, config.GetProperty("version").GetInt32()); // no "tipsVersion" stored
        Assert.Equal(20000, Bodies(0x807F).Single().GetProperty("id").GetInt32());
    }

    public static TheoryData<string, int[], int[]> Permanents => new()
    {
        // case, cached ids, the ids marked bought afterwards (by position)
        { "the bound itself is a weapon", [20000000], [1] },
        { "both cached entries of the id", [20004, 20001, 20004], [1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Permanents))]
    public void A_permanent_weapon_marks_every_cached_entry_and_its_OK_equips_it(string name, int[] cached, int[] marked)
    {
        Cached(cached.Select(id => new WeaponShopConfigInfo { id = id, buy = 0 }).ToArray());
        // The first cached id is the one bought. With 20004, 20001, 20004 the reply names 20004,
        // so the first and third entries become 1 and the middle one stays 0.
        int weapon = cached[0];
        Shop.AddWeaponShopListenning();
        Reply(MgrShop.BuyWeaponReply, $"{{\"weapon\":{weapon},\"success\":1}}");
        Assert.Equal(marked, Data.ConfigInfo!.weaponshop!.Select(w => w.buy));
        var calls = CallList();
        Assert.DoesNotContain(calls, c => c.StartsWith("Hall:")); // no balance in the reply
        Assert.Equal([$"Gain:{weapon}x1", "InitShop:4", "StopMum"], calls.Where(c => c.StartsWith("Gain:") || c.StartsWith("InitShop") || c == "StopMum"));

        ClearCalls();
        int configs = Bodies(0x8089).Count;
        Click(Popup().OkButton!.GameObject);
        Assert.Contains($"Event:CallNewShopEquipEvent={weapon}", CallList());
        Assert.DoesNotContain(CallList(), c => c.StartsWith("UseProp"));
        Assert.True(Pump(() => Bodies(0x807F).Count == 1), name);
        Assert.Equal(weapon, Bodies(0x807F).Single().GetProperty("id").GetInt32());
        // Compared only once the equip request has arrived: a permanent weapon's OK asks for no
        // new list, unlike a skin's.
        Assert.Equal(configs, Bodies(0x8089).Count);
    }

    [Fact]
    public void A_popup_closed_after_one_purchase_shows_the_next_gain_alone_and_its_OK_acts_for_that_gain_only()
    {
        Cached(new WeaponShopConfigInfo { id = Jade, buy = 0 });
        Shop.AddWeaponShopListenning();
        Reply(MgrShop.BuyWeaponReply, "{\"weapon\":20004,\"success\":1}");
        // Cancelling leaves the first weapon unequipped. If its gain or its OK action survived,
        // the next popup would show two elements or send an equip for 20004 as well.
        Click(Popup().CancelButton!.GameObject);
        Reply(MgrShop.BuyWeaponReply, "{\"weapon\":20000001,\"success\":1}");
        Host.RunFrames(2);
        Assert.Single(Popup().Element);

        ClearCalls();
        Click(Popup().OkButton!.GameObject);
        // The pump accepts one or more equips, so a surplus does not end as a timeout. The extra
        // 0.3 seconds let a late one arrive before the list is required to hold 20000 alone.
        Assert.True(Pump(() => Bodies(0x807F).Count >= 1 && Bodies(0x808B).Count == 1));
        Host.RunSeconds(0.3);
        Assert.Equal([20000], Bodies(0x807F).Select(b => b.GetProperty("id").GetInt32()));
        Assert.Equal(["UseProp:20000001x1"], CallList().Where(c => c.StartsWith("UseProp")));
    }

    /// <summary>
    /// Three kinds of refusal: a success flag of 0, an error body, and text that cannot be parsed.
    /// The first also carries a chip value of 1, which must not be stored, so the coins stay at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("{\"weapon\":20004,\"success\":0,\"chip\":1}")]
    [InlineData("{\"error\":7,\"desc\":\"x\"}")]
    [InlineData("not json")]
    public void A_refused_purchase_says_so_changes_nothing_and_does_not_redraw_the_tab(string reply)
    {
        Cached(new WeaponShopConfigInfo { id = Jade, buy = 0 });
        Shop.AddWeaponShopListenning();
        Reply(MgrShop.BuyWeaponReply, reply);
        // With the window openings filtered out, the whole log has to match, which also rules out
        // a gain popup, a hall redraw and an InitShop.
        Assert.Equal(["Hint:" + MgrShop.BuyFailed, "StopMum"], CallList().Where(c => !c.StartsWith("Show")));
        Assert.Equal((100L, 0), (Data.GetCoin(), Data.ConfigInfo!.weaponshop![0].buy));
    }

    [Fact]
    public void In_battle_the_table_plates_get_exactly_seven_values()
    {
        Cached(new WeaponShopConfigInfo { id = Jade, buy = 0 });
        Data.IsInGame = true;
        Shop.AddWeaponShopListenning();
        Reply(MgrShop.BuyWeaponReply, "{\"weapon\":20004,\"success\":1,\"chip\":40,\"diamond\":-1,\"blue_diamond\":-1}");
        // The leading 2 is the stubbed seat and 40 the chip value from the reply. The 50, 3 and 7
        // are the cached diamonds, coupons and blue diamonds, which a -1 in the reply leaves
        // alone.
        Assert.Equal(["RefreshCoinNum:2/40/50/3/-1/-1/7"], CallList().Where(c => c.StartsWith("RefreshCoinNum")));
    }

    public static TheoryData<string, int, string?> Equips => new()
    {
        // reply, the equipped weapon afterwards, what is shown or raised
        { "{\"weapon\":20004,\"success\":1}", 20004, "Event:InitNewShopPanel=4" },
        { "{\"weapon\":20004,\"success\":0}", 20000, "Hint:" + MgrShop.EquipFailed },
        { "{\"error\":3,\"desc\":\"no\"}", 20000, null },
    };

    /// <summary>
    /// Starting from weapon 20000, only the success reply moves it to 20004. A success flag of 0
    /// shows a hint, while an error body shows nothing here, so null stands for the busy indicator
    /// ending alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Equips))]
    public void The_equip_reply_sets_the_weapon_only_on_success_and_always_ends_the_busy_indicator(string reply, int equipped, string? shown)
    {
        Cached();
        Shop.AddWeaponShopListenning();
        Shop.EquippedWeapon(Jade); // an equip outside the tab registered its own handler too: only one StopMum
        Reply(MgrShop.EquipWeaponReply, reply);
        Assert.Equal(equipped, Data.GameInfo!.EquipWeaponId);
        Assert.Equal(shown == null ? ["StopMum"] : [shown, "StopMum"], CallList().Where(c => !c.StartsWith("Event:Update") && !c.StartsWith("Show")));
        Assert.True(Logged.Contains("onEquippedWeapon:" + reply));

        // Without the tab, an equip's reply only ends the busy indicator.
        Shop.RemoveWeaponShopListenning();
        ClearCalls();
        Reply(MgrShop.EquipWeaponReply, "{\"weapon\":20001,\"success\":1}");
        Assert.Equal(["StopMum"], CallList());
        // The reply named 20001 with success, yet the weapon keeps its earlier value because the
        // handler that stores it was removed with the tab.
        Assert.Equal(equipped, Data.GameInfo.EquipWeaponId);
    }

    [Fact]
    public void The_weapon_list_handler_waits_for_a_reply_with_the_list_and_then_goes()
    {
        Cached(new WeaponShopConfigInfo { id = Jade, buy = 0 });
        // Kept as a reference so that Assert.Same can show the list object was not replaced, even
        // by an equal one.
        var cached = Data.ConfigInfo!.weaponshop;
        // Starts the wait for the list. Neither an error nor a reply without a weaponshop section
        // ends it, so the handler is still there for the third reply.
        Shop.EquipTimedSkin(Skin);
        Reply(MgrShop.ConfigReply, "{\"error\":1,\"desc\":\"busy\"}");
        Reply(MgrShop.ConfigReply, "{\"exchange\":[]}");
        Assert.Same(cached, Data.ConfigInfo.weaponshop);
        Assert.Empty(_raised);

        Reply(MgrShop.ConfigReply, "{\"weaponshop\":[{\"id\":20004,\"buy\":1}]}");
        Assert.Equal(1, Data.ConfigInfo.weaponshop!.Single().buy);
        Assert.Equal([NormalEventType.E_NOTIFY_WEAPON_SHOP_BUY_REFRESH], _raised);
        // An empty list would replace the single entry if the handler were still registered, so
        // the entry surviving shows it has gone.
        Reply(MgrShop.ConfigReply, "{\"weaponshop\":[]}");
        Assert.Single(Data.ConfigInfo.weaponshop!); // removed after its reply

        // The payment delivery's handler of a skin bought with money keeps the list the same way.
        PaymentMgr.Instance.RefreshWeaponShop(new stRecv(new stNetHeader(MgrShop.ConfigReply, 0), Encoding.UTF8.GetBytes("{\"exchange\":[]}")));
        Assert.Single(Data.ConfigInfo.weaponshop!);
        Assert.Single(_raised);
    }

    // ---------------------------------------------------------------- against the local server

    private void Buy(int weapon)
    {
        // Cleared first, because the wait below takes any StopMum in the log as the answer to this
        // purchase.
        ClearCalls();
        ScriptContract.UIManagerLua.StartMum(Host_);
        Host_.State!.DoString($"MgrShopLua.BuyWeapon({weapon})");
        Assert.True(Pump(() => CallList().Contains("StopMum")), "the purchase was answered: " + Calls());
    }

    private void EnterWeaponTab()
    {
        Enter();
        // Enter does not ask for the weaponshop section, so the list is fetched separately before
        // the script registers the handlers that mark entries in it.
        Data.ConfigInfo!.weaponshop = AskConfig("weaponshop").weaponshop;
        Host_.State!.DoString("MgrShopLua.AddWeaponShopListenning()");
        ClearCalls();
    }

    [Fact]
    public void A_weapon_bought_on_the_server_shows_the_debited_wallet_and_its_OK_equips_it_there()
    {
        EnterWeaponTab();
        Buy(Jade);
        // The guest starts with 10,000 coins and the weapon costs 8,000, which leaves 2,000 both
        // in the server's wallet and in the client's copy.
        Assert.Equal(2_000, ServerWallet.Coins);
        Assert.Equal(2_000, Data.GetCoin());
        Assert.Contains("Hall:COIN", CallList());
        Assert.Equal(1, Data.ConfigInfo!.weaponshop!.Single(w => w.id == Jade).buy);
        Assert.Contains("InitShop:4", CallList());

        ClearCalls();
        Click(Popup().OkButton!.GameObject);
        Assert.True(Pump(() => Data.GameInfo!.EquipWeaponId == Jade), "equipped");
        // The client's value changes on the reply; the server's store is read as well, to show
        // that both sides agree.
        Assert.Equal(Jade, World.Store<WeaponStore>().Equipped(User));
        Assert.Contains("Event:InitNewShopPanel=4", CallList());
    }

    [Fact]
    public void A_short_balance_is_refused_by_the_server_and_the_tab_is_not_redrawn()
    {
        EnterWeaponTab();
        // This weapon's card shows a price of 50000 against a balance of 10,000, so the server
        // refuses it and neither side's coins move.
        Buy(Bronze);
        Assert.Contains("Hint:" + MgrShop.BuyFailed, CallList());
        Assert.DoesNotContain(CallList(), c => c.StartsWith("InitShop") || c.StartsWith("Gain:"));
        Assert.Equal((10_000L, 10_000L), (ServerWallet.Coins, Data.GetCoin()));
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Hint:" + Text(107))); // the script's own reply stays quiet
    }

    [Fact]
    public void A_skin_bought_on_the_server_is_used_from_the_bag_and_leaves_the_starting_weapon_equipped()
    {
        EnterWeaponTab();
        Buy(ServerSkin);
        Assert.Equal(9_000, Data.GetCoin());
        Assert.Contains((ServerSkin, 1), World.Store<PropStore>().Props(User));

        _raised.Clear();
        Click(Popup().OkButton!.GameObject);
        // The starting weapon is 20000 already, so that condition alone cannot show that the equip
        // was answered. Buy left one StopMum in the log, which is not cleared here, so a second
        // one is needed.
        Assert.True(Pump(() => _raised.Count == 1 && Data.GameInfo!.EquipWeaponId == 20000 && CallList().Count(c => c == "StopMum") >= 2),
            "the list came and the equip was answered: " + Calls());
        Assert.DoesNotContain(World.Store<PropStore>().Props(User), p => p.Id == ServerSkin && p.Count > 0);
        Assert.Equal(20000, World.Store<WeaponStore>().Equipped(User));
        Assert.NotNull(Data.ConfigInfo!.weaponshop!.SingleOrDefault(w => w.id == ServerSkin));
        // The list handler has to remove itself after its reply, or it would take over later
        // configuration replies too.
        Assert.Equal(0, MgrNetWork.Instance.Replies.CountOf(MgrShop.ConfigReply));
        Assert.Contains("Event:InitNewShopPanel=4", CallList());
    }

    [Fact]
    public void The_weapon_tab_pages_its_cards_and_its_buttons_buy_and_equip_on_the_server()
    {
        EnterWeaponTab();
        Host_.State!.DoString("MgrShopLua.RemoveWeaponShopListenning()"); // the tab binds its own pair
        Assert.NotNull(ScriptContract.ShopScripts.ShowShop(Host_, ShopType.WeaponShop));
        Host.RunFrames(2);
        Card(0, "青铜炮", "   50000", "");
        Card(3, "烈焰炮", "VIP3 解锁", "");
        // A page holds four cards, numbered by their place in the whole list: 0 to 3 here, with
        // card 5 appearing on the second page.
        Assert.Null(Window("UIShopNew/Panel/Goods/Weapon4"));

        ClearCalls();
        Click(At(Window("UIShopNew/Panel/Goods/Weapon2")!, "Buy")); // 翡翠炮 for 8,000 coins
        Assert.True(Pump(() => CallList().Contains("InitShop:4")), Calls());
        Assert.Equal("StartMum", CallList().First(c => c.EndsWith("Mum")));
        Assert.Equal(2_000, ServerWallet.Coins);
        // Cancel leaves the weapon owned but not equipped. The card's button then reads as equip,
        // and the second click on that same button sends an equip instead of a purchase.
        Click(Popup().CancelButton!.GameObject);
        Host.RunFrames(2);
        Card(2, "翡翠炮", "装备", "已拥有");

        Click(At(Window("UIShopNew/Panel/Goods/Weapon2")!, "Buy"));
        Assert.True(Pump(() => Data.GameInfo!.EquipWeaponId == Jade), "equipped");
        Host.RunFrames(2);
        Card(2, "翡翠炮", "已装备", "使用中");
        Assert.Equal(Jade, World.Store<WeaponStore>().Equipped(User));

        Click(Window("UIShopNew/Panel/Button_PageNext")!);
        Card(5, "新手炮·鎏金皮肤", "   1000", "限时皮肤 · 放入背包");
        Assert.Equal("第 2/2 页", TextAt(Window("UIShopNew")!, "Panel/Hint").Content);
        Assert.False(Window("UIShopNew/Panel/Button_PageNext")!.ActiveSelf);

        // Leaving the tab unbinds the weapon shop's pair.
        Host_.State.DoString("UIShopNewView.InitShop(3)");
        // Switching to another tab must leave no purchase handler behind, or a later reply would
        // still be handled for the weapon tab.
        Assert.Equal(0, MgrNetWork.Instance.Replies.CountOf(MgrShop.BuyWeaponReply));
    }

    private void Card(int index, string name, string button, string mark)
    {
        // Throws with the index when the card is absent, so a paging mistake is not reported as a
        // text mismatch. Texts are compared exactly, including the spaces that pad a price.
        var card = Window($"UIShopNew/Panel/Goods/Weapon{index}") ?? throw new Xunit.Sdk.XunitException($"no card {index}");
        Assert.Equal((name, button, mark), (TextAt(card, "Name").Content, TextAt(card, "Buy/Text").Content, TextAt(card, "Limit").Content));
    }
}
