using System.Globalization;
using Assets.VoCsvBase;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>One mission reward tier: what it pays, its list (the table's type) and the activity that unlocks it.</summary>
public class mReward
{
    public Reward Reward { get; set; } = new();
    public int Type { get; set; }
    public int Activity { get; set; }
}

/// <summary>
/// The mission reward tiers of the activity reward table's rows 0 to 15: the daily (type 0), weekly (1) and
/// novice-task (9) lists, each in table order, with the highest activity of each. The scripts read them for
/// their mission windows. A missing row is skipped, and a props text's unreadable parts are dropped, both
/// logged.
/// </summary>
public class MgrActivityReward : ISingleton<MgrActivityReward>
{
    public const int FirstRow = 0;
    public const int LastRow = 15;

    public int MaxDayActivity { get; set; }
    public int MaxWeekActivity { get; set; }
    public List<mReward> DayActivityReward { get; } = new();
    public List<mReward> WeekActivityReward { get; } = new();
    public List<Voactivityreward> ListMissionReward { get; } = new();
    public List<mReward> NoviceTaskActivityReward { get; } = new();
    public int MaxNoviceTaskActivity { get; set; }

    public void InitList()
    {
        ListMissionReward.Clear();
        NoviceTaskActivityReward.Clear();
        DayActivityReward.Clear();
        WeekActivityReward.Clear();
        for (int id = FirstRow; id <= LastRow; id++)
        {
            var row = MgrCsvDict.Instance.GetVoById<Voactivityreward>(id);
            if (row == null) Log.Error($"MgrActivityReward: the activity reward table has no row {id}; its tier is left out");
            else ListMissionReward.Add(row);
        }
        foreach (var row in ListMissionReward)
        {
            var tier = VoactivityrewardTOmReward(row);
            switch (row.nType)
            {
                case 9:
                    NoviceTaskActivityReward.Add(tier);
                    MaxNoviceTaskActivity = Math.Max(MaxNoviceTaskActivity, tier.Activity);
                    break;
                case 1:
                    WeekActivityReward.Add(tier);
                    MaxWeekActivity = Math.Max(MaxWeekActivity, tier.Activity);
                    break;
                case 0:
                    DayActivityReward.Add(tier);
                    MaxDayActivity = Math.Max(MaxDayActivity, tier.Activity);
                    break;
            }
        }
    }

    /// <summary>One tier of one row: the row's coins, diamonds, coupons and props.</summary>
    public mReward VoactivityrewardTOmReward(Voactivityreward row)
    {
        var tier = new mReward { Type = row.nType, Activity = row.nActivity };
        tier.Reward.Chip = row.nCoin;
        tier.Reward.Coupon = row.nCoupon;
        tier.Reward.Diamond = row.nDiamond;
        if (row.sProps != null) tier.Reward.Props = Getprops(row.sProps);
        return tier;
    }

    /// <summary>Prop ids and counts alternating, separated by '#'; an unpaired last part and a pair that is
    /// not two whole numbers are dropped (logged). An empty text has no pairs.</summary>
    public int[][] Getprops(string text)
    {
        if (text.Length == 0) return [];
        var parts = text.Split('#');
        if (parts.Length % 2 != 0) Log.Warning($"MgrActivityReward: props '{text}' end with an unpaired part; it is dropped");
        var pairs = new List<int[]>();
        for (int k = 0; k + 1 < parts.Length; k += 2)
        {
            if (int.TryParse(parts[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(parts[k + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
                pairs.Add([id, count]);
            else Log.Warning($"MgrActivityReward: props '{text}' have a pair that is not two numbers ({parts[k]}, {parts[k + 1]}); it is dropped");
        }
        return pairs.ToArray();
    }
}
