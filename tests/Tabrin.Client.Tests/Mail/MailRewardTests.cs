/*
 * Checks how rewards are added up and what a claim reply sets off, without a server. The
 * constructor gives the player a known balance, and Confirm hands the manager a made-up reply, so
 * results can be checked straight after the call. The sums are tested on the claim-all queue
 * alone, while the other tests read the call log, the balance or the windows. Popups that close by
 * themselves need the host's clock to be run forward.
 */
using System.Text;

namespace Tabrin.Client.Tests.Mails;

/// <summary>The manager's sums and the steps after a confirmed claim, driven by the claim reply itself
/// (no server: the requests are dropped while not connected).</summary>
public class MailRewardTests : MailTest
{
    /// <summary>
    /// The starting balance of 1,000 coins is what the later assertions build on, so changing it
    /// changes their expected values.
    /// </summary>
    public MailRewardTests()
    {
        MgrGameData.Instance.UserId = 424_242;
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = 1_000, diamond = 10, silver_chip = 0 };
    }

    /// <summary>
    /// Amounts left out get DEF_INT, which the code under test treats as absent, not as a number to
    /// add. Zero is different: it counts as given.
    /// </summary>
    private static Reward R(long c = CmdDefine.DEF_INT, int d = CmdDefine.DEF_INT, int[][]? p = null, int[]? w = null, int auto = CmdDefine.DEF_INT) =>
        new() { c = c, d = d, p = p, weapon = w, auto_shot = auto };

    /// <summary>
    /// The last two number rows mark the ranges. Diamonds are 32-bit, so 2,000,000,000 twice stops
    /// at 2,147,483,647, while coins are 64-bit and reach 6,000,000,000.
    /// </summary>
    public static TheoryData<string, Reward, Reward, string> Sums => new()
    {
        { "coins", R(c: 100), R(c: 50), "c=150" },
        { "absent coins", R(c: 100), R(c: CmdDefine.DEF_INT), "c=100" },
        { "props merged by id", R(p: [[5, 2]]), R(p: [[5, 3], [7, 1]]), "p=[[5,5],[7,1]]" },
        { "weapons appended", R(w: [1001]), R(w: [1002]), "w=[1001,1002]" },
        { "32-bit sum saturates", R(d: 2_000_000_000), R(d: 2_000_000_000), "d=2147483647" },
        { "64-bit coins", R(c: 3_000_000_000), R(c: 3_000_000_000), "c=6000000000" },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Add_reward_sums_the_claim_all_queue(string what, Reward first, Reward second, string expected)
    {
        _ = what;
        // Taken as text before adding, because props are nested arrays: merging [5,3] into the
        // first mail's own [5,2] would change that mail, and comparing references would not show
        // it.
        var firstProps = JsonCodec.ToJson(first.p);
        // Starts an empty sum; without it, amounts from an earlier queue could be carried in.
        Manager.setReward();
        Manager.addReward(first);
        Manager.addReward(second);
        var sum = Manager._sendRewad!;
        // The part before the equals sign picks the field to print, so each case checks just the
        // field it names.
        string shown = expected[..expected.IndexOf('=')] switch
        {
            "c" => "c=" + sum.c,
            "d" => "d=" + sum.d,
            "p" => "p=" + JsonCodec.ToJson(sum.p),
            _ => "w=" + JsonCodec.ToJson(sum.weapon),
        };
        Assert.Equal(expected, shown);
        // The first mail's own record is not changed by the sum.
        Assert.Equal(firstProps, JsonCodec.ToJson(first.p));
    }

    /// <summary>
    /// GetGift has to come first: the reply says only whether the claim succeeded, so the manager
    /// must already know which mail and reward are meant. The header carries the body's length in
    /// bytes, not characters.
    /// </summary>
    private void Confirm(Reward reward, string id = "m1")
    {
        Manager.GetGift(new Present { id = id, reward = reward });
        var body = Encoding.UTF8.GetBytes("{\"final\":1}");
        Manager.OnGetGift(new stRecv(new stNetHeader(MgrMail.GiftReply, (uint)body.Length), body));
    }

    /// <summary>
    /// The refused mail's 900 coins are still the last reward remembered when the notice is
    /// claimed. The balance must stay at 1,000 and no popup may appear.
    /// </summary>
    [Fact]
    public void A_notice_claimed_after_a_refused_claim_shows_nothing_of_the_refused_mails_reward()
    {
        Manager.GetGift(new Present { id = "coins", reward = R(c: 900) });
        var refused = Encoding.UTF8.GetBytes("{\"final\":0}");
        Manager.OnGetGift(new stRecv(new stNetHeader(MgrMail.GiftReply, (uint)refused.Length), refused));
        Confirm(new Reward { tips = "公告" }, "notice");
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Gain:", StringComparison.Ordinal));
        Assert.Equal(1_000, MgrGameData.Instance.GetCoin());
    }

    /// <summary>
    /// The amount lies above the 32-bit limit, so a narrowing anywhere between reply, popup and
    /// balance would show up here.
    /// </summary>
    [Fact]
    public void Three_thousand_million_coins_are_applied_whole()
    {
        Confirm(R(c: 3_000_000_000));
        Assert.Equal(3_000_001_000, MgrGameData.Instance.GetCoin());
        Assert.Equal(["Gain:3000000000"], CallList().Where(c => c.StartsWith("Gain:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both cases also give 5 coins, so the reward is never empty and the auto-fire value alone
    /// makes the difference. Zero still triggers the refresh.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(CmdDefine.DEF_INT, false)]
    public void Auto_fire_is_refreshed_in_a_battle_for_a_reward_that_names_it(int autoShot, bool refreshed)
    {
        MgrGameData.Instance.IsInGame = true;
        Confirm(R(c: 5, auto: autoShot));
        Assert.Equal(refreshed, CallList().Contains("AutoShot"));
    }

    public static TheoryData<int, double?, bool> BoxGuides => new()
    {
        // prop, OK pressed after (seconds; none: the popup closes itself), window closed
        { 214, 1.0, true },
        { 214, null, true },
        { 215, 1.0, false },
        { 210, null, false },
    };

    [Theory]
    [MemberData(nameof(BoxGuides))]
    public void A_box_prop_closes_the_mail_window_once_whichever_way_the_popup_closes(int prop, double? okAfter, bool closes)
    {
        var window = Assert.IsType<UIMail>(ScriptContract.UIManagerLua.Show(Host_, UIMailId));
        // A precondition: if the guide were not open to box props, no window would be closed in
        // any case and the count would mean nothing.
        Assert.True(NoviceGuide.Instance.CanGuideBox());
        ClearCalls();
        Confirm(R(p: [[prop, 1]]));
        var popup = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, (int)MgrResource.ResName.UIGainHint));
        if (okAfter is { } seconds)
        {
            Host.RunSeconds(seconds);
            Click(popup.OkButton!.GameObject);
        }
        // Runs on after an OK click as well, past the time at which the popup would close itself,
        // so a second close of the window would raise the count above one.
        Host.RunSeconds(3);
        Assert.Equal(closes ? 1 : 0, CountOf("Hide" + UIMailId));
        // The liveness check comes first so that a destroyed window's game object is not touched.
        Assert.Equal(!closes, Tabrin.Engine.Objects.EngineObject.IsAlive(window) && window.GameObject.ActiveInHierarchy);
    }
}
