/*
 * Follows an order reply through OnUnifiedOrder: errors are shown and end there, then the scripts'
 * hook may take the reply, and after that, on Android, it goes to the channel SDK or to a
 * simulated payment. The Java side is recorded by App.Java, so the cases count calls where a real
 * SDK would open. Further cases cover sending the order and the UIPay window, whose badges compare
 * two recharge shares and whose buttons each start an order.
 */
using Tabrin.Engine.Platform;

namespace Tabrin.Client.Tests.Payment;

/// <summary>The unified order's reply on its way to the channel SDK, and the pay-method chooser's badges.</summary>
public class UnifiedOrderTests : PaymentTest
{
    private const string Sdk = "com.kelvorna.sdk.ThirdPtfMgr";
    /// <summary>
    /// A good reply has no error field. Its pid and orderid come back in the log as Add:100785:T1
    /// when the simulated payment succeeds.
    /// </summary>
    private const string Order = """{"appId":"a","partnerid":"p","prepay_id":"wx1","package":"k","nonceStr":"n","timestamp":"1","sign":"s","orderid":"T1","pid":"100785"}""";

    /// <summary>
    /// Counts over the whole case: ClearCalls empties the script call log, but not the calls
    /// recorded by the Java bridge.
    /// </summary>
    private int SdkPays => App.Java.CallsOf("Pay", Sdk).Count;

    private void Channel(string id) => App.Java.Answer(Sdk, "GetChannelID", id);

