/*
 * Sorts .NET types into the kinds the Lua binding tells apart, so later code can switch on Kind
 * instead of repeating reflection. For returns one shared slot per type, whose constructor calls
 * Classify and works out the integer bounds. Element leads on to the slot of a nested type.
 */
namespace Tabrin.Lua.Binding;

internal enum SlotKind
{
    Object, Double, Single, Decimal, Integer, UInt64, Char, Bool, String, Bytes, Enum, Nullable,
    LuaTable, LuaFunction, LuaReference, Delegate, Array, List, Native, IntPtr,
}

/// <summary>What a native parameter (or field) accepts from Lua, classified once per member.</summary>
internal sealed class ValueSlot
{
    private static readonly Dictionary<Type, ValueSlot> Cache = new();

    private ValueSlot(Type type)
    {
        Type = type;
        Kind = Classify(type);
        // For other kinds Min and Max stay 0 and carry no meaning. A byte slot gets 0 to 255, and
        // an enum takes the range of its underlying type.
        if (Kind == SlotKind.Integer || Kind == SlotKind.Char || Kind == SlotKind.Enum)
            (Min, Max) = LuaConvert.IntegerRange(Kind == SlotKind.Enum ? Enum.GetUnderlyingType(type) : type);
        // IntegerRange has no case for ulong and would allow negatives; the upper bound stops at
        // long.MaxValue because Max is a long.
        if (Kind == SlotKind.Enum && Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64)
            (Min, Max) = (0, long.MaxValue);
        IsNullableReference = !type.IsValueType || Kind == SlotKind.Nullable;
    }

    public Type Type { get; }
    public SlotKind Kind { get; }
    public long Min { get; }
    public long Max { get; }
    public bool IsNullableReference { get; }
    private ValueSlot? element;

    /// <summary>Element of an array or list, inner type of a nullable.</summary>
    public ValueSlot Element => element ??= For(Kind switch
    {
        SlotKind.Array => Type.GetElementType()!,
        SlotKind.Nullable => Nullable.GetUnderlyingType(Type)!,
        SlotKind.List => Type.GetGenericArguments()[0],
        _ => throw new InvalidOperationException("no element type"),
    });

    /// <summary>
    /// The lock covers lookup and insertion, as the plain Dictionary is shared by all callers.
    /// </summary>
    public static ValueSlot For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var slot)) Cache[type] = slot = new ValueSlot(type);
            return slot;
        }
    }

    /// <summary>
    /// The first match wins, so order matters: byte[] must be tested before general arrays or it
    /// would become Array. Arrays of higher rank, such as int[,], fall through to Native.
    /// </summary>
    private static SlotKind Classify(Type t)
    {
        if (t == typeof(object)) return SlotKind.Object;
        if (t == typeof(string)) return SlotKind.String;
        if (t == typeof(byte[])) return SlotKind.Bytes;
        if (t == typeof(bool)) return SlotKind.Bool;
        if (t == typeof(double)) return SlotKind.Double;
        if (t == typeof(float)) return SlotKind.Single;
        if (t == typeof(decimal)) return SlotKind.Decimal;
        if (t == typeof(ulong)) return SlotKind.UInt64;
        if (t == typeof(char)) return SlotKind.Char;
        if (t == typeof(IntPtr)) return SlotKind.IntPtr;
        if (t.IsEnum) return SlotKind.Enum;
        if (LuaConvert.IsNumeric(t)) return SlotKind.Integer;
        if (Nullable.GetUnderlyingType(t) != null) return SlotKind.Nullable;
        if (t == typeof(LuaTable)) return SlotKind.LuaTable;
        if (t == typeof(LuaFunction)) return SlotKind.LuaFunction;
        if (t == typeof(LuaReference)) return SlotKind.LuaReference;
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return SlotKind.Delegate;
        if (t.IsArray && t.GetArrayRank() == 1) return SlotKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return SlotKind.List;
        return SlotKind.Native;
    }
}
