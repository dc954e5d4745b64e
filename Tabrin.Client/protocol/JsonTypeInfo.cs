/*
 * Works out once per type how the JSON codec must treat it, and keeps the answer in a cache shared
 * by the threads. JsonTypeInfo.Get builds an entry on the first request: Classify picks the kind
 * and the related types, then the constructor adds array delegates, an instance creator or the
 * field list that the kind calls for. Each record field becomes a JsonField, whose accessors are
 * compiled or reflective delegates that call back into JsonWriter and JsonReader. Links from one
 * type to another (Element, Info) are resolved on first use, so a type that contains itself can be
 * built without endless recursion.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tabrin.Client;

internal enum JsonKind : byte
{
    Any, // System.Object: read as maps, lists and plain values
    String, Bool, Char,
    SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64,
    Single, Double, Decimal,
    Enum, Nullable,
    Array, List, Dictionary, Sequence,
    Record,
    Unsupported, // delegates, pointers, reflection objects: written as null, never read
}

/// <summary>
/// What the codec knows of one type, built once per type. Record fields are ordered by declaration
/// (metadata token order within each class), run-time class first and then each base, because the
/// runtime's own field enumeration order is unspecified.
/// </summary>
internal sealed class JsonTypeInfo
{
    /// <summary>
    /// Two threads may build the same type at once. One result is kept and returned to both, so the
    /// constructor must stay free of outside effects.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly JsonKind Kind;

    /// <summary>Element type of an array, list or sequence; value type of a map; underlying type of a nullable.</summary>
    public readonly Type? ElementType;
    /// <summary>Key type of a map.</summary>
    public readonly Type? KeyType;

    /// <summary>Record fields in writing order.</summary>
    public readonly JsonField[] Fields = [];
    /// <summary>For request records: how many leading fields make the socket body (those before <c>responseMask</c>).</summary>
    public readonly int SocketFieldCount;
    /// <summary>
    /// Finds a field by a slice of the input without allocating a string. For kinds other than
    /// Record the dictionary behind it stays empty, so every lookup misses.
    /// </summary>
    private readonly Dictionary<string, JsonField>.AlternateLookup<ReadOnlySpan<char>> _byName;
    /// <summary>
    /// Null for kinds that Create does not serve, and for types MakeCreator cannot build.
    /// </summary>
    private readonly Func<object>? _create;

    /// <summary>
    /// Filled on first use without a lock: racing threads fetch the same cached instance, so a
    /// double store does no harm.
    /// </summary>
    private JsonTypeInfo? _element;

    /// <summary>Typed array reading and writing without boxing the elements (set for arrays).</summary>
    public readonly Func<JsonReader, JsonTypeInfo, object>? ReadArray;
    public readonly Action<JsonWriter, object>? WriteArray;

    public static JsonTypeInfo Get(Type type) =>
        Cache.TryGetValue(type, out var info) ? info : Cache.GetOrAdd(type, static t => new JsonTypeInfo(t));

    /// <summary>
    /// Only for kinds that have an ElementType; for a plain value or a record it is null and Get
    /// throws.
    /// </summary>
    public JsonTypeInfo Element => _element ??= Get(ElementType!);

    /// <summary>
    /// Kind has to be settled first, since every later step depends on it. Kinds other than Record
    /// leave with an empty Fields and a SocketFieldCount of 0.
    /// </summary>
    private JsonTypeInfo(Type type)
    {
        Type = type;
        Kind = Classify(type, out ElementType, out KeyType);
        if (Kind == JsonKind.Array)
        {
            // The generic array methods are found by name among non-public statics. Making one
            // public or renaming it without nameof turns the lookup into null and breaks every
            // array type.
            var reader = typeof(JsonReader).GetMethod(nameof(JsonReader.ReadArrayOf), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(ElementType!);
            // The reflection cost is paid once per array type; afterwards each call is a plain
            // delegate call.
            ReadArray = reader.CreateDelegate<Func<JsonReader, JsonTypeInfo, object>>();
            var writer = typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteArrayOf), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(ElementType!);
            WriteArray = writer.CreateDelegate<Action<JsonWriter, object>>();
        }
        var byName = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        _byName = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        // Arrays get no creator because their length must be known first.
        if (Kind is JsonKind.Record or JsonKind.List or JsonKind.Dictionary) _create = MakeCreator(type);
        if (Kind != JsonKind.Record) return;

        var fields = new List<JsonField>();
        // Stands for "RequestModel not met yet"; 0 would not do, since it is a valid count.
        SocketFieldCount = -1;
        // Climbs from the run-time class to its bases, so derived fields come first. The roots
        // object and ValueType hold nothing to write, and an interface ends the climb with a null
        // base.
        for (var level = type; level != null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            // Taken before RequestModel's own fields are added. A class with two fields deriving
            // directly from RequestModel gets 2, and RequestModel itself gets 0. The cut is made
            // at the class, not by searching for a field name.
            if (level == typeof(RequestModel) && SocketFieldCount < 0) SocketFieldCount = fields.Count;
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                // The owner passed is the run-time type, not the level that declares the field,
                // because the accessors cast the record to it and choose their method by whether
                // it is a struct.
                var field = new JsonField(type, f);
                fields.Add(field);
                byName.TryAdd(field.Name, field); // the run-time class wins over a base's field of the same name
            }
        }
        // No RequestModel among the bases: the whole record counts.
        if (SocketFieldCount < 0) SocketFieldCount = fields.Count;
        Fields = fields.ToArray();
    }

    /// <summary>
    /// Names match exactly, including case. On false the field is null in spite of its type, so
    /// test the result first.
    /// </summary>
    public bool TryGetField(ReadOnlySpan<char> name, out JsonField field) => _byName.TryGetValue(name, out field!);

    /// <summary>A new instance with its constructor's values, or null when the type has no usable constructor.</summary>
    public object? Create()
    {
        // A throwing constructor is logged and gives null as well, so callers need just one check
        // for "no instance".
        if (_create == null) return null;
        try { return _create(); }
        catch (Exception e)
        {
            Tabrin.Engine.Diagnostics.Log.Error($"json: constructor of {Type.Name} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Gives null for types that can't be instantiated: abstract classes, interfaces, open generics
    /// and classes without a parameterless constructor. A non-public constructor is accepted.
    /// </summary>
    private static Func<object>? MakeCreator(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        // Structs go apart: they often have no parameterless constructor to find, and a
        // struct-typed expression can't be the body of a Func<object> without a boxing step.
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return null;
        return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    }

    /// <summary>
    /// The order of the tests is part of the result, since many types satisfy several of them;
    /// string, for instance, is also IEnumerable. Whatever no test claims, structs included, ends
    /// as a Record.
    /// </summary>
    private static JsonKind Classify(Type t, out Type? element, out Type? key)
    {
        element = null; key = null;
        if (t == typeof(object)) return JsonKind.Any;
        if (t == typeof(string)) return JsonKind.String;
        // Must precede the type-code switch, because an enum reports the code of its underlying
        // type and would pass for a plain number.
        if (t.IsEnum) return JsonKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return JsonKind.Bool;
            case TypeCode.Char: return JsonKind.Char;
            case TypeCode.SByte: return JsonKind.SByte;
            case TypeCode.Byte: return JsonKind.Byte;
            case TypeCode.Int16: return JsonKind.Int16;
            case TypeCode.UInt16: return JsonKind.UInt16;
            case TypeCode.Int32: return JsonKind.Int32;
            case TypeCode.UInt32: return JsonKind.UInt32;
            case TypeCode.Int64: return JsonKind.Int64;
            case TypeCode.UInt64: return JsonKind.UInt64;
            case TypeCode.Single: return JsonKind.Single;
            case TypeCode.Double: return JsonKind.Double;
            case TypeCode.Decimal: return JsonKind.Decimal;
        }
        // For int? the type code is Object, so it falls through the switch to here and gives
        // element int.
        if (Nullable.GetUnderlyingType(t) is { } underlying) { element = underlying; return JsonKind.Nullable; }
        // These are caught before the Record fallback, which would otherwise walk into their
        // internal fields. The MemberInfo test also covers Type, which derives from it.
        if (t.IsPointer || t.IsByRef || t == typeof(IntPtr) || t == typeof(UIntPtr) || typeof(Delegate).IsAssignableFrom(t)
            || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || t.ContainsGenericParameters)
            return JsonKind.Unsupported;
        if (t.IsArray)
        {
            // The array methods cast to E[], which a multi-dimensional array such as int[,] is
            // not.
            if (t.GetArrayRank() != 1) return JsonKind.Unsupported;
            element = t.GetElementType();
            return JsonKind.Array;
        }
        // Exactly List<T>. A class derived from it goes on to the tests below and becomes a
        // Sequence of object.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return JsonKind.List;
        }
        // GetInterfaces does not list the type itself, hence the separate test.
        var dictionary = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            ? t : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        // The non-generic interface is required too, because JsonWriter casts maps to IDictionary.
        // Dictionary<string, int> passes with key string and element int.
        if (dictionary != null && typeof(IDictionary).IsAssignableFrom(t))
        {
            var args = dictionary.GetGenericArguments();
            key = args[0]; element = args[1];
            return JsonKind.Dictionary;
        }
        // Maps without type arguments, such as Hashtable, take object for both key and value.
        if (typeof(IDictionary).IsAssignableFrom(t)) { key = typeof(object); element = typeof(object); return JsonKind.Dictionary; }
        if (typeof(IEnumerable).IsAssignableFrom(t)) { element = typeof(object); return JsonKind.Sequence; }
        return JsonKind.Record;
    }
}

/// <summary>One instance field of a record with its key and compiled typed accessors.</summary>
internal sealed class JsonField
{
    public readonly string Name;
    public readonly FieldInfo Field;
    /// <summary>The key as it is written: quoted, escaped, followed by a colon.</summary>
    public readonly string Key;
    public readonly Action<object, JsonWriter> Write;
    public readonly Action<object, JsonReader> Read;
    private JsonTypeInfo? _info;

    /// <summary>
    /// Resolved late on purpose: asking for the field's type in the constructor would recurse
    /// forever on a class with a field of its own type, which is not in the cache yet.
    /// </summary>
    public JsonTypeInfo Info => _info ??= JsonTypeInfo.Get(Field.FieldType);

    public JsonField(Type owner, FieldInfo field)
    {
        Field = field;
        Name = KeyName(field.Name);
        Key = JsonWriter.QuoteKey(Name);
        // Assigning through a cast struct would change an unboxed copy, and an expression can't
        // assign a readonly field. FieldInfo.SetValue handles both, so those cases use reflection.
        var writable = !owner.IsValueType && !field.IsInitOnly;
        Write = owner.IsValueType ? MakeBoxedWriter(field) : MakeWriter(owner, field);
        Read = writable ? MakeReader(owner, field) : MakeReflectionReader(field);
    }

    /// <summary>A property with hidden storage is keyed by the property's name.</summary>
    private static string KeyName(string fieldName)
    {
        // For "<Point>k__BackingField" the marker is found at index 6, and the five characters
        // from index 1 give "Point". An empty name, or no marker, keeps the field name as it is.
        if (fieldName.StartsWith('<'))
        {
            var end = fieldName.IndexOf(">k__BackingField", StringComparison.Ordinal);
            if (end > 1) return fieldName.Substring(1, end - 1);
        }
        return fieldName;
    }

    /// <summary>Field types with typed writer and reader methods, so their values are never boxed.</summary>
    private static readonly Dictionary<Type, (string Write, string Read)> Typed = new()
    {
        [typeof(int)] = (nameof(JsonWriter.WriteInt32), nameof(JsonReader.TryReadInt32)),
        [typeof(uint)] = (nameof(JsonWriter.WriteUInt32), nameof(JsonReader.TryReadUInt32)),
        [typeof(long)] = (nameof(JsonWriter.WriteInt64), nameof(JsonReader.TryReadInt64)),
        [typeof(ulong)] = (nameof(JsonWriter.WriteUInt64), nameof(JsonReader.TryReadUInt64)),
        [typeof(float)] = (nameof(JsonWriter.WriteSingle), nameof(JsonReader.TryReadSingle)),
        [typeof(double)] = (nameof(JsonWriter.WriteDouble), nameof(JsonReader.TryReadDouble)),
        [typeof(bool)] = (nameof(JsonWriter.WriteBool), nameof(JsonReader.TryReadBool)),
        [typeof(string)] = (nameof(JsonWriter.WriteString), nameof(JsonReader.TryReadString)),
    };

    /// <summary>
    /// Builds the equivalent of (o, w) =&gt; w.WriteInt32(((Owner)o).field). Types missing from
    /// Typed are boxed and go through WriteValue.
    /// </summary>
    private static Action<object, JsonWriter> MakeWriter(Type owner, FieldInfo field)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var writer = Expression.Parameter(typeof(JsonWriter), "w");
        Expression value = Expression.Field(Expression.Convert(obj, owner), field);
        // The parameter type picks the overload, as WriteString also has one for spans. WriteValue
        // is looked up by name alone, so it must stay public and without overloads.
        Expression call = Typed.TryGetValue(field.FieldType, out var method)
            ? Expression.Call(writer, typeof(JsonWriter).GetMethod(method.Write, [field.FieldType])!, value)
            : Expression.Call(writer, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteValue))!, Expression.Convert(value, typeof(object)));
        return Expression.Lambda<Action<object, JsonWriter>>(call, obj, writer).Compile();
    }

    private static Action<object, JsonWriter> MakeBoxedWriter(FieldInfo field) => (o, w) => w.WriteValue(field.GetValue(o));

    /// <summary>
    /// Builds the equivalent of (o, r) =&gt; { if (r.TryRead...(out v)) ((Owner)o).field = v; }.
    /// When the read reports false the field keeps its value, such as a default set by the
    /// constructor.
    /// </summary>
    private Action<object, JsonReader> MakeReader(Type owner, FieldInfo field)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var reader = Expression.Parameter(typeof(JsonReader), "r");
        var target = Expression.Field(Expression.Convert(obj, owner), field);
        Expression body;
        if (Typed.TryGetValue(field.FieldType, out var method))
        {
            var value = Expression.Variable(field.FieldType, "v");
            var call = Expression.Call(reader, typeof(JsonReader).GetMethod(method.Read)!, value);
            body = Expression.Block([value], Expression.IfThen(call, Expression.Assign(target, value)));
        }
        else
        {
            var value = Expression.Variable(typeof(object), "v");
            // Info is read from this object each time the delegate runs, not while it is built,
            // which keeps the late resolution intact.
            var call = Expression.Call(reader, typeof(JsonReader).GetMethod(nameof(JsonReader.TryReadValue))!,
                Expression.Property(Expression.Constant(this), nameof(Info)), value);
            body = Expression.Block([value], Expression.IfThen(call, Expression.Assign(target, Expression.Convert(value, field.FieldType))));
        }
        return Expression.Lambda<Action<object, JsonReader>>(body, obj, reader).Compile();
    }

    /// <summary>
    /// Same contract as the compiled reader: a failed read leaves the field alone. For a struct, o
    /// must be the box itself, since SetValue changes it in place.
    /// </summary>
    private Action<object, JsonReader> MakeReflectionReader(FieldInfo field) => (o, r) =>
    {
        if (r.TryReadValue(Info, out var v)) field.SetValue(o, v);
    };
}
