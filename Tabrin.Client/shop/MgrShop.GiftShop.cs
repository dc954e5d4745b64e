using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The gift shop and the double activity. The server's gift-shop configuration is kept in
/// <see cref="MgrGameData.GiftShopConfig"/> and asked for again when the server says it changed; a purchase
/// the server accepted becomes a delivery of a free pack (the server credited it already), the channel SDK's
/// payment, or the pay window. Nothing is credited here: a priced pack reaches the player only through the
/// payments road once the order service confirms it.
/// </summary>
public partial class MgrShop
{
    public const uint GiftShopConfigReply = CmdDefine.MSG_SYS_SHOP_GIFT_CONFIG | CmdDefine.ID_ACK;
    public const uint GiftShopBuyReply = CmdDefine.MSG_SYS_SHOP_GIFT_BUY | CmdDefine.ID_ACK;
    public const uint GiftShopChangeNotice = CmdDefine.MSG_SYS_NOTICE_CLIENT_GIFT_SHOP | CmdDefine.ID_ACK;
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;
    public const int DoubleActivityModel = 8;

    /// <summary>Game seconds before each retry of a failed gift-shop configuration; after the last one the
    /// previous configuration stays.</summary>
    public static readonly float[] GiftConfigRetryDelays = [1, 2, 4, 8, 16];

    private readonly ReplyScope _giftConfigReplies = new();
    private readonly ReplyScope _giftBuyReplies = new();
    private readonly ReplyScope _doubleReplies = new();
    private int _giftConfigFailures;
    // Each request made or scheduled bumps this, so a retry already waiting when another request went out
    // sends nothing.
    private int _giftConfigGeneration;

    /// <summary>Consecutive error replies to the gift-shop configuration since the last good one.</summary>
    public int GiftConfigFailures => _giftConfigFailures;

    public void AddGiftShopConfigListenning()
    {
        _giftConfigReplies.Regist(GiftShopConfigReply, OnGiftShopConfig);
        _giftConfigReplies.Regist(GiftShopChangeNotice, OnGiftShopChanged);
    }

    /// <summary>Asks for the gift-shop configuration (a request without fields).</summary>
    public void OnGiftShopConfigReq()
    {
        _giftConfigGeneration++;
        MgrNetWork.Instance.SendJson3(CmdDefine.MSG_SYS_SHOP_GIFT_CONFIG | CmdDefine.ID_REQ, "{}");
    }

    public void AddGiftShopListenning()
    {
        IsGiftShopListenning = true;
        _giftBuyReplies.Regist(GiftShopBuyReply, OnGiftShopBuy);
    }

    public void RemoveGiftShopListenning()
    {
        IsGiftShopListenning = false;
        _giftBuyReplies.Remove(GiftShopBuyReply);
    }

    /// <summary>Asks the server to sell a pack; the busy indicator shows until its reply.</summary>
    public void OnGiftShopBuyReq(int pid)
    {
        MgrNetWork.Instance.SendJson(new GiftShopBuyReq { pid = pid });
        ScriptContract.UIManagerLua.StartMum(Host, true);
    }

    // ---------------------------------------------------------------- configuration

