using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// Gives an item of the bag to another player: the one request and its reply. A good reply tells the open give
/// dialog to remember the receiver, counts the gift into today's gifts and, once the player dismisses the
/// success hint, closes the dialog and redraws the backpack; a refusal leaves the dialog open.
/// </summary>
[LuaHide]
public class MgrSend : ISingleton<MgrSend>
{
    public const uint SendReply = CmdDefine.MSG_SYS_PRESENT | CmdDefine.ID_ACK;
    public const int TextSent = 75;
    public const int TextOtherError = 43;

    /// <summary>The count of the last request, added to today's gifts when it is answered.</summary>
    public int count;

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    public void AddListenning() => _replies.Regist(SendReply, OnSendAck);

    public void RemoveLisitenning() => _replies.Remove(SendReply);

    public void Send(int propid, int propcount, int userid)
    {
        count = propcount;
        MgrNetWork.Instance.SendJson(new PropGiveToReq { id = propid, count = propcount, ta = userid });
        ScriptContract.UIManagerLua.StartMum(Host);
    }

    /// <summary>The display text of a refusal: 4 no such receiver, 9 today's gifts used up, 10 too few held.</summary>
    public static int ErrorText(int error) => error switch
    {
        4 => 72,
        9 => 74,
        10 => 73,
        _ => TextOtherError,
    };

    public void OnSendAck(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<PropGiveToAck>(text);
        if (ack != null)
        {
            (ScriptContract.UIManagerLua.Get(host, (int)R.UISend) as UISend)?.OnSendSucceed();
            if (MgrGameData.Instance.GameInfo is { } info) info.PresentTimes += count;
            ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(TextSent) ?? "");
            foreach (var kind in new[] { UIHint.PromptType.Affirm, UIHint.PromptType.Back })
                if (ScriptContract.UIManagerLua.ReturnAddButton(host, (int)kind) is { } button)
                    UIEventTriggerListener.Get(button).onClick += _ => Close(ack.id);
        }
        else
        {
            var error = JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError { error = CmdDefine.DEF_INT };
            Log.Info($"MgrSend: the gift was refused ({error.error} {error.desc})");
            ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(ErrorText(error.error)) ?? "");
        }
        ScriptContract.UIManagerLua.StopMum(host);
    }

    private void Close(int propId)
    {
        var host = Host;
        ScriptContract.MgrAudio.PlayEffect(host, (int)R.Audio_Button);
        RemoveLisitenning();
        ScriptContract.UIManagerLua.Hide(host, (int)R.UISend);
        ScriptContract.BackpackScripts.ShowPnl(host, propId);
    }
}