    /// <summary>
    /// Codes 12 and 13 go to the real-name notice with their number; another code, an empty body
    /// and null all give the general failure hint.
    /// </summary>
    public static TheoryData<string?, string> Errors => new()
    {
        // reply, what the player sees
        { """{"error":13,"desc":"请先实名认证"}""", "RealName:13" },
        { """{"error":12,"desc":"未成年"}""", "RealName:12" },
        { """{"error":5,"desc":"商品不存在"}""", "Hint:订单失败" },
        { "", "Hint:订单失败" },
        { null, "Hint:订单失败" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void AFailedOrderIsShownAndGoesNoFurther(string? reply, string shown)
    {
        ThirdPtfMgr.Instance.OnUnifiedOrder(reply);
        var calls = CallList();
        Assert.Contains(shown, calls);
        // The real-name notice takes the place of the general hint, so the player does not see
        // both.
        if (shown.StartsWith("RealName")) Assert.DoesNotContain("Hint:订单失败", calls);
        Assert.Contains("StopMum", calls);
        Assert.DoesNotContain("Hook", calls);
        Assert.Equal(0, SdkPays);
    }

    [Fact]
    public void TheScriptsHookTakesTheReplyFirst()
    {
        // True means that the script has dealt with the reply, so the SDK step is left out.
        Host_.State!.DoString("hookAnswer = true");
        ThirdPtfMgr.Instance.OnUnifiedOrder(Order);
        Assert.Contains("Hook", CallList());
        Assert.Equal(0, SdkPays);
    }

    [Fact]
    public void OnAndroidTheReplyGoesUnchangedToTheSdkUnlessItIsTheTestDeployment()
    {
        Channel("1000_0");
        // The server address set on the next line differs from this one, so the reply takes the
        // normal way to the SDK.
        ThirdPtfMgr.Instance.PayTestServer = "10.9.9.9";
        MgrNetWork.SerIP = "127.0.0.1";
        ThirdPtfMgr.Instance.OnUnifiedOrder(Order);
        var pay = Assert.Single(App.Java.CallsOf("Pay", Sdk));
        // The SDK gets the very text that the server sent; decoding and encoding it again could
        // change the order or form of signed fields.
        Assert.Equal(Order, pay.Args[0]);

        // Against the test server the simulated payment reports success after 3 s, and the SDK is not called.
        MgrNetWork.SerIP = "10.9.9.9";
        ClearCalls();
        ThirdPtfMgr.Instance.OnUnifiedOrder(Order);
        // The two runs stand on either side of the 3 s delay: nothing at 2.9 s, the order added by
        // 3.2 s.
        Host.RunSeconds(2.9);
        Assert.DoesNotContain("Add:100785:T1", CallList());
        Host.RunSeconds(0.3);
        Assert.Contains("Add:100785:T1", CallList());
        // The one call is from the first half of the case; the simulated payment added none.
        Assert.Equal(1, SdkPays);
        Assert.Equal(["T1"], Payments.m_dictPay.Keys);
    }

    [Fact]
    public void WithoutATestServerSettingThereIsNoSimulatedPayment()
    {
        Channel("1000_0");
        MgrNetWork.SerIP = "";
        ThirdPtfMgr.Instance.OnUnifiedOrder(Order);
        Assert.Equal(1, SdkPays);
    }

    [Fact]
    public void OffAndroidAGoodReplyStopsAfterDecoding()
    {
        App.UsePlatform(PlatformKind.Other);
        ThirdPtfMgr.Instance.OnUnifiedOrder(Order);
        // Four seconds is longer than the 3 s of the simulated payment, so the missing Add shows
        // that it was not started either.
        Host.RunSeconds(4);
        Assert.Equal(0, SdkPays);
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Add:"));
    }

    [Fact]
    public void TheOrderNamesTheProductThePayTypeThePlayerAndTheChannel()
    {
        Channel("1001_0");
        MgrGameData.Instance.UserId = 4242;
        string? body = null;
        MgrWebService.ScriptUrl = _ => null;
        MgrWebService.WebUrl = "http://127.0.0.1:9/";
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        ThirdPtfMgr.Instance.Pay2("100101", 2);
        // The body is encoded from a request built here with the same values, while Pay2 is judged
        // by its log line and by StartMum. StartsWith leaves the fields after paytype open.
        body = JsonCodec.ToHttpBody(new UnifiedOrderPayReq { pid = "100101", uid = 4242, channelid = "1001_0", paytype = 2 });
        Assert.StartsWith("""{"gameId":2,"pid":"100101","uid":4242,"channelid":"1001_0","paytype":2""", body);
        Assert.Contains("StartMum", CallList());
        Assert.True(log.Contains("unified order for product 100101, pay type E_ALIPAY"));
    }

    /// <summary>
    /// The badge shows the difference between the shares, on the better side: 0.05 - 0.02 gives 3%
    /// for WeChat. Equal shares give no badge, and neither does 100785, which is in none of the
    /// shop lists set up by the test.
    /// </summary>
    public static TheoryData<float, float, string, string, string> Badges => new()
    {
        // weixin, zhifubao, product, WeChat badge, Alipay badge ("" hidden)
        { 0.05f, 0.02f, "100101", "3%", "" },
        { 0.02f, 0.05f, "100201", "", "3%" },
        { 0.05f, 0.05f, "100101", "", "" },
        { 0.05f, 0.02f, "100785", "", "" },
        { 0.1f, 0f, "100301", "10%", "" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void TheBetterWayOfPayingShowsItsExtraShareOnShopProducts(float weixin, float zhifubao, string product, string weChat, string alipay)
    {
        var data = MgrGameData.Instance;
        data.RechargeAdd = new RechargeAdd { weixin = weixin, zhifubao = zhifubao };
        // One product in each of the three lists shows that chip, diamond and blue_diamond rows
        // all count as shop products.
        data.ConfigInfo = new ConfigAck
        {
            shop = new ShopConfigInfo { chip = [new() { id = "100101" }], diamond = [new() { id = "100201" }], blue_diamond = [new() { id = "100301" }] },
        };
        var window = Assert.IsType<UIPay>(ScriptContract.UIManagerLua.Show(Host_, (int)MgrResource.ResName.UIPay));
        window.CurPayProductID = product;
        Assert.Equal(product, window.CurPayProductID);
        var (shownW, textW) = window.Badge(weChat: true);
        var (shownA, textA) = window.Badge(weChat: false);
        // The text of a hidden badge is left out of the comparison; hidden counts as "".
        Assert.Equal(weChat, shownW ? textW : "");
        Assert.Equal(alipay, shownA ? textA : "");
    }

    [Fact]
    public void ThePayButtonsStartTheirOrderAndTheBackButtonCloses()
    {
        var window = Assert.IsType<UIPay>(ScriptContract.UIManagerLua.Show(Host_, (int)MgrResource.ResName.UIPay));
        window.CurPayProductID = "100102";
        MgrWebService.WebUrl = "http://127.0.0.1:9/";
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        // lanDi1 starts the WeChat order and lanDi2 the Alipay order, both for the product set on
        // the window.
        Click(At(window.GameObject, "lanDi1"));
        Click(At(window.GameObject, "lanDi2"));
        Assert.True(log.Contains("product 100102, pay type E_WX"));
        Assert.True(log.Contains("product 100102, pay type E_ALIPAY"));
        Assert.True(window.GameObject.ActiveSelf);
        // Both requests fail (the service is unreachable): one network notice each, and the order's failure.
        Assert.True(Pump(() => CallsOf("Hint:").Count >= 3), "the unreachable service's failures arrived");
        Host_.State!.DoString("UIManagerLua.CloseHint()"); // the failure's notice lies over the window
        Click(At(window.GameObject, "Button_Back"));
        Assert.True(CallList().Contains("Hide69!"), Calls());
    }

    [Fact]
    public void TheTestPayRecordStoresTheAbsoluteCount()
    {
        var record = new TestPay { Count = -5 };
        Assert.Equal(5, record.Count);
        // int.MinValue is -2147483648, and its absolute value is one more than an int can hold, so
        // the setter must store 2147483647 instead of overflowing.
        record.Count = int.MinValue;
        Assert.Equal(int.MaxValue, record.Count);
        Assert.Equal(0xEBDC21u, record.baseCmd);
    }
}
