/*
 * Checks that the client's seemingly static values belong to the installed ClientState, so a new
 * start begins from defaults. One test fills a first state through UseEverything, resets the
 * engine, installs a second state and compares the two. The other tests pass a host's own services
 * and settings to ClientState.Install, and write values from Lua and read them back from the state
 * object. The order matters in the first test: references to the first start's objects are taken
 * before the reset, because afterwards the same static names answer for the second.
 */
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Core;

/// <summary>Two starts of the client in one process: the second sees nothing of the first.</summary>
public class ClientStateTests : ClientTest
{
    /// <summary>
    /// A singleton without a component, whose counter tells a fresh instance (0) from one that
    /// UseEverything has touched (1).
    /// </summary>
    private sealed class Plain : ISingleton<Plain>
    {
        public int Uses;
    }

    /// <summary>Writes every kind of value the client holds, as a start with scripts running would.</summary>
    private static void UseEverything()
    {
        HostCallLua.BirdManagedUpdate = true;
        HostCallLua.IsBroadcastDiamond = true;
        AppConst.WebUrl = "https://scripts.example/";
        AppConst.UserId = "1001";
        AppConst.SocketPort = 9100;
        LuaConst.osDir = "iOS";
        ThirdPtfMgr.FUNC_SDK_PAY = "PayV2";
        MgrNetWork.SetIpPortUrl("10.0.0.9", 9001, "http://10.0.0.9/");
        MgrNetWork.ServerListHost = "lists.example";
        MgrWebService.WebUrl = "http://web.example/";
        // This adds to a collection instead of assigning a value, so it would show up in the
        // second state if both shared one list.
        MgrWebService.cookieCmdList.Add(0x8888);
        MgrFlow.IsFlowOpen = true;
        Tools.screenDirection = 3;
        GameVersionInfo.BaseServerAddressOverride = "http://apps.example";
        // Leaves a pending behaviour path in the state; the test later expects LuaPath to be null
        // in the second one.
        LuaBehaviour.SetParameter("Controller/Left", true, true, true, true);
        MgrWebService.Credentials.Set(MgrWebService.CookieKey, "sid=first");
        Plain.Instance.Uses++;
        // Reading Instance is enough to create the manager, so the first state also owns a live
        // component.
        _ = MgrNetWork.Instance;
    }

    [Fact]
    public void ASecondStateStartsFromTheDefaultsWithNothingOfTheFirst()
    {
        var firstJava = new RecordingJavaBridge();
        var first = TestServices.Install(new ClientSettings { WebServiceUrl = "http://first.example/" }, firstJava);
        UseEverything();
        int heard = 0;
        // If this listener outlived the reset, the raise on the second bus would make heard 1.
        MgrMessage.Instance.AddEventListener(MgrMessage.NormalEventType.E_UpdateFail, _ => heard++);
        var firstBus = MgrMessage.Instance;
        var firstNet = MgrNetWork.Instance;
        var firstPlain = Plain.Instance;
        // Not null here, because reading the bus above has already built the carrier object.
        var firstCarrier = Siginteon.sing;

        // The engine is reset before the second install, so the objects of the first start are
        // gone when the new state takes over.
        EngineRuntime.Reset();
        var second = TestServices.Install();

        Assert.Same(second, ClientState.Current);
        // These three checks must precede any read of a manager's Instance, since such a read
        // would build the carrier and fill Managers.
        Assert.Null(Siginteon.sing);
        Assert.Null(MgrMessage.GetInstanceRef());
        Assert.Empty(second.Managers);
        Assert.Equal(0, Plain.Instance.Uses);
        Assert.NotSame(firstPlain, Plain.Instance);
        Assert.NotSame(firstBus, MgrMessage.Instance);
        Assert.NotSame(firstNet, MgrNetWork.Instance);
        // The carrier exists again by now, built by the Instance reads just above, so this
        // compares two real objects.
        Assert.NotSame(firstCarrier, Siginteon.sing);
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_UpdateFail, null);
        Assert.Equal(0, heard);

