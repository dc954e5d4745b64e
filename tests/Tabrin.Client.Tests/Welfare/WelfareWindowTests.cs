/*
 * Hands replies straight to the network manager's dispatch, so each test fixes the order in which
 * the window hears them and needs no waiting. Share, ShareInfo and List build the usual replies,
 * and Answer takes raw text for errors and foreign configurations. Results are read from the
 * window's objects, from PlayerPrefs and the stored configuration, and from the call log that the
 * wrapped scripts write. Tests that read the log clear it after opening the window, so that only
 * the effects of their own steps are compared.
 */
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Welfare;

/// <summary>The welfare window over replies handed to it (no socket): waiting unseen for its share
/// configuration, the code, the bind button, the reward slots and tiers, and the back button.</summary>
public class WelfareWindowTests : WelfareTest
{
    /// <summary>
    /// The first welfare slot holds both diamonds and coins to show which one wins, and only two
    /// friend tiers are given so that the third tier slot has nothing to show.
    /// </summary>
    private static readonly ShareConfig Config = new()
    {
        friend_reward = [new() { id = 1, barrel = 30, reward = new Reward { c = 500, d = 2 } }, new() { id = 2, barrel = 50, reward = new Reward { p = [[201, 3]] } }],
        welfare = [new() { reward = new Reward { d = 5, c = 100 } }, new() { reward = new Reward { o = 3 } }, new() { reward = new Reward { p = [[201, 4]] } }],
    };

    /// <summary>
    /// Asks the window manager, because the reference a test keeps to the window does not become
    /// null when the window closes.
    /// </summary>
    private bool IsOpen => ScriptContract.UIManagerLua.Get(Host_, Welfare) != null;

