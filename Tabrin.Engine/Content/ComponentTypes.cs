using System.Collections.Concurrent;
using System.Reflection;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Content;

/// <summary>How content files name a component type and map its settings onto members. By default
/// every setting member (public fields, public read/write properties, [Setting] members) is a key of the
/// same name (case-insensitive); <see cref="ComponentType{T}.Map{TValue}"/> adds keys of its own.
/// Behaviours also take "enabled".</summary>
public class ComponentType
{
    private readonly ConcurrentDictionary<string, (Type ValueType, Action<Component, object?> Apply)> _custom = new(StringComparer.OrdinalIgnoreCase);

    internal ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public Type Type { get; }

    protected void AddMapping(string key, Type valueType, Action<Component, object?> apply) => _custom[key] = (valueType, apply);

    /// <summary>Every key this type accepts, for error messages.</summary>
    public IEnumerable<string> Keys => _custom.Keys.Concat(SettingMembers.Of(Type).Select(m => m.Name)).Distinct(StringComparer.OrdinalIgnoreCase);

    internal bool TryGetSetting(string key, out Type valueType, out Action<Component, object?> apply)
    {
        if (_custom.TryGetValue(key, out var custom))
        {
            (valueType, apply) = custom;
            return true;
        }
        var member = SettingMembers.Find(Type, key);
        if (member is not null)
        {
            valueType = member.Type;
            apply = (c, v) => member.SetValue(c, v);
            return true;
        }
        valueType = typeof(object);
        apply = null!;
        return false;
    }
}

public sealed class ComponentType<T> : ComponentType where T : Component
{
    internal ComponentType(string name) : base(name, typeof(T)) { }

    /// <summary>Adds a key whose value (converted to TValue) is applied by the given code.</summary>
    public ComponentType<T> Map<TValue>(string key, Action<T, TValue> apply)
    {
        AddMapping(key, typeof(TValue), (c, v) => apply((T)c, (TValue)v!));
        return this;
    }
}

/// <summary>The registry of component types content files may name. Process-wide (types do not change
/// between engine resets); registering a name again replaces it.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, ComponentType> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();

    public static ComponentType<T> Register<T>(string? name = null) where T : Component
    {
        var ct = new ComponentType<T>(name ?? typeof(T).Name);
        Add(ct);
        return ct;
    }

    public static ComponentType Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var ct = (ComponentType)Activator.CreateInstance(typeof(ComponentType<>).MakeGenericType(type),
            BindingFlags.Instance | BindingFlags.NonPublic, null, new object[] { name ?? type.Name }, null)!;
        Add(ct);
        return ct;
    }

    /// <summary>Registers every public concrete component type of the assembly under its type name,
    /// leaving names registered already alone.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && !ByName.ContainsKey(t.Name))
                Register(t);
    }

    /// <summary>Registers every public concrete component type in the namespace of <paramref name="anchor"/>
    /// (within its assembly) under its type name.</summary>
    public static void RegisterNamespace(Type anchor)
    {
        foreach (var t in anchor.Assembly.GetExportedTypes())
            if (t.Namespace == anchor.Namespace && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
                Register(t);
    }

    public static ComponentType? Find(string name) => ByName.TryGetValue(name, out var ct) ? ct : null;

    /// <summary>The name content files use for a type (its registered name, else its type name).</summary>
    public static string NameOf(Type type) => ByType.TryGetValue(type, out var ct) ? ct.Name : type.Name;

    private static void Add(ComponentType ct)
    {
        ByName[ct.Name] = ct;
        ByType[ct.Type] = ct;
    }
}
