/*
 * Drives the invitee reward list of the welfare window and checks its rows, buttons, diamond
 * balance and recorded calls. The constructor opens the window and hands over the reward tiers; a
 * test then calls Look to open the list and List to deliver the friends. A claim is a click on a
 * row's btn_ok followed by an answer to ClaimReply. The hall check uses the same list reply
 * without opening the list, and sets only the welfare marks.
 */
namespace Tabrin.Client.Tests.Welfare;

/// <summary>The invitee reward list over replies handed to it (no socket): order, rows, buttons, the claim
/// and its popup, the list's handlers across openings and the hall check.</summary>
public class InviteListTests : WelfareTest
{
    private readonly UIWelfare _window;

    /// <summary>
    /// The balance of 10 is the base for the claim tests: a granted 50 tier brings it to 20, a
    /// refused claim leaves it at 10.
    /// </summary>
    public InviteListTests()
    {
        MgrGameData.Instance.GameInfo = new GameInfoAck { diamond = 10 };
        _window = Open();
        Share(new ShareConfig { friend_reward = Tiers, welfare = [] });
    }

    private void Look() => Click(At(_window.GameObject, "pnl_1/lanDi3/Button_Affirm"));

    private void Back() => Click(At(_window.GameObject, "Button_Back"));

    /// <summary>
    /// Packs each row as friend:multiple:button. The second text is cut at the first 炮 and loses
    /// 解锁, so friend 7 with "解锁50炮倍…" and an open button becomes 7:50:ok. Changing the wording of a
    /// row breaks this parsing.
    /// </summary>
    private string Shown() => string.Join('|', Rows(_window).Select(r =>
        TextAt(r, "Text_1").Content.Replace("好友ID:", "") + ":" + TextAt(r, "Text_2").Content.Split('炮')[0].Replace("解锁", "") + ":" + Buttons(r)));

