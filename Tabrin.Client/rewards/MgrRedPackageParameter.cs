namespace Tabrin.Client;

/// <summary>The red packet's show time: pTime of row 1 of the table RedPacketLifeTime after each full table load.</summary>
public class MgrRedPackageParameter : ISingleton<MgrRedPackageParameter>
{
    public float RedPackageShowTime;
}
