using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The table skills: the ice skill freezes the table's birds for everyone; the lock skill is switched on
/// and off per player (reply to the player, notice to the others); and the special cannons (the equipped
/// weapon's kind: 2 freeze, 3 stop, 5 kill) tell the table of each bird their hits touch.
/// </summary>
internal sealed class SkillHandlers : IGameFeature
{
    public const uint LockBird = 0x10009;
    public const uint IceBird = 0x1000A;
    public const uint WeaponFreeze = 0x10046;
    public const uint WeaponStop = 0x10047;
    public const uint WeaponKill = 0x10048;
    public const int StopSeconds = 3;
    public const int IceUses = 99;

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
