using Tabrin.Client.Tests.LuaHost;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Login;

/// <summary>The stand-in hall configuration holds the loading short of the hall until the activity list it
/// asked for with this step has come (the loading's handler for it goes with the loading).</summary>
public class HallConfigReadyTests : LuaHostTest
{
    [Fact]
    public void The_hall_configuration_is_ready_once_a_new_activity_list_came_or_after_its_wait()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "system/Event", "mgr/MgrGameDataLua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")), module);
        var degrees = new List<float>();
        var data = MgrGameData.Instance;
        data.ActivityListInfo = new ActivityListAck(); // an earlier login's list is no answer
        ScriptContract.MgrGameDataLua.LoadMainSceneConfigOver(Host_, degrees.Add);
        lua.DoString("UpdateBeat(0.5)");
        Assert.Equal([0.9f], degrees);
        data.ActivityListInfo = new ActivityListAck();
        lua.DoString("UpdateBeat(0.1) UpdateBeat(0.1)");
        Assert.Equal([0.9f, 1f], degrees);

        // No list at all: the hall opens after the wait.
        degrees.Clear();
        ScriptContract.MgrGameDataLua.LoadMainSceneConfigOver(Host_, degrees.Add);
        lua.DoString("UpdateBeat(4.8)");
        Assert.Equal([0.9f], degrees);
        lua.DoString("UpdateBeat(0.3)");
        Assert.Equal([0.9f, 1f], degrees);
    }
}
