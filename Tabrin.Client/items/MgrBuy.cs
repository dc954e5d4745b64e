using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Buys one configured pack of an item for red or blue diamonds: the request and its reply. A good reply
/// stores the paid currency's new balance the server wrote (the other comes as -1), redraws the backpack and
/// shows the pack in the gain popup; the buy window stays open for another purchase.
/// </summary>
[LuaHide]
public class MgrBuy : ISingleton<MgrBuy>
{
    public const uint BuyReply = CmdDefine.MSG_SYS_INNER_BUY | CmdDefine.ID_ACK;

    /// <summary>The count of the last purchase, shown in the gain popup.</summary>
    public int count;

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    public void AddListenning() => _replies.Regist(BuyReply, OnBuyAck);

    public void RemoveLisitenning() => _replies.Remove(BuyReply);

    public void Buy(int propid, int propcount)
    {
        count = propcount;
        MgrNetWork.Instance.SendJson(new PropBuyReq { id = propid, count = propcount });
        ScriptContract.UIManagerLua.StartMum(Host);
    }

    public void OnBuyAck(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<PropBuyAck>(text);
        if (ack != null)
        {
            var info = MgrGameData.Instance.GameInfo;
            if (ack.diamond >= 0)
            {
                if (info != null) info.Diamond = ack.diamond;
                ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.DIAMOND);
            }
            else if (ack.blue_diamond >= 0)
            {
                if (info != null) info.BlueDiamond = ack.blue_diamond;
                ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.BLUEDIAMOND);
            }
            else Log.Info($"MgrBuy: the purchase of {ack.id} came without a balance");
            ScriptContract.BackpackScripts.ShowPnl(host, ack.id);
            ScriptContract.UIManagerLua.ShowGainHint(host, new Prop { id = (uint)ack.id, count = (uint)count }, false, new GainOkButtonStrategy());
        }
        else
        {
            var error = JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError();
            ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
        }
        ScriptContract.UIManagerLua.StopMum(host);
    }
}
