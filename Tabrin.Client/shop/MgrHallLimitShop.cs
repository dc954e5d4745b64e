using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>Whether the limit-time exchange shop is open, from the server's reply and its pushed changes.</summary>
public class MgrHallLimitShop : ISingleton<MgrHallLimitShop>
{
    public const uint OpenReply = CmdDefine.MSG_SYS_LIMIT_SHOP | CmdDefine.ID_ACK;
    public const uint OpenNotice = CmdDefine.MSG_SYS_LIMIT_SHOP | CmdDefine.ID_NTF;
    public const string ErrorHint = "限时商城收到回应错误！";

    private bool _limitShopIsOpen;
    private float _times;
    private readonly ReplyScope _replies = new();

    public bool LimitShopIsOpen { get => _limitShopIsOpen; set => _limitShopIsOpen = value; }

    /// <summary>The server's time value while open (0 when closed); the scripts read its meaning.</summary>
    public float Times { get => _times; set => _times = value; }

    public void AddListenning()
    {
        _replies.Regist(OpenReply, OnOpenState);
        _replies.Regist(OpenNotice, OnOpenState);
    }

    /// <summary>Removes the two handlers (its own only).</summary>
    public void RemoveListenning()
    {
        _replies.Remove(OpenReply);
        _replies.Remove(OpenNotice);
    }

    /// <summary>Asks whether the limit shop is open; no busy indicator.</summary>
    public void LimitTimesReq() => MgrNetWork.Instance.SendJson(new LimitShopOpenReq());

    private void OnOpenState(stRecv data)
    {
        var host = LuaManager.Instance;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<LimitShopOpenAck>(text);
        if (ack == null)
        {
            ScriptContract.UIManagerLua.HintShow(host, ErrorHint);
        }
        else
        {
            bool open = ack.open == 1;
            _limitShopIsOpen = open;
            _times = open ? ack.s : 0;
            MgrGameData.Instance.IsExchangeShopOpen = open;
            Log.Info($"MgrHallLimitShop: the limit shop is {(open ? "open" : "closed")}");
        }
        if (ScriptContract.UIManagerLua.IsOpen(host, (int)MgrResource.ResName.UIShopNew)) ScriptContract.ShopScripts.InitExchangeShopItem(host);
        ScriptContract.UIManagerLua.StopMum(host);
    }
}
