/*
 * Supplies the expected commands of the extended lobby records to the command table tests, which
 * compare them with what each record's constructor stores. Rows ties a record to a constant's name
 * and a literal wire command, WithoutCommand lists directed records whose command stays zero, and
 * SharedSets says which wire commands are repeated and by how many records. The three must change
 * together: a record that starts to set a command moves from WithoutCommand to Rows, and if it
 * joins a shared wire command the size of that set goes up by one.
 */
using static Tabrin.Client.Tests.Protocol.Commands.CommandRow;

namespace Tabrin.Client.Tests.Protocol.Commands;

/// <summary>
/// The extended lobby catalogue: VIP rooms and arena, activity configurations and rewards, mini-games, shop and
/// service, nobility and novice tasks, and the lobby records of their features. The wire commands are copied
/// from the catalogue, not worked out from the constants, so a near miss between two constants shows.
/// </summary>
public sealed class LobbyExtendedCommandRows : ICommandRows
{
    /// <summary>
    /// Each wire command must split into the named constant and the direction of the record's base
    /// class: 0x1008102 is 0x1000000 plus 0x8102. The constants are strings looked up by
    /// reflection, so a misspelt or renamed one shows up when the tests run and not when they
    /// compile. A record has one row, which is why the refresh reply of VipRoomListResp is only
    /// mentioned in a comment. ArenaStateResp carries the request direction because its row follows
    /// what its constructor stores; writing 0x2008112 here would fail unless the record itself
    /// changed.
    /// </summary>
    public IEnumerable<CommandRow> Rows =>
    [
        // VIP rooms and arena. VipRoomListResp is also the record of the refresh reply 0x2008102.
        Of<RefreshrVipRoom>("MSG_SYS_VIP_TABLE_REFRESH", 0x1008102),
        Of<JoinVipRoomReq>("MSG_SYS_VIP_TABLE_JOIN", 0x1008103),
        Of<VipRoomListReq>("MSG_SYS_VIP_TABLE_LIST", 0x1008104),
        Of<VipRoomListResp>("MSG_SYS_VIP_TABLE_LIST", 0x2008104),
        Of<ArenaQuickReadyReq>("MSG_SYS_MATCH_READY", 0x100810A),
        Of<ArenaQucikReadyResp>("MSG_SYS_MATCH_READY", 0x200810A),
        Of<ArenaQuickStartReq>("MSG_SYS_MATCH_START", 0x100810B),
        Of<ArenaLastTimeResp>("MSG_SYS_MATCH_LEFT_TIME", 0x200810C),
        Of<ArenaRankResp>("MSG_SYS_MATCH_SEND_RANK", 0x200810D),
        Of<ArenaApplyCancelReq>("MSG_SYS_MATCH_QUIT", 0x1008111),
        Of<ArenaStateReq>("MSG_SYS_MATCH_GET_STATUS", 0x1008112),
        Of<ArenaStateResp>("MSG_SYS_MATCH_GET_STATUS", 0x1008112),
        Of<CreatVIPRoomReq>("MSG_SYS_VIP_TABLE_CREATE", 0x1008100),
        // activity configurations
        Of<ActivityConfigReq>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x10080E2),
        Of<ActivityConfig_Roll>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_KillMission>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_Rank>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_SignIn>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_SendCannon>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_Double>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_VIP>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_Gift>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivtiyConfig_SmashGoldEgg>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_DuanWuActivity>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_TopUpSlipperActivity>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_Attention>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_WXAttention>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_YaoYaoLe>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_RaycasterRank>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_WuYiActivity>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        Of<ActivityConfig_Sell>("MSG_SYS_NEW_ACTIVITY_CONFIG", 0x20080E2),
        // activity rewards
        Of<ActivityPayRaffleReq>("MSG_SYS_NEW_ACTIVITY_PAY_RAFFLE", 0x10080E3),
        Of<ActivityPayRaffleAck>("MSG_SYS_NEW_ACTIVITY_PAY_RAFFLE", 0x20080E3),
        Of<ActivityRollRewardPlayerReq>("MSG_SYS_NEW_ACTIVITY_PAY_SEND_RECORD", 0x10080E4),
        Of<ActivityRollRewardPlayerAck>("MSG_SYS_NEW_ACTIVITY_PAY_SEND_RECORD", 0x20080E4),
        Of<ActivityMissionRewardReq>("MSG_SYS_NEW_ACTIVITY_TASK_REWARD", 0x10080E5),
        Of<ActivityMissionRewardAck>("MSG_SYS_NEW_ACTIVITY_TASK_REWARD", 0x20080E5),
        Of<ActivityMissionRewardTotalReq>("MSG_SYS_NEW_ACTIVITY_TASK_REWARD_TOTAL", 0x10080E6),
        Of<ActivityMissionRewardTotalAck>("MSG_SYS_NEW_ACTIVITY_TASK_REWARD_TOTAL", 0x20080E6),
        Of<ActivityLoginRewardReq>("MSG_SYS_NEW_ACTIVITY_LOGIN_REWARD", 0x10080E7),
        Of<ActivitySignInRewardAck>("MSG_SYS_NEW_ACTIVITY_LOGIN_REWARD", 0x20080E7),
        Of<VipActivityResp>("MSG_SYS_NEW_ACTIVITY_VIP_RECEIVE", 0x2008114),
        Of<SaveMoneyDataResp>("MSG_SYS_NEW_ACTIVITY_SAVE_MONEY_DATA", 0x2008115),
        Of<GetSaveMoneyResp>("MSG_SYS_NEW_ACTIVITY_SAVE_MONEY_RECEIVE", 0x2008116),
        Of<GetYYLSaveMoneyResp>("MSG_SYS_ACTIVITY_SHAKE_RECV", 0x200812A),
        Of<BuyActivityGiftReq>("MSG_SYS_ACTIVITY_GIFT_BOX_CAN", 0x1008130),
        Of<BuyActivtyGiftResp>("MSG_SYS_ACTIVITY_GIFT_BOX_CAN", 0x2008130),
        Of<ExchangeZongZiReward>("MSG_SYS_DRAGON_BOAT_RECV", 0x100813B),
        Of<GetTopUpSlipperRewardReq>("MSG_SYS_ACTIVITY_TOTAL_PAY_RECV", 0x1008144),
        Of<GetTopUpSlipperRewardResp>("MSG_SYS_ACTIVITY_TOTAL_PAY_RECV", 0x2008144),
        // mini-games
        Of<LittleGameOpen>("MSG_SYS_GET_GAME_OPEN", 0x100812D),
        Of<LittleGameOpenResp>("MSG_SYS_GET_GAME_OPEN", 0x200812D),
        Of<RichManReq>("MSG_SYS_RICH_MAN", 0x100812E),
        Of<RichManResp>("MSG_SYS_RICH_MAN", 0x200812E),
        Of<RichManAllInfo>("MSG_SYS_RICH_MAN", 0x200812E),
        Of<RichManMapResp>("MSG_SYS_RICH_MAN", 0x200812E),
        Of<RichManRollResp>("MSG_SYS_RICH_MAN", 0x200812E),
        Of<RichManEndResp>("MSG_SYS_RICH_MAN", 0x200812E),
        Of<SmashGoldEggActionReq>("MSG_SYS_ACTIVITY_SMASH_EGG_ACTION", 0x1008136),
        Of<DouDiZhuStartReq>("MSG_SYS_SMART_GAME_TOKEN", 0x100813C),
        Of<DouDiZhuStartResp>("MSG_SYS_SMART_GAME_TOKEN", 0x200813C),
        Of<DouDiZhuLeaveResp>("MSG_SYS_SMART_GAME_LEAVE", 0x200813D),
        Of<ShootRangeReq>("MSY_SYS_TARGET_RANGE", 0x1009F05),
        Of<ShootRangeAck>("MSY_SYS_TARGET_RANGE", 0x2009F05),
        // shop, month card, mail and service
        Of<RecoveryReq>("MSG_SYS_PROPS_RECOVERY", 0x1008101),
        Of<RecoveryAck>("MSG_SYS_PROPS_RECOVERY", 0x2008101),
        Of<UserDealAck>("MSG_SYS_USER_DEAL", 0x2008105),
        Of<OpenPrizeDrawReq>("MSG_SYS_SEND_RAFFLE_OPEN", 0x1008108),
        Of<OpenPrizeDrawAck>("MSG_SYS_SEND_RAFFLE_OPEN", 0x2008108),
        Of<ExchangeBroadcastListResp>("MSG_SYS_SHOP_BROADCAST_RECORD_LIST", 0x2008117),
        Of<ExchangeBroadcastSingleResp>("MSG_SYS_SHOP_BROADCAST_RECORD_SINGLE", 0x2008118),
        Of<ShopRuleResp>("MSG_SYS_SHOP_TIPS_SEND", 0x2008127),
        Of<PropIconDowReq>("MSG_SYS_UPDATE_PICTURE", 0x100812B),
        Of<PropIconReceive>("MSG_SYS_UPDATE_PICTURE", 0x200812B),
        Of<BuryingPointReq>("MSG_SYS_BURYING_POINT", 0x100813A),
        Of<GiftShopBuyReq>("MSG_SYS_SHOP_GIFT_BUY", 0x100813F),
        Of<GiftBuyResp>("MSG_SYS_SHOP_GIFT_BUY", 0x200813F),
        Of<MailDelReq>("MSG_SYS_MAIL_DELETE_RECORD", 0x1008140),
        Of<BuyYueKaReq>("MSG_SYS_NEW_MONTH_CARD_BUY", 0x1008141),
        Of<YueKaBuyResp>("MSG_SYS_NEW_MONTH_CARD_BUY", 0x2008141),
        Of<GetYueKaReq>("MSG_SYS_NEW_MONTH_CARD_RECV", 0x1008142),
        Of<RespSpecialRedPackt>("MSG_SYS_SPECIAL_RED_ENVELOPE", 0x2009F06),
        // nobility, weapon expiry, raffle and novice tasks
        Of<GetNobilityReward>("MSG_SYS_NEW_GET_NOBILITY_REWARD", 0x1009F10),
        Of<GetNobilityRewardAck>("MSG_SYS_NEW_GET_NOBILITY_REWARD", 0x2009F10),
        Of<WeaponExpire>("MSG_SYS_WEAPON_EXPIRE", 0x2009F11),
        Of<LotteryDrawConfigReq>("MSG_SYS_RAFFLE_CONFIG", 0x1009F14),
        Of<GetNoviceTaskIsOpenReq>("MSG_SYS_NOVICE_ACTIVITY_ISOPEN", 0x1009FF6),
        Of<NoviceTaskInfoReq>("MSG_SYS_NOVICE_TASK_LIST", 0x1009FF7),
        Of<GetNoviceTaskReward>("MSG_SYS_RECEIVE_NOVICE_TASK_REWARD", 0x1009FF8),
        Of<GetNoviceTasknActivityReward>("MSG_SYS_NOVICE_ACTIVITY_RECEIVE", 0x1009FF9),
    ];

    /// <summary>Replies of a direction base that set no command; their like-named commands belong to other records.</summary>
    public IEnumerable<Type> WithoutCommand =>
    [
        typeof(SmashGoldEggActionResp), typeof(HoldResp), typeof(GiftShopConfigResp), typeof(IntegralShopConfig),
        typeof(ExchangeZongZiResp), typeof(SmashGoldEggResp), typeof(SmashGoldEggEndResp),
    ];

    /// <summary>
    /// Replaces the interface's empty default. The sizes count records with a row in the table
    /// above, and the tests want them exact: with an eighteenth activity configuration row and the
    /// 17 left as it is, the group is reported as sharing without leave and the set as having the
    /// wrong size. A set is the only way to allow more than two records on one wire command, since
    /// SharesWith names a single partner. The comparison uses the full wire command, so the
    /// rich-man request 0x100812E is not part of the set for 0x200812E.
    /// </summary>
    public IReadOnlyDictionary<uint, int> SharedSets { get; } = new Dictionary<uint, int>
    {
        [0x20080E2] = 17, // the activity configuration replies, one per kind
        [0x200812E] = 5,  // the rich-man replies
        [0x1008112] = 2,  // the arena state request and its reply record, built as a request
    };
}
