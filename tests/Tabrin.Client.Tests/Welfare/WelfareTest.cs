using System.Text;
using Tabrin.Client.Tests.Profile;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Welfare;

/// <summary>
/// The welfare window, its invitee list and the inviter binding over the shipped scripts: the hall's welfare
/// marks, the header's diamond redraw and the gain popup (with the diamonds held when it opens) go into the
/// call log. Replies are handed to the network manager's dispatch, or come from the local servers.
/// </summary>
public abstract class WelfareTest : ProfileTest
{
    protected const int Welfare = 64;

    /// <summary>Tiers at 30 (5 diamonds), 50 (10 diamonds) and 100 (two of prop 201).</summary>
    protected static readonly ShareFriendRewardInfo[] Tiers =
    [
        new() { id = 11, barrel = 30, reward = new Reward { d = 5 } },
        new() { id = 12, barrel = 50, reward = new Reward { d = 10 } },
        new() { id = 13, barrel = 100, reward = new Reward { p = [[201, 2]] } },
    ];

    protected WelfareTest()
    {
        Host_.State!.DoString("""
            local effects, tips, diamond, gain = UIHallModeSelLua.SetWelfareButtonEffects, UIHallModeSelLua.SetWelfareTipEffects,
              UIHallModeSelLua.InitDiamond, UIManagerLua.ShowGainHint
            function UIHallModeSelLua.SetWelfareButtonEffects(on) mark('Effects:' .. tostring(on)); effects(on) end
            function UIHallModeSelLua.SetWelfareTipEffects(on) mark('Tips:' .. tostring(on)); tips(on) end
            function UIHallModeSelLua.InitDiamond() mark('InitDiamond'); diamond() end
            function UIManagerLua.ShowGainHint(r, w, s) mark('GainAt:' .. tostring(MgrGameData.Instance:GetDiamond())); return gain(r, w, s) end
            """);
    }

    protected static void Answer(uint cmd, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)bytes.Length), bytes));
    }

    protected static void Share(ShareConfig share) => Answer(UIWelfare.ConfigReply, JsonCodec.ToJson(new ConfigAck { share = share }));

    protected static void ShareInfo(int day, int invitee, string code, int inviter) =>
        Answer(UIWelfare.ShareInfoReply, JsonCodec.ToJson(new GetShareInfoAck { day = day, invitee = invitee, invite_code = code, inviter = inviter }));

    protected static void List(params InvitePlayersRewardInfo[] entries) =>
        Answer(InviteRewardList.ListReply, JsonCodec.ToJson(new GetInvitePlayersRewardListAck { list = entries }));

    protected static InvitePlayersRewardInfo Friend(int uid, int multi, long ts = 0, int[]? ids = null, int invalid = 0) =>
        new() { uid = uid, multi = multi, ts = ts, ids = ids, invalidAward = invalid, avatar = "2" };

    protected UIWelfare Open()
    {
        var shown = ScriptContract.UIManagerLua.Show(Host_, Welfare);
        Assert.True(shown is UIWelfare, "the welfare window did not open: " + string.Join('\n', Logged.AllText.Split('\n').Where(l => l.Contains("template")).Take(6)));
        var window = (UIWelfare)shown!;
        Host.RunFrames(1);
        return window;
    }

    protected static GameObject[] Rows(UIWelfare w) => w.RewardList!.Rows.ToArray();

    protected static bool Shows(GameObject root, string path) => At(root, path).ActiveSelf;

    protected static string Buttons(GameObject row) => Shows(row, "btn_ok") ? "ok" : Shows(row, "btn_no") ? "no" : "-";
}
