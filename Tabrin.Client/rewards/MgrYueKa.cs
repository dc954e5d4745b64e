using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The month card: starts a card's payment (the channel SDK, or the pay window), answers the server's buy
/// reply and sends the daily claim. The scripts register the handlers around the month-card window and set
/// <see cref="NowNum"/> to the card they buy, so the buy reply pays for that card.
/// </summary>
public class MgrYueKa : ISingleton<MgrYueKa>
{
    public const string CardOneProduct = "102001";
    public const string CardTwoProduct = "102002";

    public const uint BuyReply = CmdDefine.MSG_SYS_NEW_MONTH_CARD_BUY | CmdDefine.ID_ACK;
    public const uint ClaimReply = CmdDefine.MSG_SYS_NEW_MONTH_CARD_RECV | CmdDefine.ID_ACK;

    private readonly ReplyScope _replies = new();

    /// <summary>The card the buy reply pays for: 1 the first entry of the new month-card list, any other
    /// value the second.</summary>
    public int NowNum { get; set; }

    public void AddListenning()
    {
        _replies.Regist(BuyReply, OnBuyYueKa);
        _replies.Regist(ClaimReply, OnGetYueKaReward);
    }

    public void RemoveListenning()
    {
        _replies.Remove(BuyReply);
        _replies.Remove(ClaimReply);
    }

    /// <summary>The product id of a card number: "102001" for card 1, "102002" for any other.</summary>
    public static string ProductOf(int cardNumber) => cardNumber == 1 ? CardOneProduct : CardTwoProduct;

    public void BuyYueKaReq(int cardNumber) => Pay(ProductOf(cardNumber));

    public void GetYueKaReq(int cardNumber)
    {
        MgrNetWork.Instance.SendJson(new GetYueKaReq { pid = cardNumber });
        ScriptContract.UIManagerLua.StartMum(LuaManager.Instance);
    }

    /// <summary>The channel's SDK pays, or the pay window opens on the product.</summary>
    public static void Pay(string productId)
    {
        var sdk = ThirdPtfMgr.Instance;
        if (sdk.GetIsSdkPay())
        {
            sdk.Pay(productId, UnifiedOrderPayReq.ePayType.E_NONE);
            return;
        }
        var host = LuaManager.Instance;
        // The pay window is a script window: its object, or its script component, is what opening gives.
        if (ScriptContract.UIManagerLua.Show<Tabrin.Engine.Objects.Transform>(host, (int)MgrResource.ResName.UIPayNew) == null) return;
        var script = ScriptContract.UIManagerLua.Show<LuaBehaviour>(host, (int)MgrResource.ResName.UIPayNew);
        if (script == null)
        {
            Log.Error($"MgrYueKa: the pay window has no script component; product {productId} is not offered");
            return;
        }
        script.CallMethod(ScriptContract.GiftWindowScripts.CurPayProductID, null, productId);
    }

    public void OnBuyYueKa(stRecv data)
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.StopMum(host);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            ScriptContract.UIManagerLua.HintShow(host, JsonCodec.FromJson<ResponseError>(text)?.desc ?? "");
            return;
        }
        if (JsonCodec.FromJson<YueKaBuyResp>(text) is not { } reply)
        {
            Log.Error("MgrYueKa: the month-card buy reply does not read: " + text);
            return;
        }
        if (ChosenProduct() is not { } productId) return;
        // 1: the server delivered the card itself (paid in diamonds); only the delivery's effects remain.
        if (reply.success == 1) ScriptContract.GiftScripts.testBuy(host, productId);
        else Pay(productId);
    }

    /// <summary>The product the buy reply is about: the entry of the configuration's new month-card list that
    /// <see cref="NowNum"/> names; a list of one entry has only that one, an empty list none (logged).</summary>
    public string? ChosenProduct()
    {
        var cards = MgrGameData.Instance.ConfigInfo?.ShopConfig?.New_Card;
        if (cards == null || cards.Length == 0)
        {
            Log.Error("MgrYueKa: the configuration has no new month cards; the buy reply pays for nothing");
            return null;
        }
        var entry = cards.Length == 1 || NowNum == 1 ? cards[0] : cards[1];
        if (string.IsNullOrEmpty(entry?.id))
        {
            Log.Error("MgrYueKa: the chosen month card has no product id; the buy reply pays for nothing");
            return null;
        }
        return entry.id;
    }

    /// <summary>The claim's reply only ends the wait: the scripts fetch the totals after it.</summary>
    public void OnGetYueKaReward(stRecv data) => ScriptContract.UIManagerLua.StopMum(LuaManager.Instance);
}

/// <summary>The month-card window (its logic is the script controller's).</summary>
public class UIYueKa : UIFace
{
    /// <summary>Has the controller redraw the window's cards (after a purchase).</summary>
    public void _InitConfig() => ScriptContract.UIYueKaController.InitConfig(LuaManager.Instance, this);
}
