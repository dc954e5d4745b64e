using Tabrin.Client.Tests.LuaHost;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Data;

/// <summary>
/// A running Lua host whose script functions that the store calls record their calls in order, as
/// "Module.Function(arg, ...)" texts. The broadcast switches start off with the fresh client state.
/// </summary>
public abstract class StoreTest : LuaHostTest
{
    private const string Recorders = @"
        calls = {}
        local function rec(name)
          return function(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. '(' .. table.concat(parts, ', ') .. ')'
          end
        end
        EventTools = { Boardcast = rec('EventTools.Boardcast') }
        MgrGameDataLua = { SetUserId = rec('MgrGameDataLua.SetUserId'), SetIsInGame = rec('MgrGameDataLua.SetIsInGame') }
        SwitchCannonViewLuaControl = { SetAutoShotInfo = rec('SwitchCannonViewLuaControl.SetAutoShotInfo') }
        UIManagerLua = { HintShow = rec('UIManagerLua.HintShow') }
        function CallsText() return table.concat(calls, '; ') end
        function ClearCalls() calls = {} end";

    protected StoreTest() => Host_.State!.DoString(Recorders, "recorders");

    protected MgrGameData Store => MgrGameData.Instance;

    /// <summary>The calls recorded so far, "; " between them.</summary>
    protected string Calls() => (string)Host_.State!.DoString("return CallsText()")![0]!;

    protected void ClearCalls() => Host_.State!.DoString("ClearCalls()");

    protected void Lua(string code) => Host_.State!.DoString(code);

    /// <summary>Runs stand-in script modules of the source tree (with the shared helpers they use).</summary>
    protected void LoadStandIns(params string[] files)
    {
        foreach (var file in new[] { "misc/functions.lua" }.Concat(files))
            Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, file)), file);
    }

    protected static void SetSwitches(bool on)
    {
        HostCallLua.IsBroadcastChip = on;
        HostCallLua.IsBroadcastDiamond = on;
        HostCallLua.IsBroadcastSilverChip = on;
        HostCallLua.IsBroadcastBluediamond = on;
    }
}
