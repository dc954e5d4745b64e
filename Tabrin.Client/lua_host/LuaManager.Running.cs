using Tabrin.Engine.Objects;

namespace Tabrin.Client;

public partial class LuaManager
{
    /// <summary>The host when it exists and its state is up, creating nothing: for native code that tells the
    /// scripts of a change if there are scripts to tell, and stores the change all the same otherwise.</summary>
    public static LuaManager? GetRunning()
    {
        var host = GetInstanceRef();
        return EngineObject.IsAlive(host) && !host!.IsDestroyLuaState() ? host : null;
    }
}
