/*
 * Feeds JSON bodies into MgrNetWork as received packets and checks the state that the limit shop,
 * the prize broadcast and the shop rule keep from them. Each of these tests registers the holder's
 * handlers and then calls Answer, which runs the handler before it returns, so no pumping is
 * needed. The holders are reached through Instance, and the tests set or register what they need
 * before they rely on it. The last test sends no reply at all and checks when MgrShop stops
 * waiting for one.
 */
using System.Text;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The limit-shop state, the prize broadcast and the shop rule, fed replies as received packets.</summary>
public class ShopHolderTests : HintKitTest
{
    public ShopHolderTests()
    {
        // The real script has to be loaded first, because the next block saves its Boardcast and
        // wraps it.
        Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "tools/EventTools.lua")));
        Host_.State.DoString("""
            local b = EventTools.Boardcast
            function EventTools.Boardcast(n, v) mark('Event:' .. tostring(n)); b(n, v) end
            UIShopNewView = { InitExchangeShopItem = function() mark('InitExchangeShopItem') end }
            """);
        ClearCalls();
    }

    private static void Answer(uint cmd, string json)
    {
        // The header takes the length in bytes, not characters: in UTF-8 each Chinese character
        // here takes three.
        var body = Encoding.UTF8.GetBytes(json);
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), body));
    }

    private static ExchangePropRecordItem Item(string owner) => new() { n = owner, pn = "保温杯", c = 1 };

    /// <summary>
    /// The seconds count while the shop is open: a closed reply with s = 50 leaves the time at 0.
    /// The script is told in the last case, where window 120 is showing.
    /// </summary>
    public static TheoryData<uint, string, bool, float, bool> OpenStates => new()
    {
        // reply or notice, body, then: open, time value, the script told
        { MgrHallLimitShop.OpenNotice, "{\"open\":1,\"s\":3600}", true, 3600f, false },
        { MgrHallLimitShop.OpenReply, "{\"open\":0,\"s\":50}", false, 0f, false },
        { MgrHallLimitShop.OpenReply, "{\"open\":1,\"s\":20}", true, 20f, true },
    };

    [Theory]
    [MemberData(nameof(OpenStates))]
    public void The_limit_shops_state_follows_its_reply_and_notice(uint cmd, string body, bool open, float times, bool shopOpen)
    {
        var holder = MgrHallLimitShop.Instance;
        holder.AddListenning();
        if (shopOpen) ScriptContract.UIManagerLua.Show(Host_, 120);
        ClearCalls();
        Answer(cmd, body);
        Assert.Equal((open, times, open), (holder.LimitShopIsOpen, holder.Times, MgrGameData.Instance.IsExchangeShopOpen));
        Assert.Equal(shopOpen, CallList().Contains("InitExchangeShopItem"));
        Assert.Contains("StopMum", CallList());

        // An error keeps the state, and the removal takes both handlers.
        Answer(cmd, "{\"error\":1,\"desc\":\"x\"}");
        Assert.Equal(open, holder.LimitShopIsOpen);
        holder.RemoveListenning();
        Assert.False(MgrNetWork.Instance.Contains(MgrHallLimitShop.OpenReply) || MgrNetWork.Instance.Contains(MgrHallLimitShop.OpenNotice));
    }

    [Fact]
    public void Pushed_records_go_before_the_listed_ones_newest_first_and_the_list_keeps_the_newest_hundred()
    {
        var broadcast = MgrShopBroadcast.Instance;
        broadcast.ControlShopBroadCastStart();
        Answer(MgrShopBroadcast.ListReply, "{\"ret\":[{\"n\":\"一\"},{\"n\":\"二\"},{\"n\":\"三\"}]}");
        Answer(MgrShopBroadcast.SingleReply, "{\"ret\":{\"n\":\"A\"}}");
        Answer(MgrShopBroadcast.SingleReply, "{\"ret\":{\"n\":\"B\"}}");
        Assert.Equal(["B", "A", "一", "二", "三"], broadcast.BroadcastList.Select(r => r.OWN));
        // One list and two pushed records make three changes, each announced once.
        Assert.Equal(3, CallList().Count(c => c == "Event:" + MgrShopBroadcast.ChangedEvent));
        Answer(MgrShopBroadcast.SingleReply, "{\"error\":2,\"desc\":\"坏了\"}");
        Assert.Equal(5, broadcast.BroadcastList.Count);
        // Five records plus 120 pushes go past the limit, so the oldest drop off the end while
        // p119, the last one pushed, stands first.
        for (int i = 0; i < 120; i++) Answer(MgrShopBroadcast.SingleReply, "{\"ret\":{\"n\":\"p" + i + "\"}}");
        Assert.Equal(MgrShopBroadcast.MaxRecords, broadcast.BroadcastList.Count);
        Assert.Equal("p119", broadcast.BroadcastList[0].OWN);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rule_reply_is_stored_and_reaches_only_a_rule_popup_opened_for_the_shop(bool isShop)
    {
        var rule = MgrShopRule.Instance;
        // Old text is put in to show that registering the handlers clears it before a reply
        // arrives.
        rule.ShopRule = "旧";
        rule.AddLisstenning();
        Assert.Equal("", rule.ShopRule);
        var popup = Assert.IsType<UIRule>(ScriptContract.UIManagerLua.Show(Host_, 38));
        popup.Init("规则", "弹窗原文", isShop);
        Answer(MgrShopRule.RuleReply, "{\"c\":\"新规则\"}");
        Assert.Equal("新规则", rule.ShopRule);
        // The store takes the new rule in both cases, but a popup opened for another purpose keeps
        // its own text.
        Assert.Equal(isShop ? "新规则" : "弹窗原文", popup.ContentBase!.Content);
        Answer(MgrShopRule.RuleReply, "{\"error\":1}");
        Assert.Equal("新规则", rule.ShopRule);
    }

    [Fact]
    public void An_exchange_without_a_reply_stops_blocking_after_a_network_error_or_fifteen_seconds()
    {
        var shop = MgrShop.Instance;
        var prop = new PropShopConfigInfo { id = 303, buy_type = 1, price = 300 };
        shop.PropsExchange(prop, 1);
        Assert.Equal(MgrShop.PropsShop, shop.PendingExchange);
        shop.PropsExchange(prop, 2);
        // Count shows which call was accepted: the second one asked for 2 and was refused, so it
        // stays 1.
        Assert.Equal(1, shop.Count);
        MgrMessage.Instance.RaiseEvent(MgrMessage.AsyncEventType.E_NetError, null);
        Assert.Equal(0, shop.PendingExchange);
        shop.PropsExchange(prop, 2);
        Assert.Equal(2, shop.Count);
        // The accepted exchange still blocks after 14 seconds, so the call for 3 is refused.
        // Another 1.5 seconds make 15.5, past the limit of fifteen, and the call for 4 goes
        // through.
        Host.RunSeconds(14);
        shop.PropsExchange(prop, 3);
        Assert.Equal(2, shop.Count);
        Host.RunSeconds(1.5);
        shop.PropsExchange(prop, 4);
        Assert.Equal(4, shop.Count);
    }
}
