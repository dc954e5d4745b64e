using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Items;

/// <summary>
/// The strengthening window against the local server after a guest login, with the shipped window manager
/// and a fixture ladder. The call log also records hints ("Hint:", "Hint2:"), the hall header's redraws
/// ("Hall:" + field), the red point redraw ("RedPoint"), the shop ("Shop" + tab) and the table's money
/// display ("Money:" + arguments).
/// </summary>
public abstract class StrengthenTest : KeeperTest
{
    public const int Window = 15;

    /// <summary>A first step that always fails (2 gems back) unless sure, and a second that always passes.</summary>
    public static readonly StrengthenStep[] FailThenPass =
    [
        new(1500, 2, 10, 3, 0, 2),
        new(2000, 1, 20, 1, 1, 1),
    ];

    protected readonly LogCapture Logged = Log.Capture();
    private readonly ReplyScope _watch = new();
    private int _answers;
    protected uint User;

    protected StrengthenTest(IReadOnlyList<StrengthenStep>? ladder = null)
    {
        Host_.State!.DoString("""
            local hint, hint2 = UIManagerLua.HintShow, UIManagerLua.HintShow2
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.HintShow2(a, b, c, d) mark('Hint2:' .. tostring(a) .. '|' .. tostring(b)); return hint2(a, b, c, d) end
            function UIManagerLua.ShowShop(t) mark('Shop' .. tostring(t)) end
            local fields = { [0] = 'COIN', 'DIAMOND', 'COUPON' }
            MgrHallModeSelLua = MgrHallModeSelLua or {}
            function MgrHallModeSelLua.InitHallInfo(f) mark('Hall:' .. tostring(fields[f] or f)) end
            UIHallModeSelLua = UIHallModeSelLua or {}
            function UIHallModeSelLua.SetStrengthenRedPointState() mark('RedPoint') end
            MgrBattleDataLua = MgrBattleDataLua or {}
            function MgrBattleDataLua.RefreshUserInfo(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
              mark('Money:' .. table.concat(parts, ' '))
            end
            """);
        // The result effects are built-in resources.
        Tabrin.Engine.BuiltIn.Resources.Folder = new Tabrin.Engine.BuiltIn.ResourceFolder(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Content, "Resources"));
        Host_.StartLooper();
        StartServer(new LocalServerSettings { DataFolder = "unused", GameSeed = 7, StrengthenLadder = ladder ?? FailThenPass });
    }

    protected static MgrStrengthen Mgr => MgrStrengthen.Instance;
    protected static MgrGameData Data => MgrGameData.Instance;
    protected PropStore Props => World.Store<PropStore>();

    /// <summary>A guest with these stones (each kind), gems and diamonds, and the server's game info.</summary>
    protected uint Enter(int stones, int gems, long diamonds, string device = "strengthen-device")
    {
        User = LogIn(device).userId;
        foreach (var id in MgrHallButtonState.StoneIds) Props.Set(User, id, stones);
        Props.Set(User, MgrStrengthen.GemId, gems);
        World.Accounts.AddToWallet(User, 0, diamonds - World.Accounts.GetWallet(User).Diamonds);
        _watch.Regist(MgrStrengthen.StrengthenReply, _ => _answers++);
        _watch.Regist(0x2010053, _ => _answers++);
        Data.FetchServerTotals();
        Assert.True(Pump(() => Data.GameInfo != null), "game info");
        ClearCalls();
        return User;
    }

    /// <summary>Opens the window and waits for its configuration, bag and redraw.</summary>
    protected UIStrengthen Open()
    {
        int since = Draws();
        var face = Assert.IsType<UIStrengthen>(ScriptContract.UIManagerLua.Show(Host_, Window));
        Settled(since);
        return face;
    }

    /// <summary>Frames until the window has been drawn again since <paramref name="since"/> draws.</summary>
    protected void Settled(int since)
    {
        Assert.True(Pump(() => Draws() > since), "the window was drawn from the server's answers");
        Host.RunFrames(1);
    }

    /// <summary>How often the window was drawn: each drawing ends by closing the busy window.</summary>
    protected int Draws() => CallList().Count(c => c == "Hide16");

    protected void CloseHint()
    {
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Host.RunFrames(1);
    }

    protected static void Tap(UIStrengthen w, string path)
    {
        var go = At(w.GameObject, path);
        UIEventTriggerListener.Get(go).onClick!(go);
    }

    protected void ClickStrengthen(UIStrengthen w) => Click(At(w.GameObject, "Button_Strengthen"));

    protected static bool Bound(UIStrengthen w, string path) => UIEventTriggerListener.Get(At(w.GameObject, path)).onClick != null;

    protected static string Caption(UIStrengthen w, string path) => TextAt(w.GameObject, path).Content;

    protected static Toggle Sure(UIStrengthen w) => At(w.GameObject, "Toggle").GetComponent<Toggle>()!;

    protected static int Copy(int id) => (Mgr._userBagPropList?.p ?? []).First(e => e[0] == id)[1];

    protected int ServerCount(int id) => Props.Props(User).FirstOrDefault(p => p.Id == id).Count;

    protected int Requests(uint baseCmd) => Game.Received.Count(p => p.Frame.BaseCmd == baseCmd);

    /// <summary>Frames until the next answer to an attempt (lobby or table) has been handled.</summary>
    protected void Answered()
    {
        int seen = _answers;
        Assert.True(Pump(() => _answers > seen), "the attempt was answered");
        Host.RunFrames(1);
    }

    protected static string Text(int n) => MgrLanguage.Instance.GetContent(n) ?? "";

    public override void Dispose()
    {
        Logged.Dispose();
        base.Dispose();
    }
}
