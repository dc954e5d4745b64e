using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The shop's native side: the one exchange request of the props (3), exchange (5), limit (6) and points (7)
/// shops, the list refreshes of the exchange and limit shops, and each shop's answer to its exchange reply.
/// The scripts open a tab's listening pair when the tab opens and close it with the tab. One exchange is out
/// at a time; its reply is applied by the handler of its own shop kind only, and after a success the totals
/// are the server's (<see cref="MgrGameData.FetchServerTotals"/>), not sums worked out here.
/// </summary>
public partial class MgrShop : ISingleton<MgrShop>
{
    public const uint ExchangeReply = CmdDefine.MSG_SYS_EXCHANGE | CmdDefine.ID_ACK;
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint PointsConfigReply = CmdDefine.MSG_SYS_GET_POINT_SHOP_CONFIG | CmdDefine.ID_ACK;
    public const int PropsShop = 3, ExchangeShop = 5, LimitShop = 6, PointsShop = 7;
    public const string ExchangeSection = "exchange", LimitSection = "limit_shop";
    public const string ExchangeFailed = "兑换失败...";

    /// <summary>Seconds after which an exchange without a reply no longer blocks the next one.</summary>
    public const double ExchangeTimeout = 15;

    // ---- the fields the scripts and the shop kinds share, in this order ----

    private bool _limitShopIsOpen;
    public PropShopConfigInfo? propInfo;
    public int Count;
    public int NowType;
    public PropShopConfigInfo? limitPropInfo;
    public int _nCount;
    public PropShopConfigInfo? _IntegralPropConfig;
    public int _ipCount;
    public Action? resActivityDouble;
    private bool _isGiftShopListenning;

    /// <summary>For the scripts alone: the manager itself never reads or writes it.</summary>
    public bool LimitShopIsOpen { get => _limitShopIsOpen; set => _limitShopIsOpen = value; }

    public bool IsGiftShopListenning { get => _isGiftShopListenning; set => _isGiftShopListenning = value; }

    // Each shop kind holds its handlers in a scope of its own, so one kind's removal leaves another's bound.
    private readonly ReplyScope _replies = new();
    private readonly ReplyScope _propsReplies = new();
    private readonly ReplyScope _exchangeReplies = new();
    private readonly ReplyScope _limitReplies = new();
    private readonly ReplyScope _pointsReplies = new();

    private int _pending;
    private double _pendingSince;
    private int _exchangeListAsked;
    private int _limitListAsked;
    private MgrMessage? _watchedBus;

    /// <summary>The shop kind (3, 5, 6 or 7) whose exchange awaits its reply; 0 when none does.</summary>
    public int PendingExchange => _pending;

    private static LuaManager Host => LuaManager.Instance;

    // ---------------------------------------------------------------- the weapon shop: MgrShop.Weapons.cs; the gift shop: MgrShop.GiftShop.cs

    // ---------------------------------------------------------------- listening pairs

    public void AddPropsShopListenning() => _propsReplies.Regist(ExchangeReply, OnPropsExchange);

    public void RemovePropsShopListenning() => _propsReplies.Remove(ExchangeReply);

    public void AddExchangeShopListenning()
    {
        _exchangeReplies.Regist(ConfigReply, OnExchangeList);
        _exchangeReplies.Regist(ExchangeReply, OnExchangeShopExchange);
    }

    /// <summary>Only while the network manager exists: a removal must not bring one up.</summary>
    public void RemoveExchangeShopListenning()
    {
        if (!EngineObject.IsAlive(MgrNetWork.GetInstanceRef())) return;
        _exchangeReplies.Remove(ConfigReply);
        _exchangeReplies.Remove(ExchangeReply);
    }

    public void AddLimitShopListenning()
    {
        _limitReplies.Regist(ConfigReply, OnLimitList);
        _limitReplies.Regist(ExchangeReply, OnLimitShopExchange);
    }

    public void RemoveLimitShopListenning()
    {
        _limitReplies.Remove(ConfigReply);
        _limitReplies.Remove(ExchangeReply);
    }

    public void AddIntegralShopListenning()
    {
        _pointsReplies.Regist(PointsConfigReply, OnPointsConfig);
        _pointsReplies.Regist(ExchangeReply, OnPointsExchange);
    }

    public void RemoveIntegralShopListenning()
    {
        _pointsReplies.Remove(PointsConfigReply);
        _pointsReplies.Remove(ExchangeReply);
    }

