/*
 * Reads and writes obj[key] by trying three routes in a fixed order: a list with a number key, a
 * dictionary whose key type accepts the Lua value, then a declared indexer. Get and Set follow the
 * same order and differ at the end, where Get yields null and Set throws. Key and value conversion
 * goes through LuaState.ToNative with slots taken from TypeBinding or the indexer's own types.
 */
using System.Collections;
using System.Reflection;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua.Binding;

/// <summary>obj[key] for keys that are not member names: lists and arrays (0-based, as in native code),
/// dictionaries, and one-parameter indexers.</summary>
internal static class Indexing
{
    public static object? Get(LuaState state, IntPtr L, object obj, int keyIdx)
    {
        int keyType = lua_type(L, keyIdx);
        // Only the non-generic IList counts, which arrays and List<T> implement; a type with just
        // IList<T> falls through to its indexer.
        if (obj is IList list && keyType == TNumber)
        {
            int i = Index(L, keyIdx, list.Count);
            return list[i];
        }
        // Contains is asked first so that a missing key reads as nil instead of raising the
        // exception some dictionaries throw.
        if (obj is IDictionary dict && DictionaryKey(state, L, obj, keyIdx, out var key))
            return dict.Contains(key!) ? dict[key!] : null;
        var indexer = FindIndexer(state, L, obj.GetType(), keyIdx, needSetter: false);
        if (indexer != null)
            return indexer.GetValue(obj, [state.ToNative(L, keyIdx, ValueSlot.For(indexer.GetIndexParameters()[0].ParameterType))]);
        return null; // an unknown name reads as nil, as on a table
    }

    public static void Set(LuaState state, IntPtr L, object obj, int keyIdx, int valueIdx)
    {
        int keyType = lua_type(L, keyIdx);
        if (obj is IList list && keyType == TNumber)
        {
            int i = Index(L, keyIdx, list.Count);
            // The element type comes from the collection's type binding, because the non-generic
            // IList accepts plain objects and does not tell it.
            list[i] = state.ToNative(L, valueIdx, ValueSlot.For(TypeBinding.Get(obj.GetType()).ListElement));
            return;
        }
        if (obj is IDictionary dict && DictionaryKey(state, L, obj, keyIdx, out var key))
        {
            dict[key!] = state.ToNative(L, valueIdx, ValueSlot.For(TypeBinding.Get(obj.GetType()).DictionaryValue));
            return;
        }
        var indexer = FindIndexer(state, L, obj.GetType(), keyIdx, needSetter: true);
        if (indexer != null)
        {
            var keySlot = ValueSlot.For(indexer.GetIndexParameters()[0].ParameterType);
            indexer.SetValue(obj, state.ToNative(L, valueIdx, ValueSlot.For(indexer.PropertyType)), [state.ToNative(L, keyIdx, keySlot)]);
            return;
        }
        // A string key is shown by its text, another key only by its type name, such as 'boolean'.
        throw new LuaBindingException($"{obj.GetType().Name} has no writable member '{state.TypeNameAt(L, keyIdx) switch { "string" => lua_tostring(L, keyIdx), var t => t }}'");
    }

    /// <summary>
    /// Turns a Lua number into a 0-based index. With count 3, indexes 0 to 2 pass, while -1 and 3
    /// throw, so a list cannot be extended by assigning past its end. The cast to int comes after
    /// the range check.
    /// </summary>
    private static int Index(IntPtr L, int keyIdx, int count)
    {
        var i = LuaConvert.RoundToInteger(lua_tonumber(L, keyIdx), int.MinValue, int.MaxValue, "index");
        if (i < 0 || i >= count) throw new LuaBindingException($"index {i} is out of range (count {count})");
        return (int)i;
    }

    private static bool DictionaryKey(LuaState state, IntPtr L, object dict, int keyIdx, out object? key)
    {
        var slot = ValueSlot.For(TypeBinding.Get(dict.GetType()).DictionaryKey);
        // Nil (0) and no value (-1) are refused even if the slot would accept them, since a null
        // key makes Dictionary throw. On false the caller goes on to the indexers.
        if (state.Score(L, keyIdx, slot) < 0 || lua_type(L, keyIdx) <= TNil)
        {
            key = null;
            return false;
        }
        key = state.ToNative(L, keyIdx, slot);
        return true;
    }

    /// <summary>
    /// Returns the first indexer that has the needed public accessor and whose key type accepts the
    /// value; scores are not compared, so the binding's order decides.
    /// </summary>
    private static PropertyInfo? FindIndexer(LuaState state, IntPtr L, Type type, int keyIdx, bool needSetter)
    {
        foreach (var p in TypeBinding.Get(type).Indexers)
        {
            if (needSetter ? p.GetSetMethod() == null : p.GetGetMethod() == null) continue;
            if (state.Score(L, keyIdx, ValueSlot.For(p.GetIndexParameters()[0].ParameterType)) >= 0) return p;
        }
        return null;
    }
}
