namespace Tabrin.Client;

// The mailbox, claiming a gift, the VIP reward record and claim, and the marquee notice.

/// <summary>Asks for the mailbox (present list and present record); no fields of its own, so its socket body is "{}".</summary>
public class UserBagMessageListReq : RequestModel
{
    public UserBagMessageListReq() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);
}

/// <summary>The mailbox: the mails (presents) in it and the present record.</summary>
public class UserBagMessageListAck : ResponseModel
{
    public long open;
    public Present[]? present_list;
    public Present[]? present_record;

    public UserBagMessageListAck() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);

    public Present[]? Info { get => present_list; set => present_list = value; }
    public Present[]? Info_Record { get => present_record; set => present_record = value; }
}

/// <summary>Claims one mail by its id.</summary>
public class GetGiftReq : RequestModel
{
    public string? id;

    public GetGiftReq() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_RECEIVE);

    public string? ID { get => id; set => id = value; }
}

public class GetGiftAck : ResponseModel
{
    /// <summary>1 when the gift was claimed.</summary>
    public int final;

    public GetGiftAck() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_RECEIVE);

    public int Final { get => final; set => final = value; }
}

public class ReceiveVIPRecordReq : RequestModel
{
    public ReceiveVIPRecordReq() => setBaseCmd(CmdDefine.MSG_SYS_VIP_RECEIVE_RECORD);
}

public class ReceiveVIPRecordAck : ResponseModel
{
    /// <summary>A bracketed, comma-separated list of one-character entries, one per VIP level.</summary>
    public string? record;

    public ReceiveVIPRecordAck() => setBaseCmd(CmdDefine.MSG_SYS_VIP_RECEIVE_RECORD);

    public string? Record => record;
}

public class ReceiveVIPRewardReq : RequestModel
{
    public int idx;

    public ReceiveVIPRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_VIP_RECEIVE);

    public int VIPLevel { get => idx; set => idx = value; }
}

public class ReceiveVIPRewardAck : ResponseModel
{
    public Reward? reward;
    public int weapon;

    public ReceiveVIPRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_VIP_RECEIVE);

    public int WeaponID { get => weapon; set => weapon = value; }
}

/// <summary>
/// The marquee notice. Built as a reply of its command, yet the server pushes it, and the marquee registers
/// for it, as the notice 0x4008084.
/// </summary>
public class LED_NTF : ResponseModel
{
    public InfoBase? game;

    public LED_NTF() => setBaseCmd(CmdDefine.MSG_SYS_LED);

    public InfoBase? Info { get => game; set => game = value; }

    public class InfoBase
    {
        /// <summary>The text; "first^second" holds one form per display language.</summary>
        public string? msg;
        public int ts;
        /// <summary>Marquee style: 1, 2, or any other value.</summary>
        public int bulletin;

        public string? MSG { get => msg; set => msg = value; }
        public int Times { get => ts; set => ts = value; }
        public int Bulletin_Type { get => bulletin; set => bulletin = value; }
    }
}
