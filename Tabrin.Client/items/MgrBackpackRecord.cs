using Tabrin.Lua;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// Asks for the player's present records and hands a good reply to the open record window (45). Error
/// replies, and replies that find the window closed, only hide the busy indicator.
/// </summary>
[LuaHide]
public class MgrBackpackRecord : ISingleton<MgrBackpackRecord>
{
    public const uint RecordReply = CmdDefine.MSG_SYS_PRESENT_RECORD_LIST | CmdDefine.ID_ACK;

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    public void AddListenning() => _replies.Regist(RecordReply, OnPresentRecord);

    public void RemoveLisitenning() => _replies.Remove(RecordReply);

    public void PresentRecord()
    {
        MgrNetWork.Instance.SendJson(new SendGetTheRecordReq());
        ScriptContract.UIManagerLua.StartMum(Host);
    }

    public void OnPresentRecord(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<SendGetTheRecordAck>(text);
        if (ack != null && ScriptContract.UIManagerLua.Get(host, (int)R.UIBackpackRecord) is UIBackpackRecord window && Tabrin.Engine.Objects.EngineObject.IsAlive(window))
            window.InitScrollview(ack);
        ScriptContract.UIManagerLua.StopMum(host);
    }
}
