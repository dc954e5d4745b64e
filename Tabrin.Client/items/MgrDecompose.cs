using Tabrin.Lua;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// Breaks an item down in packs of ten into gems (item 219): the request and its reply. A good reply redraws
/// the backpack on the gem, closes the decompose window and shows the gems the server gave.
/// </summary>
[LuaHide]
public class MgrDecompose : ISingleton<MgrDecompose>
{
    public const uint DecomposeReply = CmdDefine.MSG_SYS_BREAK_DOWN | CmdDefine.ID_ACK;
    public const int GemProp = 219;

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    public void AddListenning() => _replies.Regist(DecomposeReply, OnDecompose);

    public void RemoveLisitenning() => _replies.Remove(DecomposeReply);

    public void Decompose(int propid, int multiple)
    {
        MgrNetWork.Instance.SendJson(new BreakDownReq { id = propid, dle = multiple });
        ScriptContract.UIManagerLua.StartMum(Host);
    }

    public void OnDecompose(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<BreakDownAck>(text);
        if (ack != null)
        {
            ScriptContract.BackpackScripts.ShowPnl(host, GemProp);
            RemoveLisitenning();
            ScriptContract.UIManagerLua.Hide(host, (int)R.UIDecompose);
            var reward = new Reward { p = [[GemProp, ack.dle]] };
            ScriptContract.UIManagerLua.ShowGainHintNew(host, reward, false, new GainOkButtonStrategy(), null, false);
        }
        else
        {
            var error = JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError();
            ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
        }
        ScriptContract.UIManagerLua.StopMum(host);
    }
}
