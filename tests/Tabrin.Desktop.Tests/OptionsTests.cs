/*
 * Checks how command line options, the settings file and defaults combine into ProgramSettings.
 * Most tests go through Load, which puts a private data folder in front of the arguments and hands
 * back the collected errors, so a bad option shows up as a message and not as an exception. Tests
 * of the settings file write it into that folder before calling Load.
 */
using Tabrin.Desktop.Options;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Tests;

public class OptionsTests : IDisposable
{
    /// <summary>
    /// Only a name at first: tests that need the folder create it, which is why Dispose checks that
    /// it exists. The GUID keeps tests apart.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tabrin-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private ProgramSettings Load(out List<string> errors, params string[] args)
    {
        errors = new List<string>();
        // The second Prepend ends up first, giving --data, the folder, then the test's own
        // arguments. The lookup in last place finds nothing, so no value from the machine running
        // the tests comes in through it.
        return ProgramSettings.Load(CommandLine.Parse(args.Prepend(_data).Prepend("--data").ToArray()), errors, _ => null);
    }

    [Fact]
    public void Every_option_reaches_its_setting()
    {
        // Mixes the two spellings, "--name value" and "--name=value".
        var s = Load(out var errors, "--headless", "--frames", "120", "--seconds=2.5", "--screenshot", "shot.png",
            "--scene", "launch", "--log-level", "Debug", "--platform", "desktop", "--set", "window.width=1280", "--set=a.b=c=d");
        Assert.Empty(errors);
        Assert.True(s.Headless);
        Assert.Equal(120, s.Frames);
        Assert.Equal(2.5, s.Seconds);
        Assert.Equal("shot.png", s.Screenshot);
        Assert.Equal("launch", s.Scene);
        Assert.Equal(LogLevel.Debug, s.LogLevel);
        Assert.Equal("desktop", s.Platform);
        Assert.Equal(1280, s.GetInt(SettingKeys.WindowWidth, 0));
        // Only the first equals sign after --set= splits key from value, so a.b=c=d gives the key
        // a.b and the value c=d.
        Assert.Equal("c=d", s.Get("a.b"));
        Assert.Equal(Path.GetFullPath(_data), s.DataDirectory);
    }

    [Fact]
    public void Defaults_without_options()
    {
        var s = Load(out var errors);
        Assert.Empty(errors);
        Assert.False(s.Headless);
        // Null tells an option that was not given from any number, which has to be above 0.
        Assert.Null(s.Frames);
        Assert.Null(s.Seconds);
        Assert.Null(s.Screenshot);
        Assert.Equal("android", s.Platform);
        Assert.Equal(LogLevel.Info, s.LogLevel);
        // The fallback is true, so this holds as long as nothing has set the value to false.
        Assert.True(s.GetBool(SettingKeys.VSync, true));
    }

    /// <summary>
    /// Each row holds the expected message, then the arguments. Some are near misses: --frames must
    /// not swallow --headless as its value, NaN parses as a double yet is no usable duration, and
    /// '2' is refused although enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("frames must be a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("frames must be a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("seconds must be a number above 0, not 'NaN'", "--seconds", "NaN")]
    [InlineData("seconds must be a number above 0, not '-1'", "--seconds=-1")]
    [InlineData("log level must be debug, info, warning, error or none, not 'loud'", "--log-level", "loud")]
    [InlineData("log level must be debug, info, warning, error or none, not '2'", "--log-level", "2")]
    [InlineData("platform must be android, ios or desktop, not 'symbian'", "--platform", "symbian")]
    [InlineData("--set needs KEY=VALUE", "--set", "novalue")]
    [InlineData("--headless takes no value", "--headless=maybe")]
    [InlineData("--bench-draw measures the window; it cannot run with --headless", "--bench-draw", "--headless")]
    [InlineData("screenshot must name a .png file, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--battle takes a room type (a positive whole number), not 'hall'", "--battle", "hall")]
    [InlineData("--battle takes a room type (a positive whole number), not '0'", "--battle=0")]
    public void Bad_options_are_reported(string expected, params string[] args)
    {
        Load(out var errors, args);
        Assert.Contains(expected, errors);
    }

    /// <summary>
    /// Null means no table start was asked for, and 0 means one without a chosen room type. The two
    /// cannot be confused with a typed room, because an explicit 0 is rejected as an error. A
    /// following option such as --auto-fire is not taken for the room.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0, "--battle")]
    [InlineData(0, "--battle", "--auto-fire")]
    [InlineData(201, "--battle", "201", "--headless")]
    [InlineData(202, "--battle=202")]
    public void The_table_debug_start_takes_an_optional_room_type(int? room, params string[] args)
    {
        var s = Load(out var errors, args);
        Assert.Empty(errors);
        Assert.Equal(room, Program.BattleStartRoom(s));
        Assert.Equal(args.Contains("--auto-fire"), s.GetBool(SettingKeys.AutoFire, false));
    }

    [Fact]
    public void Help_is_recognised() => Assert.True(CommandLine.Parse(new[] { "--help" }).Help);

    [Fact]
    public void The_settings_file_is_read_flattened_and_options_override_it()
    {
        Directory.CreateDirectory(_data);
        // Nested objects become dotted keys, so width inside window is read as window.width. The
        // text also has a comment and trailing commas, which strict JSON forbids. The file's scene
        // "hall" loses to the option's "launch".
        File.WriteAllText(Path.Combine(_data, ProgramSettings.FileName), """
            {
              // comments are allowed
              "frames": 30, "scene": "hall", "logLevel": "warning", "headless": true,
              "window": { "width": 1600, "vsync": false },
              "data": "/elsewhere",
            }
            """);
        var s = Load(out var errors, "--scene", "launch");
        Assert.Empty(errors);
        Assert.Equal(30, s.Frames);
        Assert.Equal("launch", s.Scene);
        Assert.Equal(LogLevel.Warning, s.LogLevel);
        Assert.True(s.Headless);
        Assert.Equal(1600, s.GetInt(SettingKeys.WindowWidth, 0));
        Assert.False(s.GetBool(SettingKeys.VSync, true));
        Assert.Equal(Path.GetFullPath(_data), s.DataDirectory); // the file cannot move its own folder
        Assert.Contains(s.Warnings, w => w.Contains("\"data\" is ignored"));
    }

    /// <summary>
    /// One text is not JSON at all; the other is valid JSON but an array where an object is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_settings_file_is_reported_ignored_and_left_as_it_is(string content)
    {
        Directory.CreateDirectory(_data);
        var path = Path.Combine(_data, ProgramSettings.FileName);
        File.WriteAllText(path, content);
        var s = Load(out var errors, "--frames", "5");
        // A broken file gives a warning, not an error, and the options still apply.
        Assert.Empty(errors);
        Assert.Equal(5, s.Frames);
        Assert.Single(s.Warnings, w => w.Contains("settings file ignored"));
        // The file's text must survive the run unchanged, so a user's typing mistake does not cost
        // them their settings.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("/x/data", "/home/u", "/x/data/tabrin")]
    [InlineData(null, "/home/u", "/home/u/.local/share/tabrin")]
    [InlineData("relative", "/home/u", "/home/u/.local/share/tabrin")] // XDG paths must be absolute
    public void The_default_data_folder_follows_XDG(string? xdg, string home, string expected)
    {
        // The environment is passed in as a lookup, so the test never changes the real variables.
        // A null or relative XDG_DATA_HOME falls back to .local/share under HOME.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ProgramSettings.DefaultDataDirectory(k => env.GetValueOrDefault(k)));
    }
}
