using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Script-callable helpers: time stamps, number lists, angles, picture sizing, JSON and the
/// screen direction the platform reports.</summary>
public static partial class Tools
{
    private static ToolsValues S => ClientState.Current.Tools;

    public static bool IsNotchScreen { get => S.IsNotchScreen; set => S.IsNotchScreen = value; }
    public static string DeviceModelName { get => S.DeviceModelName; set => S.DeviceModelName = value; }

    /// <summary>-1 until the platform reports a direction.</summary>
    public static int screenDirection { get => S.screenDirection; set => S.screenDirection = value; }

    /// <summary>0 until a direction is written; writing tells the scripts through the global
    /// "ScreenChangeDirection" when the Lua host exists.</summary>
    public static int ScreenDirection
    {
        get => screenDirection < 0 ? 0 : screenDirection;
        set
        {
            screenDirection = value;
            var host = LuaManager.GetInstanceRef();
            if (EngineObject.IsAlive(host) && !host!.IsDestroyLuaState())
                ScriptContract.ScreenChangeDirection(host, value);
        }
    }

    public static void InitScreenInfo() { }

    /// <summary>1970-01-01 00:00:00 plus the seconds, without a time-zone conversion.</summary>
    public static DateTime DateConvers(int timeStamp) => Global.UnixEpoch.AddSeconds(timeStamp);

    /// <summary>Milliseconds from 1970-01-01 00:00:00 to the wall-clock value, truncated toward zero.</summary>
    public static long DateToTimeStamp(DateTime date) =>
        (DateTime.SpecifyKind(date, DateTimeKind.Unspecified) - Global.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>"1|2|3|" split at <paramref name="split"/> into int32 values; a trailing "|" is dropped
    /// whatever the separator. Each part is read as an ordinary integer (a sign, blanks around it); a part
    /// that is not one is a fault.</summary>
    public static int[] StrConvertInts(string? str, char split)
    {
        if (string.IsNullOrEmpty(str)) return Array.Empty<int>();
        if (str[^1] == '|') str = str[..^1];
        var parts = str.Split(split);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                throw new FormatException($"StrConvertInts: part {i + 1} of \"{str}\" ('{parts[i]}') is not an integer");
        }
        return result;
    }

    /// <summary>The text split at <paramref name="spli"/> after a trailing separator is dropped; a text that
    /// leaves one empty part gives the empty array.</summary>
    public static string[] TrimEnd(string? str, char spli)
    {
        if (string.IsNullOrEmpty(str)) return Array.Empty<string>();
        if (str[^1] == spli) str = str[..^1];
        var parts = str.Split(spli);
        return parts.Length == 1 && parts[0].Length == 0 ? Array.Empty<string>() : parts;
    }

    /// <summary>The scripts' debug print; discarded.</summary>
    public static void Log(string content) { }

    /// <summary>atan2 of the direction in degrees plus 180: 180 straight to the right, 0 to 360 in all.</summary>
    public static float GetAngle(Vector2 from, Vector2 to) => GetAngle(from.X, from.Y, to.X, to.Y);

    public static float GetAngle(float sourceX, float sourceY, float targetX, float targetY) =>
        MathF.Atan2(targetY - sourceY, targetX - sourceX) * (180f / MathF.PI) + 180f;

    /// <summary>Decodes <paramref name="json"/> into a new instance of the client's class named
    /// <paramref name="type"/> (simple or full name); none, with an error logged, for an unknown name.</summary>
    public static object? JsonToStruct(string type, string json)
    {
        var target = FindClientType(type);
        if (target == null)
        {
            Engine.Diagnostics.Log.Error($"JsonToStruct: no class named '{type}'");
            return null;
        }
        return JsonCodec.FromJson(json, target);
    }

    public static string StructToJson(object? obj) => JsonCodec.ToJson(obj);

    private static Type? FindClientType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var assembly = typeof(Tools).Assembly;
        return assembly.GetType(name, false)
            ?? assembly.GetType("Tabrin.Client." + name, false)
            ?? assembly.GetTypes().FirstOrDefault(t => t.Name == name && !t.IsGenericTypeDefinition);
    }
}

/// <summary>The values behind <see cref="Tools"/>' screen facts.</summary>
[Tabrin.Lua.LuaHide]
public sealed class ToolsValues
{
    public bool IsNotchScreen;
    public string DeviceModelName = "";
    public int screenDirection = -1;
}
