using System.Globalization;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Child-object search, the reference-screen scaling of positions and the local-clock times.</summary>
public static partial class Global
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The engine's lookup of a name or slash-separated path under <paramref name="trans"/>; when that finds
    /// nothing, each child in order is searched the same way, depth first. The first hit wins.
    /// </summary>
    public static GameObject? FindChild(Transform? trans, string childName)
    {
        if (trans == null || string.IsNullOrEmpty(childName)) return null;
        var direct = trans.Find(childName);
        if (direct != null) return direct.GameObject;
        foreach (var child in trans.Children)
        {
            var found = FindChild(child, childName);
            if (found != null) return found;
        }
        return null;
    }

    public static T? FindChild<T>(Transform? trans, string childName) where T : class =>
        FindChild(trans, childName)?.GetComponent<T>();

    /// <summary>Whole seconds since 1970-01-01 on the local wall clock, read as if it were UTC.</summary>
    public static long GetCurTimeSeconds() => (Time.Now - Epoch).Ticks / TimeSpan.TicksPerSecond;

    internal static DateTime UnixEpoch => Epoch;

    /// <summary>"mm:ss"; "00:00" for zero or less; "59:59" from 3660 seconds on, so the last minute of the
    /// hour reads "60:00" to "60:59" as the windows expect.</summary>
    public static string GetMinuteTime(int seconds)
    {
        if (seconds <= 0) return "00:00";
        if (seconds >= 3660) return "59:59";
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>"HH:MM:SS" with two-digit fields (hours may run past 99); "00:00:00" for zero or less.</summary>
    public static string GetCommonTime(long seconds)
    {
        if (seconds <= 0) return "00:00:00";
        return (seconds / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>An index drawn with probability proportional to its weight; -1 when the weights sum to 0 or
    /// less (negative weights count in the sum and are never drawn).</summary>
    public static int WeightRandomPos(int[]? weights, Random? random = null)
    {
        if (weights == null) return -1;
        long total = 0;
        foreach (var w in weights) total += w;
        if (total <= 0) return -1;
        long pick = (random ?? Random.Shared).NextInt64(total);
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] <= 0) continue;
            if (pick < weights[i]) return i;
            pick -= weights[i];
        }
        return weights.Length - 1;
    }
}
