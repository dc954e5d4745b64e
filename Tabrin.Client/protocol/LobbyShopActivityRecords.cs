namespace Tabrin.Client;

// Lobby records whose features' other messages lie elsewhere: the VIP-room creation, the gift-shop and
// points-shop configurations, and the dragon-boat and smash-egg replies. Most set no command: the feature
// that decodes them knows the wire. The heartbeat reply HoldResp is in LobbyRecords.cs.

/// <summary>Creates a VIP room; the sender sets room type 209 and play mode 4. The reply is a FastStartAck body.</summary>
public class CreatVIPRoomReq : BattleStartBase
{
    public int roomType;
    public int playMode;
    public long pwd;
    public long multi;

    public CreatVIPRoomReq() => setBaseCmd(CmdDefine.MSG_SYS_VIP_TABLE_CREATE);

    public int RoomType { get => roomType; set => roomType = value; }
    public int PlayMode { get => playMode; set => playMode = value; }
    public long PWD { get => pwd; set => pwd = value; }
    public long Multi { get => multi; set => multi = value; }
}

/// <summary>The gift shop's products (decoded from 0x200813E); the store keeps it whole.</summary>
public class GiftShopConfigResp : ResponseModel
{
    public GiftShop[]? conf;

    public GiftShop[]? Config { get => conf; set => conf = value; }
}

public class GiftShop
{
    /// <summary>Matched against purchased products.</summary>
    public int id;
    public string? n;
    public int h;
    public int i;
    /// <summary>Purchase limit.</summary>
    public int ln;
    public string? d1;
    public string? d2;
    public string? d3;
    public int p;
    public int w;
    public int cb;
    public RewardItem? rw;

    public int ID { get => id; set => id = value; }
    public string? Name { get => n; set => n = value; }
    public int Hot { get => h; set => h = value; }
    public int Icon { get => i; set => i = value; }
    public int LimitNum { get => ln; set => ln = value; }
    public string? Desc1 { get => d1; set => d1 = value; }
    public string? Desc2 { get => d2; set => d2 = value; }
    public string? Desc3 { get => d3; set => d3 = value; }
    public int Price { get => p; set => p = value; }
    public int Worth { get => w; set => w = value; }
    public int CanBuy { get => cb; set => cb = value; }
    public RewardItem? Reward { get => rw; set => rw = value; }
}

/// <summary>The points shop (decoded from 0x2008133).</summary>
public class IntegralShopConfig : ResponseModel
{
    public PropShopConfigInfo[]? cnf;
    public int point;

    public PropShopConfigInfo[]? Config { get => cnf; set => cnf = value; }
    public int Point { get => point; set => point = value; }
}

/// <summary>One exchange of the dragon-boat activity; an absent limit or exchange count stays -9999.</summary>
public class ExchangeZongZiConfig
{
    public string? rw_id;
    public ExchangeNeed? need;
    public int limit = CmdDefine.DEF_INT;
    public int exchange = CmdDefine.DEF_INT;
    public RewardItem? rw;

    public string? ID { get => rw_id; set => rw_id = value; }
    public ExchangeNeed? Need { get => need; set => need = value; }
    public int Limit { get => limit; set => limit = value; }
    public int Exchange { get => exchange; set => exchange = value; }
    public RewardItem? Reward { get => rw; set => rw = value; }

    /// <summary>How many of each of the four items the exchange costs.</summary>
    public class ExchangeNeed
    {
        public int A;
        public int B;
        public int C;
        public int D;

        public int ZongZi_A { get => A; set => A = value; }
        public int ZongZi_B { get => B; set => B = value; }
        public int ZongZi_C { get => C; set => C = value; }
        public int ZongZi_D { get => D; set => D = value; }
    }
}

public class ExchangeZongZiResp : ResponseModel
{
    public RewardItemBase? f;

    public RewardItemBase? F { get => f; set => f = value; }

    /// <summary>A reward with a nested one; left without its own reward keys it keeps RewardItem's absent values.</summary>
    public class RewardItemBase : RewardItem
    {
        public RewardItem? reward;

        public RewardItem? Reward { get => reward; set => reward = value; }
    }
}

public class SmashGoldEggResp : ResponseModel
{
    public int th;
    public int c;
    public int[]? el;
    public SmashGoldEggReward[]? rw;

    public int TH { get => th; set => th = value; }
    public int Count { get => c; set => c = value; }
    public int[]? EL { get => el; set => el = value; }
    public SmashGoldEggReward[]? RewardList { get => rw; set => rw = value; }
}

public class SmashGoldEggEndResp : ResponseModel
{
    public RewardBase? f;

    public RewardBase? Info { get => f; set => f = value; }

    /// <summary>A reward with a nested one; left without its own reward keys it keeps RewardItem's absent values.</summary>
    public class RewardBase : RewardItem
    {
        public RewardItem? reward;

        public RewardItem? Reward { get => reward; set => reward = value; }
    }
}
