namespace Tabrin.Client;

// The state of a table for a player who has just sat down, and the notices that keep its scene running:
// clocks, freeze, the scene with its birds, bird group, bounty and timed events, and every seat's cannon.
// The battle entry reads the initialisation reply; the notices are read by the battle scripts alone.
// The command table also names MSG_CALL_BIRD (0x10024); no record carries it.

public class GameInitReq : RequestModel
{
    public GameInitReq() => setBaseCmd(CmdDefine.MSG_BOARD_INFO);
}

public class GameInitAck : ResponseModel
{
    /// <summary>Server milliseconds since 1970 at which the scene began; <c>start</c> + <c>uptime</c> is the server's now.</summary>
    public long start;
    public long end;
    public long uptime;
    public FreezeInfo? freeze;
    public MapInfo? map;
    public BoardInfo[]? board;

    public GameInitAck() => setBaseCmd(CmdDefine.MSG_BOARD_INFO);

    public long StartTime { get => start; set => start = value; }
    public long EndTime { get => end; set => end = value; }
    public long Uptime { get => uptime; set => uptime = value; }
    public FreezeInfo? C_FreezeInfo { get => freeze; set => freeze = value; }
    public MapInfo? C_MapInfo { get => map; set => map = value; }
    public BoardInfo[]? BoardInfos { get => board; set => board = value; }
}

public class FreezeInfo
{
    /// <summary>Milliseconds the scene has stood frozen in all.</summary>
    public uint total;
    public uint start;

    public uint FreezeTotalTime { get => total; set => total = value; }
    public uint FreezingBeginTime { get => start; set => start = value; }
}

public class MapInfo
{
    public string? img;
    public string? next_img;
    public BirdInfo[]? birds;
    public BirdGroupInfo? tide;
    public BountyEvent? bounty;
    public MapEventItem[]? events;

    public string? Img { get => img; set => img = value; }
    public string? NextImg { get => next_img; set => next_img = value; }
    public BirdInfo[]? BirdInfos { get => birds; set => birds = value; }
    public BirdGroupInfo? C_BirdGroupInfo { get => tide; set => tide = value; }
    public BountyEvent? C_BountyEvent { get => bounty; set => bounty = value; }
    public MapEventItem[]? MapEvents { get => events; set => events = value; }
}

/// <summary>One bird of a scene; also the bird of a portal and of a boss call.</summary>
public class BirdInfo
{
    public uint t;
    public uint i;
    public long n;
    public int battleArray = CmdDefine.DEF_INT;
    public int battleArrayNum = CmdDefine.DEF_INT;
    public int number;
    public int s;
    public int[]? p;
    public Pn? pn;
    public Group? g;
    public int sk;

    /// <summary>The one key kept in a property's hidden field: it travels under the property's name.</summary>
    public long ScenesScore { get; set; }

    public uint Type { get => t; set => t = value; }
    public uint ID { get => i; set => i = value; }
    public long InTime { get => n; set => n = value; }
    public int BattleArray { get => battleArray; set => battleArray = value; }
    public int BattleArrayNum { get => battleArrayNum; set => battleArrayNum = value; }
    public int Number { get => number; set => number = value; }
    public int showTime { get => s; set => s = value; }
    public int[]? Pt { get => p; set => p = value; }
    public Pn? PN { get => pn; set => pn = value; }
    public Group? Gp { get => g; set => g = value; }
    public int SkinId { get => sk; set => sk = value; }

    public class Pn
    {
        public int ps;
        public int pl;

        public int Ps { get => ps; set => ps = value; }
        public int Pl { get => pl; set => pl = value; }
    }

    public class Group
    {
        public int gid;
        public int[]? gl;

        public int Groupid { get => gid; set => gid = value; }
        public int[]? GroupList { get => gl; set => gl = value; }
    }
}

public class BirdGroupInfo
{
    public int type = -1;
    public BirdGroupIDInfo[]? info;
    public long @in;
    public long show;
    public string img = "";

    public int Type { get => type; set => type = value; }
    public BirdGroupIDInfo[]? IDs { get => info; set => info = value; }
    public long InTime { get => @in; set => @in = value; }
    public long ShowTime { get => show; set => show = value; }
    public string MapImg { get => img; set => img = value; }

    public class BirdGroupIDInfo
    {
        public int type = -1;
        public uint id;

        public uint ID { get => id; set => id = value; }

