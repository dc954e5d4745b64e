/*
 * Runs mail claims from the window's buttons through the manager to the local server and back. A
 * test sends mails, opens the window, clicks a claim button and waits until the server's totals
 * are stored; then it compares the requests received, the logged popups and hints, and the
 * balances on both sides. Mails are listed newest first, so a claim-all chain starts with the mail
 * sent last. ClearCalls before a click keeps entries from opening the window out of the log being
 * checked.
 */
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Mails;

/// <summary>Claims from the mail window against the local server: single claims, the claim-all chain, its
/// early ends, notice mails, and the server's totals afterwards.</summary>
public class MailClaimTests : MailTest
{
    /// <summary>
    /// The number is cumulative over the test, not per claim: the first test waits for 1 after the
    /// chain and for 2 after the later single claim. Requiring that nothing is still waiting keeps
    /// the balances from being read while another answer is due.
    /// </summary>
    private void WaitForTotals(int stored) => Assert.True(Pump(() => Manager.Totals.Stored >= stored && !Manager.Totals.Waiting), "server totals stored");

    /// <summary>
    /// Coins and diamonds come from the server's wallet but coupons from its counter store, so both
    /// are read and compared with the client's figures as one tuple.
    /// </summary>
    private void AssertTotalsAreTheServers()
    {
        var wallet = Server.Accounts.GetWallet(UserId);
        var counters = World.Store<CounterStore>().Get(UserId);
        var data = MgrGameData.Instance;
        Assert.Equal((wallet.Coins, wallet.Diamonds, counters.Coupons), (data.GetCoin(), data.GetDiamond(), data.GetCoupon()));
    }

    /// <summary>
    /// The three mails add up to 150 coins, 3 diamonds, 4 coupons and props 215 and 216, where 215
    /// occurs twice and has to merge as 2 + 3 = 5.
    /// </summary>
    [Fact]
    public void Claim_all_claims_one_mail_after_another_shows_one_popup_with_the_sum_and_ends_on_the_servers_totals()
    {
        Start("mail-all");
        var a = Send("甲", new MailReward { Coins = 100, Props = [new MailProp(215, 2)] });
        var b = Send("乙", new MailReward { Coins = 50, Diamonds = 3 });
        var c = Send("丙", new MailReward { Coupons = 4, Props = [new MailProp(215, 3), new MailProp(216, 1)] });
        var window = Open(3);
        var claimsSeenAtReply = new List<int>();
        // Notes at each reply how many claims the server has received by then. The result 1, 2, 3
        // shows one claim in flight at a time; sending them together could show more than 1 at the
        // first reply.
        MgrNetWork.Instance.RegistOther(MgrMail.GiftReply, _ => claimsSeenAtReply.Add(ClaimsReceived().Count));
        long coins = MgrGameData.Instance.GetCoin();
        ClearCalls();

        Click(At(window.GameObject, "Info/Button_AffirmAll"));
        WaitForTotals(1);

        // Newest first: the rows are 丙, 乙, 甲; each claim went out after the reply to the one before.
        Assert.Equal([c.Id, b.Id, a.Id], ClaimsReceived());
        Assert.Equal([1, 2, 3], claimsSeenAtReply);
        // The popup hook logs the coins of the reward it is given, so a single entry of 150 proves
        // both one popup and the sum 100 + 50.
        Assert.Equal(["Gain:150"], CallList().Where(x => x.StartsWith("Gain:", StringComparison.Ordinal)));
        Assert.Equal("[[215,5],[216,1]]", JsonCodec.ToJson(Manager.mail_rew!.p));
        // Each currency of the sum applied once (then once more from the server's totals).
        Assert.Equal((2, 2, 2), (CountOf("Header0"), CountOf("Header1"), CountOf("Header2")));
        Assert.Equal(coins + 150, MgrGameData.Instance.GetCoin());
        AssertTotalsAreTheServers();
        Assert.False(Manager.IsAllGet);
        Assert.True(Pump(() => window._infoList.All(m => m.lingqu == 1)), "list asked again");
        Assert.False(At(window.GameObject, "Info/Button_AffirmAll").ActiveSelf);

        // A single claim afterwards shows and applies only its own reward.
        Send("丁", new MailReward { Coins = 7 });
        Manager.UserMailList();
        Assert.True(Pump(() => window._infoList.Length == 4));
        RunGameSeconds(2.5); // the earlier popup has closed itself
        ClearCalls();
        // Row 0 is the mail just sent, as the newest comes first.
        Click(Row(window, 0));
        Click(At(window.GameObject, "Info/Button_Affirm"));
        WaitForTotals(2);
        Assert.Equal(["Gain:7"], CallList().Where(x => x.StartsWith("Gain:", StringComparison.Ordinal)));
        Assert.Equal(2, CountOf("Sound2104")); // the row, then the claim
        AssertTotalsAreTheServers();
    }

