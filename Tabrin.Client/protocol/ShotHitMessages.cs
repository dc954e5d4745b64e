/*
 * Carries shots, hits, catches and bird taps as plain data records, with no checks on the values.
 * Each property is a second name for a short-named field, so a write through either is seen
 * through both. Every message sets its base command in its constructor; HitBirdInfo and
 * CatchBirdReward set none because they are elements inside another message. Fields left unset
 * keep the record's own default, which may be -1, -9999, 0 or null, so the test for a missing
 * value differs from field to field.
 */
namespace Tabrin.Client;

// The core of play: a shot, the report of what a bullet hit, the server's verdict, the catch with what it
// paid, the bird report and the tap on a bird. The battle scripts send and read them; the battle entry
// hands the tap notice to the scripts undecoded.

public class ShotBulletReq : RequestModel
{
    public uint b;
    public float a;

    public ShotBulletReq() => setBaseCmd(CmdDefine.MSG_SHOT_BULLET);

    public uint BulletIndex { get => b; set => b = value; }
    public float Angle { get => a; set => a = value; }
}

public class ShotBulletNTF : NTFModel
{
    public uint u;
    public uint b;
    public uint t;
    public float a;
    /// <summary>The shooter's coins; -1 (not -9999) when left out.</summary>
    public long c = -1;
    /// <summary>
    /// Starts at 0, so unlike c a count left out looks the same as a real zero.
    /// </summary>
    public int l;
    public int n;

    /// <summary>
    /// ShotBulletReq sets this same base command; the base class, not the constant, marks this one
    /// as the notice.
    /// </summary>
    public ShotBulletNTF() => setBaseCmd(CmdDefine.MSG_SHOT_BULLET);

    public uint UserId { get => u; set => u = value; }
    public uint BulletIndex { get => b; set => b = value; }
    public uint Millisecond { get => t; set => t = value; }
    public float Angle { get => a; set => a = value; }
    public long GoldNum { get => c; set => c = value; }
    public int RemainBullets { get => l; set => l = value; }
    public int ArenaBulletNum { get => n; set => n = value; }
}

public class HittedReq : RequestModel
{
    public uint b;
    public int i;
    public int t;
    /// <summary>
    /// Separate from t: this is Split_Type and t is Type. Both are int, so swapping them still
    /// compiles.
    /// </summary>
    public int typ;
    /// <summary>Further birds hit by the same bullet.</summary>
    public HitBirdInfo[]? birds;

    public HittedReq() => setBaseCmd(CmdDefine.MSG_HIT_BIRD);

    public uint BulletId { get => b; set => b = value; }
    public int BirdId { get => i; set => i = value; }
    public int Type { get => t; set => t = value; }
    public int Split_Type { get => typ; set => typ = value; }
    public HitBirdInfo[]? Birds { get => birds; set => birds = value; }
}

/// <summary>
/// One element of HittedReq.birds; i and t mean the same here as in the request that holds it.
/// </summary>
public class HitBirdInfo
{
    public int i;
    public int t;

    public int BirdId { get => i; set => i = value; }
    public int Type { get => t; set => t = value; }
}

public class HittedAck : ResponseModel
{
    /// <summary>
    /// -1 means no bird was given. Test it before casting to the uint used by CatchBirdNTF:
    /// unchecked, -1 becomes 4294967295.
    /// </summary>
    public int i = -1;
    public int ts = -1;
    public int multi = -1;
    /// <summary>
    /// The range as a whole number, whereas a in the shot records is the float angle.
    /// </summary>
    public int a;

    public HittedAck() => setBaseCmd(CmdDefine.MSG_HIT_BIRD);

    public int BirdID { get => i; set => i = value; }
    public int ShowTime { get => ts; set => ts = value; }
    public int Multiple { get => multi; set => multi = value; }
    public int Range { get => a; set => a = value; }
}

/// <summary>Its numbers are signed, unlike the user and bullet numbers of the other records.</summary>
public class BirdHittedNTF : NTFModel
{
    public int u;
    public int b;
    public int i;

