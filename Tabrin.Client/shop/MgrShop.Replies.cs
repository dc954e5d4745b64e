using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrHallModeSel;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

// The shops' answers to the exchange reply and to their list replies.
public partial class MgrShop
{
    public const int TextExchanged = 39, TextAddress = 40;
    public const int RecordKindExchange = 0, RecordKindPoints = 1;
    private const int ErrorVip = 2, ErrorNoAddress = 3, ErrorOtherAddress = 10;

    /// <summary>Whether this shop kind's handler applies the reply: only the kind whose exchange awaits it.</summary>
    private bool Claims(int kind)
    {
        if (_pending != kind)
        {
            if (_pending == 0) Log.Warning($"MgrShop: an exchange reply with no exchange of shop {kind} out; left alone");
            return false;
        }
        _pending = 0;
        return true;
    }

    private static LimitShopExChangeAck? Decode(string text) =>
        ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<LimitShopExChangeAck>(text);

    private static void StopMum() => ScriptContract.UIManagerLua.StopMum(Host);

    private static void Redraw(IsReFresh field) => ScriptContract.HallScripts.InitHallInfo(Host, field);

    // ---------------------------------------------------------------- props shop

    private void OnPropsExchange(stRecv data)
    {
        if (!Claims(PropsShop)) return;
        var ack = Decode(data.Text);
        if (ack == null || ack.final != 1)
        {
            ScriptContract.UIManagerLua.HintShow(Host, ExchangeFailed);
            StopMum();
            return;
        }
        var prop = propInfo!;
        int count = Count;
        MgrGameData.Instance.FetchServerTotals(totals =>
        {
            if (totals != null)
            {
                if (prop.buy_type == 1) Redraw(IsReFresh.COIN);
                else if (prop.buy_type == 2) Redraw(IsReFresh.DIAMOND);
            }
            var host = Host;
            ScriptContract.ShopScripts.UpdateCombatCurrency(host);
            ScriptContract.ShopScripts.AddPropsCount(host, prop.goods?.Props);
            if (GainOf(prop, count) is { } gain)
                ScriptContract.UIManagerLua.ShowGainHint(host, gain, false, new GainOkButtonStrategy());
        });
        StopMum();
    }

    /// <summary>The gained prop the popup shows: the first pair's prop, count × its count when that fits;
    /// goods without a prop pair, or a product that does not fit, show none (logged).</summary>
    internal static Prop? GainOf(PropShopConfigInfo prop, int count)
    {
        var pair = prop.goods?.Props is { Length: > 0 } pairs ? pairs[0] : null;
        if (pair is not { Length: >= 2 })
        {
            Log.Warning($"MgrShop: product {prop.id} gives no prop pair; no gain popup");
            return null;
        }
        long total = (long)count * pair[1];
        if (pair[0] < 0 || total is < 0 or > uint.MaxValue)
        {
            Log.Warning($"MgrShop: product {prop.id} x {count} gives a count out of range; no gain popup");
            return null;
        }
        return new Prop { id = (uint)pair[0], count = (uint)total };
    }

    // ---------------------------------------------------------------- exchange and limit shops

    private void OnExchangeShopExchange(stRecv data) => OnTicketExchange(ExchangeShop, data);

    private void OnLimitShopExchange(stRecv data) => OnTicketExchange(LimitShop, data);

    private void OnTicketExchange(int kind, stRecv data)
    {
        if (!Claims(kind)) return;
        if (!Succeeded(data)) return;
        var prop = limitPropInfo!;
        int count = _nCount;
        int nowType = NowType;
        MgrGameData.Instance.FetchServerTotals(totals =>
        {
            if (totals != null)
            {
                switch (prop.buy_type)
                {
                    case 1: Redraw(IsReFresh.COIN); break;
                    case 2: Redraw(IsReFresh.DIAMOND); break;
                    case 5: Redraw(IsReFresh.COUPON); break;
                    case 7 when kind == LimitShop: Redraw(IsReFresh.PHONECARDDEBRIS); break;
                }
                RedrawCredits(prop);
            }
            if (kind == LimitShop && prop.goods?.Props != null && count >= 1)
                for (int i = 0; i < count; i++) ScriptContract.ShopScripts.AddPropsCount(Host, prop.goods.Props);
            if (kind == ExchangeShop) ExchangeListReq();
            else LimitListReq(nowType);
            ResultHint(TextExchanged, () => OpenRecords(RecordKindExchange));
        });
        StopMum();
    }

    /// <summary>Whether a ticket or points exchange reply is a finished exchange; otherwise its error (or the
    /// plain failure text) is shown and the busy indicator ends.</summary>
    private static bool Succeeded(stRecv data)
    {
        var ack = Decode(data.Text);
        if (ack == null) ShowError(data.Text);
        else if (ack.final != 1) ScriptContract.UIManagerLua.HintShow(Host, ExchangeFailed);
        else return true;
        StopMum();
        return false;
    }

    /// <summary>The header fields of what the goods credit, and the table's plates in battle.</summary>
    private static void RedrawCredits(PropShopConfigInfo prop)
    {
        var goods = prop.goods;
        if (goods != null && goods.Chip > 0) Redraw(IsReFresh.COIN);
        if (goods != null && goods.Diamond > 0) Redraw(IsReFresh.DIAMOND);
        var data = MgrGameData.Instance;
        if (data.IsInGame)
        {
            var host = Host;
            ScriptContract.ShopScripts.RefreshCoinNum(host, ScriptContract.ShopScripts.GetMySeatID(host), data.GetCoin(), data.GetDiamond(), data.GetCoupon());
        }
    }

