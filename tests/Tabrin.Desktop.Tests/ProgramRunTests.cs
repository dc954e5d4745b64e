/*
 * Starts the desktop program as a child process and judges it by its exit code, output, log file
 * and screenshots. Most tests go through Run or RunBuilt, which both end in RunProgram and return
 * only after the child has exited. The SIGTERM test manages its own process, because it must act
 * while the child is running. Each test has its own temporary folder, and tests that start the
 * program twice reuse one data folder so that state carries over.
 */
using System.Diagnostics;
using Tabrin.Engine.Assets;
using Tabrin.Tests.Shared;

namespace Tabrin.Desktop.Tests;

/// <summary>The program as a process: a window run with a screenshot, headless runs, bad options.</summary>
public class ProgramRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tabrin-run-" + Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Out, string Err) Run(IDictionary<string, string?>? env, params string[] args) =>
        RunProgram(Path.Combine(AppContext.BaseDirectory, "Tabrin.Desktop.dll"), env, args);

    /// <summary>The program as the build left it, with its packed scripts (the copy here has none).</summary>
    private static (int Code, string Out, string Err) RunBuilt(params string[] args) =>
        RunProgram(Path.Combine(RepoFolders.Root, "Tabrin.Desktop", "bin", "Release", "net10.0", "Tabrin.Desktop.dll"), null, args);

    /// <summary>
    /// A null value in env removes that variable from the inherited environment, and a null env
    /// leaves the environment alone apart from the sound setting.
    /// </summary>
    private static (int Code, string Out, string Err) RunProgram(string program, IDictionary<string, string?>? env, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Selects OpenAL Soft's null output, so no sound device is needed.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (env is not null) foreach (var (k, v) in env) { if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. Waiting first could hang, as a child blocks
        // once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the child's own children as well, so a hung run leaves no processes behind.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("program did not stop"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // The drawing checks look at the built-in demo frame, which stands in when there is no scene content.
    private string NoContent() => Directory.CreateDirectory(Path.Combine(_dir, "no-content")).FullName;

    /// <summary>
    /// Counts the rows of a region that hold at least one bright pixel; bottom and right are
    /// exclusive. Blue is not looked at, so white and yellow both count as ink. A 60-row caption
    /// band passes the tests with more than 20 such rows.
    /// </summary>
    private static int InkRows(Texture t, int top, int bottom, int left, int right)
    {
        int rows = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                int i = (y * t.Width + x) * 4;
                // Leaves the row at its first hit, so a row counts once however much ink it has.
                if (t.Rgba[i] > 180 && t.Rgba[i + 1] > 150) { rows++; break; }
            }
        }
        return rows;
    }

    [Fact]
    public void A_window_run_stops_after_its_frames_and_writes_the_last_frame_with_both_captions()
    {
        // The shots folder does not exist yet, so the program has to create it.
        string shot = Path.Combine(_dir, "shots", "shot.png");
        var (code, output, _) = Run(null, "--frames", "5", "--screenshot", shot, "--data", Path.Combine(_dir, "data"), "--set", "content.root=" + NoContent());
        Assert.True(code == 0, output);
        Assert.Contains("Stopping after 5 frames", output);

        var png = Texture.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((1920, 1080), (png.Width, png.Height));
        Assert.True(InkRows(png, 700, 760, 800, 1120) > 20, "the Latin caption has ink");
        Assert.True(InkRows(png, 770, 820, 800, 1120) > 20, "the Chinese caption has ink");
        // No temporary file may stay beside the finished screenshot.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.tmp*"));
        Assert.Contains("Screenshot written", File.ReadAllText(Path.Combine(_dir, "data", "tabrin.log")));
    }

    [Fact]
    public void A_headless_run_covers_its_game_time_fast_and_without_a_display_reports_the_screenshot_it_cannot_make()
    {
        // The null values strip these variables from the child, so it finds no display even when
        // the tests themselves have one.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
        var clock = Stopwatch.StartNew();
        var (code, output, _) = Run(noDisplay, "--headless", "--seconds", "30", "--data", _dir, "--screenshot", Path.Combine(_dir, "h.png"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "virtual time runs faster than real time");
        // 30 s at 60 frames a second makes 1800 frames.
        Assert.Contains("Stopping after 1800 frames, 30.00 s of game time", output);
        Assert.Contains("needs a display", output);
        // The run completes, but the screenshot it was asked for cannot be made, and the exit code
        // says so.
        Assert.Equal(1, code);
        Assert.False(File.Exists(Path.Combine(_dir, "h.png")));
    }

    [Fact]
    public void A_headless_table_run_keeps_the_servers_pace_and_the_next_run_starts_with_its_balance()
    {
        string data = Path.Combine(_dir, "table");
        // Both runs use these same arguments, data folder included, which is how the second one
        // finds the first one's user and balance.
        string[] args = ["--headless", "--battle", "--auto-fire", "--seconds", "8", "--data", data, "--set", "game.seed=3"];
        var clock = Stopwatch.StartNew();
        var (code, output, _) = RunBuilt(args);
        Assert.True(code == 0, output);
        // Unlike the plain headless run, a table run may not outpace the real clock.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(8), "the table's run kept the real pace");
        var log = File.ReadAllLines(Path.Combine(data, "tabrin.log"));
        // Looks only for the presence of each step, not for their order.
        foreach (var step in new[] { "battle debug start: guest", "快速开始游戏Response:", "进入桌子Response", "the battle scripts own the table", "settled, balance" })
            Assert.True(log.Any(l => l.Contains(step, StringComparison.Ordinal)), step + "\n" + string.Join("\n", log));
        // A clean run, its stop included (the client closes its socket before its servers go), logs no error.
        Assert.DoesNotContain(log, l => l.Contains("[ERROR]", StringComparison.Ordinal));

        // The balance the first run ended with: its last shot's balance and the catches paid after it.
        var user = System.Text.RegularExpressions.Regex.Match(string.Join("\n", log), @"battle debug start: guest (\d+)").Groups[1].Value;
        // -1 means no settled shot has been seen, and payments before the first one are skipped. A
        // settled line replaces the sum and later lines add to it: balance 900, paid 50 and a gift
        // of 100 give 1050, until the next settled line starts afresh.
        long balance = -1;
        foreach (var line in log)
        {
            if (System.Text.RegularExpressions.Regex.Match(line, @"settled, balance (\d+)") is { Success: true } shot) balance = long.Parse(shot.Groups[1].Value);
            else if (System.Text.RegularExpressions.Regex.Match(line, $@"caught by user {user}, paid (\d+)") is { Success: true } paid && balance >= 0)
                balance += long.Parse(paid.Groups[1].Value);
            // A level the catches reached pays its gift into the wallet too.
            else if (System.Text.RegularExpressions.Regex.Match(line, $@"user {user} reaches level \d+ \(\d+ exp\), gift (\d+) coins") is { Success: true } gift && balance >= 0)
                balance += long.Parse(gift.Groups[1].Value);
        }
        Assert.True(balance >= 0);

        // Moved aside so that the tabrin.log read next holds only the second run's lines.
        File.Move(Path.Combine(data, "tabrin.log"), Path.Combine(data, "first.log"));
        (code, output, _) = RunBuilt(args);
        Assert.True(code == 0, output);
        // The same user must come back with exactly the sum worked out from the first log.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "tabrin.log")), l => l.Contains($"battle debug start: user {user} with {balance} coins", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payment_left_pending_at_quit_is_delivered_once_at_the_next_start()
    {
        string data = Path.Combine(_dir, "pay");
        var (code, output, _) = RunBuilt("--headless", "--scene", "pay_demo", "--seconds", "25", "--data", data, "--set", "sdk.answer=confirm");
        Assert.True(code == 0, output);
        var first = File.ReadAllText(Path.Combine(data, "tabrin.log"));
        // Without a match the group is an empty string, which the next check turns into a failure.
        var order = System.Text.RegularExpressions.Regex.Match(first, @"PaymentMgr: order (T\w+) pending \(1\)").Groups[1].Value;
        Assert.True(order.Length > 0, "the first run left its order pending");
        // The first run must end before delivery, or there would be nothing left for the second to
        // pick up.
        Assert.DoesNotContain("delivered (6)", first);

        Thread.Sleep(3500); // the local order service settles the stand-in's payment after 3 s
        File.Move(Path.Combine(data, "tabrin.log"), Path.Combine(data, "first.log"));
        (code, output, _) = RunBuilt("--headless", "--scene", "pay_demo", "--seconds", "8", "--data", data, "--set", "sdk.answer=cancel");
        Assert.True(code == 0, output);
        var second = File.ReadAllText(Path.Combine(data, "tabrin.log"));
        Assert.Contains("has 1 pending order(s)", second);
        // The second run answers cancel, so a delivery of this order number can only come from the
        // one left pending. Assert.Single also catches a double delivery.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(second, $@"order {order} delivered \(6\)"));
        Assert.Contains("header: 70,000 coins, ", second); // the start balance and the gift's 60,000
    }

    [Fact]
    public void A_headless_run_with_a_display_draws_its_screenshot_offscreen()
    {
        string shot = Path.Combine(_dir, "h.png");
        // No environment changes here, so the child inherits the display that the previous
        // headless test takes away.
        var (code, output, _) = Run(null, "--headless", "--frames", "3", "--data", _dir, "--screenshot", shot, "--set", "content.root=" + NoContent());
        Assert.True(code == 0, output);
        var png = Texture.FromPng(File.ReadAllBytes(shot));
        Assert.True(InkRows(png, 770, 820, 800, 1120) > 20, "the Chinese caption has ink");
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so a polite SIGTERM needs
    /// the C library's kill. It returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SIGTERM_stops_a_run_without_a_limit_cleanly_with_its_local_servers(bool headless)
    {
        const int SIGTERM = 15;
        // Has no --frames or --seconds, so only the signal ends this run.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tabrin.Desktop.dll"));
        foreach (var a in new[] { "--data", Path.Combine(_dir, "data"), "--set", "content.root=" + NoContent() }) psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var running = new ManualResetEventSlim();
        // Called on other threads as lines arrive, hence the lock around the shared builder. A
        // null line marks the end of the stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // Either line proves that start-up got as far as showing something. A signal sent
            // sooner could arrive before the program handles it.
            if (e.Data.Contains("Start scene") || e.Data.Contains("demo frame")) running.Set();
        };
        p.BeginOutputReadLine();
        // The text is not used, but the pipe must be drained so the child cannot block on it.
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(running.Wait(60_000), "the program did not start");
            Assert.Equal(0, kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(30_000), "SIGTERM did not stop the program");
        }
        finally { if (!p.HasExited) p.Kill(true); }
        // The overload without a timeout also waits until the redirected output has been fully
        // delivered, so the text read next is complete.
        p.WaitForExit();
        string text;
        lock (output) text = output.ToString();
        Assert.True(p.ExitCode == 0, text);
        Assert.Contains("SIGTERM received: stopping", text);
        Assert.Contains("Stopping after", text);
        Assert.DoesNotContain("did not close within", text);
    }

    [Fact]
    public void Bad_options_stop_with_the_usage_and_exit_code_2()
    {
        // Usage and message go to standard error, and exit code 2 sets a wrong command line apart
        // from the 1 of a run that could not make its screenshot.
        var (code, _, err) = Run(null, "--frames", "many", "--data", _dir);
        Assert.Equal(2, code);
        Assert.Contains("frames must be a whole number", err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void The_start_scene_comes_from_content_and_the_demo_frame_only_stands_in_without_it()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // Two tiny scenes: probe is asked for by name, and first is the one loaded when no scene
        // is named.
        File.WriteAllText(Path.Combine(content, "scenes", "probe.scene"), "object Probe\n  object Child\n");
        File.WriteAllText(Path.Combine(content, "scenes", "first.scene"), "object Boot\n");
        string[] common = { "--headless", "--frames", "2", "--data", _dir, "--set", "content.root=" + content };

        var named = Run(null, common.Concat(new[] { "--scene", "probe" }).ToArray());
        Assert.Contains("Scene 'probe' loaded", named.Out);
        Assert.DoesNotContain("demo frame", named.Out);

        var byDefault = Run(null, common);
        Assert.Contains("Scene 'first' loaded", byDefault.Out);

        var missing = Run(null, common.Concat(new[] { "--scene", "nowhere" }).ToArray());
        // A missing start scene is no failure: the run falls back to the demo frame and still
        // exits with 0.
        Assert.Equal(0, missing.Code);
        Assert.Contains("Start scene 'nowhere' not found", missing.Out);
        Assert.Contains("built-in demo frame", missing.Out);

        // A name that climbs out of the scenes folder gets the same "not found" answer as an
        // unknown one.
        var traversal = Run(null, common.Concat(new[] { "--scene", "../probe" }).ToArray());
        Assert.Contains("Start scene '../probe' not found", traversal.Out);
    }
}
