using System.Globalization;

namespace Tabrin.Client;

/// <summary>Predicate searches over arrays and number-text helpers.</summary>
public static class PublicExtension
{
    /// <summary>True at the first element that satisfies <paramref name="func"/>; later elements are not tested.</summary>
    public static bool ArrayContains<T>(this T[]? array, Func<T, bool> func)
    {
        if (array == null) return false;
        foreach (var item in array)
            if (func(item)) return true;
        return false;
    }

    public static T? ArrayFind<T>(this T[]? array, Func<T, bool> func)
    {
        if (array == null) return default;
        foreach (var item in array)
            if (func(item)) return item;
        return default;
    }

    public static int ArrayContainsCount<T>(this T[]? array, Func<T, bool> func) =>
        array == null ? 0 : array.Count(func);

    /// <summary>Thousands separators, no decimals: 1234567 gives "1,234,567".</summary>
    public static string ToComma(this long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string RemoveComma(this string? text) => text?.Replace(",", "") ?? "";
}
