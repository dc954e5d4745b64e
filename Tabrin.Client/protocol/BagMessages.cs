namespace Tabrin.Client;

// The operations on the bag: weapons, using, giving, buying and breaking down props, strengthening, and
// the record of props given away. The bag itself is UserBagPropListAck (BagRecords.cs). A negative 64-bit
// currency in these replies means the operation left that total unchanged.

public class BuyWeaponReq : RequestModel
{
    public int id;

    public BuyWeaponReq() => setBaseCmd(CmdDefine.MSG_SYS_BUY_WEAPON);

    public int WeaponID { get => id; set => id = value; }
}

/// <summary>Read from 0x200807E; sets no command. A weapon above 20000000 names weapon weapon / 1000.</summary>
public class BuyWeaponAck : ResponseModel
{
    public int weapon;
    public long chip = -1;
    public long diamond = -1;
    public long blue_diamond = -1;
    public int success;

    public int WeaponID { get => weapon; set => weapon = value; }
    public long Coin { get => chip; set => chip = value; }
}

public class EquipWeaponReq : RequestModel
{
    public int id;

    public EquipWeaponReq() => setBaseCmd(CmdDefine.MSG_SYS_USE_WEAPON);

    public int WeaponID { get => id; set => id = value; }
}

/// <summary>Read from 0x200807F; sets no command.</summary>
public class EquipWeaponAck : ResponseModel
{
    public int weapon;
    public int success;

    public int WeaponID { get => weapon; set => weapon = value; }
}

public class UserBagPropListReq : RequestModel
{
    public UserBagPropListReq() => setBaseCmd(CmdDefine.MSG_SYS_PROPS_LIST);
}

public class UsePropReq : RequestModel
{
    public int id;
    public int count;

    public UsePropReq() => setBaseCmd(CmdDefine.MSG_SYS_USE_PROPS);

    public int PropId { get => id; set => id = value; }
}

public class UsePropAck : ResponseModel
{
    public long c;
    public long d;
    public Reward? w;

    public UsePropAck() => setBaseCmd(CmdDefine.MSG_SYS_USE_PROPS);

    public long Coin { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public Reward? Reward { get => w; set => w = value; }
}

public class PropGiveToReq : RequestModel
{
    public int id;
    public int count;
    /// <summary>User id of the receiving player.</summary>
    public int ta;

    public PropGiveToReq() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT);

    public int PropId { get => id; set => id = value; }
}

public class PropGiveToAck : ResponseModel
{
    public int id;
    public int count;

    public PropGiveToAck() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT);

    public int PropId { get => id; set => id = value; }
}

public class PropBuyReq : RequestModel
{
    public int id;
    public int count;

    public PropBuyReq() => setBaseCmd(CmdDefine.MSG_SYS_INNER_BUY);

    public int PropId { get => id; set => id = value; }
}

/// <summary>Diamonds afterwards, or (when <c>diamond</c> is negative) blue diamonds afterwards.</summary>
public class PropBuyAck : ResponseModel
{
    public int id;
    public int count;
    public long diamond = -1;
    public long blue_diamond = -1;

    public PropBuyAck() => setBaseCmd(CmdDefine.MSG_SYS_INNER_BUY);

    public int PropId { get => id; set => id = value; }
}

/// <summary>Type 1 strengthens with stones, 2 with gems as well.</summary>
public class StrengthenReq : RequestModel
{
    public int up_ty = 1;

    public StrengthenReq() => setBaseCmd(CmdDefine.MSG_SYS_STRENGTHEN);

    public int Type { get => up_ty; set => up_ty = value; }
}

/// <summary>0: strengthened; above 0: failed, and this many gems were given instead.</summary>
public class StrengthenAck : ResponseModel
{
    public int num;

    public StrengthenAck() => setBaseCmd(CmdDefine.MSG_SYS_STRENGTHEN);

    public int GemNum { get => num; set => num = value; }
}

public class BreakDownReq : RequestModel
{
    public int id;
    /// <summary>How many lots to break down.</summary>
    public int dle;

    public BreakDownReq() => setBaseCmd(CmdDefine.MSG_SYS_BREAK_DOWN);

    public int PropId { get => id; set => id = value; }
}

public class BreakDownAck : ResponseModel
{
    public int num;
    /// <summary>Gems (prop 219) gained.</summary>
    public int dle;

    public BreakDownAck() => setBaseCmd(CmdDefine.MSG_SYS_BREAK_DOWN);
}

public class SendGetTheRecordReq : RequestModel
{
    public SendGetTheRecordReq() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_RECORD_LIST);
}

public class SendGetTheRecordAck : ResponseModel
{
    public Present[]? present_record;

    public SendGetTheRecordAck() => setBaseCmd(CmdDefine.MSG_SYS_PRESENT_RECORD_LIST);

    /// <summary>The giving records in the server's order; a reply without them reads as (and from then on holds) an empty list.</summary>
    public Present[] Info { get => present_record ??= []; set => present_record = value; }
}
