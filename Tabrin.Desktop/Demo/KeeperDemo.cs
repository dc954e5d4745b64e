using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The connection keeper at work: once the boot scripts are in, logs in as a guest on the local web service,
/// keeps the user id and session key, connects to the game server and logs in on the socket, as the login
/// road will. From then on the keeper does its work (heartbeats, drops, reconnects, rental ends); the demo
/// logs what it sees (connects, errors, the busy indicator, hints) and shows the last lines on screen.
/// Start it with the local server's settings: server.dropAfterLogin, server.refuseReconnects, server.demoRental.
/// </summary>
public sealed class KeeperDemo : Behaviour
{
    public Text? status;

    private readonly List<string> _lines = new();
    private bool _busy;
    private string? _hint;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Run(host));
    }

    private void Say(string line)
    {
        Log.Info($"KeeperDemo: {line} at {Time.GameTime:0.00} s");
        _lines.Add($"{Time.GameTime,6:0.0} s  {line}");
        if (_lines.Count > 12) _lines.RemoveAt(0);
        if (status != null) status.Content = string.Join("\n", _lines);
    }

    private IEnumerator Run(LuaManager host)
    {
        while (!HintKitDemo.Booted(host))
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        var bus = MgrMessage.Instance;
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, _ => Say("connected"));
        bus.AddEventListener(AsyncEventType.E_NetError, _ => Say("network error"));

        string? reply = null;
        Say("guest login on the web service");
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = "keeper-demo-device" }, text => reply = text ?? "");
        while (reply == null) yield return null;
        if (LoginBaseAck.Decode(reply) is not LoginBaseAck login)
        {
            Say("guest login failed");
            yield break;
        }
        var data = MgrGameData.Instance;
        data.UserId = login.userId;
        data.SessionKey = login.SessionKey;
        // No game-info request is made here yet: a stand-in record for the weapon in use.
        data.GameInfo = new GameInfoAck { weapon = 20005 };
        Say($"logged in as guest {login.userId}; connecting to {login.host}:{login.port}");
        MgrNetWork.Instance.Regist(CmdDefine.MSG_SYS_USER_INFO | CmdDefine.ID_ACK, r => Say("user info " + (ResponseError.IsErrorReply(r.Text) ? "refused" : "answered")));
        bool connected = false;
        void OnFirst(object? _) => connected = true;
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, OnFirst);
        MgrNetWork.Instance.Connect(login.host!, login.port);
        while (!connected) yield return null;
        bus.RemoveEventListener(AsyncEventType.E_ConnectSuc, OnFirst);
        LoginLoadControl.RequestGetUserInfo();

        int weapon = data.GameInfo.EquipWeaponId;
        while (true)
        {
            bool busy = host.GetBool("UIManagerLua", "mumShown");
            if (busy != _busy) Say(busy ? "busy indicator shown" : "busy indicator hidden");
            _busy = busy;
            var hint = ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIHint) as UIHint;
            var shown = hint != null ? hint.ShownText : null;
            if (shown != _hint && shown != null) Say("hint: " + shown);
            _hint = shown;
            if (data.GameInfo != null && data.GameInfo.EquipWeaponId != weapon)
            {
                Say($"weapon in use {weapon} -> {data.GameInfo.EquipWeaponId} (rental ended)");
                weapon = data.GameInfo.EquipWeaponId;
            }
            yield return null;
        }
    }
}
