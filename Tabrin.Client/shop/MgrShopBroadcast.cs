/*
 * Holds the shop's broadcast prize exchanges in memory and tells the scripts when a reply changes
 * them. ControlShopBroadCastStart binds both handlers before it asks for the list, so they are in
 * place when the reply comes. The list reply replaces what is held, while a single-record reply
 * goes in front of it. Error replies and replies that parse to null change nothing and raise no
 * event.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The exchanges of real prizes the server broadcasts, newest first, for the shop's strip.</summary>
public class MgrShopBroadcast : ISingleton<MgrShopBroadcast>
{
    public const uint ListReply = CmdDefine.MSG_SYS_SHOP_BROADCAST_RECORD_LIST | CmdDefine.ID_ACK;
    public const uint SingleReply = CmdDefine.MSG_SYS_SHOP_BROADCAST_RECORD_SINGLE | CmdDefine.ID_ACK;
    public const string ChangedEvent = "CallNewShopInitLimitBroadcast";

    /// <summary>Most records kept: a long session's pushes must not grow the list without end.</summary>
    public const int MaxRecords = 100;

    private List<ExchangePropRecordItem> _broadcastList = new();
    private readonly ReplyScope _replies = new();

    /// <summary>
    /// A null set becomes an empty list, so OnSingle can insert without a check.
    /// </summary>
    public List<ExchangePropRecordItem> BroadcastList { get => _broadcastList; set => _broadcastList = value ?? new(); }

    /// <summary>Binds the list and single-record handlers and asks for the list.</summary>
    public void ControlShopBroadCastStart()
    {
        _replies.Regist(ListReply, OnList);
        _replies.Regist(SingleReply, OnSingle);
        MgrNetWork.Instance.SendJson3(CmdDefine.MSG_SYS_SHOP_BROADCAST_RECORD_LIST | CmdDefine.ID_REQ, "{}");
    }

    private static bool Failed(string text)
    {
        if (!ResponseError.IsErrorReply(text)) return false;
        if (JsonCodec.FromJson<ResponseError>(text) is { } error) Log.Error($"MgrShopBroadcast: {error.desc}");
        return true;
    }

    private void OnList(stRecv data)
    {
        var text = data.Text;
        if (Failed(text)) return;
        var list = JsonCodec.FromJson<ExchangeBroadcastListResp>(text);
        if (list == null) return;
        // A null ret gives an empty list, and null entries are dropped before the cap counts.
        _broadcastList = (list.ret ?? []).Where(r => r != null).Take(MaxRecords).ToList();
        ScriptContract.EventTools.Boardcast(LuaManager.Instance, ChangedEvent);
    }

    private void OnSingle(stRecv data)
    {
        var text = data.Text;
        if (Failed(text)) return;
        if (JsonCodec.FromJson<ExchangeBroadcastSingleResp>(text)?.ret is not { } record) return;
        _broadcastList.Insert(0, record);
        // With 100 records held, the insert makes 101 and RemoveRange(100, 1) drops the last one.
        if (_broadcastList.Count > MaxRecords) _broadcastList.RemoveRange(MaxRecords, _broadcastList.Count - MaxRecords);
        ScriptContract.EventTools.Boardcast(LuaManager.Instance, ChangedEvent);
    }
}
