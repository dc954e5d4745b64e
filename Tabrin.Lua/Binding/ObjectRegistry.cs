using System.Runtime.InteropServices;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua.Binding;

/// <summary>
/// Native objects as Lua userdata. Each userdata holds a small id into a strong handle table; reference
/// types also map object -> id and keep their userdata in a weak-valued Lua table, so the same object is the
/// same Lua value for as long as Lua holds it. The userdata's __gc frees the id.
/// </summary>
internal sealed unsafe class ObjectRegistry
{
    private const int Magic = 0x54424E4C; // marks our userdata against those of the C modules

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public int Magic;
        public int Id;
    }

    private readonly List<object?> objects = new() { null }; // id 0 is never used
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly int cacheRef;
    private readonly Func<Type, int> metatableFor;

    public ObjectRegistry(IntPtr L, Func<Type, int> metatableFor)
    {
        this.metatableFor = metatableFor;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, RegistryIndex);
    }

    public int Count => objects.Count - 1 - free.Count;

    /// <summary>Pushes the userdata of <paramref name="obj"/>, the same one while Lua still holds it.</summary>
    public void Push(IntPtr L, object obj)
    {
        bool identity = !obj.GetType().IsValueType;
        if (identity && ids.TryGetValue(obj, out var known))
        {
            lua_rawgeti(L, RegistryIndex, cacheRef);
            lua_rawgeti(L, -1, known);
            if (IsOurs(L, -1))
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }

        // The metatable first: building one runs Lua code.
        var mt = metatableFor(obj.GetType());
        int id = free.Count > 0 ? free.Pop() : AddSlot();
        objects[id] = obj;
        var block = (Block*)lua_newuserdata(L, (nuint)sizeof(Block));
        block->Magic = Magic;
        block->Id = id;
        lua_rawgeti(L, RegistryIndex, mt);
        lua_setmetatable(L, -2);
        if (identity)
        {
            // Set after the allocations above: a collection they trigger may finalize this object's
            // previous userdata, whose __gc only clears the map entry while it still names the old id.
            ids[obj] = id;
            lua_rawgeti(L, RegistryIndex, cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_settop(L, -2);
        }
    }

    private int AddSlot()
    {
        objects.Add(null);
        return objects.Count - 1;
    }

    /// <summary>The object of our userdata at <paramref name="idx"/>, or false for anything else.</summary>
    public bool TryGet(IntPtr L, int idx, out object? obj)
    {
        var block = (Block*)lua_touserdata(L, idx);
        if (block != null && lua_type(L, idx) == TUserdata && block->Magic == Magic)
        {
            var id = block->Id;
            if ((uint)id < (uint)objects.Count)
            {
                obj = objects[id];
                return obj != null;
            }
        }
        obj = null;
        return false;
    }

    public bool IsOurs(IntPtr L, int idx)
    {
        var block = (Block*)lua_touserdata(L, idx);
        return block != null && lua_type(L, idx) == TUserdata && block->Magic == Magic;
    }

    /// <summary>__gc of one of our userdata.</summary>
    public void Release(IntPtr L, int idx)
    {
        var block = (Block*)lua_touserdata(L, idx);
        if (block == null || block->Magic != Magic) return;
        var id = block->Id;
        block->Magic = 0;
        if ((uint)id >= (uint)objects.Count || objects[id] is not { } obj) return;
        objects[id] = null;
        free.Push(id);
        if (ids.TryGetValue(obj, out var current) && current == id) ids.Remove(obj);
    }
}
