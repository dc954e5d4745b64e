using System.Runtime.CompilerServices;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Typed JSON decoders for the scripts: a script holding a record's JSON text turns it into the native record
/// with one call. Empty text gives nil; text that does not read as the record is a script error naming the
/// decoder (never quoting the text, which may carry a session).
/// </summary>
public static class PublicStaticMethod
{
    public static Reward? StringToReward(string? data) => Decode<Reward>(data);

    public static RewardItem? StringToRewardItem(string? data) => Decode<RewardItem>(data);

    public static BattleConfigLogic.TempDataInfo? StringToTempDataInfo(string? data) => Decode<BattleConfigLogic.TempDataInfo>(data);

    public static MissionInfoAck? StringToMissionInfoAck(string? data) => Decode<MissionInfoAck>(data);

    public static NewCombatMission? StringToNewCombatMission(string? data) => Decode<NewCombatMission>(data);

    public static GetMissionRewardAck? StringToGetMissionRewardAck(string? data) => Decode<GetMissionRewardAck>(data);

    public static UIVipContent.WeaponShopConfigTemp? StringToGetWeaponShopConfigTemp(string? data) =>
        Decode<UIVipContent.WeaponShopConfigTemp>(data);

    public static GameInfoAck? StringToGameInfoAck(string? data) => Decode<GameInfoAck>(data);

    public static ConfigAck? StringToConfigAck(string? data) => Decode<ConfigAck>(data);

    public static WBRankAck? StringToWBRankAck(string? data) => Decode<WBRankAck>(data);

    public static GiftShopConfigResp? StringToGiftShopConfigResp(string? data) => Decode<GiftShopConfigResp>(data);

    private static T? Decode<T>(string? data, [CallerMemberName] string decoder = "") where T : class
    {
        if (JsonCodec.TryFromJson(data, typeof(T), out var value, out var failure)) return (T?)value;
        throw new LuaException($"PublicStaticMethod.{decoder}: not a {typeof(T).Name} ({failure})");
    }
}
