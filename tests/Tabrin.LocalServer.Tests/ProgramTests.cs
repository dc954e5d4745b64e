/*
 * Checks how the local server's command line becomes settings and an exit code. ParseArgs is
 * called directly with accepted and refused option lists. The last test drives RunAsync through a
 * whole run: start on a new data folder, wait for the start-up log, cancel, read the exit code.
 */
using System.Net;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.LocalServer.Tests;

public class ProgramTests
{
    [Fact]
    public void Options_become_settings()
    {
        var s = LocalServerProgram.ParseArgs(["--data", "/tmp/x", "--game", "[::1]:8101", "--web-port", "8080", "--list-port", "6887", "--update-port", "0", "--ipv6", "--verify-code", "123456", "--update-root", "/tmp/u"]);
        Assert.Equal("/tmp/x", s.DataFolder);
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 8101), s.GameServer);
        Assert.Equal((8080, 6887, 0), (s.WebPort, s.ServerListPort, s.UpdatePort));
        Assert.True(s.ListenIPv6);
        Assert.Equal("123456", s.FixedVerifyCode);
        Assert.Equal("/tmp/u", s.UpdateRoot);
        Assert.False(s.StartGameServer);

        // Giving --game-port turns StartGameServer on and leaves GameServer null; the --game
        // address above does the reverse.
        var own = LocalServerProgram.ParseArgs(["--game-port", "8102"]);
        Assert.Equal((true, 8102, null), (own.StartGameServer, own.GamePort, own.GameServer));
    }

    /// <summary>
    /// The rows fail in turn because a host name is not an IP address, the port is missing, 70000
    /// exceeds 65535, the value is missing, and the option is unknown.
    /// </summary>
    [Theory]
    [InlineData("--game", "localhost:8101")]
    [InlineData("--game", "127.0.0.1")]
    [InlineData("--web-port", "70000")]
    [InlineData("--data")]
    [InlineData("--nonsense")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LocalServerProgram.ParseArgs(args));

    [Fact]
    public void A_bad_port_is_reported_under_its_option()
    {
        var e = Assert.Throws<ArgumentException>(() => LocalServerProgram.ParseArgs(["--list-port", "abc"]));
        Assert.Equal("--list-port: not a port", e.Message);
    }

    [Fact]
    public async Task Runs_until_cancelled()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tabrin-ls-" + Guid.NewGuid().ToString("N"));
        using var capture = Log.Capture();
        using var stop = new CancellationTokenSource();
        var run = LocalServerProgram.RunAsync(["--data", folder], stop.Token);
        // Polls for at most 200 × 25 ms = 5 s; on a timeout the loop just ends and the asserts
        // below fail.
        for (int i = 0; i < 200 && !capture.Contains("script update address"); i++) await Task.Delay(25);
        Assert.Contains("script update address http://127.0.0.1:", capture.AllText);
        Assert.Contains("game world: ", capture.AllText);
        Assert.Matches(@"game 127\.0\.0\.1:[1-9]", capture.AllText);
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        // Bad options give exit code 2 here, not the exception that ParseArgs throws.
        Assert.Equal(2, await LocalServerProgram.RunAsync(["--bad"], CancellationToken.None));
        Directory.Delete(folder, true);
    }
}
