/*
 * Builds the battle scene that the guide tests run in and gives them helpers to drive and observe
 * it. The constructor loads the Lua scripts, wraps a few of their functions so that calls are
 * logged through mark, and then places the canvas groups, buttons, battle root, camera and user id
 * before one frame runs. A test then calls Wallet for diamonds and prices and Connect for the
 * socket, and reads results back through Stored, Sent and Screen.
 */
using System.Diagnostics;
using System.Numerics;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Game;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Guides;

/// <summary>
/// The guide on the shipped stand-in scripts: the window manager, texts, the battle objects and the HUD
/// script over a HUD canvas tagged "MainCanvas" (its unlock-cannon, task and shop buttons where the battle
/// scene has them), a battle root, and the game socket connected to a recording server. "Resume" is logged
/// when the battle script resumes shooting.
/// </summary>
public abstract class GuideTest : HintKitTest
{
    protected const uint UserId = 4242;
    /// <summary>
    /// Field initialisers run before the base constructor, so the server is started before any of
    /// the scene is built.
    /// </summary>
    protected readonly GameServer Server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60) });
    protected readonly GameObject Lottery, Task, Store;
    protected readonly BattleManager Root;

    protected GuideTest()
    {
        var lua = Host_.State!;
        // These files have to load before the next chunk, which takes functions out of
        // BattleResMgrLua and would fail on a nil table.
        foreach (var module in new[] { "mgr/BattleResMgrLua", "mgr/NewNoviceGuide", "view/UIShopNewView" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        // made and gone keep the loaded functions, so each wrapper logs and then forwards. The
        // destroy wrapper reads go.Name before it forwards, while the object still exists. The
        // preload entry makes require return the table loaded above instead of searching for a
        // file.
        lua.DoString("""
            package.preload['view/UIShopNewView'] = function() return UIShopNewView end
            BattleManagerLua = { ResumeShoot = function() mark('Resume') end }
            local made, gone = BattleResMgrLua.GetResObj, BattleResMgrLua.DestroyBattleObj
            function BattleResMgrLua.GetResObj(path) mark('Get ' .. path); return made(path) end
            function BattleResMgrLua.DestroyBattleObj(go) mark('Destroy ' .. go.Name); gone(go) end
            """);
        Ui.Canvas.Tag = "MainCanvas";
        // The groups sit at the middle of the left and right canvas edges, so a button's x counts
        // from its edge: 110 goes inwards from the left, -110 inwards from the right.
        var left = Group("Left", new Vector2(0, 0.5f));
        var right = Group("Right", new Vector2(1, 0.5f));
        Lottery = Ui.Control("Button_Lottery", 110, -151, 150, 150, left);
        Task = Ui.Control("Button_Task", 110, 60, 150, 150, left);
        Store = Ui.Control("Button_Store", -110, 0, 150, 150, right);
        Root = new GameObject("BattleRoot").AddComponent<BattleManager>();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(960, 540, -100);
        var cam = camera.AddComponent<Camera>();
        // An orthographic size is half the view height, so 540 around y = 540 covers world y from
        // 0 to 1080.
        cam.Orthographic = true;
        cam.OrthographicSize = 540;
        MgrGameData.Instance.UserId = UserId;
        Host.RunFrames(1);
    }

    /// <summary>
    /// Equal anchors and a zero size shrink the group to a single point of the canvas, which makes
    /// child positions offsets from that point. Passing false to SetParent keeps the local values
    /// instead of the world position.
    /// </summary>
    private Transform Group(string name, Vector2 anchor)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(Ui.Canvas.Transform, false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = Vector2.Zero;
        return go.Transform;
    }

    protected static NoviceGuide Guide => NoviceGuide.Instance;

    /// <summary>
    /// Null means that nothing was ever saved, which differs from a saved record of zeros. The
    /// default is the fixture's own id and not the current one, so a test that switches players has
    /// to pass the id.
    /// </summary>
    protected static string? Stored(uint user = UserId) =>
        PlayerPrefs.HasKey("NoviceGuide_" + user) ? PlayerPrefs.GetString("NoviceGuide_" + user) : null;

    /// <summary>The player's diamonds and an unlock ladder whose second step costs <paramref name="price"/>.</summary>
    protected static void Wallet(long diamonds, int price = 20, int steps = 3)
    {
        // Both GameInfo and ConfigInfo are replaced whole, so values set on them earlier are lost.
        MgrGameData.Instance.GameInfo = new GameInfoAck { Diamond = diamonds };
        // The defaults give costs of 0, 20 and 200 for levels 1 to 3. With steps at 1 only the
        // first entry exists and price is not used.
        var ladder = Enumerable.Range(0, steps).Select(i => new UnlockCannonInfo { level = i + 1, multiple = i + 1, Diamond = i == 1 ? price : i * 100 }).ToArray();
        MgrGameData.Instance.ConfigInfo = new ConfigAck { UnlockCannonInfo = ladder };
    }

    protected void Connect()
    {
        // The two ends may notice the connection at different moments, so the wait covers both
        // before a test sends anything.
        MgrNetWork.Instance.Connect(Server.EndPoint.Address.ToString(), Server.EndPoint.Port);
        Assert.True(Pump(() => MgrNetWork.Instance.IsConnected() && Server.Latest != null), "connected");
    }

    /// <summary>The bodies the server received under a request's wire command.</summary>
    protected string[] Sent(uint baseCmd) =>
        Server.Received.Where(p => p.Frame.CmdId == (baseCmd | 0x1000000)).Select(p => p.Frame.Text).ToArray();

    /// <summary>
    /// Runs frames until the condition holds, with a limit of five seconds. The inner callback also
    /// returns true on a timeout, so the condition is evaluated once more at the end to tell
    /// success from giving up; it must therefore be free of side effects.
    /// </summary>
    protected bool Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        return Host.RunUntil(() =>
        {
            if (condition() || clock.Elapsed > TimeSpan.FromSeconds(5)) return true;
            Thread.Sleep(1);
            return false;
        }, 5000) && condition();
    }

    /// <summary>
    /// Inside the derived tests this method hides the engine's Screen type, which they have to
    /// write with its full namespace.
    /// </summary>
    protected static Vector2 Screen(GameObject go) => Components.UiFixture.CentreOf(go);

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}
