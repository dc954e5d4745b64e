/*
 * Turns ranking, mission, activity, configuration and bag replies into open or closed states that
 * callers can read between replies. Handlers have to be registered before a request goes out,
 * because the rank, mission and strengthening states are worked out only inside them. The rank
 * states compare the places from the latest replies with a baseline copied by the SetSelf methods.
 * The strengthening point needs a configuration reply first and a bag reply second. Activity
 * replies pass through the shared rules, which write back through the target interface, except the
 * rank activity, which is judged here. A reply that is refused or does not decode changes no
 * state.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The hall's button states: the red points and glows of the rank boards, the missions, every running
/// activity and cannon strengthening, worked out from the server's replies, with the counters behind them.
/// The post-login loading wires it while the player logs in; afterwards the hall scripts drive it through
/// its bound operations and read its states. Its handlers live in its own reply scope, so they share their
/// wire commands with other features and each removal here takes away only this holder's handler.
/// </summary>
public class MgrHallButtonState : ISingleton<MgrHallButtonState>, IActivityButtonTarget
{
    /// <summary>
    /// The battle holder and the shared activity rules use this type too. The numbers agree with
    /// IntToEnum, where 0 is closed, so keep them fixed.
    /// </summary>
    public enum ButtonState
    {
        CloseEffect = 0,
        OpenEffect = 1,
    }

    public const uint RankReply = CmdDefine.MSG_SYS_RANKING_LIST | CmdDefine.ID_ACK;
    public const uint MissionReply = CmdDefine.MSG_SYS_NEW_TASK_LIST | CmdDefine.ID_ACK;
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;
    public const uint BagReply = CmdDefine.MSG_SYS_PROPS_LIST | CmdDefine.ID_ACK;
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    /// <summary>
    /// Names the section to ask for; the reply handlers of both holders recognise their reply by
    /// its upbrrel record being present.
    /// </summary>
    public const string StrengthenSection = "upbrrel";
    public const int RoomCardId = 220;
    /// <summary>
    /// BagCounts keeps only these ids and the room card. The battle holder looks up 215 to 218 by
    /// literal number in that result, so an id removed here would read there as DEF_INT.
    /// </summary>
    public static readonly int[] StoneIds = [215, 216, 217, 218];

    /// <summary>Points of the day or the week below which the mission button always glows.</summary>
    public const int MissionGlowPoints = 150;

    private ButtonState _rankButtonState = ButtonState.CloseEffect;
    /// <summary>
    /// Unlike the other states this one starts open, so the mission button glows until the first
    /// usable mission reply decides it.
    /// </summary>
    private ButtonState _missionButtonEffect = ButtonState.OpenEffect;
    private ButtonState _missionButtonState = ButtonState.CloseEffect;
    public int MissionNum;
    private ButtonState _activityRollButtonState = ButtonState.CloseEffect;
    private ButtonState _activityKillButtonState = ButtonState.CloseEffect;
    public int ActivityKillNum;
    private ButtonState _activityRankButtonState = ButtonState.CloseEffect;
    private ButtonState _activitySignInButtonState = ButtonState.CloseEffect;
    public int ActivitySignInNum;
    private ButtonState _activitySendCannonState = ButtonState.CloseEffect;
    private ButtonState _activityVIPState = ButtonState.CloseEffect;
    public int ActivitySendCannonNum;
    private ButtonState _strengthenRedPointState = ButtonState.CloseEffect;
    private ButtonState _activityGift_1 = ButtonState.CloseEffect;
    private ButtonState _activityGift_2 = ButtonState.CloseEffect;
    private ButtonState _activityGift_3 = ButtonState.CloseEffect;
    private ButtonState _activityGift_4 = ButtonState.CloseEffect;
    private ButtonState _activity_DW = ButtonState.CloseEffect;
    private ButtonState _activity_TopUpSlipperReward = ButtonState.CloseEffect;
    private ButtonState _activitySmashGoldEgg = ButtonState.CloseEffect;
    /// <summary>
    /// Baseline places per board, where DEF_INT means no place. They change only through
    /// SetSelfRank and SetSelfActivityRank, never through a reply.
    /// </summary>
    private int _selfRank_1 = CmdDefine.DEF_INT;
    private int _selfRank_2 = CmdDefine.DEF_INT;
    private int _selfRank_3 = CmdDefine.DEF_INT;
    private int _selfRank_4 = CmdDefine.DEF_INT;
    private int _selfRank_Activity = CmdDefine.DEF_INT;
    /// <summary>
    /// Places from the latest reply for each board. A reply that does not list the player puts a
    /// board back to DEF_INT.
    /// </summary>
    private int _nowRank_1 = CmdDefine.DEF_INT;
    private int _nowRank_2 = CmdDefine.DEF_INT;
    private int _nowRank_3 = CmdDefine.DEF_INT;
    private int _nowRank_4 = CmdDefine.DEF_INT;
    private int _nowRank_Activity = CmdDefine.DEF_INT;
    /// <summary>
    /// Ranking replies decoded since the last round of requests; the red point is judged once it
    /// reaches 4.
    /// </summary>
    private int _rankcount;
    /// <summary>
    /// While this is true, both the rank point and the rank activity point stay closed, although
    /// the places are still recorded.
    /// </summary>
    public bool IsLogin;
    /// <summary>
    /// Last strengthening costs received, kept for every later bag reply. While it is null, a bag
    /// reply closes the red point.
    /// </summary>
    public StrengthenConfigInfo? _strengthenConfigInfo;

    private readonly ReplyScope _replies = new();

    /// <summary>
    /// Has no setter, unlike the other states: only refreshRankInfo decides it.
    /// </summary>
    public ButtonState RankButtonState => _rankButtonState;
    public ButtonState MissionButtonEffect { get => _missionButtonEffect; set => _missionButtonEffect = value; }
    public ButtonState MissionButtonState { get => _missionButtonState; set => _missionButtonState = value; }
    public ButtonState ActivityRollButtonState { get => _activityRollButtonState; set => _activityRollButtonState = value; }
    public ButtonState ActivityKillButtonState { get => _activityKillButtonState; set => _activityKillButtonState = value; }
    public ButtonState ActivityRankButtonState { get => _activityRankButtonState; set => _activityRankButtonState = value; }
    public ButtonState ActivitySignInButtonState { get => _activitySignInButtonState; set => _activitySignInButtonState = value; }
    public ButtonState ActivitySendCannonState { get => _activitySendCannonState; set => _activitySendCannonState = value; }
    public ButtonState ActivityVIPState { get => _activityVIPState; set => _activityVIPState = value; }
    public ButtonState StrengthenRedPointState { get => _strengthenRedPointState; set => _strengthenRedPointState = value; }
    public ButtonState ActivityGift_1 { get => _activityGift_1; set => _activityGift_1 = value; }
    public ButtonState ActivityGift_2 { get => _activityGift_2; set => _activityGift_2 = value; }
    public ButtonState ActivityGift_3 { get => _activityGift_3; set => _activityGift_3 = value; }
    public ButtonState ActivityGift_4 { get => _activityGift_4; set => _activityGift_4 = value; }
    public ButtonState Activity_DW { get => _activity_DW; set => _activity_DW = value; }
    public ButtonState Activity_TopUpSlipperReward { get => _activity_TopUpSlipperReward; set => _activity_TopUpSlipperReward = value; }
    public ButtonState ActivitySmashGoldEgg { get => _activitySmashGoldEgg; set => _activitySmashGoldEgg = value; }

    /// <summary>The button state of a number, as the scripts hand it over (0 closed, anything else open).</summary>
    public static ButtonState IntToEnum(int value) => value == 0 ? ButtonState.CloseEffect : ButtonState.OpenEffect;

    // ---- bound operations ----

    public void AddListenning()
    {
        _replies.Regist(RankReply, OnRankAck);
        _replies.Regist(MissionReply, OnMissionAck);
        _replies.Regist(ActivityConfigReply, onGetActivityConfigSuc);
    }

    /// <summary>
    /// Stops the rank, mission and rank activity updates. The other activity states can still
    /// change afterwards, because MgrActivityButtonType, once registered, applies the same rules to
    /// this holder while the player is not in a game.
    /// </summary>
    public void RemoveListenning()
    {
        _replies.Remove(ActivityConfigReply);
        _replies.Remove(RankReply);
        _replies.Remove(MissionReply);
    }

    public void ResreshRankAndMissionButtonState()
    {
        ReqRankButtonIsOpen();
        ReqMissionInfo();
    }

    /// <summary>
    /// Sends one request per listed activity of the hall set and leaves the states alone until the
    /// replies come. Model 3, the rank activity, is outside that set (bit 3 of 0x1F6296 is 0), so
    /// it is not asked for here.
    /// </summary>
    public void ResreshActivityButtonState()
    {
        var list = MgrGameData.Instance.ActivityListInfo?.l;
        if (list == null) return;
        foreach (var activity in list)
            if (activity != null && IsSendActivity(activity.model))
                MgrNetWork.Instance.SendJson(new ActivityConfigReq { model = activity.model });
    }

    /// <summary>
    /// Makes the current places the new baseline, so a board already held no longer counts as
    /// gained. Call it after the ranking replies are in; earlier it would copy DEF_INT. The red
    /// point itself changes only at the next evaluation.
    /// </summary>
    public void SetSelfRank()
    {
        _selfRank_1 = _nowRank_1;
        _selfRank_2 = _nowRank_2;
        _selfRank_3 = _nowRank_3;
        _selfRank_4 = _nowRank_4;
    }

    public void SetSelfActivityRank() => _selfRank_Activity = _nowRank_Activity;

    /// <summary>
    /// Both handlers are needed for the full chain started by GetStrengthenConfig: the
    /// configuration reply triggers the bag request, and the bag reply decides the red point.
    /// </summary>
    public void AddStrengthenListenning()
    {
        _replies.Regist(BagReply, onGetBagStone);
        _replies.Regist(ConfigReply, onGetStrengthenCofig);
    }

    public void RemoveStrengthenListenning()
    {
        _replies.Remove(BagReply);
        _replies.Remove(ConfigReply);
    }

    /// <summary>
    /// Listens for the bag alone, which is enough to judge the red point again with costs received
    /// earlier.
    /// </summary>
    public void AddStrengthenListenningBase() => _replies.Regist(BagReply, onGetBagStone);

    public void RemoveStrengthenListenningBase() => _replies.Remove(BagReply);

    /// <summary>
    /// Sends the stored tips version along, or -1 when none is stored. Register with
    /// AddStrengthenListenning first, or the reply will not reach this holder.
    /// </summary>
    public void GetStrengthenConfig() =>
        MgrNetWork.Instance.SendJson(new ConfigReq { which = [StrengthenSection], Version = PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1) });

    /// <summary>
    /// Only converts the number; the caller has to assign the result to MissionButtonEffect for it
    /// to take effect.
    /// </summary>
    public ButtonState set_MissionButtonEffect_Enum(int index) => index == 0 ? ButtonState.CloseEffect : ButtonState.OpenEffect;

    /// <summary>Whether this holder's handler of a wire command is registered (diagnostics and tests).</summary>
    public bool IsListening(uint cmdId) => _replies.Contains(cmdId);

    // ---- requests ----

    private void ReqRankInfo(int type) => MgrNetWork.Instance.SendJson(new RankingListReq { type = type });

    private void ReqMissionInfo() => MgrNetWork.Instance.SendJson(new MissionInfoReq());

    private void ReqRankButtonIsOpen()
    {
        // Restarted before the requests go out, so that replies of an earlier round do not
        // complete this one.
        _rankcount = 0;
        for (int type = 1; type <= 4; type++) ReqRankInfo(type);
    }

    private static bool IsSendActivity(int model) => ActivityButtonRules.InSet(ActivityButtonRules.HallSet, model);

    // ---- replies ----

    private void OnRankAck(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<RankingListAck>(text) is not { } ack) return;
        // Refused or undecodable replies returned above and are not counted, so a round with one
        // of them may stay below 4 and leave the red point as it was.
        _rankcount++;
        long self = MgrGameData.Instance.UserId;
        int place = CmdDefine.DEF_INT;
        // There is no early exit, so the last entry with the player's id wins. Without one, place
        // stays DEF_INT and overwrites an earlier place, which records that the player dropped off
        // the board.
        foreach (var entry in ack.rank_list ?? [])
            if (entry != null && entry.id == self) place = entry.rank;
        switch (ack.type)
        {
            case 1: _nowRank_1 = place; break;
            case 2: _nowRank_2 = place; break;
            case 3: _nowRank_3 = place; break;
            case 4: _nowRank_4 = place; break;
        }
        // Waits for the fourth reply so that the boards are judged together; any further reply
        // before the next round judges them again.
        if (_rankcount >= 4) refreshRankInfo();
    }

    /// <summary>Opens the rank red point for a board on which the player holds a place now but held none
    /// when the login loading ended.</summary>
    private void refreshRankInfo()
    {
        _rankButtonState = ButtonState.CloseEffect;
        if (IsLogin) return;
        if (Gained(_nowRank_1, _selfRank_1) || Gained(_nowRank_2, _selfRank_2) || Gained(_nowRank_3, _selfRank_3) || Gained(_nowRank_4, _selfRank_4))
            _rankButtonState = ButtonState.OpenEffect;
    }

    /// <summary>
    /// True only for a change from no place to a place. Moving from place 8 to place 3 is no gain,
    /// because the baseline is then not DEF_INT.
    /// </summary>
    private static bool Gained(int now, int self) => now >= CmdDefine.DEF_INT + 1 && self == CmdDefine.DEF_INT;

    private void OnMissionAck(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<MissionInfoAck>(text) is not { } ack) return;
        if (ack.task is not { } task)
        {
            Log.Error("hall buttons: a mission list without its task record is dropped");
            return;
        }
        MissionNum = MissionCount.Count(task);
        _missionButtonEffect = ButtonState.CloseEffect;
        // Follows the claimable count alone, whereas the glow set below also looks at points and
        // rewards, so the button can glow with MissionNum at 0.
        _missionButtonState = MissionNum > 0 ? ButtonState.OpenEffect : ButtonState.CloseEffect;
        // Below 150 points of the day or the week there is always more to do; the received points count,
        // not those of the claimable missions.
        if (task.av_d < MissionGlowPoints || task.av_w < MissionGlowPoints)
        {
            _missionButtonEffect = ButtonState.OpenEffect;
            return;
        }
        // Reached only with both point totals at 150 or more. A 0 in either list keeps the glow:
        // 160 and 300 points with ar_d [1, 0] glow, with only ones they do not. A null list counts
        // as empty.
        if ((task.ar_d ?? []).Contains(0) || (task.ar_w ?? []).Contains(0)) _missionButtonEffect = ButtonState.OpenEffect;
    }

    private void onGetActivityConfigSuc(stRecv data)
    {
        var text = data.Text;
        if (ActivityButtonRules.ModelOf(text) is not { } model) return;
        // Handled before Apply, which returns false for model 3 because the hall set lacks it.
        if (model == ActivityButtonRules.RankModel)
        {
            if (JsonCodec.FromJson<ActivityConfig_Rank>(text) is not { } rank) return;
            // Closed before the record is examined, so a reply without activity_info leaves the
            // point closed while the last known place is kept.
            _activityRankButtonState = ButtonState.CloseEffect;
            if (rank.info?.activity_info is not { } info) return;
            _nowRank_Activity = info.ix;
            if (info.ix >= CmdDefine.DEF_INT + 1 && _selfRank_Activity == CmdDefine.DEF_INT && !IsLogin)
                _activityRankButtonState = ButtonState.OpenEffect;
            return;
        }
        ActivityButtonRules.Apply(this, model, text);
    }

    private void onGetStrengthenCofig(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ConfigAck>(text) is not { } config)
        {
            Log.Error("hall buttons: the strengthening configuration was refused: " + text);
            return;
        }
        // Other features' configuration replies share the command; only one holding the section is this one's.
        if (config.upbrrel == null) return;
        // Stored before the bag is requested, because the bag reply is judged against it. This
        // handler stays registered, so each later reply with the section refreshes the costs and
        // asks for the bag again.
        _strengthenConfigInfo = config.upbrrel;
        MgrNetWork.Instance.SendJson(new UserBagPropListReq());
    }

    private void onGetBagStone(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<UserBagPropListAck>(text) is not { } bag)
        {
            if (JsonCodec.FromJson<ResponseError>(text) is { } error) Log.Error(error.error + ":" + error.desc);
            return;
        }
        var counts = BagCounts(bag, "hall buttons");
        // A bag without the room card sets the number to 0 rather than keeping the old one.
        MgrGameData.Instance.CreatRoomCardNum = counts.GetValueOrDefault(RoomCardId);
        var cost = _strengthenConfigInfo;
        long diamonds = MgrGameData.Instance.GameInfo?.diamond ?? 0;
        // Every stone id has to reach the cost by itself; surplus of one does not make up for
        // another. With a cost of 10 stones, counts of 30, 10, 10 and 9 keep the point closed. An
        // id missing from the bag counts as 0.
        bool enough = cost != null && cost.multiple >= 1 && StoneIds.All(id => counts.GetValueOrDefault(id) >= cost.stone) && diamonds >= cost.diamond;
        _strengthenRedPointState = enough ? ButtonState.OpenEffect : ButtonState.CloseEffect;
    }

    /// <summary>The counts of the stones and the room card in a bag (the last entry of an id wins); an entry
    /// of fewer than two numbers is skipped, logged once per bag.</summary>
    internal static Dictionary<int, int> BagCounts(UserBagPropListAck bag, string who)
    {
        // Ids not in the bag stay absent, so each caller picks its own default: 0 in the hall,
        // DEF_INT in battle. For example [215, 3], [300, 9], [215, 5], [220] yields only 215 with
        // 5, and one log line for the last entry.
        var counts = new Dictionary<int, int>();
        bool malformed = false;
        foreach (var entry in bag.p ?? [])
        {
            // The pattern also rejects a null entry, which is treated as malformed too.
            if (entry is not { Length: >= 2 })
            {
                malformed = true;
                continue;
            }
            if (entry[0] == RoomCardId || StoneIds.Contains(entry[0])) counts[entry[0]] = entry[1];
        }
        if (malformed) Log.Error($"{who}: the bag lists a prop without its count; that entry is skipped");
        return counts;
    }

    // ---- the activity rules' target ----

    void IActivityButtonTarget.SetActivityState(int model, ButtonState state, int counter)
    {
        // The cases have to cover the models of the hall set; one without a case would be dropped
        // silently. The counter is stored only for models 2, 4 and 7.
        switch (model)
        {
            case 1: ActivityRollButtonState = state; break;
            case 2: ActivityKillButtonState = state; ActivityKillNum = counter; break;
            case 4: ActivitySignInButtonState = state; ActivitySignInNum = counter; break;
            case 7: ActivitySendCannonState = state; ActivitySendCannonNum = counter; break;
            case 9: ActivityVIPState = state; break;
            case 13: ActivityGift_1 = state; break;
            case 14: ActivityGift_2 = state; break;
            case 16: ActivitySmashGoldEgg = state; break;
            case 17: ActivityGift_3 = state; break;
            case 18: ActivityGift_4 = state; break;
            case 19: Activity_DW = state; break;
            case 20: Activity_TopUpSlipperReward = state; break;
        }
    }
}
