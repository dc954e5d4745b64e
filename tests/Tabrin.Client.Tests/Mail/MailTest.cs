using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Mails;

/// <summary>
/// The mailbox against the local server after a guest login: the hint kit's stand-ins and call log, the hall
/// header script, and hooks that log hints, gains (their coins), header redraws and the auto-fire refresh.
/// </summary>
public abstract class MailTest : KeeperTest
{
    protected const int UIMailId = 46;

    protected MailTest()
    {
        var lua = Host_.State!;
        lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "mgr/MgrHallModeSelLua.lua")));
        lua.DoString("""
            SwitchCannonViewLuaControl = SwitchCannonViewLuaControl or {}
            function SwitchCannonViewLuaControl.SetAutoShotInfo() mark('AutoShot') end
            local hint, gain, header = UIManagerLua.HintShow, UIManagerLua.ShowGainHint, MgrHallModeSelLua.InitHallInfo
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.ShowGainHint(r, w, s) mark('Gain:' .. tostring(r.c)); return gain(r, w, s) end
            function MgrHallModeSelLua.InitHallInfo(f) mark('Header' .. tostring(f)); header(f) end
            """);
    }

    protected uint UserId => MgrGameData.Instance.UserId;
    protected MailStore Mailbox => World.Store<MailStore>();
    protected MgrMail Manager => MgrMail.Instance;

    /// <summary>Starts the server (welcome mails as asked), logs a guest in and stores the game info.</summary>
    protected void Start(string device, bool welcome = false)
    {
        StartServer(new LocalServerSettings { DataFolder = "unused", WelcomeMail = welcome });
        LogIn(device);
        GameInfoAck? info = null;
        MgrNetWork.Instance.RegistOther(MailTotals.GameInfoReply, r => info = JsonCodec.FromJson<GameInfoAck>(r.Text));
        MgrNetWork.Instance.SendJson(new GetGameInfoReq());
        Assert.True(Pump(() => info != null), "game info answered");
        MgrNetWork.Instance.RemoveOtherRegist(MailTotals.GameInfoReply);
        MgrGameData.Instance.GameInfo = info;
    }

    protected Tabrin.LocalServer.Data.Mail Send(string title, MailReward? reward) => Mailbox.Send(UserId, title, reward, DateTimeOffset.UtcNow);

    /// <summary>Opens the mail window and waits for its list.</summary>
    protected UIMail Open(int rows)
    {
        var shown = ScriptContract.UIManagerLua.Show(Host_, UIMailId);
        var window = Assert.IsType<UIMail>(shown);
        Assert.True(Pump(() => window._infoList.Length == rows && CallList().Contains("StopMum")), $"{rows} rows listed");
        return window;
    }

    protected static int Count(IEnumerable<string> calls, string entry) => calls.Count(c => c == entry);

    protected int CountOf(string entry) => Count(CallList(), entry);

    protected UIMail? Window => ScriptContract.UIManagerLua.Get(Host_, UIMailId) as UIMail;

    protected static GameObject Row(UIMail window, int i) => window.pItemList!.GetChild(i).GameObject;

    /// <summary>The ids of the server's claim requests, in arrival order.</summary>
    protected List<string> ClaimsReceived() => Game.Received.Where(p => p.Frame.CmdId == 0x10080D2)
        .Select(p => JsonCodec.FromJson<GetGiftReq>(p.Frame.Text)!.id!).ToList();
}
