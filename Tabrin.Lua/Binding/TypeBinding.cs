/*
 * Builds the table of names a script can use on a .NET type and caches it for the whole process.
 * Get is the way in: on a miss the private constructor reflects over the type, Groups collects
 * overloads into one MethodGroup per name, and Members maps fields and plain properties to
 * accessors. Usable and Hidden filter what reflection returns, and inherited duplicates are
 * settled in favour of the most derived declaration. The tables are filled during construction,
 * while the list and dictionary element types are worked out when first asked for.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tabrin.Lua.Binding;

/// <summary>
/// What scripts see of one native type, found by reflection once per type and shared by every state:
/// public instance and static members (statics include those inherited from generic bases), constructors
/// and indexers. Members marked [LuaHide] are left out.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    private TypeBinding(Type type)
    {
        Type = type;
        LuaName = PlainName(type);
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        InstanceMethods = Groups(type, type.GetMethods(instance), false);
        // Enums get empty static tables, so neither their named constants nor the inherited static
        // helpers such as Enum.Parse appear here.
        StaticMethods = type.IsEnum ? new() : Groups(type, type.GetMethods(statics), true);
        InstanceMembers = Members(type.GetFields(instance), type.GetProperties(instance));
        StaticMembers = type.IsEnum ? new() : Members(type.GetFields(statics), type.GetProperties(statics));
        // Only indexers with exactly one parameter are kept; Members skips every indexed property,
        // so one taking two indexes is in neither place.
        Indexers = type.GetProperties(instance)
            .Where(p => p.GetIndexParameters().Length == 1 && !Hidden(p))
            .ToArray();

        // IsAbstract is also true for interfaces and static classes, so those end with a null
        // Constructor, as do enums and delegates.
        if (!type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors(instance)
                .Where(c => !Hidden(c) && Usable(c))
                .Select(c => new Candidate(c))
                .ToList();
            // Reflection does not list the implicit parameterless constructor of a struct, so a
            // candidate made from the type itself stands in for it. A struct that declares only a
            // two-argument constructor thus ends with two candidates, the default one first.
            if (type.IsValueType && !ctors.Any(c => c.Parameters.Length == 0)) ctors.Insert(0, new Candidate(type));
            if (ctors.Count > 0) Constructor = new MethodGroup(type, ".ctor", true, ctors);
        }
    }

    public Type Type { get; }
    public string LuaName { get; }
    public Dictionary<string, MethodGroup> InstanceMethods { get; }
    public Dictionary<string, MethodGroup> StaticMethods { get; }
    public Dictionary<string, MemberAccessor> InstanceMembers { get; }
    public Dictionary<string, MemberAccessor> StaticMembers { get; }
    public PropertyInfo[] Indexers { get; }
    public MethodGroup? Constructor { get; }

    private Type? listElement, dictionaryKey, dictionaryValue;

    /// <summary>What indexing a list or dictionary of this type reads and writes; object where it names none.
    /// Found on first use, as most types are never indexed.</summary>
    public Type ListElement => listElement ??= Type.IsArray ? Type.GetElementType()! : GenericArgument(typeof(IList<>), 0);
    public Type DictionaryKey => dictionaryKey ??= GenericArgument(typeof(IDictionary<,>), 0);
    public Type DictionaryValue => dictionaryValue ??= GenericArgument(typeof(IDictionary<,>), 1);

    /// <summary>
    /// For Dictionary&lt;string, int&gt;, index 0 of IDictionary&lt;,&gt; gives string and index 1
    /// gives int, while asking for IList&lt;&gt; finds nothing and gives object. If a type
    /// implements the interface more than once, the first one reflection returns is used.
    /// </summary>
    private Type GenericArgument(Type openInterface, int index) =>
        Type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == openInterface)
            ?.GetGenericArguments()[index] ?? typeof(object);

    /// <summary>
    /// GetOrAdd may run the constructor twice when two threads miss at once, but it stores one
    /// result and hands that same instance to both.
    /// </summary>
    public static TypeBinding Get(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    public static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute), true);

    /// <summary>"List`1" -> "List"; nested types by their own name.</summary>
    public static string PlainName(Type t)
    {
        var name = t.Name;
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    private static Dictionary<string, MethodGroup> Groups(Type type, MethodInfo[] methods, bool isStatic)
    {
        var byName = new Dictionary<string, List<MethodInfo>>();
        foreach (var m in methods)
        {
            // IsSpecialName drops property and event accessors and operators, such as get_Count
            // and op_Addition.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || Hidden(m) || !Usable(m)) continue;
            if (m.DeclaringType is { } d && (Hidden(d) || d.IsDefined(typeof(LuaHideAttribute), true))) continue;
            if (typeof(Delegate).IsAssignableFrom(type) && m.Name is "BeginInvoke" or "EndInvoke") continue;
            if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = new();
            // A method hidden with 'new' comes back beside the base one: keep the most derived.
            var same = list.FindIndex(o => SameSignature(o, m));
            // If B derives from A and both declare Foo(int), B's version replaces A's whichever
            // comes first. When neither declaring type derives from the other, the earlier entry
            // stays.
            if (same < 0) list.Add(m);
            else if (m.DeclaringType!.IsSubclassOf(list[same].DeclaringType!)) list[same] = m;
        }
        return byName.ToDictionary(kv => kv.Key,
            kv => new MethodGroup(type, kv.Key, isStatic, kv.Value.Select(m => new Candidate(m)).ToList()));
    }

    private static Dictionary<string, MemberAccessor> Members(FieldInfo[] fields, PropertyInfo[] properties)
    {
        var result = new Dictionary<string, MemberAccessor>();
        var declaredBy = new Dictionary<string, Type>();
        // Fields and properties share one name space, and fields are added first. A later entry
        // wins only if its type derives from the current holder's, so a property X in B replaces a
        // field X inherited from A. The accessor is built only after that test passes.
        void Add(string name, Type declaring, Func<MemberAccessor> make)
        {
            if (declaredBy.TryGetValue(name, out var existing) && !declaring.IsSubclassOf(existing)) return;
            declaredBy[name] = declaring;
            result[name] = make();
        }
        foreach (var f in fields)
        {
            if (Hidden(f) || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
            Add(f.Name, f.DeclaringType!, () => new MemberAccessor(f));
        }
        foreach (var p in properties)
        {
            if (Hidden(p) || p.GetIndexParameters().Length > 0 || p.PropertyType.IsPointer ||
                p.PropertyType.IsByRefLike || p.PropertyType.IsByRef) continue;
            Add(p.Name, p.DeclaringType!, () => new MemberAccessor(p));
        }
        return result;
    }

    /// <summary>
    /// Rejects signatures whose values cannot be boxed: pointers and ref structs such as
    /// Span&lt;T&gt;, as well as by-ref returns. A ref or out parameter is judged by the type it
    /// refers to, so "out int" passes and "out Span&lt;int&gt;" does not.
    /// </summary>
    private static bool Usable(MethodBase m)
    {
        if (m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike || mi.ReturnType.IsByRef)) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.IsGenericParameter) return false;
        }
        return true;
    }

    /// <summary>
    /// Compares parameter types only; the caller has already matched the names, and a different
    /// return type does not make two methods distinct.
    /// </summary>
    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }
}