    /// <summary>
    /// The ids are rewards already claimed; here 12 belongs to 50 and 13 to 100. Being claimable
    /// outranks the multiple, so an open 30 stands before a claimed 100. A multiple of 40 has no
    /// tier but still gets a row, with its button off, while entries below 30 get none.
    /// </summary>
    public static TheoryData<string, InvitePlayersRewardInfo[], string> Orders => new()
    {
        // case, entries, rows (friend:multiple:button), or "" with the empty tip
        { "10 and 50 with 50 claimed", [Friend(1, 10, ids: [12]), Friend(1, 50, ids: [12])], "1:50:no" },
        { "100 before 50", [Friend(1, 50), Friend(2, 100)], "2:100:ok|1:50:ok" },
        { "equal multiples, the later stamp first", [Friend(1, 50, ts: 5), Friend(2, 50, ts: 9)], "2:50:ok|1:50:ok" },
        { "claimable ones before claimed ones", [Friend(1, 100, ids: [13]), Friend(2, 30)], "2:30:ok|1:100:no" },
        { "a claim the server marked invalid", [Friend(1, 30, invalid: 1)], "1:30:no" },
        { "a multiple without a tier", [Friend(1, 40)], "1:40:no" },
        { "all below 30", [Friend(1, 10), Friend(2, 20)], "" },
        { "no list", [], "" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_list_shows_friends_from_30_up_claimable_first_by_multiple_then_stamp(string what, InvitePlayersRewardInfo[] entries, string rows)
    {
        // The text only labels the case in the test report.
        _ = what;
        Look();
        List(entries);
        Assert.Equal(rows, Shown());
        // Once a reply is in, pnl_1 is hidden and exactly one of the others shows: pnl_3 with
        // rows, or pnl_2 when there are none.
        Assert.Equal((false, rows.Length == 0, rows.Length > 0),
            (Shows(_window.GameObject, "pnl_1"), Shows(_window.GameObject, "pnl_2"), Shows(_window.GameObject, "pnl_3")));
    }

    [Fact]
    public void A_row_names_the_friend_the_multiple_and_the_tiers_diamonds_or_first_prop()
    {
        Look();
        List(Friend(7, 50), Friend(8, 100));
        var rows = Rows(_window);
        Assert.Equal("好友ID:8", TextAt(rows[0], "Text_1").Content);
        // Friend 8 comes first because 100 sorts before 50. That tier pays two of prop 201, so the
        // row names the prop; the 50 tier pays diamonds, so its row gives the amount in the text.
        Assert.Equal("解锁100炮倍,为您贡献" + MgrLanguage.Instance.GetPropName(201, ""), TextAt(rows[0], "Text_2").Content);
        Assert.Equal("2", TextAt(rows[0], "Prop1/Text_Num").Content);
        Assert.Equal("解锁50炮倍,为您贡献10红钻", TextAt(rows[1], "Text_2").Content);
        Assert.Equal("10", TextAt(rows[1], "Prop1/Text_Num").Content);
    }

    [Fact]
    public void One_claim_at_a_time_marks_its_row_at_once_and_adds_the_diamonds_before_the_popup()
    {
        Look();
        List(Friend(7, 50), Friend(8, 30));
        var rows = Rows(_window);
        Click(At(rows[0], "btn_ok"));
        Assert.True(_window.RewardList!.ClaimPending);
        Click(At(rows[1], "btn_ok")); // waits for the first claim's reply: nothing happens
        ClearCalls();
        Answer(InviteRewardList.ClaimReply, "{}");
        // An empty object counts as success. Only the claimed row changes; the second click left
        // no claim behind, so its row is still open.
        Assert.Equal(("no", "ok"), (Buttons(rows[0]), Buttons(rows[1])));
        Assert.Equal(20, MgrGameData.Instance.GetDiamond());
        // The filter keeps the order of the calls. GainAt carries 20, the balance with the reward
        // already in it, so adding the diamonds after the popup would fail here.
        var order = CallList().Where(c => c is "Show4" or "InitDiamond" || c.StartsWith("GainAt")).ToList();
        Assert.Equal(["Show4", "InitDiamond", "GainAt:20"], order);
        Assert.False(_window.RewardList.ClaimPending);

        // OK on the popup: the rows go and the list is asked for again.
        Click(ScriptContract.UIManagerLua.Get(Host_, 43)!.GetComponent<UIGainHint>()!.OkButton!.GameObject);
        Assert.Empty(Rows(_window));
    }

    [Fact]
    public void A_list_arriving_while_a_claim_is_out_hands_the_claim_to_the_new_row()
    {
        Look();
        List(Friend(7, 50), Friend(8, 30));
        Click(At(Rows(_window)[1], "btn_ok"));
        // This list replaces the rows while friend 8's claim is unanswered. The reply must then
        // mark friend 8's new row, which is why the rows are fetched again below and not held from
        // before.
        List(Friend(7, 50), Friend(8, 30));
        Answer(InviteRewardList.ClaimReply, "{}");
        Assert.Equal(["ok", "no"], Rows(_window).Select(Buttons));
    }

    [Theory]
    [InlineData("""{"error":5,"desc":"好友尚未解锁50倍炮台"}""", "Hint:好友尚未解锁50倍炮台")]
    [InlineData("""{"error":7,"desc":"其他"}""", "")]
    public void A_refused_claim_shows_only_error_5s_description_and_the_row_can_be_claimed_again(string reply, string hint)
    {
        Look();
        List(Friend(7, 50));
        var row = Rows(_window)[0];
        Click(At(row, "btn_ok"));
        ClearCalls();
        Answer(InviteRewardList.ClaimReply, reply);
        Assert.Equal(hint.Length == 0 ? [] : [hint], CallsOf("Hint"));
        // A refusal has to clear the pending claim as well as leave the button on; otherwise later
        // clicks would be ignored, as they are while a claim is out.
        Assert.Equal("ok", Buttons(row));
        Assert.False(_window.RewardList!.ClaimPending);
        Assert.Equal(10, MgrGameData.Instance.GetDiamond());
    }

    [Fact]
    public void A_second_look_opens_the_list_again_and_a_hall_check_while_it_is_closed_never_reopens_it()
    {
        Look();
        List(Friend(7, 50));
        Back();
        // Share info and a list now arrive with the list closed, the same replies the hall check
        // is given. They must neither show pnl_3 nor build rows, and the next Look must still
        // work.
        ShareInfo(0, 1, "ABC234", 0);
        List(Friend(7, 50));
        Assert.False(Shows(_window.GameObject, "pnl_3"));
        Assert.Empty(Rows(_window));

        Look();
        List(Friend(7, 50));
        Assert.True(Shows(_window.GameObject, "pnl_3"));
        Assert.Equal("7:50:ok", Shown());
    }

    [Theory]
    [InlineData("a claimable 30", true, 30)]
    [InlineData("all below 30", false, 10, 20)]
    [InlineData("only a multiple without a tier", false, 40)]
    [InlineData("10 without a tier beside a claimed 50", false, 10, -50)]
    public void The_hall_check_lights_the_welfare_marks_only_for_a_claimable_tier(string what, bool lit, params int[] multiples)
    {
        _ = what;
        ClearCalls();
        InviteRewardList.CheckHasReward();
        ShareInfo(0, 1, "ABC234", 0);
        // A negative multiple is one whose tier the friend's claimed ids hold.
        List(multiples.Select(m => Friend(1, Math.Abs(m), ids: m < 0 ? [InviteRewardList.RewardIdOf(-m)] : null)).ToArray());
        // Both marks get an explicit false when nothing can be claimed, so a mark lit earlier is
        // put out. A claimed 50 beside a 10 gives false for both.
        Assert.Equal([$"Effects:{lit.ToString().ToLowerInvariant()}", $"Tips:{lit.ToString().ToLowerInvariant()}"],
            CallList().Where(c => c.StartsWith("Effects") || c.StartsWith("Tips")));
        List(Friend(1, 30)); // the check listens for one list only
        // A claimable 30 would light the marks, so a count still at 2 shows that the second list
        // was not acted on.
        Assert.Equal(2, CallList().Count(c => c.StartsWith("Effects") || c.StartsWith("Tips")));
    }
}
