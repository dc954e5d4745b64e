using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Lua folder settings the scripts may read and change; natively only <see cref="osDir"/> is read.</summary>
public static class LuaConst
{
    /// <summary>The platform name of the built-in version record the Lua host loads.</summary>
    public static string osDir = "Android";
    public static string luaDir = AppPlatform.Current.DataPath + "/ScriptFramework/Lua";
    public static string luaResDir = AppPlatform.Current.PersistentDataPath + "/Android/Lua";
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
    public static bool isEditor = false;

    /// <summary>The binding's own script folder in editor builds.</summary>
    public static string toluaDir = AppPlatform.Current.DataPath + "/ScriptFramework/ToLua";
}