    [Fact]
    public void A_refused_second_claim_ends_the_chain_showing_and_applying_the_first_and_leaves_the_third_unclaimed()
    {
        Start("mail-refused");
        var a = Send("甲", new MailReward { Coins = 30 });
        var b = Send("乙", new MailReward { Coins = 20 });
        var c = Send("丙", new MailReward { Coins = 10 });
        var window = Open(3);
        // One claim is let through and the next refused: 丙 with 10 coins succeeds, 乙 with 20 is
        // refused, and 甲 with 30 must never be asked for.
        Mailbox.RefuseNextClaim(UserId, passing: 1);
        long coins = MgrGameData.Instance.GetCoin();
        ClearCalls();

        Click(At(window.GameObject, "Info/Button_AffirmAll"));
        WaitForTotals(1);
        Assert.Equal([c.Id, b.Id], ClaimsReceived());
        Assert.Contains("Hint:" + MgrMail.ClaimFailedText, CallList());
        Assert.Equal(["Gain:10"], CallList().Where(x => x.StartsWith("Gain:", StringComparison.Ordinal)));
        Assert.Equal(coins + 10, MgrGameData.Instance.GetCoin());
        AssertTotalsAreTheServers();
        // The server lists newest first too, so the one true value belongs to 丙.
        Assert.Equal([true, false, false], Mailbox.List(UserId).Select(m => m.Claimed));
        Assert.True(Pump(() => window._infoList.Count(m => m.lingqu == 1) == 1), "list asked again");
        // The last start or stop entry has to be a stop, or the waiting state would outlast the
        // broken chain.
        Assert.Equal("StopMum", CallList().Last(x => x.EndsWith("Mum", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_notice_mail_claimed_alone_shows_no_popup_but_refreshes_and_first_in_a_chain_the_chain_goes_on()
    {
        Start("mail-tips");
        // The notice is sent second, so it is the newest mail and the one whose text the window
        // shows on opening.
        Send("金币", new MailReward { Coins = 40 });
        Send("公告", new MailReward { Tips = "维护结束" });
        var window = Open(2);
        Assert.Equal("维护结束", TextAt(window.GameObject, "Info/Scroll_Info/Viewport/zi").Content);
        ClearCalls();

        Click(At(window.GameObject, "Info/Button_Affirm"));
        Assert.True(Pump(() => window._infoList.Any(m => m.desc == "公告" && m.lingqu == 1)), "list asked again after the notice");
        Assert.DoesNotContain(CallList(), x => x.StartsWith("Gain:", StringComparison.Ordinal));
        // A notice brings no amounts, so no totals from the server have been stored at this point.
        Assert.Equal(0, Manager.Totals.Stored);

        // Both unclaimed again on a fresh pair: the notice first, then the coins in one chain.
        Send("金币二", new MailReward { Coins = 60 });
        Send("公告二", new MailReward { Tips = "新活动" });
        Manager.UserMailList();
        Assert.True(Pump(() => window._infoList.Length == 4));
        ClearCalls();
        Click(At(window.GameObject, "Info/Button_AffirmAll"));
        WaitForTotals(1);
        // The server's log still holds the single notice claim from the first half, hence the
        // minus one. The chain itself makes three claims: the new notice, the new coins and the
        // older coins mail, which was never claimed.
        Assert.Equal(3, ClaimsReceived().Count - 1);
        // The sum is 60 from the new coins mail plus 40 from the older one.
        Assert.Equal(["Gain:100"], CallList().Where(x => x.StartsWith("Gain:", StringComparison.Ordinal)));
        AssertTotalsAreTheServers();
    }
}
