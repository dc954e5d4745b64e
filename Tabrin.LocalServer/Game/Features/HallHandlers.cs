using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The hall's rules: the four rank boards, the daily and weekly missions with their points and tiers, and
/// each activity's configuration worked out for the player. The table's paid catches advance the missions
/// (any bird, the mission's bird kind, the coins won), the day's boards of the coin rooms and the kill tasks;
/// the table's diamonds, its skills and a share while seated advance the missions of their types.
/// </summary>
internal sealed class HallHandlers : IGameFeature
{
    public const uint RankList = 0x80D3;
    public const uint MissionList = 0x80DB;
    public const int Boards = 4;

    public void Register(GameWorld world)
    {
        world.Handle(RankList, r => RankReply(world, r));
        world.Handle(MissionList, r => MissionReply(world, r));
        var battle = world.Store<BattleStore>();
        battle.Caught += (user, roomType, birdType, pay) => CountCatch(world, user, roomType, birdType, pay);
        battle.DiamondsMoved += (user, amount) =>
            HallMissions.Count(world, user, amount > 0 ? MissionDeed.DiamondsWon : MissionDeed.DiamondsSpent, Math.Abs(amount));
    }

    private static void CountCatch(GameWorld world, uint user, int roomType, int birdType, long pay)
    {
        var now = world.Clock.GetUtcNow();
        HallMissions.Count(world, user, MissionDeed.Catch, 1, birdType);
        HallMissions.Count(world, user, MissionDeed.CoinsWon, pay);
        if (RankStore.BoardOfRoom.TryGetValue(roomType, out var board)) world.Store<RankStore>().AddScore(user, board, pay, now);
        world.Store<ActivityStore>().AddKill(user, now);
    }

    /// <summary>A share succeeded: it counts for the share missions while the player sits at a table, as the
    /// client counts it. The share command and its reward are the welfare rules'.</summary>
    internal static void CountShare(GameWorld world, uint userId)
    {
        if (world.Tables.SeatOf(userId) != null) HallMissions.Count(world, userId, MissionDeed.Share, 1);
    }

    private static void RankReply(GameWorld world, WorldRequest r)
    {
        var type = r.Body.Int32("type") ?? 0;
        if (type is < 1 or > Boards)
        {
            r.ReplyError(Web.WebError.BadParameter, "未知的排行榜");
            return;
        }
        var rows = world.Store<RankStore>().Board(type, world.Clock.GetUtcNow(), id =>
        {
            var account = world.Accounts.Get(id);
            return (account?.Nick ?? "玩家" + id.ToString(CultureInfo.InvariantCulture), account?.Avatar ?? "1", world.Store<PlayerStore>().Get(id).VipLevel);
        });
        var mine = rows.FirstOrDefault(x => x.UserId == r.UserId);
        r.Reply(w =>
        {
            w.WriteNumber("type", type);
            w.WriteNumber("my_point", mine?.Point ?? 0);
            w.WriteStartArray("rank_list");
            foreach (var row in rows)
            {
                // On the wire the first place is 0; the reward of the place comes with it.
                int place = row.Rank - 1;
                w.WriteStartObject();
                w.WriteNumber("rank", place);
                w.WriteNumber("id", row.UserId);
                w.WriteString("nick", row.Nick);
                w.WriteString("avatar", ProfileHandlers.AvatarAddress(world, row.Avatar));
                w.WriteNumber("vip", row.Vip);
                w.WriteNumber("point", row.Point);
                if (ProfileCatalog.RankReward(place) is { } reward)
                {
                    w.WritePropertyName("reward");
                    w.WriteRawValue(reward, skipInputValidation: true);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private static void MissionReply(GameWorld world, WorldRequest r)
    {
        var s = world.Store<MissionStore>().Snapshot(r.UserId, world.Clock.GetUtcNow());
        r.Reply(w =>
        {
            w.WriteStartObject("task");
            WriteMissions(w, "td", s.Daily);
            WriteMissions(w, "tw", s.Weekly);
            WriteMissions(w, "newtd", []);
            WriteMissions(w, "pub", []);
            w.WriteNumber("av_d", s.DayPoints);
            w.WriteNumber("av_w", s.WeekPoints);
            WriteTiers(w, "ar_d", s.DayTiers);
            WriteTiers(w, "ar_w", s.WeekTiers);
            w.WriteEndObject();
        });
    }

    private static void WriteMissions(Utf8JsonWriter w, string name, IReadOnlyList<MissionState> list)
    {
        w.WriteStartArray(name);
        foreach (var m in list)
        {
            w.WriteStartObject();
            w.WriteNumber("tid", m.Def.Tid);
            w.WriteNumber("dt", m.Def.Weekly ? 2 : 1);
            w.WriteNumber("tp", m.Def.Tp);
            w.WriteNumber("idx", m.Def.Idx);
            w.WriteNumber("c", m.Def.C);
            w.WriteNumber("cp", m.Cp);
            w.WriteNumber("rz", m.Rz);
            w.WriteNumber("at", m.Def.At);
            w.WritePropertyName("rw");
            w.WriteRawValue(m.Def.RewardJson, skipInputValidation: true);
            w.WriteString("dc", m.Def.Dc);
            w.WriteNumber("down_time", 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteTiers(Utf8JsonWriter w, string name, bool[] taken)
    {
        w.WriteStartArray(name);
        foreach (var t in taken) w.WriteNumberValue(t ? 1 : 0);
        w.WriteEndArray();
    }

    /// <summary>
    /// The configuration of a listed activity for the player: the committed configuration, what the server
    /// works out (the sign-in day of the week, the day's catches for the kill tasks, the VIP reward by the VIP
    /// level), then any state set for the player over it. Null for a model the server has no rule for.
    /// </summary>
    public static JsonObject? ActivityInfo(GameWorld world, uint user, LobbyActivity activity)
    {
        var now = world.Clock.GetUtcNow();
        var info = HallCatalog.ActivityInfo(activity.Model);
        info["id"] = activity.Id.ToString(CultureInfo.InvariantCulture);
        info["model"] = activity.Model;
        info["t"] = activity.Model;
        switch (activity.Model)
        {
            case 2:
                long kills = world.Store<ActivityStore>().Kills(user, now);
                foreach (var task in info["task_list"]?.AsArray() ?? [])
                    if (task is JsonObject t)
                    {
                        t["cp"] = kills;
                        t["rz"] ??= 0;
                    }
                break;
            case 4:
                // Monday is day 1 of the sign-in week.
                info["ix"] = ((int)now.UtcDateTime.DayOfWeek + 6) % 7 + 1;
                foreach (var day in info["rl"]?.AsArray() ?? [])
                    if (day is JsonObject d) d["recv"] ??= 0;
                break;
            case 9:
                info["re"] = world.Store<PlayerStore>().Get(user).VipLevel > 0 ? 0 : 1;
                break;
        }
        if (world.Store<ActivityStore>().State(user, activity.Model) is { } state)
            foreach (var (key, value) in state)
                info[key] = value?.DeepClone();
        return info;
    }
}