    // ---------------------------------------------------------------- points shop

    private void OnPointsExchange(stRecv data)
    {
        StopMum();
        if (!Claims(PointsShop)) return;
        if (!Succeeded(data)) return;
        var prop = _IntegralPropConfig!;
        int count = _ipCount;
        // The caption drops by what was paid at once; the points shop's reply then shows the server's points.
        if (prop.buy_type == 6 && ScriptContract.UIManagerLua.Get(Host, (int)R.UIIntegralShop) is UIIntegralShop window)
            window.TakePoints((long)prop.price * count);
        MgrGameData.Instance.FetchServerTotals(totals =>
        {
            if (totals != null) RedrawCredits(prop);
            PointsConfigReq();
            ResultHint(TextExchanged, () => OpenRecords(RecordKindPoints));
        });
        StopMum();
    }

    private void OnPointsConfig(stRecv data)
    {
        var text = data.Text;
        var host = Host;
        if (!ResponseError.IsErrorReply(text))
        {
            var config = JsonCodec.FromJson<IntegralShopConfig>(text);
            if (config == null) Log.Error("MgrShop: the points shop's goods could not be read");
            else if (ScriptContract.UIManagerLua.Get(host, (int)R.UIIntegralShop) is UIIntegralShop window) window.InitMain(config);
            return;
        }
        if (ScriptContract.UIManagerLua.Get(host, (int)R.UIIntegralShop) != null) ScriptContract.UIManagerLua.Hide(host, (int)R.UIIntegralShop);
        if (JsonCodec.FromJson<ResponseError>(text) is { } error) ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
    }

    // ---------------------------------------------------------------- list replies

    /// <summary>The exchange shop's list: only a reply that holds the section is this shop's (every
    /// configuration reply arrives here while the tab listens).</summary>
    private void OnExchangeList(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            if (_exchangeListAsked > 0) { _exchangeListAsked--; StopMum(); }
            Log.Warning($"MgrShop: the exchange list's reply was an error; the list stays: {text}");
            return;
        }
        var config = JsonCodec.FromJson<ConfigAck>(text);
        if (config?.exchange == null) return;
        Log.Info($"MgrShop: exchange list of {config.exchange.Length}");
        var cached = MgrGameData.Instance.ConfigInfo;
        if (cached != null) cached.exchange = config.exchange;
        else Log.Warning("MgrShop: an exchange list before the configuration; not kept");
        ScriptContract.ShopScripts.InitShop(Host, ShopType.ExchangeShop);
        if (_exchangeListAsked > 0) _exchangeListAsked--;
        StopMum();
    }

    private void OnLimitList(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            if (_limitListAsked > 0) { _limitListAsked--; StopMum(); }
            Log.Warning($"MgrShop: the limit list's reply was an error; the list stays: {text}");
            return;
        }
        var config = JsonCodec.FromJson<ConfigAck>(text);
        if (config?.limit_shop == null) return;
        var cached = MgrGameData.Instance.ConfigInfo;
        if (cached != null) cached.limit_shop = config.limit_shop;
        ScriptContract.EventTools.Boardcast(Host, "InitNewShopLimitInitProp", NowType);
        if (_limitListAsked > 0) _limitListAsked--;
        StopMum();
    }

    // ---------------------------------------------------------------- hints

    /// <summary>An error reply of the exchange, limit and points shops: a numbered text whose affirm button
    /// leads where the error points, or the server's description; nothing when it cannot be read.</summary>
    private static void ShowError(string text)
    {
        var error = JsonCodec.FromJson<ResponseError>(text);
        if (error == null)
        {
            Log.Error($"MgrShop: an exchange reply that is neither a result nor an error: {text}");
            return;
        }
        switch (error.error)
        {
            case ErrorNoAddress or ErrorOtherAddress: ResultHint(TextAddress, () => ScriptContract.UIManagerLua.Show(Host, (int)R.UIAddress)); break;
            case ErrorVip: ResultHint(TextExchanged, () => ScriptContract.UIManagerLua.Show(Host, (int)R.UIVipPrivilege)); break;
            default: ScriptContract.UIManagerLua.HintShow(Host, error.desc ?? ""); break;
        }
    }

    /// <summary>The two-button hint with a numbered text; its affirm button, after its own close step,
    /// plays the button sound and then runs <paramref name="affirm"/>.</summary>
    internal static void ResultHint(int textNumber, Action affirm)
    {
        var host = Host;
        ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(textNumber) ?? "", (int)UIHint.PromptType.TWO);
        var button = ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm);
        if (button == null)
        {
            Log.Warning($"MgrShop: the hint of text {textNumber} has no affirm button");
            return;
        }
        UIEventTriggerListener.Get(button).onClick += _ =>
        {
            ScriptContract.MgrAudio.PlayEffect(host, (int)R.Audio_Button);
            affirm();
        };
    }

    /// <summary>Opens the exchange records (window 123) on a record kind: 0 exchanges, 1 points.</summary>
    internal static void OpenRecords(int kind)
    {
        var host = Host;
        var window = ScriptContract.ShopScripts.ShowObject(host, (int)R.UIShopRecordNew);
        var scripted = window?.GetComponent<LuaBehaviour>();
        if (scripted == null) Log.Warning("MgrShop: the record window has no script component");
        // The script object takes the first argument's place: the kind goes second.
        else scripted.CallMethod(ScriptContract.ShopScripts.SetRecordType, null, kind);
    }
}
