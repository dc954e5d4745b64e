using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// Equipping a weapon, and the end of a rental: a rental that runs out while its owner is connected is
/// taken away and the owner is told which weapon was lost and which one is used now. With the demo-rental
/// setting a player's first login of the server run rents weapon 20005 for a short while.
/// </summary>
internal sealed class WeaponHandlers : IGameFeature
{
    public const uint EquipWeapon = 0x807F;
    public const uint WeaponExpire = 0x9F11;
    public const int DemoWeapon = 20005;
    private static readonly TimeSpan ExpiryCheck = TimeSpan.FromMilliseconds(200);

    public void Register(GameWorld world)
    {
        world.Handle(EquipWeapon, r =>
        {
            var weapons = world.Store<WeaponStore>();
            var id = r.Body.Int32("id") ?? 0;
            var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
            bool done = weapons.Equip(r.UserId, id, now);
            Log.Info($"game world: user {r.UserId} equips weapon {id}: {(done ? "done" : "not owned")}");
            r.Reply(0, w =>
            {
                w.WriteNumber("weapon", weapons.Equipped(r.UserId));
                w.WriteNumber("success", done ? 1 : 0);
            });
        });

        var rented = new HashSet<uint>();
        world.Sessions.Bound += (_, user) =>
        {
            if (world.Settings.DemoRental is not { } term) return;
            lock (rented)
                if (!rented.Add(user)) return; // once per player and server run: a reconnect does not renew it
            var until = (world.Clock.GetUtcNow() + term).ToUnixTimeSeconds();
            world.Store<WeaponStore>().Grant(user, DemoWeapon, until);
            world.Store<WeaponStore>().Equip(user, DemoWeapon, world.Clock.GetUtcNow().ToUnixTimeSeconds());
            Log.Info($"game world: user {user} rents weapon {DemoWeapon} until {until} (demo rental)");
        };

        _ = Task.Run(() => WatchRentals(world));
    }

    private static async Task WatchRentals(GameWorld world)
    {
        using var timer = new PeriodicTimer(ExpiryCheck, world.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(world.Stopping).ConfigureAwait(false))
            {
                var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
                foreach (var (user, connection) in world.Sessions.All)
                    foreach (var (lost, use) in world.Store<WeaponStore>().Expire(user, now))
                    {
                        Log.Info($"game world: user {user}'s rental of weapon {lost} ended; now using {use}");
                        var body = Web.ReplyJson.Write(WeaponExpire, w => { w.WriteNumber("lose", lost); w.WriteNumber("use", use); });
                        await connection.WriteAsync([GameFrame.Encode(WeaponExpire | GameFrame.ReplyBit, body)]).ConfigureAwait(false);
                    }
            }
        }
        catch (OperationCanceledException)
        {
            // The server stopped.
        }
        catch (Exception e)
        {
            Log.Error($"game world: the rental watch ended: {e.Message}");
        }
    }
}
