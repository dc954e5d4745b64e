namespace Tabrin.Client;

// Rank boards (the four hall boards and the world-boss board), the shops' one exchange request, the
// limited shop's opening state, the delivery address and the exchange record.

public class WBRankReq : RequestModel
{
    public WBRankReq() => setBaseCmd(CmdDefine.MSG_SYS_WBRANK_LIST);
}

/// <summary>The world-boss board; sets no command. A board without <c>blood</c> shows the boss whole.</summary>
public class WBRankAck : ResponseModel
{
    public long my_point;
    public int blood = 100;
    public WBRankInfo[]? rank_list;

    public long MyPoint { get => my_point; set => my_point = value; }
    public int BoosLeftBlood { get => blood; set => blood = value; }
    public WBRankInfo[]? RankList { get => rank_list; set => rank_list = value; }

    public class WBRankInfo
    {
        public int rank;
        /// <summary>The player's user id: the window finds the player's own row by it.</summary>
        public int id;
        public string nick = "";
        public string avatar = "0";
        public int vip;
        public long point;
        public Reward? reward;

        public int ID { get => id; set => id = value; }
        public int VipLevel { get => vip; set => vip = value; }
        public Reward? C_Reward { get => reward; set => reward = value; }
    }
}

/// <summary>Asks for one hall board (type 1 to 4).</summary>
public class RankingListReq : RequestModel
{
    public int type;

    public RankingListReq() => setBaseCmd(CmdDefine.MSG_SYS_RANKING_LIST);
}

public class RankingListAck : ResponseModel
{
    public int type;
    public long my_point;
    public RankListInfo[]? rank_list;

    public RankingListAck() => setBaseCmd(CmdDefine.MSG_SYS_RANKING_LIST);

    public long Point { get => my_point; set => my_point = value; }
    public RankListInfo[]? Info { get => rank_list; set => rank_list = value; }
}

/// <summary>One row of a hall board; rank -9999 is a player not on the board.</summary>
public class RankListInfo
{
    public int rank = CmdDefine.DEF_INT;
    public int id;
    public string? nick;
    public string? avatar;
    public int vip;
    public long point;
    public Reward? reward;
    public int retp = CmdDefine.DEF_INT;

    public int ID { get => id; set => id = value; }
    public int VIP { get => vip; set => vip = value; }
    public int Retp { get => retp; set => retp = value; }
}

/// <summary>
/// The exchange request of every shop tab (type 3 props, 5 exchange, 6 limited, 7 points). The props shop
/// leaves the address fields unset; the others fill them from the saved delivery address.
/// </summary>
public class LimitShopExChangeReq : RequestModel
{
    public int type;
    public int productId;
    public int sex;
    public string? name;
    /// <summary>Province followed directly by city.</summary>
    public string? area;
    public string? address;
    public string? phone;
    public int count;

    public LimitShopExChangeReq() => setBaseCmd(CmdDefine.MSG_SYS_EXCHANGE);
}

public class LimitShopExChangeAck : ResponseModel
{
    /// <summary>1 when the exchange succeeded.</summary>
    public int final;
    public int coupon = CmdDefine.DEF_INT;

    public LimitShopExChangeAck() => setBaseCmd(CmdDefine.MSG_SYS_EXCHANGE);

    public int Final { get => final; set => final = value; }
}

public class LimitShopOpenReq : RequestModel
{
    public LimitShopOpenReq() => setBaseCmd(CmdDefine.MSG_SYS_LIMIT_SHOP);
}

/// <summary>Whether the limited shop is open (1) and its time value; the notice 0x40080D5 is read as this too.</summary>
public class LimitShopOpenAck : ResponseModel
{
    public int open;
    public int s;

    public LimitShopOpenAck() => setBaseCmd(CmdDefine.MSG_SYS_LIMIT_SHOP);

    public int S { get => s; set => s = value; }
}

/// <summary>The limited shop's state in the notice's name; nothing decodes into it (see <see cref="LimitShopOpenAck"/>).</summary>
public class LimitShopOpenNTF : ResponseModel
{
    public int open;
    public int s;

    public LimitShopOpenNTF() => setBaseCmd(CmdDefine.MSG_SYS_LIMIT_SHOP);

    public int Open { get => open; set => open = value; }
    public int S { get => s; set => s = value; }
}

/// <summary>The delivery address for real prizes.</summary>
public class SiteReq : RequestModel
{
    public int sex;
    public string? name;
    /// <summary>Province followed directly by city.</summary>
    public string? area;
    public string? address;
    public string? phone;
    public string? verify;
    public string? mail;

    public SiteReq() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_USER_INFO);
}

public class SiteAck : ResponseModel
{
    /// <summary>1 when the address was accepted.</summary>
    public int final;

    public SiteAck() => setBaseCmd(CmdDefine.MSG_SYS_SHOP_USER_INFO);

    public int Final { get => final; set => final = value; }
}

public class ExchangeRceordReq : RequestModel
{
    public ExchangeRceordReq() => setBaseCmd(CmdDefine.MSG_SYS_EXCHANGE_RECORD);
}

public class ExchangeRceordAck : ResponseModel
{
    public Record[]? order;

    public ExchangeRceordAck() => setBaseCmd(CmdDefine.MSG_SYS_EXCHANGE_RECORD);

    public Record[]? Info { get => order; set => order = value; }

    /// <summary>One exchange with its delivery details.</summary>
    public class Record : Model
    {
        public string? orderid;
        public string? times;
        public int state;
        public string? name;
        public int num;
        public int good_type = CmdDefine.DEF_INT;
        public AddressInfo? order_number;

        public class AddressInfo
        {
            public string? express_number;
            public string? card_number;
            public string? card_close;
        }
    }
}
