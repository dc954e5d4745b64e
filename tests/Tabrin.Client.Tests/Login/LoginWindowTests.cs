/*
 * Tests the way from server selection to login, then the back key and the LoginControl component
 * on bare game objects. OpenServerSelection directs the network manager to the local server list,
 * and the cases wait for the drop-down to fill before they press Enter. BOffLineMode picks the
 * route from there: off line, Enter goes straight to the login window; on line, the chosen
 * server's address is fetched first, and _bStartEnterServer is true while that is under way. The
 * cases tell the routes apart by the call log, the request count and that flag.
 */
using System.Net;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;
using Tabrin.LocalServer;

namespace Tabrin.Client.Tests.Login;

/// <summary>The server selection against the local server list, the login window's back key, and the scene
/// component's entries.</summary>
public class LoginWindowTests : LoginTest
{
    /// <summary>
    /// Both URLs are set before Show, because the list then arrives without another call from the
    /// case. GetLeftPart keeps only scheme, host and port of the base address, and the second URL
    /// ends at "serverid=", open for the id.
    /// </summary>
    private UISelServer OpenServerSelection()
    {
        var net = MgrNetWork.Instance;
        var root = Server.ServerList.BaseAddress.GetLeftPart(UriPartial.Authority);
        net._strUrlSerList = root + "/load?area=CN&group=" + MgrNetWork.ServerListGroup;
        net._strUrlGetSerInfo = root + "/?area=CN&group=" + MgrNetWork.ServerListGroup + "&serverid=";
        var face = ScriptContract.UIManagerLua.Show<UISelServer>(LuaManager.Instance, (int)MgrResource.ResName.UISelServer);
        Assert.NotNull(face);
        return face!;
    }

    private int ServerListRequests => Server.ServerList.Requests.Entries.Count;

    [Fact]
    public void OffLineTheEnterButtonGoesToTheLoginWindowWithoutTraffic()
    {
        var window = OpenServerSelection();
        Assert.True(Pump(() => window._dropdown?.Options.Count > 0), "the list arrived");
        // Taken after the list arrived, so the list's own request is not mistaken for traffic
        // caused by Enter.
        var before = ServerListRequests;
        ClearCalls();
        Assert.True(MgrGame.Instance.BOffLineMode);
        Click(window._btnEnter!);
        RunGameSeconds(0.3);
        Assert.Equal(["Sound2104", "Show2", "Hide10"], CallList());
        Assert.Equal(before, ServerListRequests);
        Assert.False(window._bStartEnterServer);
    }

