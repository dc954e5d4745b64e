namespace Tabrin.Client;

// The smaller shop and service exchanges of the hall: selling props back, the server's send-back-to-start
// notice, the prize-draw switch, the exchange broadcast, the shop rule, prop icons, tracking points, the gift
// shop, deleting mail, the month card and the special red packet. The exchange broadcast list and the shop
// rule are asked for with a bare RequestModel of their base command: they have no request record.

public class RecoveryReq : RequestModel
{
    public int idx;
    public int count;

    public RecoveryReq() => setBaseCmd(CmdDefine.MSG_SYS_PROPS_RECOVERY);

    public int PropId { get => idx; set => idx = value; }
}

public class RecoveryAck : ResponseModel
{
    public RecoveryWeapon? ret;

    public RecoveryAck() => setBaseCmd(CmdDefine.MSG_SYS_PROPS_RECOVERY);

    public class RecoveryWeapon
    {
        public PropItem? props;
        public int chip;

        public int Coin { get => chip; set => chip = value; }
    }
}

/// <summary>The server's word to show a text and send the player back to the start (deal 1).</summary>
public class UserDealAck : ResponseModel
{
    public int deal;
    public string? msg;

    public UserDealAck() => setBaseCmd(CmdDefine.MSG_SYS_USER_DEAL);

    public string? Desc { get => msg; set => msg = value; }
}

public class OpenPrizeDrawReq : RequestModel
{
    public OpenPrizeDrawReq() => setBaseCmd(CmdDefine.MSG_SYS_SEND_RAFFLE_OPEN);
}

public class OpenPrizeDrawAck : ResponseModel
{
    /// <summary>The text "0" means the prize draw is open; any other text, or none, closed.</summary>
    public string? open;

    public OpenPrizeDrawAck() => setBaseCmd(CmdDefine.MSG_SYS_SEND_RAFFLE_OPEN);
}

public class ExchangeBroadcastListResp : ResponseModel
{
    /// <summary>The latest exchanges, in the server's order.</summary>
    public ExchangePropRecordItem[]? ret;

    public ExchangeBroadcastListResp() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_BROADCAST_RECORD_LIST);
}

/// <summary>One exchanged prize; the scripts read it through the property names.</summary>
public class ExchangePropRecordItem
{
    public int st;
    public string? n;
    public string? pn;
    public int c;

    public int ST { get => st; set => st = value; }
    public string? OWN { get => n; set => n = value; }
    public string? ExchangeName { get => pn; set => pn = value; }
    public int Count { get => c; set => c = value; }
}

public class ExchangeBroadcastSingleResp : ResponseModel
{
    public ExchangePropRecordItem? ret;

    public ExchangeBroadcastSingleResp() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_BROADCAST_RECORD_SINGLE);
}

public class ShopRuleResp : ResponseModel
{
    /// <summary>The shop rule text; a reply without it gives the empty text, not none.</summary>
    public string c = "";

    public ShopRuleResp() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_TIPS_SEND);

    public string Content { get => c; set => c = value; }
}

public class PropIconDowReq : RequestModel
{
    /// <summary>The version of the prop icons the client holds.</summary>
    public int v;

    public PropIconDowReq() => setBaseCmd(CmdDefine.MSG_SYS_UPDATE_PICTURE);
}

public class PropIconReceive : ResponseModel
{
    public int max;
    public PropUpdate[]? update;

    public PropIconReceive() => setBaseCmd(CmdDefine.MSG_SYS_UPDATE_PICTURE);
}

public class PropUpdate
{
    public string? pu;
    public string? pn;

    public string? PU { get => pu; set => pu = value; }
    public string? PN { get => pn; set => pn = value; }
}

/// <summary>A tracking point: 1 when the novice guide's first shot ends, 4 when the first-drop guide starts as coupons.</summary>
public class BuryingPointReq : RequestModel
{
    public int pid;

    public BuryingPointReq() => setBaseCmd(CmdDefine.MSG_SYS_BURYING_POINT);
}

public class GiftShopBuyReq : RequestModel
{
    public int pid;

    public GiftShopBuyReq() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_GIFT_BUY);
}

public class GiftBuyResp : ResponseModel
{
    /// <summary>1: the purchase may go ahead.</summary>
    public int success;
    /// <summary>The product as decimal text (the request sends it as a number).</summary>
    public string? pid;

    public GiftBuyResp() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_GIFT_BUY);
}

public class MailDelReq : RequestModel
{
    public string[]? keys;

    public MailDelReq() => setBaseCmd(CmdDefine.MSG_SYS_MAIL_DELETE_RECORD);
}

public class BuyYueKaReq : RequestModel
{
    public int pid;

    public BuyYueKaReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_MONTH_CARD_BUY);
}

public class YueKaBuyResp : ResponseModel
{
    /// <summary>1: the test-purchase path; any other value pays through the channel.</summary>
    public int success;

    public YueKaBuyResp() => setBaseCmd(CmdDefine.MSG_SYS_NEW_MONTH_CARD_BUY);
}

public class GetYueKaReq : RequestModel
{
    public int pid;

    public GetYueKaReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_MONTH_CARD_RECV);
}

public class RespSpecialRedPackt : ResponseModel
{
    public Recharge? red_packet;

    public RespSpecialRedPackt() => setBaseCmd(CmdDefine.MSG_SYS_SPECIAL_RED_ENVELOPE);

    public Recharge? Info { get => red_packet; set => red_packet = value; }
}

/// <summary>A red packet; the table's red-packet reply holds the same record.</summary>
public class Recharge
{
    public int times_tamp;
    public int packet_sum;
    public int send_gold;
    public int get_money;
    public int surplus;
    public string? nick;
    public int vip;
    public string? packet_type;

    public int Times { get => times_tamp; set => times_tamp = value; }
}
