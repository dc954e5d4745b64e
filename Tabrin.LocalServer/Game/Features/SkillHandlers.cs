using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The table skills: the ice skill freezes the table's birds for everyone; the lock skill is switched on
/// and off per player (reply to the player, notice to the others); a tap on a bird is told to the table;
/// bloodlust and the super weapon are paid in diamonds, the super weapon catching the birds it aims at; and the special cannons (the equipped
/// weapon's kind: 2 freeze, 3 stop, 5 kill) tell the table of each bird their hits touch.
/// </summary>
internal sealed class SkillHandlers : IGameFeature
{
    public const uint LockBird = 0x10009;
    public const uint IceBird = 0x1000A;
    public const uint WeaponFreeze = 0x10046;
    public const uint WeaponStop = 0x10047;
    public const uint WeaponKill = 0x10048;
    public const uint Bloodlust = 0x1000B;
    public const uint SuperWeapon = 0x1000C;
    public const uint ClickBird = 0x10015;
    public const int StopSeconds = 3;
    public const int IceUses = 99;
    public const int BloodlustDiamonds = 10;
    public const int SuperWeaponDiamonds = 20;
    public const int SuperWeaponBirds = 10;
    public const string NoDiamondsDesc = "钻石不足!";

    private readonly Dictionary<uint, bool> _locks = new();

    public void Register(GameWorld world)
    {
        var hall = world.Tables;
        world.Handle(IceBird, r =>
        {
            bool started = false;
            if (!hall.AtTable(r.UserId, (t, seat, now) =>
                {
                    started = TableFreeze.Of(t).Start(t, now);
                    if (!started) return;
                    Log.Info($"game world: user {r.UserId} freezes table {t.TableId}");
                    HallMissions.Count(world, r.UserId, MissionDeed.Skill, 1, HallMissions.SkillStopBird);
                    var wallet = world.Accounts.GetWallet(r.UserId);
                    void Fields(Utf8JsonWriter w)
                    {
                        w.WriteNumber("d", wallet.Diamonds);
                        w.WriteNumber("u", r.UserId);
                        w.WriteNumber("ts", now - t.SceneStartMs);
                        w.WriteNumber("lt", IceUses);
                    }
                    foreach (var s in t.TakenSeats)
                        if (!s.IsBot && s.Ready) hall.Outlet(r).Notify(s.UserId, IceBird, Fields);
                }, hall.Outlet(r)))
                r.ReplyError((int)(IceBird | GameFrame.ReplyBit), "not seated");
            else if (!started) r.ReplyError((int)(IceBird | GameFrame.ReplyBit), "冰冻中");
        });
        world.Handle(ClickBird, r => Click(world, r));
        world.Handle(Bloodlust, r => UseBloodlust(world, r));
        world.Handle(SuperWeapon, r => UseSuperWeapon(world, r));
        world.Handle(LockBird, r =>
        {
            bool on;
            lock (_locks)
            {
                on = !_locks.GetValueOrDefault(r.UserId);
                _locks[r.UserId] = on;
            }
            void Fields(Utf8JsonWriter w)
            {
                w.WriteNumber("state", on ? 1 : 0);
                w.WriteNumber("u", r.UserId);
            }
            if (!hall.AtTable(r.UserId, (t, seat, _) =>
                {
                    r.Reply(Fields);
                    t.SendOthers(hall.Outlet(r), seat, LockBird, Fields);
                }, hall.Outlet(r)))
                r.ReplyError((int)(LockBird | GameFrame.ReplyBit), "not seated");
        });
    }

    /// <summary>A tap on a live bird of the table (the click skill): the table is told who tapped which bird.</summary>
    private static void Click(GameWorld world, WorldRequest r)
    {
        var hall = world.Tables;
        string? refusal = "not seated";
        var birdId = r.Body.UInt32("i");
        hall.AtTable(r.UserId, (t, seat, now) =>
        {
            if (birdId is not uint id || t.Birds.FirstOrDefault(b => b.Id == id) is not { } bird || !bird.IsAlive(now))
            {
                refusal = $"bird {birdId?.ToString() ?? "(none)"} is not alive";
                return;
            }
            refusal = null;
            t.SendAll(hall.Outlet(r), ClickBird, w =>
            {
                w.WriteNumber("u", r.UserId);
                w.WriteNumber("i", id);
                w.WriteNumber("ts", (int)(now - t.SceneStartMs));
            });
            HallMissions.Count(world, r.UserId, MissionDeed.Skill, 1, HallMissions.SkillClickBird);
        }, hall.Outlet(r));
        if (refusal != null) r.ReplyError(TableHandlers.ErrorOf(ClickBird), refusal);
    }

