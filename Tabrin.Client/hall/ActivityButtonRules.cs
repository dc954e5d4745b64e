using ButtonState = Tabrin.Client.MgrHallButtonState.ButtonState;

namespace Tabrin.Client;

/// <summary>A holder of activity red points: the hall's or the battle's.</summary>
public interface IActivityButtonTarget
{
    /// <summary>Sets the state of an activity model and, where the model has one, its counter.</summary>
    void SetActivityState(int model, ButtonState state, int counter);
}

/// <summary>
/// The one rule per activity model that decides its red point from its configuration reply, shared by the
/// hall holder, the battle holder and the dispatcher. The request sets are bit masks over the model number.
/// </summary>
public static class ActivityButtonRules
{
    /// <summary>The models the hall asks for and the dispatcher handles: 1, 2, 4, 7, 9, 13, 14, 16 to 20.</summary>
    public const int HallSet = 0x1F6296;

    /// <summary>The hall set without model 20: what the battle entry asks for.</summary>
    public const int BattleSet = 0xF6296;

    public const int RankModel = 3;
    public const int DoubleModel = 8;

    /// <summary>Whether a model belongs to a request set.</summary>
    public static bool InSet(int set, int model) => model is >= 0 and < 32 && ((set >> model) & 1) != 0;

    /// <summary>The model of an activity reply; none for an error reply, one that does not decode, or one
    /// without <c>info</c>.</summary>
    public static int? ModelOf(string text)
    {
        if (ResponseError.IsErrorReply(text)) return null;
        return JsonCodec.FromJson<ActivityConfig_Roll>(text)?.info?.model;
    }

    /// <summary>
    /// Applies the rule of a model of the hall set to the target: closed and 0 first, then opened (and
    /// counted) by the entries that meet the rule. False when the model has no rule here or the text does
    /// not decode as the model's record.
    /// </summary>
    public static bool Apply(IActivityButtonTarget target, int model, string text)
    {
        if (!InSet(HallSet, model)) return false;
        (bool ok, int count) = model switch
        {
            1 => Read<ActivityConfig_Roll>(text, r => r.info?.activity_info is { } a ? Flag(a.count > 0) : Flag(false)),
            2 => Read<ActivityConfig_KillMission>(text, r => CountKill(r.info?.activity_info?.task_list)),
            4 => Read<ActivityConfig_SignIn>(text, r => CountSignIn(r.info?.activity_info)),
            7 => Read<ActivityConfig_SendCannon>(text, r => CountSendCannon(r.info?.activity_info)),
            9 => Read<ActivityConfig_VIP>(text, r => Flag(r.info?.activity_info is { re: 0 } && VipLevel() > 0)),
            13 or 14 or 17 or 18 => Read<ActivityConfig_Gift>(text, r => Flag(GiftFlag(r.info?.activity_info, model) == 0)),
            16 => Read<ActivtiyConfig_SmashGoldEgg>(text, r => Flag(r.info?.activity_info is { th: > 0 })),
            19 => Read<ActivityConfig_DuanWuActivity>(text, r => Flag(r.info?.activity_info is { red: 1 })),
            20 => Read<ActivityConfig_TopUpSlipperActivity>(text, r => Flag(r.info?.activity_info is { r: 1 })),
            _ => (false, 0),
        };
        if (!ok) return false;
        target.SetActivityState(model, count > 0 ? ButtonState.OpenEffect : ButtonState.CloseEffect, count);
        return true;
    }

    private static (bool, int) Read<T>(string text, Func<T, int> count) where T : class =>
        JsonCodec.FromJson<T>(text) is { } reply ? (true, count(reply)) : (false, 0);

    private static int Flag(bool open) => open ? 1 : 0;

    private static int VipLevel() => MgrGameData.Instance.GameInfo?.vip?.level ?? 0;

    private static int GiftFlag(ActivityConfig_Gift.InfoBase.GiftBase? gift, int model) => gift == null
        ? CmdDefine.DEF_INT
        : model switch { 13 => gift.g1_b, 14 => gift.g2_b, 17 => gift.g3_b, _ => gift.g4_b };

    private static int CountKill(MissionBase[]? tasks) =>
        (tasks ?? []).Count(t => t != null && t.cp >= t.c && t.rz != 1);

    private static int CountSendCannon(ActivityConfig_SendCannon.InfoBase.SendCannonConfig? info) =>
        info == null ? 0 : (info.rwl ?? []).Count(m => m is { receive: 1 } && info.count >= m.value);

    /// <summary>The unclaimed days of the current week: <c>ix</c> modulo 7 with the sign of <c>ix</c>, a
    /// whole week at a remainder of 0 (none at <c>ix</c> 0 or below), at most the entries listed.</summary>
    public static int CountSignIn(ActivityConfig_SignIn.InfoBase.SignInConfig? info)
    {
        if (info == null) return 0;
        int days = info.ix % 7;
        if (days < 0 || (days == 0 && info.ix == 0)) return 0;
        if (days == 0) days = 7;
        var rl = info.rl ?? [];
        int unclaimed = 0;
        for (int i = 0; i < days && i < rl.Length; i++)
            if (rl[i] is { } day && day.recv != 1) unclaimed++;
        return unclaimed;
    }
}
