namespace Tabrin.Client;

/// <summary>Asks for the state of the pending orders.</summary>
public class QueryOrderReq : RequestModel
{
    public int gameId = 2;
    public string[]? orders;
    /// <summary>The purchase token of each order, in the order of <see cref="orders"/>.</summary>
    public string[]? tokens;

    public QueryOrderReq() => setBaseCmd(CmdDefine.MSG_QUERY_ORDERS);
}

public class QueryOrderAck : ResponseModel
{
    public QueryOrderInfo[]? orders;

    public QueryOrderAck() => setBaseCmd(CmdDefine.MSG_QUERY_ORDERS);
}

/// <summary>One queried order. State 6 is paid, 1 still open; anything else (and absent, -999) is finished.</summary>
public class QueryOrderInfo : Model
{
    public string id = "";
    public int state = -999;

    public string OrderID { get => id; set => id = value; }
}

/// <summary>Opens an order for a product with the channel's payment.</summary>
public class UnifiedOrderPayReq : RequestModel
{
    public int gameId = 2;
    public string pid = "0";
    public uint uid;
    public string channelid = "1001_0";
    public int paytype;

    public UnifiedOrderPayReq() => setBaseCmd(CmdDefine.MSG_UNIFIED_ORDER);

    /// <summary>How the player pays: through the channel SDK, WeChat, Alipay, or the SDK's own choice.</summary>
    public enum ePayType
    {
        E_NONE = 0,
        E_WX = 1,
        E_ALIPAY = 2,
        E_SDK = 3,
    }

    public string ProductId { get => pid; set => pid = value; }
}

/// <summary>What the channel SDK's payment needs for the opened order.</summary>
public class UnifiedOrderPayResp : ResponseModel
{
    public string appId = "0";
    public string partnerid = "0";
    public string prepay_id = "0";
    public string package = "0";
    public string nonceStr = "0";
    public string timestamp = "0";
    public string sign = "0";
    public string orderid = "0";
    public string pid = "0";

    public UnifiedOrderPayResp() => setBaseCmd(CmdDefine.MSG_UNIFIED_ORDER);

    public string AppID { get => appId; set => appId = value; }
    public string PartnerID { get => partnerid; set => partnerid = value; }
    public string PrePayID { get => prepay_id; set => prepay_id = value; }
    public string PackageValue { get => package; set => package = value; }
    public string NonceStr { get => nonceStr; set => nonceStr = value; }
    public string TimeStamp { get => timestamp; set => timestamp = value; }
    public string Sign { get => sign; set => sign = value; }
    public string OrderId { get => orderid; set => orderid = value; }
    public string ProductId { get => pid; set => pid = value; }
}

/// <summary>A test payment's record; nothing sends it and the scripts have no binding for it.</summary>
[Tabrin.Lua.LuaHide]
public class TestPay : RequestModel
{
    public int c;
    public int t;
    public int d;
    public int delivery;
    public int f;
    public string? channe;

    public TestPay() => setBaseCmd(CmdDefine.TEST_PAY);

    /// <summary>Stores the absolute value of the number given.</summary>
    public int Count { get => c; set => c = value == int.MinValue ? int.MaxValue : Math.Abs(value); }
    public int Type { get => t; set => t = value; }
    public int Diamonds { get => d; set => d = value; }
    public int Delivery { get => delivery; set => delivery = value; }
    public int frozen { get => f; set => f = value; }
    public string? Channe { get => channe; set => channe = value; }
}
