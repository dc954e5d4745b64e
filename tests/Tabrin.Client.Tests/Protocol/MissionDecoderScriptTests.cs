/*
 * Lua chunks decode mission replies from JSON text through PublicStaticMethod and read the
 * records' members inside the script. Run executes a chunk on the script state inherited from
 * LuaHostTest and hands back its first return value, so each chunk joins what it saw into one
 * space-separated string. The tests compare that string whole, which pins the order, the values
 * and the number formatting as Lua sees them.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The scripts turn mission replies they hold as text into records and read them through the bindings.</summary>
public class MissionDecoderScriptTests : LuaHostTest
{
    /// <summary>
    /// The chunk must return a string first: a number or nil there fails on the cast or the index
    /// rather than on an assertion.
    /// </summary>
    private string Run(string chunk) => (string)Host_.State!.DoString(chunk)![0]!;

    [Fact]
    public void Empty_objects_give_records_with_their_constructor_values_and_empty_text_gives_nil()
    {
        // Lua's table.concat refuses nil, hence tostring around anything that may be absent.
        var seen = Run("""
            local P = PublicStaticMethod
            local a, b, c = P.StringToMissionInfoAck('{}'), P.StringToNewCombatMission('{}'), P.StringToGetMissionRewardAck('{}')
            return table.concat({
                tostring(a.Info), tostring(a.BaseCmd), tostring(b.Info), tostring(b.Cmd), tostring(c.Info), tostring(c.BaseCmd),
                tostring(P.StringToNewCombatMission(''))
            }, ' ')
            """);
        // Cmd carries high bits that BaseCmd lacks: 33587422 is 0x20080DE, while 32987 is plain
        // 0x80DB.
        Assert.Equal("nil 32987 nil 33587422 nil 32989 nil", seen);
    }

    [Fact]
    public void A_two_mission_list_keeps_its_order_and_values_and_the_claim_records_read_their_nested_parts()
    {
        // The second mission leaves out several keys and has a down_time above the 32-bit range;
        // '%.0f' prints it without an exponent. Arrays count from 0 here, so PropItems[1] is the
        // second prop, 202.
        var seen = Run("""
            local P = PublicStaticMethod
            local list = P.StringToMissionInfoAck([[{"task":{"td":[{"tid":11,"tp":1,"idx":7,"c":5,"cp":2,"rw":{"c":100}},
                {"tid":12,"c":3,"cp":3,"rz":1,"dc":"share","down_time":5000000000}],"av_d":40,"ar_d":[1,0,0,0,0]}}]]).Info
            local m1, m2 = list.tDay[0], list.tDay[1]
            local single = P.StringToNewCombatMission([[{"complete":{"t":2,"l":{"tid":21,"c":10,"cp":4}}}]]).Info
            local claim = P.StringToGetMissionRewardAck(
                [[{"complete":{"tid":11,"av_d":60,"rw":{"chip":500,"reward":{"props":[{"id":201,"count":2},{"id":202,"count":1}]}}}}]]).Info
            return table.concat({
                list.tDay.Length, m1.ID, m1.Type, m1.Idx, m1.NeedNum, m1.DoneNum, m1.IsReceived, m1.Reward.Chip, tostring(m2.Reward),
                m2.ID, m2.IsReceived, m2.Desc, string.format('%.0f', m2.Down_time), list.Activity_Day, list.ActivityReward_Day.Length,
                tostring(list.tWeek),
                single.Type, single.Mission.ID, single.Mission.NeedNum - single.Mission.DoneNum,
                claim.ID, claim.Activity_Day, claim.Reward.Coin, claim.Reward.reward.PropItems[1].ID,
            }, ' ')
            """);
        Assert.Equal("2 11 1 7 5 2 0 100 nil 12 1 share 5000000000 40 5 nil 2 21 6 11 60 500 202", seen);
    }
}