    /// <summary>
    /// An error counts only until the first share configuration. In
    /// "config:share,info:error,config:error" the first reply makes the window seen, and the two
    /// errors then leave it open without a hint; "config:error" alone closes it with text 3.
    /// </summary>
    [Theory]
    // case, replies in order, seen, still open, hint
    [InlineData("another feature's configuration", "config:other", false, true, "")]
    [InlineData("the share configuration", "config:share", true, true, "")]
    [InlineData("a configuration error while unseen", "config:error", false, false, "net")]
    [InlineData("a share-information error while unseen", "info:error", false, false, "net")]
    [InlineData("errors once seen", "config:share,info:error,config:error", true, true, "")]
    [InlineData("another configuration once seen", "config:share,config:other", true, true, "")]
    public void The_window_is_seen_only_with_a_share_configuration_and_an_error_before_that_closes_it_with_the_network_text(
        string what, string replies, bool seen, bool open, string hint)
    {
        // The label only names the case in the test's output.
        _ = what;
        // A share configuration is already stored before the window opens, yet the window must
        // stay unseen until a reply brings one. The same object serves at the end to tell whether
        // the stored section was replaced.
        var earlier = new ShareConfig { friend_reward = [new() { id = 9, barrel = 30 }] };
        MgrGameData.Instance.ConfigInfo = new ConfigAck { share = earlier };
        var window = Open();
        Assert.False(window.Shown);
        // Unseen means open with zero alpha: the window exists and handles replies, but nothing of
        // it is drawn.
        Assert.Equal(0f, window.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        ClearCalls();
        foreach (var reply in replies.Split(','))
        {
            switch (reply)
            {
                case "config:other": Answer(UIWelfare.ConfigReply, """{"vip":[]}"""); break;
                case "config:share": Share(Config); break;
                case "config:error": Answer(UIWelfare.ConfigReply, """{"error":7}"""); break;
                case "info:error": Answer(UIWelfare.ShareInfoReply, """{"error":7}"""); break;
            }
        }
        // The expected state is tested first, so Shown is not read from a window that should have
        // closed.
        Assert.Equal((seen, open), (open && window.Shown, IsOpen));
        Assert.Equal(hint == "net" ? ["Hint:" + TextOf(3)] : [], CallsOf("Hint"));
        // Only a reply holding the share section replaces the stored one.
        Assert.Equal(replies.Contains("config:share"), !ReferenceEquals(earlier, MgrGameData.Instance.ConfigInfo!.share));
    }

    [Fact]
    public void A_stored_code_shows_at_once_and_the_share_information_replaces_stores_and_shares_it()
    {
        // Must be set before Open, since the code is expected on screen before any reply is handed
        // over.
        PlayerPrefs.SetString(UIWelfare.InviteCodeKey, "OLD234");
        var window = Open();
        Assert.Equal("OLD234", TextAt(window.GameObject, "pnl_1/lanDi2/txt_num").Content);
        Assert.Equal("OLD234", UIWelfare.InviteCode);
        ShareInfo(2, 3, "NEW567", 0);
        Assert.Equal(("NEW567", "NEW567", "NEW567"), (TextAt(window.GameObject, "pnl_1/lanDi2/txt_num").Content, UIWelfare.InviteCode, PlayerPrefs.GetString(UIWelfare.InviteCodeKey)));
        Assert.Equal("当前已邀请好友3人", TextAt(window.GameObject, "pnl_1/lanDi2/img_lan/Number").Content);
    }

    /// <summary>
    /// Day 7 still offers the button and day 8 does not, so the limit is inclusive. An existing
    /// inviter rules the offer out even on day 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 7, false)]
    [InlineData(0, 8, true)]
    public void Binding_is_offered_only_to_a_player_without_an_inviter_in_the_first_seven_days(int inviter, int day, bool marker)
    {
        var window = Open();
        ShareInfo(day, 0, "ABC234", inviter);
        Assert.Equal((marker, !marker), (Shows(window.GameObject, "pnl_1/lanDi1/NOT"), Shows(window.GameObject, "pnl_1/lanDi1/Button_Affirm")));
    }

    [Fact]
    public void The_slots_show_the_first_amount_that_applies_and_the_tiers_their_multiple_and_reward_description()
    {
        var window = Open();
        ClearCalls();
        Share(Config);
        var w = window.GameObject;
        // Slot 1 has 5 diamonds and 100 coins and shows "x 5", so diamonds come before coins; slot
        // 2 shows its o amount, and slot 3 the count of prop 201.
        Assert.Equal(["x 5", "x 3", "x 4"], new[] { 1, 2, 3 }.Select(i => TextAt(w, $"pnl_1/lanDi1/Reward{i}/btn_01/Text_Num").Content));
        // Pictures: the diamonds' and the coupon's, never the coins' (the first slot's coins are not shown).
        var pictures = CallsOf("Sprite");
        Assert.Contains("Sprite4608", pictures);
        Assert.Contains(pictures, p => p.StartsWith("Sprite480"));
        Assert.DoesNotContain(pictures, p => System.Text.RegularExpressions.Regex.IsMatch(p, "^Sprite460[1-7]$"));
        // The tier slots follow the lane's five decorations.
        Assert.Equal("解锁30倍炮奖励您", TextAt(w, "pnl_1/lanDi3/Tier1/Desc").Content);
        // Unlike the slots above, a tier's description lists both of its amounts, coins before
        // diamonds, each followed by two spaces.
        Assert.Equal("\n500金币  2红钻  ", TextAt(w, "pnl_1/lanDi3/Tier1/award").Content);
        Assert.Equal("\n" + MgrLanguage.Instance.GetPropName(201, "") + "x3  ", TextAt(w, "pnl_1/lanDi3/Tier2/award").Content);
        // Only two tiers are configured, so the third slot's text must be empty.
        Assert.Equal("", TextAt(w, "pnl_1/lanDi3/Tier3/Desc").Content);
        Assert.Equal(1, InviteRewardList.TierOf(30)!.id); // stored where the invitee list reads its tiers
    }

    [Fact]
    public void Back_closes_the_open_list_first_then_the_window_silently_and_each_press_checks_the_hall_marks()
    {
        var window = Open();
        Share(Config);
        ClearCalls();
        Click(At(window.GameObject, "pnl_1/lanDi3/Button_Affirm"));
        // The list opens with this reply to the click's request.
        List(Friend(7, 30));
        Assert.True(Shows(window.GameObject, "pnl_3"));

        // The first press only goes back to the main panel and drops the rows; the window itself
        // stays open.
        Click(At(window.GameObject, "Button_Back"));
        Assert.True(IsOpen);
        Assert.Equal((true, false, false), (Shows(window.GameObject, "pnl_1"), Shows(window.GameObject, "pnl_2"), Shows(window.GameObject, "pnl_3")));
        Assert.Empty(Rows(window));
        // These replies answer the hall check that the press started. Friend 7 has reached 30 and
        // has no claimed ids, so tier 1 is still claimable and both marks go on.
        ShareInfo(0, 1, "ABC234", 0);
        List(Friend(7, 30));
        Assert.Equal(["Effects:true", "Tips:true"], CallList().Where(c => c.StartsWith("Effects") || c.StartsWith("Tips")));
        Assert.False(Shows(window.GameObject, "pnl_3")); // the check's list does not reopen the list

        ClearCalls();
        Click(At(window.GameObject, "Button_Back"));
        Assert.False(IsOpen);
        ShareInfo(0, 1, "ABC234", 0);
        // Here ids holds 1, the id of the 30 tier, so nothing is left to claim and both marks go
        // off. The window is already closed, so the check must work without it.
        List(Friend(7, 30, ids: [1]));
        // The order is part of the check: the window hides first, and the marks follow once the
        // replies are in.
        Assert.Equal(["Hide64!", "Effects:false", "Tips:false"], CallList().Where(c => c.StartsWith("Effects") || c.StartsWith("Tips") || c.StartsWith("Hide")));
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Sound"));
    }
}
