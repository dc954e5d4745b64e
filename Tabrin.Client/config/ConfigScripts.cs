namespace Tabrin.Client;

/// <summary>The script modules, functions and values the configuration code reaches, in one place.</summary>
public static class ConfigScripts
{
    /// <summary>The scripts' configuration bundle holder; its value <see cref="ConfigBundle"/> is a bundle or nil.</summary>
    public const string ABResMgr = "ABResMgr";
    public const string ConfigBundle = "m_configAB";

    /// <summary>The script loader: <see cref="Load"/> (table path) gives a text asset or nil.</summary>
    public const string FS = "FS";
    public const string Load = "load";

    /// <summary>The language module: numbered texts and item names.</summary>
    public const string LanguageLua = "LanguageLua";
    public const string GetContent = "GetContent";
    public const string GetPropName = "GetPropName";

    /// <summary>The channel module: the service text ("error" without a row) and numbered switches (-1 without a row).</summary>
    public const string MgrChannelConfig = "MgrChannelConfig";
    public const string GetKefuInfo = "get_kefu_info";
    public const string GetInfoWithKeyName = "get_info_with_keyName";
}
