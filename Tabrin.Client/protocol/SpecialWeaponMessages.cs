namespace Tabrin.Client;

// The special weapons: the attribute cannons' replies and hit report, the laser's hit report and the drill
// (shot, hits, burst). The drill replies set no command: the battle scripts know where they arrive (by
// their names, the drill shot, BIRD_MSG_DRILL_KILL 0x10059 and the burst).

/// <summary>The freeze, stop and kill replies (0x2010046 to 0x2010048) share this record; sets no command.</summary>
public class CannonPropertiesAck : ResponseModel
{
    public uint i;
    public uint uid;
    public int ts;
    /// <summary>For the stop reply, the seconds the bird stands still; carried but unused by the others.</summary>
    public int param;
    public int[]? birds;

    public uint BirdID { get => i; set => i = value; }
    public uint UserID { get => uid; set => uid = value; }
    public int InTime { get => ts; set => ts = value; }
    public int BufferValue { get => param; set => param = value; }
    public int[]? BirdIDs { get => birds; set => birds = value; }
}

public class AttrHitReq : RequestModel
{
    public int t;
    public uint bird;
    public uint[]? birds;

    public AttrHitReq() => setBaseCmd(CmdDefine.BIRD_MSG_WEAPON_REPORT_BIRD);

    public int Type { get => t; set => t = value; }
    public uint BirdID { get => bird; set => bird = value; }
    public uint[]? BirdIDs { get => birds; set => birds = value; }
}

/// <summary>The laser's report: the birds it touched, and an empty list when it ends.</summary>
public class LaserHittedReq : RequestModel
{
    public uint b;
    public uint[]? birds;

    public LaserHittedReq() => setBaseCmd(CmdDefine.BIRD_MSG_WEAPON_LIGHT);

    public uint BulletID { get => b; set => b = value; }
    public uint[]? BirdIDs { get => birds; set => birds = value; }
}

public class DrillShotReq : RequestModel
{
    public float a;

    public DrillShotReq() => setBaseCmd(CmdDefine.BIRD_MSG_DRILL_SHOT);

    public float Angle { get => a; set => a = value; }
}

public class DirllShotResp : ResponseModel
{
    public uint u;
    public float a;

    public uint UID { get => u; set => u = value; }
    public float Angle { get => a; set => a = value; }
}

public class DrillHitBirdReq : RequestModel
{
    public uint i;
    public uint t;
    public uint u;

    public DrillHitBirdReq() => setBaseCmd(CmdDefine.BIRD_MSG_DRILL_HIT_BIRD);

    public uint UID { get => i; set => i = value; }
    public uint TypeID { get => t; set => t = value; }
    public uint PlayerId { get => u; set => u = value; }
}

public class DrillKillResp : ResponseModel
{
    public uint uid;
    public uint b;

    public uint UID { get => uid; set => uid = value; }
    public uint BirdUID { get => b; set => b = value; }
}

public class DrillBoomReq : RequestModel
{
    public int[]? birds;

    public DrillBoomReq() => setBaseCmd(CmdDefine.BIRD_MSG_DRILL_BOOM);

    public int[]? Birds { get => birds; set => birds = value; }
}

public class DrillBoomResp : ResponseModel
{
    public uint w;
    public uint u;

    public uint Whole { get => w; set => w = value; }
    public uint UID { get => u; set => u = value; }
}
