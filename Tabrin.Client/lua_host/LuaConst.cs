using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Lua folder settings the scripts may read and change; natively only <see cref="osDir"/> is read.</summary>
public static class LuaConst
{
    private static LuaConstValues S => ClientState.Current.LuaConst;

    /// <summary>The platform name of the built-in version record the Lua host loads.</summary>
    public static string osDir { get => S.osDir; set => S.osDir = value; }
    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }
    public static string luaResDir { get => S.luaResDir; set => S.luaResDir = value; }
    public static string zbsDir { get => S.zbsDir; set => S.zbsDir = value; }
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }
    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }
    public static bool isEditor { get => S.isEditor; set => S.isEditor = value; }

    /// <summary>The binding's own script folder in editor builds.</summary>
    public static string toluaDir { get => S.toluaDir; set => S.toluaDir = value; }
}

/// <summary>The values behind <see cref="LuaConst"/>, the folders taken from the platform the host passed in.</summary>
[Tabrin.Lua.LuaHide]
public sealed class LuaConstValues(IPlatformInfo platform)
{
    public string osDir = "Android";
    public string luaDir = platform.DataPath + "/ScriptFramework/Lua";
    public string luaResDir = platform.PersistentDataPath + "/Android/Lua";
    public string zbsDir = platform.PersistentDataPath + "/Android/Lua/mobdebug/";
    public bool openLuaSocket = true;
    public bool openLuaDebugger = false;
    public bool isEditor = false;
    public string toluaDir = platform.DataPath + "/ScriptFramework/ToLua";
}
