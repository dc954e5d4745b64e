/*
 * Drives the battle's mission counter with hand-built or replied mission lists and checks how far
 * the missions' cp moves and what MissionNum then says. Most cases place a list directly in the
 * singleton's Mission, call a Refresh operation and read the same MissionBase objects back, since
 * the counter changes them in place. The last test goes through the network reply instead:
 * SetMission registers a handler, and the next reply ends that registration whether it carries a
 * task or an error. The counter is shared state, so a test sets or clears Mission before relying
 * on it.
 */
namespace Tabrin.Client.Tests.Hall;

/// <summary>The battle's mission counting on a kept list: which missions each operation advances.</summary>
public class BattleMissionCountTests : HallTest
{
    private static MgrBattleMissionButtonType Counter => MgrBattleMissionButtonType.Instance;

    private static MissionBase M(int tp, int c, int cp = 0, int idx = 0, int rz = 0) => new() { tp = tp, c = c, cp = cp, idx = idx, rz = rz };

    private static MissionInfoAck.Task Keep(MissionBase[] td, MissionBase[]? tw = null)
    {
        // Zero points and tier flags all set to 1 keep reward tiers out of MissionNum, so what a
        // test counts comes from its missions alone.
        var task = new MissionInfoAck.Task { td = td, tw = tw ?? [], av_d = 0, av_w = 0, ar_d = [1, 1, 1, 1, 1], ar_w = [1, 1, 1, 1, 1] };
        Counter.Mission = new MissionInfoAck { task = task };
        return task;
    }

    /// <summary>
    /// The last number is the gain in cp, not the final value: the coin row starts at 900, gains
    /// the full 500 and ends at 1400, past its goal of 1000.
    /// </summary>
    public static TheoryData<string, MissionBase, Action<MgrBattleMissionButtonType>, int> Steps => new()
    {
        { "type 1 idx 7 catches 7", M(1, 5, idx: 7), c => c.RefreshMissionCatch(7), 1 },
        { "type 1 idx 7 ignores 8", M(1, 5, idx: 7), c => c.RefreshMissionCatch(8), 0 },
        { "type 0 counts any bird", M(0, 5), c => c.RefreshMissionCatch(8), 1 },
        { "coins are not capped", M(2, 1000, cp: 900), c => c.RefreshMissionCoin(500), 500 },
        { "done missions stay", M(2, 1000, cp: 1000), c => c.RefreshMissionCoin(500), 0 },
        { "received missions stay", M(0, 5, rz: 1), c => c.RefreshMissionCatch(1), 0 },
        { "diamonds gained", M(3, 50), c => c.RefreshMissionDiamond(20), 20 },
        { "diamonds spent", M(10, 50), c => c.RefreshMissionUseDiamond(20), 20 },
        { "click-bird skill", M(4, 5), c => c.RefreshMissionUseSkill(202), 1 },
        { "super weapon skill", M(5, 5), c => c.RefreshMissionUseSkill(205), 1 },
        { "stop-bird skill", M(6, 5), c => c.RefreshMissionUseSkill(203), 1 },
        { "bloodlust skill", M(7, 5), c => c.RefreshMissionUseSkill(204), 1 },
        { "skill 201 advances nothing", M(4, 5), c => c.RefreshMissionUseSkill(201), 0 },
        { "a share", M(9, 5), c => c.RefreshMissionShare(), 1 },
        { "type 8 is never advanced", M(8, 5), c => c.RefreshMissionCatch(1), 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_operation_advances_the_open_missions_of_its_type(string name, MissionBase mission, Action<MgrBattleMissionButtonType> step, int gained)
    {
        // Taken before the step because the counter writes to this very object; afterwards the old
        // value is gone.
        int before = mission.cp;
        Keep([mission]);
        step(Counter);
        Assert.True(mission.cp - before == gained, $"{name}: {mission.cp - before}");
    }

    [Fact]
    public void Daily_and_weekly_both_advance_and_the_count_follows()
    {
        var day = M(2, 1000, cp: 900);
        var week = M(2, 2000, cp: 100);
        Keep([day], [week]);
        Counter.RefreshMissionCoin(500);
        // The day's mission passes its goal (1400 of 1000) and is claimable, the week's is still
        // open (600 of 2000), hence a count of 1.
        Assert.Equal((1400, 600, 1), (day.cp, week.cp, Counter.MissionNum));
        // Without a list nothing happens.
        Counter.Mission = null;
        Counter.RefreshMissionCoin(500);
        Assert.Equal(1400, day.cp);
    }

    [Fact]
    public void The_reply_is_kept_counted_and_its_registration_ends_with_it_good_or_not()
    {
        Counter.SetMission();
        Answer(MgrBattleMissionButtonType.MissionListReply, "{\"error\":1}");
        Assert.False(Counter.IsListening);
        Assert.Null(Counter.Mission);
        Assert.False(Counter.IsFirstJoin);

        // The error reply used up the first registration, so a second SetMission is needed for the
        // next reply to be heard.
        Counter.SetMission();
        Answer(MgrBattleMissionButtonType.MissionListReply, "{\"task\":{\"td\":[{\"tp\":0,\"c\":2,\"cp\":1,\"at\":10}],\"av_d\":15,\"av_w\":0,\"ar_d\":[0,0,0,0,0],\"ar_w\":[0,0,0,0,0]}}");
        Assert.True(Counter.IsFirstJoin);
        // Nothing is claimable yet: the mission stands at 1 of 2 and 15 points fall short of tier
        // 20.
        Assert.Equal(0, Counter.MissionNum);
        Counter.RefreshMissionCatch(3);
        // 1 mission + the day's tier 20 (15 + 10).
        Assert.Equal(2, Counter.MissionNum);
        Assert.Equal(2, Counter.Mission!.task!.td![0].cp);
    }
}
