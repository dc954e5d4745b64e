using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The claimable items of a mission list, as the hall's mission button and the battle's task badge count
/// them: each finished mission not yet received, then each point tier (20, 40, ... 100) that the day's or
/// the week's points reach while its reward is not taken. A missing list counts as empty and a missing tier
/// flag as taken.
/// </summary>
public static class MissionCount
{
    public const int TierCount = 5;
    public const int TierStep = 20;

    public static bool IsClaimable(MissionBase m) => m.cp >= m.c && m.rz != 1;

    /// <summary>Still to be done: not received and short of its need.</summary>
    public static bool IsOpen(MissionBase m) => m.rz != 1 && m.cp < m.c;

    public static int Count(MissionInfoAck.Task task)
    {
        int day = task.av_d, week = task.av_w, count = 0;
        foreach (var m in task.td ?? [])
            if (m != null && IsClaimable(m)) { count++; day += m.at; }
        foreach (var m in task.tw ?? [])
            if (m != null && IsClaimable(m)) { count++; week += m.at; }
        for (int k = 0; k < TierCount; k++)
        {
            int threshold = TierStep * (k + 1);
            if (day >= threshold && TierOpen(task.ar_d, k)) count++;
            if (week >= threshold && TierOpen(task.ar_w, k)) count++;
        }
        return count;
    }

    private static bool TierOpen(int[]? flags, int k)
    {
        if (flags != null && k < flags.Length) return flags[k] == 0;
        Log.Warning($"missions: the list has no flag for point tier {k + 1}; it counts as taken");
        return false;
    }
}
