using static Tabrin.Client.Tests.Protocol.Commands.CommandRow;

namespace Tabrin.Client.Tests.Protocol.Commands;

/// <summary>
/// The table catalogue: initialisation and scene, shot, hit and catch, cannon and skills, special weapons,
/// bosses, table events and rewards, red packets. The boss notices set no command although like-named
/// notice commands exist: those carry them only when the server pushes them.
/// </summary>
public sealed class TableCommandRows : ICommandRows
{
    public IEnumerable<CommandRow> Rows =>
    [
        // initialisation and scene
        Of<GameInitReq>("MSG_BOARD_INFO", 0x1010001),
        Of<GameInitAck>("MSG_BOARD_INFO", 0x2010001),
        Of<BoardNTF>("MSG_BOARD_INFO", 0x4010001),
        Of<NextSceneNTF>("MSG_NEXT_SCENE", 0x4010006),
        Of<DeltaSceneNTF>("MSG_DELTA_SCENE", 0x4010020),
        Of<CallNewBirdNTF>("BIRD_MSG_NEW_BIRD", 0x401002E),
        // shot, hit and catch
        Of<ShotBulletReq>("MSG_SHOT_BULLET", 0x1010002),
        Of<ShotBulletNTF>("MSG_SHOT_BULLET", 0x4010002),
        Of<HittedReq>("MSG_HIT_BIRD", 0x1010004),
        Of<HittedAck>("MSG_HIT_BIRD", 0x2010004),
        Of<BirdHittedNTF>("MSG_HIT_BIRD", 0x4010004),
        Of<CatchBirdNTF>("MSG_CATCH_BIRD", 0x4010005),
        Of<ClickBirdReq>("MSG_CLICK_BIRD", 0x1010015),
        Of<ClickBridNTF>("MSG_CLICK_BIRD", 0x4010015),
        Of<ReportBirdReq>("MSG_REPORT_BIRD", 0x1010022),
        // cannon and skills
        Of<UnlockCannonReq>("MSG_UNLOCK_CANNON", 0x1010007),
        Of<UnlockCannonNTF>("MSG_UNLOCK_CANNON", 0x4010007),
        Of<SwitchCannonReq>("MSG_SWITCH_CANNON", 0x1010008),
        Of<SwitchCannonNTF>("MSG_SWITCH_CANNON", 0x4010008),
        Of<LockBirdReq>("MSG_LOCK_BIRD", 0x1010009),
        Of<LockBirdNTF>("MSG_LOCK_BIRD", 0x4010009),
        Of<IceBirdReq>("MSG_ICE_BIRD", 0x101000A),
        Of<IceBirdNTF>("MSG_ICE_BIRD", 0x401000A),
        Of<BloodLustReq>("MSG_BLOOD_LUST", 0x101000B),
        Of<BloodLustNTF>("MSG_BLOOD_LUST", 0x401000B),
        Of<SuperWeaponReq>("MSG_SUPER_WEAPON", 0x101000C),
        Of<SuperWeaponNTF>("MSG_SUPER_WEAPON", 0x401000C),
        Of<PortalReq>("MSG_PORTAL", 0x101000D),
        Of<PortalNTF>("MSG_PORTAL", 0x401000D),
        Of<BattleStrengthenSuc>("BIRD_MSG_TABLE_UP_BARREL", 0x1010053),
        Of<ClickSuperWerapon>("BIRD_MSG_SKILL_SUPER_WEAPON_READY", 0x4010054),
        Of<AuToFireType>("MSG_SYS_AUTO_FIRE", 0x101005E),
        // special weapons
        Of<AttrHitReq>("BIRD_MSG_WEAPON_REPORT_BIRD", 0x1010051),
        Of<LaserHittedReq>("BIRD_MSG_WEAPON_LIGHT", 0x1010052),
        Of<DrillShotReq>("BIRD_MSG_DRILL_SHOT", 0x101005A),
        Of<DrillHitBirdReq>("BIRD_MSG_DRILL_HIT_BIRD", 0x101005B),
        Of<DrillBoomReq>("BIRD_MSG_DRILL_BOOM", 0x101005C),
        // table events and rewards; the level-up notice is built as a reply and arrives as 0x401001F
        Of<UpgradePackageForNtf>("BIRD_MSG_EXP_UPGRADE", 0x201001F),
        Of<BenefitReq>("MSG_BENEFIT", 0x1010021),
        Of<BenefitNTF>("MSG_BENEFIT", 0x4010021),
        Of<OnlineRewardConfigReq>("MSG_ONLINE_REWARD_CONFIG", 0x101002F),
        Of<OnlineRewardConfigAck>("MSG_ONLINE_REWARD_CONFIG", 0x201002F),
        Of<OnlineRewardLotteryReq>("MSG_ONLINE_REWARD_LOTTERY", 0x1010030),
        Of<OnlineRewardLotteryAck>("MSG_ONLINE_REWARD_LOTTERY", 0x2010030),
        Of<TargetRangeCouponNTF>("MSG_TARGET_RANGE", 0x4010042),
        Of<SelFaceReq>("BIRD_MSG_SEND_EMOJI", 0x1010055, typeof(SelFaceResp)),
        Of<SelFaceResp>("BIRD_MSG_SEND_EMOJI", 0x1010055, typeof(SelFaceReq)),
        Of<SharkActivityStartResp>("BIRD_MSG_SEND_SHAKE_START", 0x2010056),
        Of<SarkeGameEndReq>("BIRD_MSG_SEND_SHAKE_END", 0x1010057),
        Of<SharkCloseResp>("BIRD_MSG_CLOSE_SHAKE", 0x2010058),
        // red packets: the table's and the lobby's special ones
        Of<RespRedPacket>("MSG_SYS_RED_ENVELOPE", 0x2010043),
        Of<OpenRedPacketReq>("BIRD_MSG_RANDOM_RED_ENVELOPE", 0x1010044),
        Of<OpenRedPacketList>("BIRD_MSG_RED_ENVELOPE_RECORD", 0x1010045),
        Of<OpenSpecialRedPacketReq>("MSG_SYS_OPEN_SPECIAL_ENVELOPE", 0x1009F07),
        Of<OpenSpecalRedPacketList>("BIRD_MSG_SPECIAL_ENVELOPE_RECORD", 0x1009F08),
    ];

    public IEnumerable<Type> WithoutCommand =>
    [
        typeof(AutoShotResp),
        typeof(CannonPropertiesAck), typeof(DirllShotResp), typeof(DrillKillResp), typeof(DrillBoomResp),
        typeof(CallWorldBossNTF), typeof(WorldBossDropNTF), typeof(WorldBossHPNTF), typeof(WorldBossRefreshTimeNTF),
        typeof(CallScenesBossNTF), typeof(ScenesBossInfo), typeof(ScenesBossReward),
        typeof(TargetResp), typeof(SharkSaveMoneyConfig), typeof(DWKillResp),
        typeof(OpenRedPacketAck), typeof(OpenRedPakcetListAck),
        // a reward like its base, which sets none either
        typeof(ScenesBossReward.Reward_ScenesBoss),
    ];
}
