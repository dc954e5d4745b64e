namespace Tabrin.Client;

/// <summary>
/// Sends the rank board request and routes its reply to the rank window. Its handler lives in the rank
/// window's reply scope, beside the hall button states' own handler of the same reply, so closing the
/// window leaves theirs in place.
/// </summary>
public class MgrRank : ISingleton<MgrRank>
{
    public const uint RankReply = CmdDefine.MSG_SYS_RANKING_LIST | CmdDefine.ID_ACK;

    /// <summary>Receives every accepted reply before the window does; nothing in the client sets it.</summary>
    public Action<RankingListAck>? OnRankAckHandler;

    private ReplyScope? _scope;

    /// <summary>Registers the reply handler in the scope of the window it serves.</summary>
    public void AddListenning(ReplyScope scope)
    {
        RemoveLisitenning();
        _scope = scope;
        scope.Regist(RankReply, OnRankAck);
    }

    public void RemoveLisitenning()
    {
        _scope?.Remove(RankReply);
        _scope = null;
    }

    public void RankReq(int type)
    {
        ScriptContract.UIManagerLua.StartMum(LuaManager.Instance);
        MgrNetWork.Instance.SendJson(new RankingListReq { type = type });
    }

    public void OnRankAck(stRecv data)
    {
        try
        {
            var text = data.Text;
            if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<RankingListAck>(text) is not { } ack) return;
            OnRankAckHandler?.Invoke(ack);
            var window = Tabrin.Engine.Objects.EngineObject.FindObjectOfType<UIRank>();
            window?.OnGetRank(ack);
        }
        finally
        {
            ScriptContract.UIManagerLua.StopMum(LuaManager.Instance);
        }
    }
}
