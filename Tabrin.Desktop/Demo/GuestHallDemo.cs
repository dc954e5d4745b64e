using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The road from a login to the hall, ahead of the login window: once the boot scripts are in, logs a guest
/// in on the web service, keeps the session in the game-data store, connects to the game server named in the
/// reply and hands the post-login loading to the loading screen with the hall "main" as its target.
/// </summary>
public sealed class GuestHallDemo : Behaviour
{
    public string deviceId = "hall-demo-device";

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Road(host, deviceId));
    }

    /// <summary>The guest login, the connect and the hand-over to the loading screen.</summary>
    internal static IEnumerator Road(LuaManager host, string device)
    {
        while (!HintKitDemo.Booted(host))
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        string? reply = null;
        Log.Info($"GuestHallDemo: guest login at {Time.GameTime:0.00} s");
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = device }, text => reply = text ?? "");
        while (reply == null) yield return null;
        if (LoginBaseAck.Decode(reply) is not LoginBaseAck login)
        {
            Log.Error("GuestHallDemo: the guest login failed");
            yield break;
        }
        var data = MgrGameData.Instance;
        data.UserId = login.userId;
        data.SessionKey = login.SessionKey;
        data.Nick = login.nick;
        bool connected = false;
        void OnConnected(object? _) => connected = true;
        var bus = MgrMessage.Instance;
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        MgrNetWork.Instance.Connect(login.host!, login.port);
        while (!connected) yield return null;
        bus.RemoveEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        Log.Info($"GuestHallDemo: user {login.userId} connected at {Time.GameTime:0.00} s; loading the hall");
        MgrLoading.Instance.LoadingStart(LoginLoadControl.Instance.loginLoad(), "main");
    }

    /// <summary>The road, then the wait until the hall's main scene has finished loading.</summary>
    internal static IEnumerator IntoHall(LuaManager host, string device)
    {
        yield return Road(host, device);
        while (host.GetInt(ScriptContract.MgrGameDataLua.Module, "mainSceneFinishes") == 0)
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
    }
}