    public BirdHittedNTF() => setBaseCmd(CmdDefine.MSG_HIT_BIRD);

    public int UserId { get => u; set => u = value; }
    public int Bullet { get => b; set => b = value; }
    public int BirdId { get => i; set => i = value; }
}

public class CatchBirdNTF : NTFModel
{
    public uint u;
    public uint i;
    public uint bt;
    /// <summary>
    /// Compare with DEF_INT before doing sums: 500 plus an unset -9999 gives -9499.
    /// </summary>
    public long c = CmdDefine.DEF_INT;
    public long d = CmdDefine.DEF_INT;
    /// <summary>Coupons.</summary>
    public long o = CmdDefine.DEF_INT;
    /// <summary>Phone-card pieces.</summary>
    public long pcd = CmdDefine.DEF_INT;
    public int s;
    /// <summary>[prop id, count] pairs.</summary>
    public int[][]? p;
    /// <summary>Rewards of further birds taken with this one.</summary>
    public CatchBirdReward[]? r;
    /// <summary>
    /// This and the three numbers below start at 0, not DEF_INT, so a missing value cannot be told
    /// from zero.
    /// </summary>
    public int critM;
    public int exp;
    public int gp;
    public int tp;

    public CatchBirdNTF() => setBaseCmd(CmdDefine.MSG_CATCH_BIRD);

    public uint UserId { get => u; set => u = value; }
    public uint BirdId { get => i; set => i = value; }
    public uint BirdType_ID { get => bt; set => bt = value; }
    public long GoldNum { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public long Ticket { get => o; set => o = value; }
    public long PhoneCardDebirs { get => pcd; set => pcd = value; }
    public int Score { get => s; set => s = value; }
    public int[][]? Props { get => p; set => p = value; }
    public CatchBirdReward[]? Rewards { get => r; set => r = value; }
    public int CritM { get => critM; set => critM = value; }
    public int Exp { get => exp; set => exp = value; }
    public int GP { get => gp; set => gp = value; }
    public int TP { get => tp; set => tp = value; }
}

/// <summary>
/// Pairs a further bird with its own reward; w may be null, so check it before reading.
/// </summary>
public class CatchBirdReward
{
    public uint i;
    public Reward? w;

    public uint BirdID { get => i; set => i = value; }
    public Reward? C_Reward { get => w; set => w = value; }
}

public class ClickBirdReq : RequestModel
{
    public int i;

    public ClickBirdReq() => setBaseCmd(CmdDefine.MSG_CLICK_BIRD);

    public int BirdID { get => i; set => i = value; }
}

public class ClickBridNTF : NTFModel
{
    public uint u;
    public int i;
    /// <summary>
    /// Read as UpTime and 0 when unset, while ts in HittedAck and ReportBirdReq is ShowTime and
    /// starts at -1.
    /// </summary>
    public int ts;

    public ClickBridNTF() => setBaseCmd(CmdDefine.MSG_CLICK_BIRD);

    public uint UserID { get => u; set => u = value; }
    public int BirdID { get => i; set => i = value; }
    public int UpTime { get => ts; set => ts = value; }
}

public class ReportBirdReq : RequestModel
{
    /// <summary>
    /// Independent of birds: filling only BirdIDs leaves this at -1.
    /// </summary>
    public int bird = -1;
    public int ts = -1;
    public int multi = -1;
    /// <summary>
    /// Null until assigned. The ids are signed, so a uint id from CatchBirdNTF needs an explicit
    /// cast.
    /// </summary>
    public int[]? birds;

    public ReportBirdReq() => setBaseCmd(CmdDefine.MSG_REPORT_BIRD);

    public int BirdID { get => bird; set => bird = value; }
    public int ShowTime { get => ts; set => ts = value; }
    public int Multiple { get => multi; set => multi = value; }
    public int[]? BirdIDs { get => birds; set => birds = value; }
}