    /// <summary>Bloodlust: paid in diamonds; the table is told, with the player's diamonds left.</summary>
    private static void UseBloodlust(GameWorld world, WorldRequest r)
    {
        var hall = world.Tables;
        string? refusal = "not seated";
        hall.AtTable(r.UserId, (t, seat, now) =>
        {
            if (!world.Store<BattleStore>().MoveDiamonds(r.UserId, -BloodlustDiamonds))
            {
                refusal = NoDiamondsDesc;
                return;
            }
            refusal = null;
            var diamonds = world.Accounts.GetWallet(r.UserId).Diamonds;
            t.SendAll(hall.Outlet(r), Bloodlust, w =>
            {
                w.WriteNumber("d", diamonds);
                w.WriteNumber("u", r.UserId);
                w.WriteNumber("ts", (int)(now - t.SceneStartMs));
                w.WriteNumber("lt", diamonds / BloodlustDiamonds);
            });
            HallMissions.Count(world, r.UserId, MissionDeed.Skill, 1, HallMissions.SkillBloodlust);
        }, hall.Outlet(r));
        if (refusal != null) r.ReplyError(TableHandlers.ErrorOf(Bloodlust), refusal);
    }

    /// <summary>
    /// The super weapon: paid in diamonds, it catches the aimed birds still alive (at most ten), each paid as a
    /// catch; the table is told what each bird paid and the total.
    /// </summary>
    private static void UseSuperWeapon(GameWorld world, WorldRequest r)
    {
        var hall = world.Tables;
        var aimed = (r.Body.TextArray("birds", SuperWeaponBirds * 4) ?? [])
            .Select(x => uint.TryParse(x, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0)
            .Where(id => id != 0).ToArray();
        var start = (r.Body.TextArray("pt", 2) ?? [])
            .Select(x => double.TryParse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0)
            .ToArray();
        string? refusal = "not seated";
        hall.AtTable(r.UserId, (t, seat, now) =>
        {
            if (!seat.Joined) return;
            if (!world.Store<BattleStore>().MoveDiamonds(r.UserId, -SuperWeaponDiamonds))
            {
                refusal = NoDiamondsDesc;
                return;
            }
            refusal = null;
            var caught = t.CatchAimed(seat, aimed, SuperWeaponBirds, now);
            var diamonds = world.Accounts.GetWallet(r.UserId).Diamonds;
            t.SendAll(hall.Outlet(r), SuperWeapon, w =>
            {
                w.WriteNumber("d", diamonds);
                w.WriteNumber("u", r.UserId);
                w.WriteStartArray("r");
                foreach (var (bird, pay) in caught)
                {
                    w.WriteStartObject();
                    w.WriteNumber("i", bird.Id);
                    w.WriteStartObject("w");
                    w.WriteNumber("c", pay);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("pt");
                foreach (var v in start) w.WriteNumberValue(v);
                w.WriteEndArray();
                w.WriteNumber("ts", now - t.SceneStartMs);
                w.WriteNumber("c", caught.Sum(c => c.Pay));
                w.WriteNumber("fc", 0);
                w.WriteNumber("lt", diamonds / SuperWeaponDiamonds);
                w.WriteNumber("critM", 1);
            });
            Log.Info($"game world: user {r.UserId}'s super weapon caught {caught.Count} of {aimed.Length} aimed birds at table {t.TableId}");
            HallMissions.Count(world, r.UserId, MissionDeed.Skill, 1, HallMissions.SkillSuperWeapon);
        }, hall.Outlet(r));
        if (refusal != null) r.ReplyError(TableHandlers.ErrorOf(SuperWeapon), refusal);
    }

    /// <summary>The special-cannon reply command of a weapon, or none for an ordinary one.</summary>
    public static uint? ReplyOf(int weaponId) => (weaponId - WeaponStore.StartingWeapon) switch
    {
        2 => WeaponFreeze,
        3 => WeaponStop,
        5 => WeaponKill,
        _ => null,
    };

    /// <summary>After a settled hit: a special cannon tells every player at the table what it did to the bird.</summary>
    public static void AfterHit(GameWorld world, GameTable table, TableSeat seat, uint birdId, long nowMs)
    {
        if (seat.IsBot || ReplyOf(world.Store<WeaponStore>().Equipped(seat.UserId)) is not uint cmd) return;
        var body = Web.ReplyJson.Write(cmd, w =>
        {
            w.WriteNumber("i", birdId);
            w.WriteNumber("uid", seat.UserId);
            w.WriteNumber("ts", nowMs - table.SceneStartMs);
            w.WriteNumber("param", cmd == WeaponStop ? StopSeconds : 0);
        });
        var frame = GameFrame.Encode(cmd | GameFrame.ReplyBit, body);
        foreach (var s in table.TakenSeats)
            if (!s.IsBot && s.Ready && world.Sessions.ConnectionOf(s.UserId) is { } connection)
                _ = connection.WriteAsync([frame]);
    }
}
