using System.Collections.Concurrent;
using System.Reflection;

namespace Tabrin.Engine.Objects;

/// <summary>Marks a non-public field or property as a setting: content files may set it and Instantiate copies it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Keeps a public field or property out of content files and out of Instantiate's copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSettingAttribute : Attribute { }

/// <summary>One settable member of a component type.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SettingMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal SettingMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The settings of a component type: public instance fields and public read/write properties,
/// plus members marked [Setting], minus [NotSetting] ones and anything declared by the engine's own base
/// types (their state is not a setting). Found once per type.</summary>
public static class SettingMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SettingMember>> Cache = new();

    private static readonly HashSet<Type> EngineBases = new()
    {
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(object),
    };

    public static IReadOnlyList<SettingMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<SettingMember>();
        var seen = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most-derived first so an override or a hiding member wins over its base.
        for (var cur = t; cur is not null && !EngineBases.Contains(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || f.IsDefined(typeof(NotSettingAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SettingAttribute))) continue;
                if (seen.Add(f.Name)) list.Add(new SettingMember(f));
            }
            foreach (var p in cur.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSettingAttribute))) continue;
                var get = p.GetGetMethod(nonPublic: true);
                var set = p.GetSetMethod(nonPublic: true);
                if (get is null || set is null) continue;
                bool marked = p.IsDefined(typeof(SettingAttribute));
                if (!marked && !(get.IsPublic && set.IsPublic)) continue;
                if (seen.Add(p.Name)) list.Add(new SettingMember(p));
            }
        }
        return list;
    });

    public static SettingMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }
}
