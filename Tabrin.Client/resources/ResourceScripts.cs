namespace Tabrin.Client;

/// <summary>The script modules and functions the resource and loading code reaches, in one place.</summary>
public static class ResourceScripts
{
    /// <summary>The scripts' resource module: <see cref="GetPrefab"/> (id) gives an object template or nil.</summary>
    public const string MgrResource = "MgrResource";
    public const string GetPrefab = "GetPrefab";

    /// <summary>The language module's loading texts: 0 the bottom line, 1 the bar caption, 2 the count-down tip.</summary>
    public const string LanguageLua = "LanguageLua";
    public const string SetUILoadingBottomText = "SetUILoadingBottomText";

    /// <summary>Told of the loading window once it is made (the window's object).</summary>
    public const string MgrGameDataLua = "MgrGameDataLua";
    public const string UILoadingAwake = "UILoadingAwake";

    /// <summary>Told (true) when a change to the battle scene starts.</summary>
    public const string MgrHallModeSelLua = "MgrHallModeSelLua";
    public const string SetIsLoading = "SetIsLoading";

    /// <summary>The script window manager: <see cref="Hide"/> (id) and <see cref="ClearCachePool"/> ().</summary>
    public const string UIManagerLua = "UIManagerLua";
    public const string Hide = "Hide";
    public const string ClearCachePool = "ClearCachePool";
    public const string StartMum = "StartMum";
    public const string StopMum = "StopMum";

    /// <summary>Script modules whose global names native types of the same name must not take: the
    /// native types are bound under <see cref="NativeNamespace"/> (or not at all: the native file
    /// helpers are for native code only).</summary>
    public static readonly string[] ScriptOwnedGlobals = { "FS", MgrResource, "ABResMgr" };
    public const string NativeNamespace = "ResourceCore";
}
