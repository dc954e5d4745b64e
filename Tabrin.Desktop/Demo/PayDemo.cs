using System.Collections;
using System.Globalization;
using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// A real-money purchase end to end, simulated: once the boot scripts are in, a guest logs in on the local
/// web service and connects (the login hands the player's pending orders to the poll), the game info and the
/// shop configuration are fetched as the post-login sequence would, and a hall-like header shows the server's
/// balance. 首充 opens the first-recharge gift, 商城 the coin shop; their buy buttons start the payment the way
/// the channel pays (the stand-in SDK's pay panel, window 122, or on iOS the stand-in store). The demo logs
/// and shows the order's road: pending, delivered, the refreshed header. Headless it presses 首充 and 立即购买
/// itself (run with --set sdk.answer=confirm).
/// </summary>
public sealed class PayDemo : Behaviour
{
    public Text? status;
    public Text? coins;
    public Text? diamonds;
    public Text? player;
    public GameObject? firstButton;
    public GameObject? shopButton;

    private readonly List<string> _lines = new();
    private string? _hint;
    private int _pending = -1;

    private const int UIFirstRecharge = 31, UIShop = 12;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (!IsAlive(host)) return;
        if (firstButton != null) UIEventTriggerListener.Get(firstButton).onClick = _ => Open(host, UIFirstRecharge);
        if (shopButton != null) UIEventTriggerListener.Get(shopButton).onClick = _ => Open(host, UIShop);
        StartCoroutine(Run(host));
    }

    private static void Open(LuaManager host, int window)
    {
        ScriptContract.MgrAudio.PlayEffect(host, 2104);
        ScriptContract.UIManagerLua.Show(host, window);
    }

    private void Say(string line)
    {
        Log.Info($"PayDemo: {line} at {Time.GameTime:0.00} s");
        _lines.Add($"{Time.GameTime,6:0.0} s  {line}");
        if (_lines.Count > 9) _lines.RemoveAt(0);
        if (status != null) status.Content = string.Join("\n", _lines);
    }

    private IEnumerator Run(LuaManager host)
    {
        while (!HintKitDemo.Booted(host))
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        string? reply = null;
        Say("游客登录 guest login on the local web service");
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = "pay-demo-device" }, text => reply = text ?? "");
        while (reply == null) yield return null;
        if (LoginBaseAck.Decode(reply) is not LoginBaseAck login)
        {
            Say("guest login failed");
            yield break;
        }
        var data = MgrGameData.Instance;
        data.SessionKey = login.SessionKey;
        data.UserId = login.userId; // the scripts load and poll the player's pending orders
        if (player != null) player.Content = $"玩家 {login.userId}";
        bool connected = false;
        void OnConnected(object? _) => connected = true;
        MgrMessage.Instance.AddEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        MgrNetWork.Instance.Connect(login.host!, login.port);
        while (!connected) yield return null;
        MgrMessage.Instance.RemoveEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        LoginLoadControl.RequestGetUserInfo();

        // What the post-login sequence stores: the game info (main slot) and the shop configuration.
        var net = MgrNetWork.Instance;
        net.Regist(CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK, r =>
        {
            if (JsonCodec.FromJson<GameInfoAck>(r.Text) is { } info) data.GameInfo = info;
        });
        bool configured = false;
        net.Regist(CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK, r =>
        {
            if (JsonCodec.FromJson<ConfigAck>(r.Text) is { shop: not null } config) data.ConfigInfo = config;
            configured = true;
        });
        net.SendJson(new GetGameInfoReq());
        net.SendJson(new ConfigReq { which = ["shop"] });
        while (!configured || data.GameInfo == null) yield return null;
        net.RemoveRegist(CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK);
        MgrMessage.Instance.AddEventListener(NormalEventType.E_NOTIFY_MODIFY_GAMEINFO,
            _ => Say($"header: {Comma(data.GetCoin())} coins, {data.GetDiamond()} diamonds (the server's balance)"));
        Say($"connected; balance {Comma(data.GetCoin())} coins, {data.GetDiamond()} diamonds; channel {ThirdPtfMgr.Instance.GetChannelId()}");
        if (DesktopClient.Headless) StartCoroutine(Drive());

        while (true)
        {
            if (coins != null) coins.Content = Comma(data.GetCoin());
            if (diamonds != null) diamonds.Content = data.GetDiamond().ToString(CultureInfo.InvariantCulture);
            var pending = PaymentMgr.Instance.m_dictPay.Count;
            if (pending != _pending)
            {
                if (pending > 0) Say($"order pending: {string.Join(", ", PaymentMgr.Instance.m_dictPay.Keys)} (waiting for the server)");
                else if (_pending > 0) Say("order delivered by the server (6)");
                _pending = pending;
            }
            var hint = ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIHint) as UIHint;
            var shown = hint != null ? hint.ShownText : null;
            if (shown != _hint && shown != null) Say("hint: " + shown.Replace("\n", " "));
            _hint = shown;
            yield return null;
        }
    }

    private static string Comma(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // Headless: 首充, then 立即购买, then the pay window's first way of paying where it opens (the channel and
    // the store answer as the settings say).
    private IEnumerator Drive()
    {
        var ios = Tabrin.Engine.Platform.AppPlatform.Current.Platform == Tabrin.Engine.Platform.PlatformKind.IPhonePlayer;
        foreach (var step in new[] { "first", "Canvas/UIFirstRecharge/Panel/BtnBuy", ios ? "Canvas/UIPayNew/Panel/BtnApple" : "Canvas/UIPayNew/Panel/BtnWeChat" })
        {
            float at = (float)Time.GameTime + 1.5f;
            while (Time.GameTime < at) yield return null;
            // The pay window opens only where the channel does not pay through its SDK.
            if (step.Contains("UIPayNew") && GameObject.Find("Canvas")?.Transform.Find("UIPayNew") is not { GameObject.ActiveSelf: true }) yield break;
            var target = step == "first" ? firstButton : GameObject.Find("Canvas")?.Transform.Find(step["Canvas/".Length..])?.GameObject;
            if (target == null)
            {
                Log.Error($"PayDemo: nothing to press at {step}");
                yield break;
            }
            Log.Info($"PayDemo: pressing {step} at {Time.GameTime:0.00} s");
            var corners = new Vector3[4];
            ((RectTransform)target.Transform).GetWorldCorners(corners);
            Input.Host.SetMousePosition(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
            yield return null;
            Input.Host.SetMouseButton(0, true);
            yield return null;
            Input.Host.SetMouseButton(0, false);
        }
    }
}
