namespace Tabrin.Client;

// The lobby replies the store keeps for the scripts and the hall: the flip-card configuration, the
// battle missions and the activity list. Each is kept whole as it was decoded.
public partial class MgrGameData
{
    /// <summary>The flip-card game's configuration reply; none until the post-login routine stores one.</summary>
    public FanFanLeConfigResp? FanFanLeConfig;

    private MissionBase[]? _missionBase;
    private ActivityListAck? _activityListInfo;

    /// <summary>The battle missions, written and read by the scripts.</summary>
    public MissionBase[]? CombatMission { get => _missionBase; set => _missionBase = value; }

    /// <summary>The activity list reply; read by the hall button states and the shop.</summary>
    public ActivityListAck? ActivityListInfo { get => _activityListInfo; set => _activityListInfo = value; }
}
