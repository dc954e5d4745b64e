using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The hall's gifts on the local servers: before the guest's socket login the server credits him diamonds
/// (for the month card and the rich-man rolls) and raises him a level while he is away, so the hall opens
/// with the first gift box; every <see cref="levelUpAfter"/> seconds in the hall experience is added, and
/// a level reached shows the level-up window. Everything else is the hall's own buttons.
/// </summary>
public sealed class GiftsDemo : Behaviour
{
    public string deviceId = "gifts-demo-device";
    public long diamonds = 2000;
    public float levelUpAfter = 20f;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Run(host));
    }

    private IEnumerator Run(LuaManager host)
    {
        DontDestroyOnLoad(GameObject);
        var world = DesktopClient.Servers?.World;
        if (world == null)
        {
            Log.Error("GiftsDemo: no local game server in this process");
            yield break;
        }
        var (account, _) = world.Accounts.GuestAccount(deviceId);
        var wallet = world.Accounts.GetWallet(account.UserId);
        if (wallet.Diamonds < diamonds) world.Accounts.AddToWallet(account.UserId, 0, diamonds - wallet.Diamonds);
        if (GiftHooks.AddExperience(world, account.UserId, 250) is { } away) Log.Info($"GiftsDemo: user {account.UserId} reached level {away.Level} while away");
        yield return GuestHallDemo.IntoHall(host, deviceId);
        if (!IsAlive(host)) yield break;
        Log.Info($"GiftsDemo: hall at {Time.GameTime:0.00} s");
        while (IsAlive(host))
        {
            yield return new Tabrin.Engine.Routines.WaitForSeconds(levelUpAfter);
            var up = GiftHooks.AddExperience(world, account.UserId, 2000);
            Log.Info($"GiftsDemo: level {up?.Level.ToString() ?? "unchanged"} at {Time.GameTime:0.00} s");
        }
    }
}
