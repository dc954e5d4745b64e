namespace Tabrin.Client;

// The bases of every protocol message record. A record's instance fields are its JSON keys, written
// run-time class first and then each base, so the base fields below always come last in a body.

/// <summary>Root of the message records: the command numbers a record carries.</summary>
public class Model
{
    public uint cmd;
    public uint maskCmd;
    public uint baseCmd;

    public uint Cmd { get => cmd; set => cmd = value; }
    public uint MaskCmd { get => maskCmd; set => maskCmd = value; }
    public uint BaseCmd { get => baseCmd; set => baseCmd = value; }

    /// <summary>Stores the base command, the given direction bit and the wire command (base | bit).</summary>
    protected void SetCommand(uint baseCommand, uint directionBit)
    {
        baseCmd = baseCommand;
        maskCmd = directionBit;
        cmd = baseCommand | directionBit;
    }
}

/// <summary>A request from the client. <c>responseMask</c> and the <see cref="Model"/> fields travel only over HTTP.</summary>
public class RequestModel : Model
{
    public uint responseMask;

    public uint ResponseMask { get => responseMask; set => responseMask = value; }

    public void setBaseCmd(uint baseCmd) => SetCommand(baseCmd, CmdDefine.ID_REQ);
}

/// <summary>A reply from the server.</summary>
public class ResponseModel : Model
{
    public void setBaseCmd(uint baseCmd) => SetCommand(baseCmd, CmdDefine.ID_ACK);

    /// <summary>Kept for the scripts; it decodes nothing.</summary>
    public ResponseModel? json2model(uint cmd, string strValue) => null;
}

/// <summary>A notice pushed by the server.</summary>
public class NTFModel : Model
{
    public void setBaseCmd(uint baseCmd) => SetCommand(baseCmd, CmdDefine.ID_NTF);
}
