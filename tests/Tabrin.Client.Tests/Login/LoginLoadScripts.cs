using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Login;

/// <summary>
/// The shipped stand-in scripts the post-login loading calls, over the hint kit's window manager, with
/// recorders in its ordered call log: the data script's steps, the account switch, the scripts' own bus,
/// the broadcasts and the hall's VIP check. <c>configDegree</c> is what the hall-configuration callback
/// reports (nil: it is never called).
/// </summary>
internal static class LoginLoadScripts
{
    private static readonly string[] Modules =
    [
        "mgr/MgrGameDataLua", "mgr/MgrPlayTimeLua", "mgr/MgrDailyGift", "mgr/MgrNoviceTask", "mgr/MgrMessageLua",
        "tools/EventTools", "view/UIHallModeSelLua", "mgr/MgrChannelConfig",
    ];

    public static void Install(Tabrin.Lua.LuaState lua)
    {
        foreach (var module in Modules) lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")), module);
        lua.DoString("""
            package.loaded['view/UIHallModeSelLua'] = UIHallModeSelLua
            configDegree = 1
            activityWindow = nil
            function SetActivityWindow(w) activityWindow = w end
            local wrap = function(tbl, name, label, after)
              local f = tbl[name]
              tbl[name] = function(...)
                mark(label)
                if after then return after(f, ...) end
                return f(...)
              end
            end
            wrap(MgrGameDataLua, 'StartLoadMainScene', 'StartLoadMainScene')
            wrap(MgrGameDataLua, 'SetGameInfo', 'SetGameInfo')
            wrap(MgrGameDataLua, 'SetConfigInfo', 'SetConfigInfo')
            wrap(MgrGameDataLua, 'LoadMainSceneFinish', 'LoadMainSceneFinish')
            wrap(MgrPlayTimeLua, 'StartTime', 'StartTime')
            wrap(UIHallModeSelLua, 'CheckVIPReward', 'CheckVIPReward')
            function MgrGameDataLua.LoadMainSceneConfigOver(cb)
              mark('ConfigOver')
              if configDegree ~= nil then cb:Invoke(configDegree) end
            end
            function MgrGameLua.SwitchAccount() mark('SwitchAccount') end
            local raise = MgrMessageLua.RaiseEvent
            function MgrMessageLua.RaiseEvent(e, ...) mark('Raise' .. e); return raise(e, ...) end
            function EventTools.Boardcast(name) mark('Boardcast:' .. tostring(name)) end
            local get = UIManagerLua.Get
            function UIManagerLua.Get(id)
              if id == 71 then return activityWindow end
              return get(id)
            end
            local hint = UIManagerLua.HintShow
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'string' and a or b)); return hint(a, b) end
            """, "login-load recorders");
    }
}
