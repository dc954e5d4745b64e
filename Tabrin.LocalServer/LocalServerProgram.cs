using System.Net;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.LocalServer;

/// <summary>
/// Runs the local server on its own until stopped (Ctrl+C, SIGTERM or the token):
/// --data DIR, --update-root DIR, --game HOST:PORT, --game-port N, --web-port N, --list-port N, --update-port N,
/// --ipv6, --verify-code CODE. Without --game it runs the game server and its world itself.
/// </summary>
public static class LocalServerProgram
{
    public static int Run(string[] args)
    {
        using var stop = new CancellationTokenSource();
        // SIGTERM (a service manager, a test harness) stops the servers as Ctrl+C does, so the database is
        // closed and the ports released before the process ends.
        void Stop(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            Log.Info($"local server: {c.Signal} received, stopping");
            stop.Cancel();
        }
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        return RunAsync(args, stop.Token).GetAwaiter().GetResult();
    }

    public static async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        LocalServerSettings settings;
        try
        {
            settings = ParseArgs(args);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"local server: {ex.Message}");
            return 2;
        }
        await using var host = await LocalServerHost.StartAsync(settings, stop).ConfigureAwait(false);
        Log.Info($"local server: script update address {host.Update.ScriptBaseAddress}, application update root {host.Update.AppServerRootAddress}");
        try { await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        return 0;
    }

    internal static LocalServerSettings ParseArgs(string[] args)
    {
        string data = Path.Combine(Environment.CurrentDirectory, "data", "localserver");
        string? updateRoot = null, verifyCode = null;
        IPEndPoint? game = null;
        int web = 0, list = 0, update = 0, gamePort = 0;
        bool ipv6 = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Port()
            {
                var option = args[i]; // Value() moves on to the value
                return int.TryParse(Value(), out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"{option}: not a port");
            }
            switch (args[i])
            {
                case "--data": data = Value(); break;
                case "--update-root": updateRoot = Value(); break;
                case "--game":
                    game = IPEndPoint.TryParse(Value(), out var ep) && ep.Port > 0 ? ep : throw new ArgumentException("--game: expected a literal address and port, such as 127.0.0.1:8101");
                    break;
                case "--game-port": gamePort = Port(); break;
                case "--web-port": web = Port(); break;
                case "--list-port": list = Port(); break;
                case "--update-port": update = Port(); break;
                case "--ipv6": ipv6 = true; break;
                case "--verify-code": verifyCode = Value(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new LocalServerSettings
        {
            DataFolder = data,
            UpdateRoot = updateRoot,
            GameServer = game,
            StartGameServer = game == null,
            GamePort = gamePort,
            WebPort = web,
            ServerListPort = list,
            UpdatePort = update,
            ListenIPv6 = ipv6,
            FixedVerifyCode = verifyCode,
        };
    }
}