        /// <summary>The bird type: the code modulo 1000, keeping the code's sign.</summary>
        public int getType() => type % 1000;

        public void setType(int value) => type = value;
    }
}

public class BountyEvent
{
    public long @in = -1;
    public long show = -1;
    public int[][]? info;

    public long InTime { get => @in; set => @in = value; }
    public long ShowTime { get => show; set => show = value; }
    public int[][]? CurBirdInfo { get => info; set => info = value; }
}

public class MapEventItem
{
    public long @in = -1;
    public int type = -1;
    public long show = -1;

    public long InTime { get => @in; set => @in = value; }
    public int Type { get => type; set => type = value; }
    public long ShowTime { get => show; set => show = value; }
}

/// <summary>One seated player's cannon state.</summary>
public class BoardInfo
{
    public uint u;
    public int a;
    public uint b;
    public uint lv;
    /// <summary>Cannon multiple outside the arena.</summary>
    public uint mt;
    /// <summary>Cannon multiple in the arena.</summary>
    public uint mb;
    public AroundBird[]? around;
    public int tp;
    public int l;
    public int p;
    public int sid;
    public int wid;
    public int vip;

    public uint UserId { get => u; set => u = value; }
    public int Angle { get => a; set => a = value; }
    public uint BulletCount { get => b; set => b = value; }
    public uint Level { get => lv; set => lv = value; }

    /// <summary>
    /// The multiple of the table being played: <c>mb</c> while the store says the player is in the arena,
    /// <c>mt</c> otherwise. Asked at each access, so a value written before the arena state changed is read
    /// back from the other field afterwards.
    /// </summary>
    public uint Multiple
    {
        get => MgrGameData.Instance.IsInAreana ? mb : mt;
        set
        {
            if (MgrGameData.Instance.IsInAreana) mb = value;
            else mt = value;
        }
    }

    public AroundBird[]? AroundBirds { get => around; set => around = value; }
    public int Score { get => tp; set => tp = value; }
    public int CPBullet { get => l; set => l = value; }
    public int ArmedPetId { get => p; set => p = value; }
    public int SeatID { get => sid; set => sid = value; }
    public int WeaponId { get => wid; set => wid = value; }
    public int VipLevel { get => vip; set => vip = value; }
}

public class AroundBird
{
    public int l;
    public int i;
    public int t;

    public int BirdIndex { get => l; set => l = value; }
    public int BirdID { get => i; set => i = value; }

    /// <summary>The bird type: the code modulo 1000, keeping the code's sign.</summary>
    public int BirdType => t % 1000;
}

public class BoardNTF : NTFModel
{
    public long start;
    public long uptime;
    public BoardInfo[]? board;

    public BoardNTF() => setBaseCmd(CmdDefine.MSG_BOARD_INFO);

    public long StartTime { get => start; set => start = value; }
    public long Uptime { get => uptime; set => uptime = value; }
    public BoardInfo[]? BoardInfos { get => board; set => board = value; }
}

public class NextSceneNTF : NTFModel
{
    public long start;
    public long end;
    public long uptime;
    public MapInfo? map;

    public NextSceneNTF() => setBaseCmd(CmdDefine.MSG_NEXT_SCENE);

    public long StartTime { get => start; set => start = value; }
    public long EndTime { get => end; set => end = value; }
    public long UpTime { get => uptime; set => uptime = value; }
    public MapInfo? C_MapInfo { get => map; set => map = value; }
}

/// <summary>Birds and events added to the running scene.</summary>
public class DeltaSceneNTF : NTFModel
{
    public BirdInfo[]? birds;
    public MapEventItem[]? events;
    public BirdGroupInfo? tide;
    public BountyEvent? bounty;

    public DeltaSceneNTF() => setBaseCmd(CmdDefine.MSG_DELTA_SCENE);

    public BirdInfo[]? BirdInfos { get => birds; set => birds = value; }
    public MapEventItem[]? MapEvents { get => events; set => events = value; }
    public BirdGroupInfo? C_BirdGroupInfo { get => tide; set => tide = value; }
    public BountyEvent? C_BountyEvent { get => bounty; set => bounty = value; }
}

public class CallNewBirdNTF : NTFModel
{
    public BirdInfo[]? birds;

    public CallNewBirdNTF() => setBaseCmd(CmdDefine.BIRD_MSG_NEW_BIRD);

    public BirdInfo[]? BirdInfos { get => birds; set => birds = value; }
}
