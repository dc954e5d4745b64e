namespace Tabrin.Client;

// A player's cannon and the table skills: unlocking and switching the cannon, strengthening it at the table,
// lock, freeze, blood lust, the super weapon, the portal and the automatic fire mode. The player sends a
// request and the server tells the whole table with a notice.

public class UnlockCannonReq : RequestModel
{
    public UnlockCannonReq() => setBaseCmd(CmdDefine.MSG_UNLOCK_CANNON);
}

public class UnlockCannonNTF : NTFModel
{
    public uint u;
    public long c;
    public int d;
    public int lv;
    public uint mt;
    public Reward? w;

    public UnlockCannonNTF() => setBaseCmd(CmdDefine.MSG_UNLOCK_CANNON);

    public uint UserID { get => u; set => u = value; }
    public long Chip { get => c; set => c = value; }
    public int Diamond { get => d; set => d = value; }
    public int Level { get => lv; set => lv = value; }
    public uint CannonRate { get => mt; set => mt = value; }
    public Reward? Reward { get => w; set => w = value; }
}

public class SwitchCannonReq : RequestModel
{
    public int da;
    public int lv;
    public int si;

    public SwitchCannonReq() => setBaseCmd(CmdDefine.MSG_SWITCH_CANNON);

    public int Delta { get => da; set => da = value; }
    public int Level { get => lv; set => lv = value; }
    public int CID { get => si; set => si = value; }
}

public class SwitchCannonNTF : NTFModel
{
    public uint u;
    public int lv;
    public int mt;
    public int si = -1;

    public SwitchCannonNTF() => setBaseCmd(CmdDefine.MSG_SWITCH_CANNON);

    public uint UserID { get => u; set => u = value; }
    public int Level { get => lv; set => lv = value; }
    public int CannonRate { get => mt; set => mt = value; }
    public int CID { get => si; set => si = value; }
}

public class LockBirdReq : RequestModel
{
    public LockBirdReq() => setBaseCmd(CmdDefine.MSG_LOCK_BIRD);
}

/// <summary>Arrives as the notice 0x4010009; the lock reply 0x2010009 goes to the same script function.</summary>
public class LockBirdNTF : NTFModel
{
    public int state;
    public uint u;

    public LockBirdNTF() => setBaseCmd(CmdDefine.MSG_LOCK_BIRD);

    /// <summary>The lock is on exactly when <c>state</c> is 1; written as 1 or 0.</summary>
    public bool Open { get => state == 1; set => state = value ? 1 : 0; }

    public uint UserID { get => u; set => u = value; }
}

public class IceBirdReq : RequestModel
{
    public IceBirdReq() => setBaseCmd(CmdDefine.MSG_ICE_BIRD);
}

public class IceBirdNTF : NTFModel
{
    public int d;
    public uint u;
    /// <summary>64 bits wide here, 32 in <see cref="BloodLustNTF"/>.</summary>
    public long ts;
    public int lt;

    public IceBirdNTF() => setBaseCmd(CmdDefine.MSG_ICE_BIRD);

    public int Diamond { get => d; set => d = value; }
    public uint UserId { get => u; set => u = value; }
    public long UpTime { get => ts; set => ts = value; }
    public int LeftNum { get => lt; set => lt = value; }
}

public class BloodLustReq : RequestModel
{
    public BloodLustReq() => setBaseCmd(CmdDefine.MSG_BLOOD_LUST);
}

public class BloodLustNTF : NTFModel
{
    public int d;
    public uint u;
    public int ts;
    public int lt;

    public BloodLustNTF() => setBaseCmd(CmdDefine.MSG_BLOOD_LUST);

    public int Diamond { get => d; set => d = value; }
    public uint UserID { get => u; set => u = value; }
    public int UpTime { get => ts; set => ts = value; }
    public int LeftNum { get => lt; set => lt = value; }
}

public class SuperWeaponReq : RequestModel
{
    public int[]? birds;
    public float[]? pt;

    public SuperWeaponReq() => setBaseCmd(CmdDefine.MSG_SUPER_WEAPON);

    public int[]? BirdIDs { get => birds; set => birds = value; }
    public float[]? BirthPos { get => pt; set => pt = value; }
}

public class SuperWeaponNTF : NTFModel
{
    /// <summary>Diamonds; -999 (not -9999) when left out.</summary>
    public long d = -999;
    public uint u;
    public SuperWeaponReward[]? r;
    public float[]? pt;
    public long ts;
    public long c;
    public uint fc;
    public int lt;
    public int critM;

    public SuperWeaponNTF() => setBaseCmd(CmdDefine.MSG_SUPER_WEAPON);

    public long Diamond { get => d; set => d = value; }
    public uint UserID { get => u; set => u = value; }
    public SuperWeaponReward[]? Rewards { get => r; set => r = value; }
    public float[]? Position { get => pt; set => pt = value; }
    public long UpTime { get => ts; set => ts = value; }
    public long TotalGoldNum { get => c; set => c = value; }
    public uint FixedChip { get => fc; set => fc = value; }
    public int LeftNum { get => lt; set => lt = value; }
    public int CritM { get => critM; set => critM = value; }
}

public class SuperWeaponReward
{
    public uint i;
    public Reward? w;

    public uint BirdID { get => i; set => i = value; }
    public Reward? Reward { get => w; set => w = value; }
}

public class PortalReq : RequestModel
{
    public PortalReq() => setBaseCmd(CmdDefine.MSG_PORTAL);
}

public class PortalNTF : NTFModel
{
    public int d;
    public uint u;
    /// <summary>The bird the portal brings in.</summary>
    public BirdInfo? bird;
    public long ts;
    public int lt;

    public PortalNTF() => setBaseCmd(CmdDefine.MSG_PORTAL);

    public int Diamond { get => d; set => d = value; }
    public uint UserId { get => u; set => u = value; }
    public BirdInfo? BirdInfo { get => bird; set => bird = value; }
    public long UpTime { get => ts; set => ts = value; }
    public int LeftNum { get => lt; set => lt = value; }
}

/// <summary>Strengthening while seated, sent in place of the lobby's strengthening request: 2 when the
/// window's option is on, else the 1 it is built with.</summary>
public class BattleStrengthenSuc : RequestModel
{
    public int up_ty = 1;

    public BattleStrengthenSuc() => setBaseCmd(CmdDefine.BIRD_MSG_TABLE_UP_BARREL);

    public int Type { get => up_ty; set => up_ty = value; }
}

/// <summary>A player's super weapon is ready.</summary>
public class ClickSuperWerapon : NTFModel
{
    public uint u;

    public ClickSuperWerapon() => setBaseCmd(CmdDefine.BIRD_MSG_SKILL_SUPER_WEAPON_READY);

    public uint ID { get => u; set => u = value; }
}

public class AuToFireType : RequestModel
{
    public int s = CmdDefine.DEF_INT;

    public AuToFireType() => setBaseCmd(CmdDefine.MSG_SYS_AUTO_FIRE);

    public int AuTo { get => s; set => s = value; }
}

/// <summary>The remaining automatic-fire allowance; sets no command (it arrives as 0x2008138).</summary>
public class AutoShotResp : ResponseModel
{
    public AutoShot? auto_shot;

    public AutoShot? Auto_Shot { get => auto_shot; set => auto_shot = value; }
}
