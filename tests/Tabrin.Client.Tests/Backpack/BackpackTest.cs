using System.Text;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Backpack;

/// <summary>
/// The backpack dialogs on their templates over the hint kit's window manager, without a server: replies are
/// handed to the handlers as packets. The call log also records hints ("Hint:" + text, "Hint2:" + value),
/// gain popups ("Gain:" + item x count), header redraws ("Hall" + field), busy-indicator starts (each
/// request starts it) and the backpack's redraws ("showPnl:" + item).
/// </summary>
public abstract class BackpackTest : HintKitTest
{
    protected BackpackTest()
    {
        Host_.State!.DoString(Marks);
        PlayerPrefs.Store.DeleteAll();
        ClearCalls();
    }

    /// <summary>The call-log entries of the backpack's script calls, and the recording stand-in of the
    /// backpack window's script.</summary>
    internal const string Marks = """
            local hint, hint2, gain = UIManagerLua.HintShow, UIManagerLua.HintShow2, UIManagerLua.ShowGainHint
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.HintShow2(a, b, c, d) mark('Hint2:' .. tostring(b) .. '|' .. tostring(d)); return hint2(a, b, c, d) end
            function UIManagerLua.ShowGainHint(r, w, s)
              if r.p ~= nil then mark('Gain:' .. r.p[0][0] .. 'x' .. r.p[0][1]) else mark('Gain:' .. tostring(r.id) .. 'x' .. tostring(r.count)) end
              return gain(r, w, s)
            end
            MgrHallModeSelLua = MgrHallModeSelLua or {}
            function MgrHallModeSelLua.InitHallInfo(f) mark('Hall' .. f) end
            -- The backpack window's script: only its redraw, recorded.
            UIBackpackNewView = { showPnl = function(_, flag, id) mark('showPnl:' .. tostring(flag) .. ':' .. tostring(id)) end }
            package.preload['view/UIBackpackNewView'] = function() return UIBackpackNewView end
            """;

    protected static stRecv Packet(string text) => new(default, Encoding.UTF8.GetBytes(text));

    protected static string Text(int n) => MgrLanguage.Instance.GetContent(n) ?? "";

    protected static void Player(int vip, int presentTimes = 0, params int[] sendTimes)
    {
        MgrGameData.Instance.GameInfo = new GameInfoAck { diamond = 100, blue_diamond = 100, vip = new VipInfo { level = vip }, present_times = presentTimes };
        MgrGameData.Instance.ConfigInfo = new ConfigAck { vip = sendTimes.Select(n => new VipConfigInfo { send_t = n }).ToArray() };
    }

    /// <summary>Opens a window of the backpack by id; its window component.</summary>
    protected T Open<T>(int id) where T : UIFace => Assert.IsType<T>(ScriptContract.UIManagerLua.Show(Host_, id));

    /// <summary>Opens the backpack window (121) with the recording stand-in of its script.</summary>
    protected void OpenBackpack() => ScriptContract.UIManagerLua.Show(Host_, 121);
}