    // ---------------------------------------------------------------- exchanges

    public void PropsExchange(PropShopConfigInfo prop, int count)
    {
        if (!MayExchange(PropsShop, prop, count)) return;
        propInfo = prop;
        Count = count;
        Send(new LimitShopExChangeReq { type = PropsShop, productId = prop.id, count = count });
    }

    public void ExchangePropsExchange(PropShopConfigInfo prop, int count)
    {
        if (!MayExchange(ExchangeShop, prop, count)) return;
        limitPropInfo = prop;
        _nCount = count;
        Send(WithAddress(new LimitShopExChangeReq { type = ExchangeShop, productId = prop.id, count = count }));
    }

    public void LimitPropsExchange(PropShopConfigInfo prop, int type, int count)
    {
        if (!MayExchange(LimitShop, prop, count)) return;
        NowType = type;
        limitPropInfo = prop;
        _nCount = count;
        Send(WithAddress(new LimitShopExChangeReq { type = LimitShop, productId = prop.id, count = count }));
    }

    public void IntegralPropsExchange(PropShopConfigInfo prop, int count)
    {
        if (!MayExchange(PointsShop, prop, count)) return;
        _IntegralPropConfig = prop;
        _ipCount = count;
        Send(WithAddress(new LimitShopExChangeReq { type = PointsShop, productId = prop.id, count = count }));
    }

    /// <summary>An exchange goes out only when none awaits its reply (a stale one is forgotten after
    /// <see cref="ExchangeTimeout"/> seconds); the refusal is logged, and nothing of the earlier one changes.</summary>
    private bool MayExchange(int kind, PropShopConfigInfo? prop, int count)
    {
        if (prop == null)
        {
            Log.Error($"MgrShop: an exchange in shop {kind} without a product");
            return false;
        }
        WatchNetErrors();
        if (_pending != 0 && Time.RealtimeSinceStartup - _pendingSince < ExchangeTimeout)
        {
            Log.Warning($"MgrShop: exchange of product {prop.id} x {count} in shop {kind} refused: the exchange in shop {_pending} awaits its reply");
            return false;
        }
        if (_pending != 0) Log.Warning($"MgrShop: the exchange in shop {_pending} had no reply within {ExchangeTimeout} s");
        _pending = kind;
        _pendingSince = Time.RealtimeSinceStartup;
        return true;
    }

    private void WatchNetErrors()
    {
        // A bus made again (an account switch tears the carrier down) is the one to listen on.
        var bus = MgrMessage.Instance;
        if (ReferenceEquals(bus, _watchedBus)) return;
        _watchedBus = bus;
        // A lost connection loses the reply too: the next exchange may go.
        bus.AddEventListener(MgrMessage.AsyncEventType.E_NetError, _ => _pending = 0);
    }

    private static void Send(LimitShopExChangeReq request)
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(request);
    }

    /// <summary>The delivery address the player saved, as the exchange carries it.</summary>
    private static LimitShopExChangeReq WithAddress(LimitShopExChangeReq request)
    {
        var address = DeliveryAddressStore.Read(MgrGameData.Instance.UserId);
        request.sex = address.Sex;
        request.name = address.Name;
        request.area = address.Province + address.City;
        request.address = address.Site;
        request.phone = address.Mobile;
        return request;
    }

    // ---------------------------------------------------------------- list requests

    /// <summary>Asks for the exchange shop's list; its reply redraws the exchange tab.</summary>
    internal void ExchangeListReq()
    {
        _exchangeListAsked++;
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = [ExchangeSection] });
    }

    /// <summary>Asks for the limit shop's list; the scripts get <paramref name="nowType"/> back with its refresh.</summary>
    internal void LimitListReq(int nowType)
    {
        NowType = nowType;
        _limitListAsked++;
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = [LimitSection] });
    }

    /// <summary>Asks whether the limit shop is open; the reply reaches <see cref="MgrHallLimitShop"/>'s handler
    /// when that listens, and it hides the busy indicator.</summary>
    public void IsLimitOpen()
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new LimitShopOpenReq());
    }

    /// <summary>Asks for the points shop's goods and points (a request without fields).</summary>
    internal void PointsConfigReq() =>
        MgrNetWork.Instance.SendJson3(CmdDefine.MSG_SYS_GET_POINT_SHOP_CONFIG | CmdDefine.ID_REQ, "{}");
}