        Assert.False(HostCallLua.BirdManagedUpdate || HostCallLua.IsBroadcastDiamond || MgrFlow.IsFlowOpen);
        Assert.Equal(("", 0), (AppConst.UserId, AppConst.SocketPort));
        Assert.Equal("Android", LuaConst.osDir);
        Assert.Equal("Pay", ThirdPtfMgr.FUNC_SDK_PAY);
        Assert.Equal(("", 8101, ""), (MgrNetWork.SerIP, MgrNetWork.SerPort, MgrNetWork.HttpUrl));
        Assert.Null(MgrNetWork.ServerListHost);
        Assert.Equal(MgrWebService.DefaultWebUrl, MgrWebService.WebUrl);
        // The whole list is compared: only the default login command remains and the added 0x8888
        // is gone.
        Assert.Equal([CmdDefine.MSG_LOGIN_USERNAME], MgrWebService.cookieCmdList);
        Assert.Equal(-1, Tools.screenDirection);
        Assert.Null(GameVersionInfo.BaseServerAddressOverride);
        Assert.Null(MgrWebService.Credentials.Get(MgrWebService.CookieKey));
        Assert.NotSame(firstJava, JavaBridge.Current);
        Assert.Null(second.LuaBehaviourPending.LuaPath);

        // The first state kept its own values: the second wrote none of them.
        HostCallLua.GameOnTouchBegan = true;
        // The static names now write to the second state, so the first has to be read through its
        // own object: true from UseEverything, and false for the flag just set.
        Assert.True(first.HostCallLua.BirdManagedUpdate);
        Assert.False(first.HostCallLua.GameOnTouchBegan);
        Assert.Equal("10.0.0.9", first.Network.SerIP);
        Assert.Equal("http://web.example/", first.Web.WebUrl);
    }

    [Fact]
    public void TheHostsServicesAndSettingsAreWhatTheClientUses()
    {
        var java = new RecordingJavaBridge();
        var credentials = new MemoryCredentialStore();
        using var app = new TestApp(PlatformKind.Other);
        // Taken before Install, so the later check proves that Install keeps the very platform
        // object it was given.
        var platform = AppPlatform.Current;
        ClientState.Install(new ClientServices(platform, java, credentials, new ClientSettings
        {
            ScriptUpdateUrl = "http://scripts.local/",
            WebServiceUrl = "http://web.local/",
            AppUpdateRoot = "http://apps.local",
            ServerListHost = "lists.local",
            ServerListPort = 7000,
        }));

        Assert.Same(platform, AppPlatform.Current);
        Assert.Same(java, JavaBridge.Current);
        Assert.Same(credentials, MgrWebService.Credentials);
        Assert.Equal(("http://web.local/", "lists.local", 7000), (MgrWebService.WebUrl, MgrNetWork.ServerListHost, MgrNetWork.ServerListPort));
        Assert.Equal("http://apps.local", GameVersionInfo.BaseServerAddressOverride);
        // Off Android the settings name the script update address; no Java side is asked.
        Assert.Equal("http://scripts.local/", AppConst.WebUrl);
        // The recording bridge notes the calls made to it, so an empty list covers the install and
        // the reads above together.
        Assert.Empty(java.Calls);
    }

    [Fact]
    public void ScriptsWriteTheValuesOfTheStateInUseUnderTheirOwnNames()
    {
        using var lua = new Tabrin.Lua.LuaState();
        // A script can name these types only once they are registered, so this comes before the
        // script runs.
        foreach (var type in new[] { typeof(HostCallLua), typeof(AppConst), typeof(LuaConst), typeof(ThirdPtfMgr), typeof(MgrNetWork), typeof(MgrWebService), typeof(MgrFlow) })
            lua.RegisterType(type);
        lua.DoString("""
            HostCallLua.UIBroadcastUpdate = true
            AppConst.UserId = "77"
            LuaConst.osDir = "iOS"
            ThirdPtfMgr.FUNC_SDK_LOGIN = "LoginV2"
            MgrNetWork.SerIP = "::1"
            MgrNetWork.SerPort = 9100
            MgrWebService.WebUrl = "http://web.example/"
            MgrFlow.IsFlowOpen = true
            """);
        // Reading through the state object instead of the static names shows where the script's
        // writes landed.
        var state = ClientState.Current;
        Assert.True(state.HostCallLua.UIBroadcastUpdate && state.IsFlowOpen);
        Assert.Equal(("77", "iOS", "LoginV2"), (state.AppConst.UserId, state.LuaConst.osDir, state.ThirdPtfMgr.FUNC_SDK_LOGIN));
        Assert.Equal(("::1", 9100, "http://web.example/"), (state.Network.SerIP, state.Network.SerPort, state.Web.WebUrl));

        TestServices.Install();
        // The same Lua state and the same registration now read the new state's default, so a
        // registered name looks up the current state on each access and not once at registration.
        Assert.Equal(false, lua.DoString("return HostCallLua.UIBroadcastUpdate")![0]);
    }
}
