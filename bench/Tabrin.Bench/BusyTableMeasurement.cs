using System.Diagnostics;

namespace Tabrin.Bench;

/// <summary>
/// A busy table in the desktop program: the local server's table with its single birds entering six times as
/// often (about 150 birds with the formations), three bots and the player's own auto-fire. Runs the program
/// twice through ./run: in the 1280x720 window (under Xvfb without a display) for the frame times, then
/// headless for the frame's CPU split; each run warms up 20 s (login, the table filling) and then measures.
/// Run by hand: dotnet run -c Release --project bench/Tabrin.Bench -- --busy-table [SECONDS]
/// </summary>
public static class BusyTableMeasurement
{
    private const int WarmUpSeconds = 20;

    public static int Run(int seconds)
    {
        var repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "run"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'));
        if (repo == null) { Console.Error.WriteLine("busy table: ./run not found above the benchmark's folder"); return 1; }
        int code = 0;
        foreach (var headless in new[] { false, true })
        {
            var data = Path.Combine(Path.GetTempPath(), "tabrin-busy-table-" + Guid.NewGuid().ToString("N"));
            var args = new List<string> { "--battle", "--auto-fire", "--seconds", (WarmUpSeconds + seconds).ToString(), "--data", data,
                "--set", "game.bots=3", "--set", "game.birdRate=6", "--set", "bench.frames=true", "--set", $"bench.warmupSeconds={WarmUpSeconds}",
                "--log-level", "warning" };
            if (headless) args.Add("--headless");
            var start = new ProcessStartInfo(Path.Combine(repo, "run")) { RedirectStandardOutput = true, WorkingDirectory = repo };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string? line;
            bool reported = false;
            while ((line = process.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("bench-frames", StringComparison.Ordinal)) { Console.WriteLine(line); reported = true; }
            process.WaitForExit();
            if (process.ExitCode != 0 || !reported) { Console.Error.WriteLine($"busy table: the {(headless ? "headless" : "window")} run ended with code {process.ExitCode}"); code = 1; }
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return code;
    }
}