    [Fact]
    public void ThreeServersFillTheDropDownInOrderAndTheChosenServersAddressLeadsToTheLogin()
    {
        var games = Server.GameServer!;
        // The first two entries share the real game server and only the third has port 4321.
        // Finding 4321 in SerPort therefore proves that zero-based index 2 was used, not the
        // default first entry.
        Server.ServerList.Servers =
        [
            new ServerListEntry("11", "华东一区", games), new ServerListEntry("12", "华南二区", games),
            new ServerListEntry("13", "华北三区", new IPEndPoint(IPAddress.Loopback, 4321)),
        ];
        var window = OpenServerSelection();
        Assert.True(Pump(() => window._dropdown?.Options.Count == 3), "the list arrived");
        var dropdown = window._dropdown!;
        Assert.Equal(["华东一区", "华南二区", "华北三区"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("华东一区", dropdown.CaptionText!.Content);

        MgrGame.Instance.BOffLineMode = false;
        dropdown.Value = 2;
        ClearCalls();
        Click(window._btnEnter!);
        Assert.True(window._bStartEnterServer);
        // Hide10 is the last of the three expected calls, so once it is logged the whole list can
        // be compared exactly.
        Assert.True(Pump(() => CallList().Contains("Hide10")), "went on to the login");
        Assert.Equal(["Sound2104", "Show2", "Hide10"], CallList());
        Assert.Equal(4321, MgrNetWork.SerPort); // the third server's address
        Assert.Equal(3, dropdown.Options.Count); // the address reply rebuilt nothing
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void AFailedAddressLetsEnterBePressedAgainAndTheClosedWindowLeavesNoListener()
    {
        var window = OpenServerSelection();
        Assert.True(Pump(() => window._dropdown?.Options.Count > 0));
        MgrGame.Instance.BOffLineMode = false;
        Server.ServerList.Servers = [];
        window._dropdown!.Value = 0;
        // The drop-down still holds its old options, but index 0 now points into an empty list.
        // Enter finds no address to ask for, and the flag must fall back to false for another
        // press to work.
        MgrNetWork.Instance._listSer.Clear(); // the index names no server any more
        Click(window._btnEnter!);
        RunGameSeconds(0.2);
        Assert.False(window._bStartEnterServer);

        window._bStartEnterServer = true; // a listener left behind would now go on to the login
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UISelServer, true);
        Host.RunFrames(2);
        ClearCalls();
        // Raised after ClearCalls, so calls made by hiding the window do not count; a surviving
        // listener would log its own.
        MgrMessage.Instance.RaiseEvent(MgrMessage.AsyncEventType.E_DomainConnectSuc, "");
        Assert.Empty(CallList());
    }

    /// <summary>
    /// Columns are platform, SDKExit switch and expected way out. On Android, 1 hands the exit to
    /// the SDK and 0 makes the application quit itself; the third row expects neither, although its
    /// switch is 1.
    /// </summary>
    public static TheoryData<PlatformKind, int, string> BackKeys() => new()
    {
        { PlatformKind.Android, 1, "exit" },
        { PlatformKind.Android, 0, "quit" },
        { PlatformKind.Other, 1, "" },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void TheBackKeyOfTheLoginWindowActsOnAndroidOnlyAndOncePerPress(PlatformKind platform, int sdkExit, string expected)
    {
        // Comes before the subscription below, which attaches to whichever platform is current at
        // that moment.
        App.UsePlatform(platform);
        Switch("SDKExit", sdkExit);
        var quits = 0;
        AppPlatform.Current.QuitRequested += () => quits++;
        var window = new GameObject("UILoginMain");
        window.AddComponent<UILoginMain>();
        Host.RunFrames(1);
        Assert.Contains(window.GetComponent<UILoginMain>()!, BoxManager.Instance._uiManagedBoses);

        Input.Host.KeyDown(KeyCode.Escape);
        // Ten frames with the key down must still give one exit or quit, so the window has to
        // react to the press and not to the held state.
        Host.RunFrames(10); // held down
        Input.Host.KeyUp(KeyCode.Escape);
        Host.RunFrames(1);
        var exits = App.Java.CallsOf(ThirdPtfMgr.FUNC_SDK_EXIT_GAME).Count;
        Assert.Equal(expected == "exit" ? 1 : 0, exits);
        Assert.Equal(expected == "quit" ? 1 : 0, quits);

        window.SetActive(false);
        Assert.DoesNotContain(window.GetComponent<UILoginMain>()!, BoxManager.Instance._uiManagedBoses);
    }

    [Fact]
    public void TheSceneComponentConnectsToTheKnownServerOrAsksForOneAndKeepsNoPassword()
    {
        var control = new GameObject("LoginControl").AddComponent<LoginControl>();
        // With no known address, Login must ask for the server list; further down, the same call
        // with an address set must connect instead.
        MgrNetWork.SerIP = "";
        var before = ServerListRequests;
        var net = MgrNetWork.Instance;
        net._strUrlSerList = Server.ServerList.BaseAddress.GetLeftPart(UriPartial.Authority) + "/load?area=CN&group=G1";
        control.Login("player", "secret");
        Assert.True(Pump(() => ServerListRequests > before), "asked for the server list");
        Assert.Equal("player", control._strAccount);
        Assert.DoesNotContain(typeof(LoginControl).GetFields(), f => f.Name.Contains("Pwd", StringComparison.Ordinal));

        var game = Server.GameServer!;
        MgrNetWork.SerIP = game.Address.ToString();
        MgrNetWork.SerPort = game.Port;
        control.Login("player", "secret");
        Assert.True(Pump(() => net.IsConnected()), "connected to the known server");

        control.LoginSuc();
        Assert.Equal("main", MgrLoading.Instance.LastSceneName);
        Assert.NotNull(MgrLoading.Instance.LoadingRoutine);
    }
}
