/*
 * Checks that the Lua mission script and the native counter work on one shared record. The scripts
 * are loaded, SetMission registers the counter, and a handled reply gives both sides the task.
 * Counts then made natively or from Lua must be visible on the other side.
 */
using System.Text;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Hall;

/// <summary>The mission script keeps the very record the native counter changes.</summary>
public class MissionScriptTests : LuaHostTest
{
    [Fact]
    public void The_kept_record_shows_counts_made_natively_after_it_was_handed_over()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "misc/functions", "engine/EngineTypes", "mgr/MgrMissionLua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")), module);
        var counter = MgrBattleMissionButtonType.Instance;
        counter.SetMission();
        var body = Encoding.UTF8.GetBytes("{\"task\":{\"td\":[{\"tid\":1,\"tp\":1,\"idx\":7,\"c\":3,\"cp\":1,\"dc\":\"捕获7号鸟\"},{\"tid\":2,\"tp\":3,\"c\":5,\"cp\":0,\"dc\":\"赢取钻石5颗\"}],\"tw\":[],\"av_d\":0,\"av_w\":0,\"ar_d\":[0,0,0,0,0],\"ar_w\":[0,0,0,0,0]}}");
        var cmd = MgrBattleMissionButtonType.MissionListReply;
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), body));

        counter.RefreshMissionCatch(7);
        // td is the native array and starts at 0, whereas Lines() returns a Lua table starting at
        // 1; both name the first mission, now at 1 + 1.
        Assert.Equal("2|捕获7号鸟  2/3", (string)lua.DoString("return MgrMissionLua.task.td[0].cp .. '|' .. MgrMissionLua.Lines()[1]")![0]!);
        // The script's own catch counts through the same counter.
        lua.DoString("MgrMissionLua.OnOwnCatch(7, 30)");
        // The third catch completes the mission (3 of 3), which makes it the one claimable thing:
        // no points reach a tier.
        Assert.Equal((3, 1), (counter.Mission!.task!.td![0].cp, counter.MissionNum));
        // Diamonds a catch dropped count for the diamond missions.
        lua.DoString("MgrMissionLua.OnDiamond(4)");
        Assert.Equal(4, counter.Mission.task.td[1].cp);
    }
}
