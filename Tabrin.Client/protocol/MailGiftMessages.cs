namespace Tabrin.Client;

/// <summary>Asks for the mailbox (present list and present record); no fields of its own, so its socket body is "{}".</summary>
public class UserBagMessageListReq : RequestModel
{
    public UserBagMessageListReq() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);
}
