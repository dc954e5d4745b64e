using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The table's missions: shares made during a battle count for the share mission.</summary>
public class MgrBattleMissionButtonType : ISingleton<MgrBattleMissionButtonType>
{
    /// <summary>Shares counted since the start.</summary>
    public int shareCount;

    public static void RefreshMissionShare()
    {
        var missions = Instance;
        missions.shareCount++;
        Log.Info($"battle missions: share counted ({missions.shareCount})");
    }
}
