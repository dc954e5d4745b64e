using System.Globalization;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Engine.Web;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// An INI-style file ("[section]" headers, "key=value" lines, lines starting with "*" or "/" are comments)
/// read from the application package and held in class-wide memory. Nothing in the client uses it; the
/// live configuration is the CSV tables.
/// </summary>
[LuaHide]
public class ConfigFileHelper
{
    /// <summary>The section of key lines that come before any section header.</summary>
    public const string DefaultSection = "Config";

    private static ConfigFileValues S => ClientState.Current.ConfigFile;

    public static Dictionary<string, Dictionary<string, string>> dicConfig { get => S.dicConfig; set => S.dicConfig = value; }
    public static bool isDone { get => S.isDone; set => S.isDone = value; }
    public static WebRequest? www { get => S.www; set => S.www = value; }
    public static string? path { get => S.path; set => S.path = value; }
    public static char[] splitSign { get => S.splitSign; set => S.splitSign = value; }

    /// <summary>Starts reading the file at <paramref name="configPath"/> inside the application package
    /// (a path starting with "/"); nothing once a file has been parsed or while a read is pending.</summary>
    public static void LoadConfig(string configPath)
    {
        if (isDone) return;
        path = configPath;
        if (www != null) return;
        www = WebRequest.Get("jar:file://" + AppPlatform.Current.DataPath + "!/assets" + configPath);
    }

    /// <summary>Whether a file has been parsed; parses the pending read once it has finished.</summary>
    public static bool IsDone()
    {
        if (isDone) return true;
        var request = www;
        if (request == null || !request.IsDone) return false;
        www = null;
        if (request.Error != null) Log.Error($"ConfigFileHelper: {path} could not be read: {request.Error}");
        Load(request.Bytes);
        request.Dispose();
        return true;
    }

    public static void Load(byte[] bytes)
    {
        isDone = true;
        var section = DefaultSection;
        using var reader = new StringReader(Encoding.UTF8.GetString(bytes));
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (string.IsNullOrWhiteSpace(line) || line.StartsWith('*') || line.StartsWith('/')) continue;
            if (line.StartsWith('['))
            {
                var trimmed = line.Trim();
                var close = trimmed.IndexOf(']');
                if (close < 0)
                {
                    Log.Warning($"ConfigFileHelper: section line without \"]\" skipped: {trimmed}");
                    continue;
                }
                section = trimmed[1..close];
                if (!dicConfig.ContainsKey(section)) dicConfig[section] = new Dictionary<string, string>();
                continue;
            }
            var sign = line.IndexOfAny(splitSign);
            if (sign < 0)
            {
                Log.Warning($"ConfigFileHelper: line without \"=\" skipped in [{section}]");
                continue;
            }
            if (!dicConfig.TryGetValue(section, out var keys)) dicConfig[section] = keys = new Dictionary<string, string>();
            keys[line[..sign].Trim()] = line[(sign + 1)..].Trim();
        }
    }

    /// <summary>The value, or <paramref name="mainKey"/> + "." + <paramref name="key"/> when the file is not
    /// parsed yet or has no such value.</summary>
    public static string GetContext(string mainKey, string key) =>
        IsDone() && dicConfig.TryGetValue(mainKey, out var keys) && keys.TryGetValue(key, out var value)
            ? value
            : mainKey + "." + key;

    /// <summary>The value as int32; an empty value is 0, a value that is no number is logged and gives 0.</summary>
    public static int GetInt(string mainKey, string key)
    {
        var text = NumberText(mainKey, key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Error($"ConfigFileHelper: {mainKey}.{key} is not an integer");
        return 0;
    }

    /// <summary>The value as float; an empty value is 0, a value that is no number is logged and gives 0.</summary>
    public static float GetFloat(string mainKey, string key)
    {
        var text = NumberText(mainKey, key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Error($"ConfigFileHelper: {mainKey}.{key} is not a number");
        return 0f;
    }

    private static string NumberText(string mainKey, string key)
    {
        var text = GetContext(mainKey, key);
        return text.Length == 0 ? "0" : text;
    }

    public static void SetContext(string mainKey, string key, string value)
    {
        if (!dicConfig.TryGetValue(mainKey, out var keys)) dicConfig[mainKey] = keys = new Dictionary<string, string>();
        keys[key] = value;
    }

    public static void Remove(string mainKey) => dicConfig.Remove(mainKey);

    public static void Remove(string mainKey, string key)
    {
        if (dicConfig.TryGetValue(mainKey, out var keys)) keys.Remove(key);
    }

    public static void Clear() => dicConfig.Clear();

    /// <summary>Writes the held configuration to the file it was loaded from, replacing it.</summary>
    public static void Save()
    {
        if (path == null) return;
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(SaveText()));
    }

    /// <summary>The file text <see cref="Save"/> writes: each section's header, then its key=value lines.</summary>
    public static string SaveText()
    {
        var sb = new StringBuilder();
        foreach (var (section, keys) in dicConfig)
        {
            sb.Append('[').Append(section).Append("]\n");
            foreach (var (key, value) in keys) sb.Append(key).Append('=').Append(value).Append('\n');
        }
        return sb.ToString();
    }

    public static void Save(string path) { }

    public static void LoadConfigPersistentDataPath(string configPath) { }
}

/// <summary>The INI reader's class-wide values, held by the client state so that a new state starts empty.</summary>
public sealed class ConfigFileValues
{
    public Dictionary<string, Dictionary<string, string>> dicConfig = new();
    public bool isDone;
    public WebRequest? www;
    public string? path;
    public char[] splitSign = { '=' };
}
