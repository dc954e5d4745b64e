/*
 * Describes the messages that announce a red packet, open it and list its records. Each request
 * sets its command in its constructor, so a caller only fills in the body fields before sending.
 * RespRedPacket brings a Recharge, whose time stamp, nick and packet type have matching fields in
 * the open requests. The ordinary and special requests differ in command, not in fields, so a
 * change to one body belongs in its twin too.
 */
namespace Tabrin.Client;

// Red packets: the table's red-packet reply, the open and record-list requests with their replies, and the
// lobby's special red packets, whose requests take the same bodies under lobby commands. Only the scripts
// send and read them; the two replies set no command (the scripts register where they arrive).

public class RespRedPacket : ResponseModel
{
    /// <summary>
    /// Null when the body has no packet, so check Info before reading it.
    /// </summary>
    public Recharge? red_packet;

    public RespRedPacket() => setBaseCmd(CmdDefine.MSG_SYS_RED_ENVELOPE);

    public Recharge? Info { get => red_packet; set => red_packet = value; }
}

public class OpenRedPacketReq : RequestModel
{
    public int uid;
    /// <summary>
    /// Both mynick and nick are text, so swapping them compiles and sends the wrong names.
    /// </summary>
    public string? mynick;
    /// <summary>The packet's time stamp, a number here but text in a record entry.</summary>
    public int times_tamp;
    public string? nick;
    public string? packet_type;

    public OpenRedPacketReq() => setBaseCmd(CmdDefine.BIRD_MSG_RANDOM_RED_ENVELOPE);

    public int ID { get => uid; set => uid = value; }
    public string? My_Nick { get => mynick; set => mynick = value; }
    public int Times { get => times_tamp; set => times_tamp = value; }
    public string? Nick { get => nick; set => nick = value; }
    public string? Packet_Type { get => packet_type; set => packet_type = value; }
}

public class OpenRedPacketList : RequestModel
{
    public int uid;
    public int times_tamp;
    public string? packet_type;

    public OpenRedPacketList() => setBaseCmd(CmdDefine.BIRD_MSG_RED_ENVELOPE_RECORD);

    public int ID { get => uid; set => uid = value; }
    public int Times { get => times_tamp; set => times_tamp = value; }
    public string? Packet_Type { get => packet_type; set => packet_type = value; }
}

public class OpenRedPacketAck : ResponseModel
{
    /// <summary>
    /// Stays 0 when the key is absent, so 0 does not prove that an amount was sent.
    /// </summary>
    public int packet;
    public string? packet_type;

    public int Packet { get => packet; set => packet = value; }
    public string? Packet_Type { get => packet_type; set => packet_type = value; }
}

/// <summary>
/// Scripts use this type, so correcting the spelling of its name means changing them as well.
/// </summary>
public class OpenRedPakcetListAck : ResponseModel
{
    public GetRecord[]? get_record;

    public GetRecord[]? Info { get => get_record; set => get_record = value; }

    public class GetRecord
    {
        public int uid;
        public int rank;
        public string? nick;
        public int packet;
        /// <summary>
        /// Text, so convert it before comparing it with the int in Recharge.Times.
        /// </summary>
        public string? times;

        public int ID { get => uid; set => uid = value; }
        public int Rank { get => rank; set => rank = value; }
        public string? Nick { get => nick; set => nick = value; }
        public int Packet { get => packet; set => packet = value; }
        public string? Times { get => times; set => times = value; }
    }
}

/// <summary>
/// Not derived from OpenRedPacketReq, so code typed to that class does not accept this one.
/// </summary>
public class OpenSpecialRedPacketReq : RequestModel
{
    public int uid;
    public string? mynick;
    public int times_tamp;
    public string? nick;
    public string? packet_type;

    public OpenSpecialRedPacketReq() => setBaseCmd(CmdDefine.MSG_SYS_OPEN_SPECIAL_ENVELOPE);

    public int ID { get => uid; set => uid = value; }
    public string? My_Nick { get => mynick; set => mynick = value; }
    public int Times { get => times_tamp; set => times_tamp = value; }
    public string? Nick { get => nick; set => nick = value; }
    public string? Packet_Type { get => packet_type; set => packet_type = value; }
}

/// <summary>
/// Its command constant has the BIRD_ prefix while the special open request uses a MSG_SYS_ one, so
/// the prefix does not separate ordinary from special packets.
/// </summary>
public class OpenSpecalRedPacketList : RequestModel
{
    public int uid;
    public int times_tamp;
    public string? packet_type;

    public OpenSpecalRedPacketList() => setBaseCmd(CmdDefine.BIRD_MSG_SPECIAL_ENVELOPE_RECORD);

    public int ID { get => uid; set => uid = value; }
    public int Times { get => times_tamp; set => times_tamp = value; }
    public string? Packet_Type { get => packet_type; set => packet_type = value; }
}