    internal void OnGiftShopConfig(stRecv data)
    {
        var text = data.Text;
        var reply = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GiftShopConfigResp>(text);
        if (reply == null)
        {
            RetryGiftShopConfig(text);
            return;
        }
        _giftConfigFailures = 0;
        MgrGameData.Instance.GiftShopConfig = reply;
        if (IsGiftShopListenning) MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_GIFT_SHOP_BUY_REFRESH, null);
    }

    // An error is asked again after a growing pause rather than at once and for ever: a server that keeps
    // failing is not flooded, and the packs the player sees stay the last good ones.
    private void RetryGiftShopConfig(string? text)
    {
        if (_giftConfigFailures >= GiftConfigRetryDelays.Length)
        {
            if (_giftConfigFailures++ == GiftConfigRetryDelays.Length)
                Log.Warning($"MgrShop: the gift-shop configuration failed {_giftConfigFailures} times in a row; the previous one stays ({Clip(text)})");
            return;
        }
        var delay = GiftConfigRetryDelays[_giftConfigFailures++];
        Log.Info($"MgrShop: gift-shop configuration error ({Clip(text)}); asking again in {delay} s");
        var generation = ++_giftConfigGeneration;
        MgrCoroutine.Instance.StartCoroutine(RetryAfter(delay, generation));
    }

    private IEnumerator RetryAfter(float delay, int generation)
    {
        yield return new WaitForSeconds(delay);
        if (generation == _giftConfigGeneration) OnGiftShopConfigReq();
    }

    /// <summary>The server changed the packs: a fresh configuration, with the retries counted afresh.</summary>
    internal void OnGiftShopChanged(stRecv data)
    {
        var text = data.Text;
        if (string.IsNullOrEmpty(text) || text.Contains("error", StringComparison.Ordinal)) return;
        _giftConfigFailures = 0;
        OnGiftShopConfigReq();
    }

    private static string Clip(string? text) => text == null ? "no reply" : text.Length <= 120 ? text : text[..120] + "...";

    // ---------------------------------------------------------------- purchase

    internal void OnGiftShopBuy(stRecv data)
    {
        var host = Host;
        ScriptContract.UIManagerLua.StopMum(host);
        var text = data.Text;
        var reply = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GiftBuyResp>(text);
        if (reply == null)
        {
            if (JsonCodec.FromJson<ResponseError>(text) is { } error) ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
            return;
        }
        if (reply.success != 1) return;
        var pid = reply.pid ?? "";
        Log.Info($"MgrShop: the server accepted gift pack {pid}");
        if (FirstPack(pid) is { p: 0 })
        {
            // The server credited a free pack when it accepted it; this shows it and fetches the totals.
            PaymentMgr.Instance.testBuy(pid);
            return;
        }
        var sdk = ThirdPtfMgr.Instance;
        if (sdk.GetIsSdkPay())
        {
            sdk.Pay(pid, UnifiedOrderPayReq.ePayType.E_NONE);
            return;
        }
        var id = (int)MgrResource.ResName.UIPayNew;
        if (ScriptContract.ShopScripts.ShowObject(host, id) == null)
        {
            Log.Error($"MgrShop: the pay window did not open; gift pack {pid} is not paid");
            return;
        }
        // Opened again, the window answers with itself; its script takes the product.
        var script = ScriptContract.ShopScripts.ShowObject(host, id)?.GetComponent<LuaBehaviour>();
        if (script == null)
        {
            Log.Error($"MgrShop: the pay window has no script; gift pack {pid} is not paid");
            return;
        }
        script.CallMethod(ScriptContract.GiftWindowScripts.CurPayProductID, null, pid);
    }

    /// <summary>The first cached pack whose id is the reply's product, or none (a product that is not a
    /// number matches nothing).</summary>
    private static GiftShop? FirstPack(string pid)
    {
        if (!int.TryParse(pid, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return null;
        var packs = MgrGameData.Instance.GiftShopConfig?.conf;
        if (packs == null) return null;
        foreach (var pack in packs)
            if (pack != null && pack.id == id) return pack;
        return null;
    }

    // ---------------------------------------------------------------- double activity

    /// <summary>Fetches the double activity when one is on and then runs <paramref name="activityDouble"/>;
    /// without one it runs at once.</summary>
    public void ReqActivityDouble(Action? activityDouble)
    {
        resActivityDouble = activityDouble;
        if (MgrGameData.Instance.ActivityListInfo?.l is { } list && list.Any(a => a != null && a.model == DoubleActivityModel))
        {
            _doubleReplies.Regist(ActivityConfigReply, OnActivityDouble);
            MgrNetWork.Instance.SendJson(new ActivityConfigReq { model = DoubleActivityModel });
            ScriptContract.UIManagerLua.StartMum(Host, true);
            return;
        }
        activityDouble?.Invoke();
    }

    /// <summary>The double activity's configuration; another activity's reply on the same command, or an
    /// error, leaves the handler bound and the callback waiting.</summary>
    internal void OnActivityDouble(stRecv data)
    {
        ScriptContract.UIManagerLua.StopMum(Host);
        var text = data.Text;
        if (string.IsNullOrEmpty(text) || text.Contains("error", StringComparison.Ordinal)) return;
        var reply = JsonCodec.FromJson<ActivityConfig_Double>(text);
        if (reply?.info is not { model: DoubleActivityModel })
        {
            Log.Info($"MgrShop: an activity reply that is not the double activity's is left alone ({Clip(text)})");
            return;
        }
        MgrGameData.Instance.ActivityDouble = reply;
        _doubleReplies.Remove(ActivityConfigReply);
        resActivityDouble?.Invoke();
    }
}
