using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>Player-facing texts. The numbered display texts live in the script language module.</summary>
public class MgrLanguage : ISingleton<MgrLanguage>
{
    /// <summary>The display text of a number; null when the module gives nil, or before the scripts run.</summary>
    public string? GetContent(int nId)
    {
        if (LuaManager.GetRunning() is not { } host)
        {
            Log.Warning($"MgrLanguage.GetContent({nId}): the scripts are not running");
            return null;
        }
        return ScriptContract.LanguageLua.GetContent(host, nId);
    }
}
