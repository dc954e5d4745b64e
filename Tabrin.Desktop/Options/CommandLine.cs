using System.Globalization;

namespace Tabrin.Desktop.Options;

/// <summary>The program's command line as setting keys and values, before the settings file is merged in.
/// Each option is a setting of the same name (<c>--log-level</c> is <c>logLevel</c>); <c>--set key=value</c> gives any other.</summary>
public sealed class CommandLine
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; } = new();
    public bool Help { get; private set; }

    /// <summary>Options that take a value, and the setting each one sets.</summary>
    private static readonly Dictionary<string, string> ValueOptions = new(StringComparer.Ordinal)
    {
        ["--frames"] = SettingKeys.Frames,
        ["--seconds"] = SettingKeys.Seconds,
        ["--screenshot"] = SettingKeys.Screenshot,
        ["--scene"] = SettingKeys.Scene,
        ["--data"] = SettingKeys.Data,
        ["--log-level"] = SettingKeys.LogLevel,
        ["--platform"] = SettingKeys.Platform,
    };

    private static readonly Dictionary<string, string> FlagOptions = new(StringComparer.Ordinal)
    {
        ["--headless"] = SettingKeys.Headless,
        ["--bench-draw"] = SettingKeys.BenchDraw,
        ["--auto-fire"] = SettingKeys.AutoFire,
    };

    public const string Usage = """
        Usage: Tabrin.Desktop [options]
          --headless             run without a window (virtual clock)
          --frames N             stop after N frames
          --seconds S            stop after S seconds of game time
          --screenshot FILE      write a PNG of the last frame before exiting
          --scene NAME           start scene (default "first"; without scene content a built-in demo frame)
          --data DIR             persistent data folder (default $XDG_DATA_HOME/tabrin or ~/.local/share/tabrin)
          --log-level LEVEL      debug, info, warning, error or none
          --platform NAME        android (default), ios or desktop
          --set KEY=VALUE        any other setting (as in settings.json in the data folder)
          --battle [ROOMTYPE]    debug start: a guest logs in, connects and is taken to a table of the room type
                                 (without one, the room the fast-start rule picks)
          --auto-fire            the cannon fires at the nearest bird every 0.3 s (a table of --battle, or the
                                 practice table of "betMode")
          --bench-draw           measure drawing speed (500 sprites and 100 labels, then the world scene) and exit
          --help                 this text
        Options override settings.json in the data folder.
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (arg is "--help" or "-h") { cl.Help = true; continue; }
            if (arg == "--battle")
            {
                // The room type is optional: a following word that is not an option must be one.
                string? room = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                if (room is not null && !(int.TryParse(room, NumberStyles.None, CultureInfo.InvariantCulture, out var type) && type > 0))
                {
                    cl.Errors.Add($"--battle takes a room type (a positive whole number), not '{room}'");
                    continue;
                }
                cl.Values[SettingKeys.BattleStart] = room ?? "0";
                continue;
            }
            if (FlagOptions.TryGetValue(arg, out var flagKey))
            {
                if (inlineValue is not null && !IsBool(inlineValue)) { cl.Errors.Add($"{arg} takes no value"); continue; }
                cl.Values[flagKey] = inlineValue?.ToLowerInvariant() ?? "true";
                continue;
            }
            if (arg == "--set")
            {
                string? pair = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                int split = pair?.IndexOf('=') ?? -1;
                if (pair is null || split <= 0) { cl.Errors.Add("--set needs KEY=VALUE"); continue; }
                cl.Values[pair[..split].Trim()] = pair[(split + 1)..];
                continue;
            }
            if (ValueOptions.TryGetValue(arg, out var key))
            {
                string? value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                if (string.IsNullOrEmpty(value)) { cl.Errors.Add($"{arg} needs a value"); continue; }
                cl.Values[key] = value;
                continue;
            }
            cl.Errors.Add($"unknown option '{args[i]}'");
        }
        return cl;
    }

    internal static bool IsBool(string s) => s.ToLowerInvariant() is "true" or "false" or "1" or "0" or "yes" or "no";

    internal static bool ParseBool(string s) => s.ToLowerInvariant() is "true" or "1" or "yes";

    internal static bool TryParseDouble(string s, out double d) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
}

/// <summary>Names of the settings the program itself reads.</summary>
public static class SettingKeys
{
    public const string Headless = "headless";
    public const string Frames = "frames";
    public const string Seconds = "seconds";
    public const string Screenshot = "screenshot";
    public const string Scene = "scene";
    public const string Data = "data";
    public const string LogLevel = "logLevel";
    public const string Platform = "platform";
    public const string BenchDraw = "benchDraw";
    public const string AutoFire = Tabrin.Client.ClientSettings.AutoFireKey;
    /// <summary>The debug start of a table: a room type, or 0 for the room the fast-start rule picks.</summary>
    public const string BattleStart = "battle.start";
    public const string WindowWidth = "window.width";
    public const string WindowHeight = "window.height";
    public const string VSync = "window.vsync";
    /// <summary>The drawing canvas, the screen the UI sees (default 1920 x 1080).</summary>
    public const string CanvasWidth = "canvas.width";
    public const string CanvasHeight = "canvas.height";
    public const string LatinFont = "fonts.latin";
    public const string CjkFont = "fonts.cjk";
    public const string CjkFace = "fonts.cjkFace";
    /// <summary>The content folder (scenes, templates); by default "content" next to the program.</summary>
    public const string ContentRoot = "content.root";
    /// <summary>Local game server: heartbeat clock skew in milliseconds.</summary>
    public const string ServerHeartbeatSkew = "server.heartbeatSkewMs";
    /// <summary>Local game server: drop each game connection this many seconds after its login.</summary>
    public const string ServerDropAfterLogin = "server.dropAfterLogin";
    /// <summary>Local game server: after such a drop, refuse connections for this many seconds.</summary>
    public const string ServerRefuseReconnects = "server.refuseReconnects";
    /// <summary>Local game server: each login rents a demo weapon for this many seconds.</summary>
    public const string ServerDemoRental = "server.demoRental";
    public const string PaymentSettle = "server.paymentSettle";
    /// <summary>Local game server: a new player finds the welcome mails (default on).</summary>
    public const string ServerWelcomeMail = "server.welcomeMail";
    /// <summary>Local game server: the VIP level a new guest starts at (default 1).</summary>
    public const string ServerGuestVip = "server.guestVip";
    /// <summary>Local game server: how many gift-shop configuration requests get an error (-1 every one).</summary>
    public const string ServerGiftShopFaults = "server.giftShopFaults";
    /// <summary>Local game server: the double activity is on (the shop's 双倍 products pay twice).</summary>
    public const string ServerDoubleActivity = "server.doubleActivity";
    /// <summary>Most pixels one PNG picture may decode to (bundles, resources, web requests).</summary>
    public const string MaxPicturePixels = "assets.maxPicturePixels";

    /// <summary>The application version the local update server offers (default the built-in one: no update).</summary>
    public const string OfferVersion = "localserver.offerVersion";
    /// <summary>The size in bytes of the stand-in package the local update server offers.</summary>
    public const string PackageSize = "localserver.packageSize";
    /// <summary>Bytes per second at which the local update server sends packages (0: unthrottled).</summary>
    public const string PackageThrottle = "localserver.throttle";
    /// <summary>A fault of every package request: "404", "close" (cut after a third), "wrongbytes" or "nolength".</summary>
    public const string PackageFault = "localserver.packageFault";
    /// <summary>The local game server's table seed (birds, catches, bots); unset: a new one each run.</summary>
    public const string GameSeed = "game.seed";
    /// <summary>Bots at each new table of the local game server (default 2).</summary>
    public const string GameBots = "game.bots";
    /// <summary>How many times as often the local tables' single birds enter (a busy table).</summary>
    public const string GameBirdRate = "game.birdRate";
    /// <summary>VIP rooms with bots the local game server opens at start (default 3; they never close).</summary>
    public const string VipDemoRooms = "viproom.demoRooms";
    /// <summary>Seconds an emptied VIP room of the local game server stays open (default 300).</summary>
    public const string VipRoomIdle = "viproom.idleSeconds";
    /// <summary>Records frame times (window) or the frame's CPU split (headless) and prints them at exit.</summary>
    public const string BenchFrames = "bench.frames";
    public const string BenchWarmUp = "bench.warmupSeconds";
}
