using System.Diagnostics;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.Bench;

/// <summary>
/// Server time of a settled shot and its hit, with their SQLite writes, at four seats of one table firing
/// 10 shots a second each (one shot every 25 ms), against a bare wallet update measured in the same run.
/// Run by hand: dotnet run -c Release --project bench/Tabrin.Bench -- --table-load [SECONDS]
/// </summary>
public static class TableLoadMeasurement
{
    private sealed class NoOutlet : ITableOutlet
    {
        public void Notify(uint userId, uint baseCmd, Action<Utf8JsonWriter> fields) { }
    }

    public static async Task<int> RunAsync(int seconds)
    {
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "tabrin-table-load-" + Guid.NewGuid().ToString("N"));
        await using var host = await LocalServerHost.StartAsync(new LocalServerSettings
        {
            DataFolder = folder, StartGameServer = true, GameSeed = 1, GameBots = 0, StartingCoins = 100_000_000, PasswordIterations = 1000,
        });
        var world = host.World!;
        var outlet = new NoOutlet();
        var seats = new List<uint>();
        for (int i = 0; i < 4; i++)
        {
            var (account, _) = world.Accounts.GuestAccount($"bench-seat-{i}");
            world.Tables.FastStart(account.UserId, account.Nick, TableRoom.Find(201)!);
            world.Tables.AtTable(account.UserId, (_, seat, _) => { seat.Joined = true; seat.Ready = true; }, outlet);
            seats.Add(account.UserId);
        }
        var peer = world.Accounts.GuestAccount("bench-peer").Account.UserId;

        Thread.Sleep(8_000); // a table's worth of birds has entered
        var shotAndHit = new List<double>();
        var wallet = new List<double>();
        var bullets = new uint[4];
        var idle = 0;
        var pace = Stopwatch.StartNew();
        var tick = TimeSpan.FromMilliseconds(25);
        for (long n = 0; pace.Elapsed < TimeSpan.FromSeconds(seconds); n++)
        {
            while (pace.Elapsed < tick * n) Thread.Sleep(1);
            var k = (int)(n % 4);
            var user = seats[k];
            var bullet = ++bullets[k];
            var t = Stopwatch.StartNew();
            string? refused = null;
            var idleBefore = idle;
            world.Tables.AtTable(user, (table, seat, now) =>
            {
                // Every shot is aimed at a live bird; four seats at 10 shots/s may empty the table for a moment.
                var live = table.Birds.Where(b => b.IsAlive(now)).ToList();
                if (live.Count == 0) { idle++; return; }
                var bird = live[(int)(bullet % live.Count)];
                refused = table.Shoot(seat, bullet, 0, now, outlet) ?? table.Hit(seat, bullet, bird.Id, now, outlet, _ => { });
            }, outlet);
            t.Stop();
            if (refused != null) throw new InvalidOperationException($"shot refused: {refused}");
            if (idle == idleBefore) shotAndHit.Add(t.Elapsed.TotalMilliseconds);
            if (k == 0)
            {
                var w = Stopwatch.StartNew();
                world.Accounts.AddToWallet(peer, 1, 0);
                wallet.Add(w.Elapsed.TotalMilliseconds);
            }
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        Console.WriteLine($"table load, 4 seats at 10 shots/s for {seconds} s, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}:");
        Console.WriteLine($"  settled shot + hit: {shotAndHit.Count} samples ({idle} slots without a live bird), p50 {P(shotAndHit, 50):F3} ms, p95 {P(shotAndHit, 95):F3} ms, p99 {P(shotAndHit, 99):F3} ms");
        Console.WriteLine($"  peer, one wallet update: {wallet.Count} samples, p50 {P(wallet, 50):F3} ms, p95 {P(wallet, 95):F3} ms");
        return 0;
    }

    private static double P(List<double> samples, int percent)
    {
        var sorted = samples.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }
}
