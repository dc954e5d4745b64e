using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>The bindings the scripts make through the component; it remembers each one, so that its
/// destruction removes them and releases the Lua functions they call.</summary>
public partial class LuaBehaviour
{
    /// <summary>Every Lua function handed to an add operation that bound it; released at destruction.</summary>
    public readonly List<LuaFunction> luaFuncs = new();

    private void RemoveAllBindings()
    {
        RemoveAllLuaFunctionEvent();
    }

    public void RemoveAllLuaFunctionEvent()
    {
        foreach (var fn in luaFuncs) fn.Dispose();
        luaFuncs.Clear();
    }
}
