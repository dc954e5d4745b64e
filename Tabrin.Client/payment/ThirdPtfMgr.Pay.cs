using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

// The start of every real-money purchase: the unified order at the order service, whose reply goes to the
// channel SDK's payment. Nothing is credited here; the pending-order list waits for the server's word.
public partial class ThirdPtfMgr
{
    /// <summary>The channel whose test deployment pays by a simulated payment.</summary>
    public const string TestPayChannel = "1000_0";

    /// <summary>Seconds the simulated payment takes before it reports success.</summary>
    public const float SimulatedPaySeconds = 3f;

    /// <summary>Error numbers of the order service that belong to the real-name check.</summary>
    public const int RealNameError1 = 12, RealNameError2 = 13;

    private string? _payTestServer;

    /// <summary>The test deployment's server address (setting "pay.testServer"; none by default): against
    /// it, channel "1000_0" pays by the simulated payment.</summary>
    public string PayTestServer
    {
        get => _payTestServer ??= ClientState.Current.Settings.PayTestServer;
        set => _payTestServer = value ?? "";
    }

    /// <summary>Sends the unified order for a product and a way of paying; its reply goes on to the SDK.</summary>
    public void Pay(string productId, UnifiedOrderPayReq.ePayType payType)
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.StartMum(host, true);
        var request = new UnifiedOrderPayReq
        {
            pid = productId ?? "",
            uid = MgrGameData.Instance.UserId,
            channelid = GetChannelId(),
            paytype = (int)payType,
        };
        Log.Info($"ThirdPtfMgr.Pay: unified order for product {request.pid}, pay type {payType}");
        MgrWebService.Instance.Request(request, OnUnifiedOrder);
    }

    /// <summary><see cref="Pay"/> with the pay type as a number (the scripts' form).</summary>
    public void Pay2(string productId, int payType) => Pay(productId, (UnifiedOrderPayReq.ePayType)payType);

    /// <summary>The unified order's reply: errors are shown, the scripts get the first word, and on Android
    /// the reply goes unchanged to the SDK's payment (or, on the test deployment, to the simulated one).</summary>
    public void OnUnifiedOrder(string? text)
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.StopMum(host);
        if (string.IsNullOrEmpty(text) || ResponseError.IsErrorReply(text))
        {
            var error = (string.IsNullOrEmpty(text) ? null : JsonCodec.FromJson<ResponseError>(text)) ?? new ResponseError();
            Log.Error($"{error.error}:{error.desc}");
            if (error.error is RealNameError1 or RealNameError2)
                ScriptContract.MgrRealName.showError_inf(host, error.error, error.desc ?? "");
            else
                ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(PaymentMgr.OrderFailedText) ?? "");
            return;
        }
        if (ScriptContract.PaymentMgrLua.onResponseUnifiedOder(host, text)) return;
        var order = JsonCodec.FromJson<UnifiedOrderPayResp>(text);
        if (order == null)
        {
            Log.Error("ThirdPtfMgr.Pay: the unified order's reply is not an order record");
            return;
        }
        if (AppPlatform.Current.Platform != PlatformKind.Android) return;
        if (IsTestDeployment(host))
        {
            ScriptContract.UIManagerLua.StartMum(host, true);
            MgrCoroutine.Instance.StartCoroutine(SimulatedPayment(text));
            return;
        }
        callSdkApi(FUNC_SDK_PAY, [text]);
    }

    /// <summary>Channel "1000_0" against the configured test server (none by default).</summary>
    private bool IsTestDeployment(LuaManager host)
    {
        if (GetChannelId() != TestPayChannel) return false;
        var testServer = PayTestServer;
        return testServer.Length > 0 && ScriptContract.LaunchLua.get_ser_ip(host) == testServer;
    }

    // Reports success as the SDK would; no money moves, so the order service keeps the order open.
    private static IEnumerator SimulatedPayment(string reply)
    {
        yield return new WaitForSeconds(SimulatedPaySeconds);
        ScriptContract.UIManagerLua.StopMum(LuaManager.Instance);
        PlatformCallback.Instance.PaySuccessCallback(reply);
    }
}
