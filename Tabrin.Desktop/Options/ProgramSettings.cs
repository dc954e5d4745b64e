/*
 * Merges the flat string settings of settings.json with those of the command line and gives typed
 * access to the result. Load is the way in: it settles the data folder, reads the file there
 * through ReadFile and Flatten, lays the command line on top and has Validate check the outcome.
 * Validate parses Frames, Seconds, LogLevel and Platform once and stores them, while Headless,
 * BenchDraw, Screenshot and Scene look their key up at each access. Invalid values go to the
 * caller's error list; trouble with the file itself becomes a warning and loading goes on.
 */
using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Options;

/// <summary>The program's settings: settings.json in the data folder, overridden by the command line.
/// Keys are flat ("window.width"); nested JSON objects are flattened with dots.</summary>
public sealed class ProgramSettings
{
    public const string FileName = "settings.json";
    public static readonly string[] Platforms = { "android", "ios", "desktop" };

    private readonly Dictionary<string, string> _values;

    private ProgramSettings(string dataDirectory, Dictionary<string, string> values)
    {
        DataDirectory = dataDirectory;
        _values = values;
    }

    public string DataDirectory { get; }
    public string SettingsFile => Path.Combine(DataDirectory, FileName);
    public string LogFile => Path.Combine(DataDirectory, "tabrin.log");

    public bool Headless => GetBool(SettingKeys.Headless, false);
    public bool BenchDraw => GetBool(SettingKeys.BenchDraw, false);
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? Screenshot => Get(SettingKeys.Screenshot);
    public string? Scene => Get(SettingKeys.Scene);
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;
    public string Platform { get; private set; } = "android";

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Problems found in the settings file (logged once the log is open); the file is left as it is.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// An empty value counts as unset, so "--set scene=" blanks a scene named in the file and
    /// brings the default back.
    /// </summary>
    public string? Get(string key) => _values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    /// <summary>
    /// Text that IsBool does not know gives the fallback, not false: "yes" is true, "0" is false,
    /// "on" is the fallback.
    /// </summary>
    public bool GetBool(string key, bool fallback) =>
        Get(key) is { } v && CommandLine.IsBool(v) ? CommandLine.ParseBool(v) : fallback;

    /// <summary>
    /// Anything but a plain whole number in int range gives the fallback without a message, even a
    /// JSON number written as 1e3.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        Get(key) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>
    /// "NaN" and "Infinity" parse as doubles, so the finite check is what keeps them from callers.
    /// </summary>
    public double GetDouble(string key, double fallback) =>
        Get(key) is { } v && CommandLine.TryParseDouble(v, out var d) && double.IsFinite(d) ? d : fallback;

    /// <summary>$XDG_DATA_HOME/tabrin, else ~/.local/share/tabrin.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        // A relative path is passed over, since the folder would then change with the working
        // directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tabrin");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tabrin");
    }

    /// <summary>Builds the settings; <paramref name="errors"/> gets every value that is not valid (the program
    /// then prints them with the usage and stops).</summary>
    public static ProgramSettings Load(CommandLine commandLine, List<string> errors, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        errors.AddRange(commandLine.Errors);
        // The folder must be known before the file in it can be read, so only the command line or
        // the environment can choose it.
        string dataDir = Path.GetFullPath(commandLine.Values.TryGetValue(SettingKeys.Data, out var d) ? d : DefaultDataDirectory(environment));

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var warnings = new List<string>();
        ReadFile(Path.Combine(dataDir, FileName), values, warnings);
        if (values.Remove(SettingKeys.Data)) warnings.Add($"{FileName}: \"data\" is ignored there (the file lives in the data folder); use --data");
        // Written after the file's values so that the command line wins; the data key follows last
        // and holds the full path in use.
        foreach (var (k, v) in commandLine.Values) values[k] = v;
        values[SettingKeys.Data] = dataDir;

        var s = new ProgramSettings(dataDir, values);
        s.Warnings.AddRange(warnings);
        // Runs on the merged values, so a bad value in the file goes unreported when the command
        // line replaces it.
        s.Validate(errors);
        return s;
    }

    /// <summary>
    /// Each check adds its error and carries on, so one run reports them all; a rejected value
    /// leaves its property at the default.
    /// </summary>
    private void Validate(List<string> errors)
    {
        if (Get(SettingKeys.Frames) is { } f)
        {
            if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) Frames = n;
            else errors.Add($"frames must be a whole number above 0, not '{f}'");
        }
        if (Get(SettingKeys.Seconds) is { } sec)
        {
            if (CommandLine.TryParseDouble(sec, out var x) && double.IsFinite(x) && x > 0) Seconds = x;
            else errors.Add($"seconds must be a number above 0, not '{sec}'");
        }
        if (Get(SettingKeys.LogLevel) is { } level)
        {
            // The int test refuses a level given as a number, so only names pass.
            if (Log.TryParseLevel(level, out var l) && Enum.IsDefined(l) && !int.TryParse(level, out _)) LogLevel = l;
            else errors.Add($"log level must be debug, info, warning, error or none, not '{level}'");
        }
        if (Get(SettingKeys.Platform) is { } p)
        {
            if (Platforms.Contains(p.ToLowerInvariant())) Platform = p.ToLowerInvariant();
            else errors.Add($"platform must be android, ios or desktop, not '{p}'");
        }
        // GetBool would quietly use its fallback for a misspelt flag; these four are reported
        // instead.
        foreach (var flag in new[] { SettingKeys.Headless, SettingKeys.BenchDraw, SettingKeys.VSync, SettingKeys.AutoFire })
            if (Get(flag) is { } b && !CommandLine.IsBool(b)) errors.Add($"{flag} must be true or false, not '{b}'");
        if (Headless && BenchDraw) errors.Add("--bench-draw measures the window; it cannot run with --headless");
        if (Get(SettingKeys.Screenshot) is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            errors.Add($"screenshot must name a .png file, not '{shot}'");
    }

    private static void ReadFile(string path, Dictionary<string, string> values, List<string> warnings)
    {
        if (!File.Exists(path)) return;
        try
        {
            // Nesting deeper than 16 throws JsonException, which also bounds Flatten's recursion.
            // Syntax errors surface here, before any value is stored.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { warnings.Add($"{path}: not a JSON object; settings file ignored"); return; }
            Flatten(doc.RootElement, "", values, warnings, path);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{path}: cannot be read ({ex.Message}); settings file ignored and left as it is");
        }
    }

    /// <summary>
    /// Turns {"window": {"width": 800}} into "window.width" = "800". A literal "window.width"
    /// property shares that entry, and whichever comes later in the document wins.
    /// </summary>
    private static void Flatten(JsonElement obj, string prefix, Dictionary<string, string> values, List<string> warnings, string path)
    {
        foreach (var prop in obj.EnumerateObject())
        {
            string key = prefix + prop.Name;
            switch (prop.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(prop.Value, key + ".", values, warnings, path); break;
                case JsonValueKind.String: values[key] = prop.Value.GetString()!; break;
                case JsonValueKind.Number: values[key] = prop.Value.GetRawText(); break;
                case JsonValueKind.True: values[key] = "true"; break;
                case JsonValueKind.False: values[key] = "false"; break;
                // Null unsets the key, dropping a value that an earlier property gave it.
                case JsonValueKind.Null: values.Remove(key); break;
                default: warnings.Add($"{path}: \"{key}\" is a list; ignored"); break;
            }
        }
    }
}
