using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The hall's button states (red points and glows of ranks, missions, activities and strengthening). For
/// now it keeps what the post-login loading hands it (the login flag and the strengthening steps) and logs
/// the refreshes asked of it; the button rules come with the hall's buttons.
/// </summary>
public static class MgrHallButtonState
{
    /// <summary>True while the post-login loading runs.</summary>
    public static bool IsLogin { get; set; }

    /// <summary>The configuration's strengthening steps ("upbrrel").</summary>
    public static StrengthenConfigInfo? strengthenConfigInfo { get; set; }

    public static int Listening { get; private set; }

    public static void AddListenning() => Listening++;

    public static void RemoveListenning() => Listening = Math.Max(0, Listening - 1);

    public static void AddStrengthenListenningBase() => Log.Debug("hall buttons: strengthening listeners added");

    public static void RemoveStrengthenListenningBase() => Log.Debug("hall buttons: strengthening listeners removed");

    public static void ResreshActivityButtonState() => Log.Info("hall buttons: activity states refreshed");

    public static void ResreshRankAndMissionButtonState() => Log.Info("hall buttons: rank and mission states refreshed");

    public static void SetSelfRank() => Log.Debug("hall buttons: own rank entries refreshed");

    public static void SetSelfActivityRank() => Log.Debug("hall buttons: own activity rank entries refreshed");
}

/// <summary>The activity-configuration reply's effect on the hall and battle buttons (logged for now).</summary>
public static class MgrActivityButtonType
{
    public static void AddListenning() => Log.Debug("activity buttons: listening to activity configurations");
}
