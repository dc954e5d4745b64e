/*
 * Submits the delivery address form and handles the server's answer. ReferAddress copies the form
 * into the fields, starts the busy indicator and sends the request; onReferAddress later reads
 * those same fields to store the address, because it takes only the result from the reply.
 * AddListenning has to run before the reply arrives, or nothing here handles it and the indicator
 * is not stopped. The handler stays registered until RemoveListenning runs, which the success
 * hint's affirm button also does.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Sends the delivery address form to the game server and, once the server accepted it, keeps it for the
/// player (<see cref="DeliveryAddressStore"/>): all seven keys together, from the latest submission.
/// </summary>
[LuaHide]
public class MgrAddress : ISingleton<MgrAddress>
{
    public const uint SiteReply = CmdDefine.MSG_SYS_SHOP_USER_INFO | CmdDefine.ID_ACK;
    public const int TextSaved = 41;
    public const string SaveFailed = "失败";

    // The submission in flight, in this order.
    public string name = "";
    public int sex;
    public string province = "";
    public string city = "";
    public string site = "";
    public string mobile = "";
    public string verify = "";
    public string mail = "";

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    public void AddListenning() => _replies.Regist(SiteReply, onReferAddress);

    public void RemoveListenning() => _replies.Remove(SiteReply);

    public void ReferAddress(string name, int sex, string province, string city, string site, string mobile, string verify, string mail)
    {
        // Null text becomes empty here, so both the request and the later store work from non-null
        // strings.
        this.name = name ?? "";
        this.sex = sex;
        this.province = province ?? "";
        this.city = city ?? "";
        this.site = site ?? "";
        this.mobile = mobile ?? "";
        this.verify = verify ?? "";
        this.mail = mail ?? "";
        // Province and city are joined without a separator: "A" and "B" go out as area "AB". The
        // store keeps them apart.
        var request = new SiteReq
        {
            name = this.name, sex = sex, area = this.province + this.city, address = this.site, phone = this.mobile,
            verify = this.verify, mail = this.mail,
        };
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(request);
    }

    public void onReferAddress(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        // Null stands for an error reply or unreadable text; both go to the error branch below,
        // which shows nothing if that parse fails too.
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<SiteAck>(text);
        if (ack != null)
        {
            if (ack.final == 1)
            {
                DeliveryAddressStore.Write(MgrGameData.Instance.UserId, new DeliveryAddress(name, sex, province, city, site, mobile, mail));
                Log.Info("MgrAddress: the delivery address was saved");
                ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(TextSaved) ?? "");
                // The hint is shown first, then its button is looked up. Without a button, the
                // address window stays open and the handler registered.
                if (ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm) is { } affirm)
                    UIEventTriggerListener.Get(affirm).onClick += _ =>
                    {
                        ScriptContract.MgrAudio.PlayEffect(host, (int)MgrResource.ResName.Audio_Button);
                        RemoveListenning();
                        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIAddress);
                    };
            }
            else
            {
                ScriptContract.UIManagerLua.HintShow(host, SaveFailed);
            }
        }
        else if (JsonCodec.FromJson<ResponseError>(text) is { } error)
        {
            ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
        }
        // Reached from each branch, so a refused submission also ends the indicator ReferAddress
        // started.
        ScriptContract.UIManagerLua.StopMum(host);
    }
}
