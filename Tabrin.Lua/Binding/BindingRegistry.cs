namespace Tabrin.Lua.Binding;

/// <summary>
/// Process-wide numbering of bound method groups and members. Lua wrappers carry these ids, so a call
/// reaches its member with one array read instead of marshalling the member's name.
/// </summary>
internal static class BindingRegistry
{
    private static readonly object Gate = new();
    private static MethodGroup[] groups = new MethodGroup[256];
    private static MemberAccessor[] members = new MemberAccessor[256];
    private static int groupCount = 1, memberCount = 1; // 0 stays unused

    public static int Add(MethodGroup group)
    {
        lock (Gate)
        {
            if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            groups[groupCount] = group;
            return groupCount++;
        }
    }

    public static int Add(MemberAccessor member)
    {
        lock (Gate)
        {
            if (memberCount == members.Length) Array.Resize(ref members, members.Length * 2);
            members[memberCount] = member;
            return memberCount++;
        }
    }

    public static MethodGroup Group(int id)
    {
        var g = Volatile.Read(ref groups);
        return (uint)id < (uint)g.Length && g[id] is { } group ? group : throw new LuaBindingException($"no bound method #{id}");
    }

    public static MemberAccessor Member(int id)
    {
        var m = Volatile.Read(ref members);
        return (uint)id < (uint)m.Length && m[id] is { } member ? member : throw new LuaBindingException($"no bound member #{id}");
    }
}

/// <summary>A script used the binding wrongly (bad arguments, no such member); becomes a Lua error.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message) { }
}
