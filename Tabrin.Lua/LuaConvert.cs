using System.Globalization;

namespace Tabrin.Lua;

/// <summary>
/// Conversions of values that came out of Lua (numbers arrive as double) to the native types callers need.
/// Numbers to integers round to the nearest integer with halves to the even neighbour; a value outside the
/// target range is an error rather than a silent wrap.
/// </summary>
public static class LuaConvert
{
    /// <summary>nil 0; number rounded half to even; integer text parsed; bool 1/0; anything else or out of range fails.</summary>
    public static int ToInt32(object? value) => (int)ToInteger(value, int.MinValue, int.MaxValue, "Int32");

    public static long ToInt64(object? value) => ToInteger(value, long.MinValue, long.MaxValue, "Int64");

    /// <summary>nil 0; number narrowed; numeric text parsed; bool 1/0.</summary>
    public static float ToSingle(object? value) => (float)ToDouble(value);

    public static double ToDouble(object? value) => value switch
    {
        null => 0,
        double d => d,
        bool b => b ? 1 : 0,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d : throw new LuaConversionException($"'{s}' is not a number"),
        IConvertible c when IsNumeric(value.GetType()) => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new LuaConversionException($"cannot convert {Describe(value)} to a number"),
    };

    /// <summary>Rounds a Lua number to an integer in [min, max] (halves to even); NaN and out-of-range values fail.</summary>
    public static long RoundToInteger(double d, long min, long max, string typeName)
    {
        var r = Math.Round(d, MidpointRounding.ToEven);
        // (double)long.MaxValue rounds up to 2^63, so compare with a strict upper bound there.
        if (double.IsNaN(r) || r < min || (max == long.MaxValue ? r >= 9223372036854775808.0 : r > max))
            throw new LuaConversionException($"number {d.ToString(CultureInfo.InvariantCulture)} is out of range for {typeName}");
        return (long)r;
    }

    private static long ToInteger(object? value, long min, long max, string typeName)
    {
        switch (value)
        {
            case null: return 0;
            case double d: return RoundToInteger(d, min, max, typeName);
            case bool b: return b ? 1 : 0;
            case string s:
                if (!long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                    throw new LuaConversionException($"'{s}' is not an integer");
                if (l < min || l > max) throw new LuaConversionException($"{s} is out of range for {typeName}");
                return l;
            case float f: return RoundToInteger(f, min, max, typeName);
            case decimal m: return RoundToInteger((double)m, min, max, typeName);
            case ulong u:
                if (u > (ulong)max) throw new LuaConversionException($"{u} is out of range for {typeName}");
                return (long)u;
            case IConvertible c when IsNumeric(value.GetType()):
                var v = c.ToInt64(CultureInfo.InvariantCulture);
                if (v < min || v > max) throw new LuaConversionException($"{v} is out of range for {typeName}");
                return v;
            default:
                throw new LuaConversionException($"cannot convert {Describe(value)} to {typeName}");
        }
    }

    /// <summary>
    /// Converts a Lua-side value (as the binding returns it) to <paramref name="type"/>: numbers to any numeric
    /// type or enum (range-checked), nil to null or the default of a value type, otherwise the value when it
    /// already is of the type.
    /// </summary>
    public static object? ChangeType(object? value, Type type)
    {
        if (value is null)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            return Activator.CreateInstance(type);
        }
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
            return Enum.ToObject(target, ToInt64(value));
        if (IsNumeric(target) && (value is double || value is bool || IsNumeric(value.GetType())))
        {
            switch (Type.GetTypeCode(target))
            {
                case TypeCode.Double: return ToDouble(value);
                case TypeCode.Single: return ToSingle(value);
                case TypeCode.Decimal: return (decimal)ToDouble(value);
                case TypeCode.UInt64:
                    var d = ToDouble(value);
                    var r = Math.Round(d, MidpointRounding.ToEven);
                    if (double.IsNaN(r) || r < 0 || r >= 18446744073709551616.0)
                        throw new LuaConversionException($"number {d} is out of range for UInt64");
                    return (ulong)r;
                default:
                    var (min, max) = IntegerRange(target);
                    var l = value is double dv ? RoundToInteger(dv, min, max, target.Name) : ToInteger(value, min, max, target.Name);
                    return Convert.ChangeType(l, target, CultureInfo.InvariantCulture);
            }
        }
        throw new LuaConversionException($"cannot convert {Describe(value)} to {type.Name}");
    }

    public static T? To<T>(object? value) => (T?)ChangeType(value, typeof(T));

    internal static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal && !t.IsEnum;

    internal static (long Min, long Max) IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.Char => (char.MinValue, char.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    private static string Describe(object value) => value switch
    {
        string s => $"string '{s}'",
        _ => value.GetType().Name,
    };
}
