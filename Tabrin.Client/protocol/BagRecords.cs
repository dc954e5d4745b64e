namespace Tabrin.Client;

/// <summary>
/// The bag. Built with the request's command, as the server's peers expect, although it only ever arrives as
/// the reply 0x200808A and is never sent.
/// </summary>
public class UserBagPropListAck : RequestModel
{
    /// <summary>The props every fresh bag lists, each with a count of 0.</summary>
    public static readonly int[] DefaultPropIds = [201, 202, 203, 204, 205];

    public UpgradePackage? up;
    public long c = CmdDefine.DEF_INT;
    public int f = CmdDefine.DEF_INT;
    public int d = CmdDefine.DEF_INT;
    public int o = CmdDefine.DEF_INT;
    public long tg = CmdDefine.DEF_INT;
    /// <summary>[prop id, count] pairs.</summary>
    public int[][]? p;
    public int[][]? h;

    public UserBagPropListAck() => setBaseCmd(CmdDefine.MSG_SYS_PROPS_LIST);

    public UpgradePackage? UpgradePackage { get => up; set => up = value; }
    public long Chip { get => c; set => c = value; }
    public int RewardChip { get => f; set => f = value; }
    public int Diamond { get => d; set => d = value; }
    public int Coupon { get => o; set => o = value; }
    public long TargetRange { get => tg; set => tg = value; }
    public int[][]? Props { get => p; set => p = value; }
    public int[][]? EggLastTimeList { get => h; set => h = value; }

    /// <summary>Replaces the prop list with the five default props, each counted 0.</summary>
    public void setProp() => p = DefaultPropIds.Select(id => new[] { id, 0 }).ToArray();
}

public class UpgradePackage : Model
{
    public long c;
    public long d;
    public int[][]? p;

    public long Chip { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public int[][]? Props { get => p; set => p = value; }
}
