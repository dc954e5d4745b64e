using System.Reflection;
using Tabrin.Lua.Binding;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua;

// Native types exposed to scripts by reflection.
public sealed partial class LuaState
{
    private readonly Dictionary<Type, int> metatables = new();

    /// <summary>
    /// Exposes a type as a global table (its plain name unless <paramref name="globalName"/> gives another,
    /// dotted names make nested tables): static members, constructors (call the table or its New), for
    /// enums their names as numbers, and its public nested types as fields of the table (Outer.Inner), so
    /// nested types of the same name in different types stay apart. Instances of any type reach scripts as
    /// userdata whether registered or not.
    /// </summary>
    public void RegisterType(Type type, string? globalName = null)
    {
        CheckThread();
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type", nameof(type));
        if (TypeBinding.Hidden(type)) throw new ArgumentException($"{type} is marked [LuaHide]", nameof(type));
        var binding = TypeBinding.Get(type);
        int top = lua_gettop(L);
        try
        {
            PushTable(type);
            var table = (LuaTable)PopReference(L);
            SetGlobal(globalName ?? binding.LuaName, table);
            table.Dispose();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void RegisterType<T>(string? globalName = null) => RegisterType(typeof(T), globalName);

    /// <summary>Registers every public, non-generic top-level type of an assembly that passes
    /// <paramref name="filter"/>; nested types come with the type that declares them.</summary>
    public int RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        int n = 0;
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsNested || !Bindable(t)) continue;
            if (filter != null && !filter(t)) continue;
            RegisterType(t);
            n++;
        }
        return n;
    }

    private static bool Bindable(Type t) =>
        !t.ContainsGenericParameters && !TypeBinding.Hidden(t) && !typeof(Attribute).IsAssignableFrom(t);

    /// <summary>Pushes the table of a type with the tables of its nested types as raw fields. A static
    /// member of the same name keeps the name.</summary>
    private void PushTable(Type type)
    {
        if (type.IsEnum)
        {
            PushEnumTable(type);
            return;
        }
        var binding = TypeBinding.Get(type);
        PushTypeTable(binding);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (!Bindable(nested)) continue;
            var name = TypeBinding.PlainName(nested);
            if (binding.StaticMembers.ContainsKey(name) || binding.StaticMethods.ContainsKey(name)) continue;
            lua_pushstring(L, name);
            PushTable(nested);
            lua_rawset(L, -3);
        }
    }

    private void PushEnumTable(Type type)
    {
        var names = Enum.GetNames(type);
        lua_createtable(L, 0, names.Length);
        foreach (var name in names)
        {
            lua_pushstring(L, name);
            Push(L, Enum.Parse(type, name));
            lua_rawset(L, -3);
        }
    }

    private void PushTypeTable(TypeBinding binding)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, typeTableFactoryRef);
        lua_pushstring(L, binding.Type.FullName ?? binding.LuaName);
        PushMethodSpecs(binding.StaticMethods);
        PushMemberIds(binding.StaticMembers, m => m.CanRead);
        PushMemberIds(binding.StaticMembers, _ => true);
        if (binding.Constructor is { } ctor) lua_pushnumber(L, ctor.SpecCode);
        else lua_pushnil(L);
        if (lua_pcall(L, 5, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
        lua_remove(L, top + 1);
    }

    /// <summary>The registry reference of the metatable for instances of <paramref name="type"/>, built on first use.</summary>
    internal int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out var r)) return r;
        var binding = TypeBinding.Get(type);
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, metatableFactoryRef);
        lua_pushstring(L, type.FullName ?? type.Name);
        PushMethodSpecs(binding.InstanceMethods);
        PushMemberIds(binding.InstanceMembers, m => m.CanRead);
        PushMemberIds(binding.InstanceMembers, _ => true); // read-only ones report themselves
        lua_pushboolean(L, typeof(Delegate).IsAssignableFrom(type) ? 1 : 0);
        if (lua_pcall(L, 5, 1, top + 1) != Ok) throw TakeError(top, ErrRun);
        r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        metatables[type] = r;
        return r;
    }

    private void PushMethodSpecs(Dictionary<string, MethodGroup> groups)
    {
        lua_createtable(L, 0, groups.Count);
        foreach (var (name, group) in groups)
        {
            lua_pushstring(L, name);
            lua_pushnumber(L, group.SpecCode);
            lua_rawset(L, -3);
        }
    }

    private void PushMemberIds(Dictionary<string, MemberAccessor> members, Func<MemberAccessor, bool> which)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, member) in members)
        {
            if (!which(member)) continue;
            lua_pushstring(L, name);
            lua_pushnumber(L, member.Id);
            lua_rawset(L, -3);
        }
    }

    /// <summary>The native object a member is used on, with a clear error for a '.' call where ':' was meant.</summary>
    internal object SelfOf(IntPtr l, int idx, Type declaring, string member)
    {
        if (Objects.TryGet(l, idx, out var obj) && declaring.IsInstanceOfType(obj)) return obj!;
        throw new LuaBindingException($"{declaring.Name}.{member} needs a {declaring.Name} object, got {TypeNameAt(l, idx)}");
    }

    /// <summary>Makes a native delegate of type <typeparamref name="T"/> that calls a Lua function.</summary>
    public T ToDelegate<T>(LuaFunction function) where T : Delegate
        => (T)DelegateFactory.Create(function, typeof(T));
}
