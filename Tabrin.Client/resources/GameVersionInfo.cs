using System.Globalization;
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.ResourceCore;

/// <summary>
/// The built-in version record: which game, platform and application version this is, where its application
/// update server lies, and the built-in script version. Kept in the resource folder as JSON text named
/// "gv_tabrin_" + platform name, the keys being the field names.
/// </summary>
public class GameVersionInfo : Asset
{
    public const string ResourcePrefix = "gv_tabrin_";

    public string _strGameName = "";
    public string _strPlatform = "";
    public string _strThirdPlat = "";
    public string _strVersion = "";
    public string _strBaseServerAddressesUrl = "";
    public string _strPatchCRC = "";
    public string _strLuaVersion = "";

    /// <summary>A deployment setting: when set, the update server root every loaded record names (the
    /// desktop program points it at its local server).</summary>
    public static string? BaseServerAddressOverride
    {
        get => ClientState.Current.BaseServerAddressOverride;
        set => ClientState.Current.BaseServerAddressOverride = value;
    }

    /// <summary>The record of a built-in resource, or null (logged) when there is none or it is no record.</summary>
    public static GameVersionInfo? Load(string resourceName)
    {
        var text = Resources.Load<TextAsset>(resourceName);
        if (text == null) return null;
        var record = FromJson(text.Text);
        if (record == null)
        {
            Log.Error($"resource {resourceName} is not a version record");
            return null;
        }
        record.Name = resourceName;
        if (!string.IsNullOrEmpty(BaseServerAddressOverride)) record._strBaseServerAddressesUrl = BaseServerAddressOverride.TrimEnd('/');
        return record;
    }

    /// <summary>A record from JSON text whose keys are the field names; null when the text is no JSON
    /// object or lacks the game name, the version or the script version.</summary>
    public static GameVersionInfo? FromJson(string? json)
    {
        var record = JsonCodec.FromJson<GameVersionInfo>(json);
        if (record == null || record._strGameName.Length == 0 || record._strVersion.Length == 0 || record._strLuaVersion.Length == 0)
            return null;
        return record;
    }

    public override string ToString() =>
        $"{_strGameName} {_strPlatform}/{_strThirdPlat} {_strVersion} scripts {_strLuaVersion} at {_strBaseServerAddressesUrl}";

    /// <summary>
    /// Whether the server's application version <paramref name="server"/> is newer than the built-in
    /// <paramref name="local"/>: equal texts are not; versions of other than three parts, or of differing
    /// part counts, are; otherwise part by part as numbers. A part that is not a decimal number ends the
    /// check as "not due", with a logged error.
    /// </summary>
    public static bool IsNewerVersion(string local, string server)
    {
        if (string.Equals(local, server, StringComparison.Ordinal)) return false;
        var l = local.Split('.');
        var s = server.Split('.');
        if (l.Length != s.Length || l.Length != 3) return true;
        for (int i = 0; i < 3; i++)
        {
            if (!TryPart(l[i], out var lp) || !TryPart(s[i], out var sp))
            {
                Log.Error($"application version \"{local}\" or \"{server}\" has a part that is not a number: no update");
                return false;
            }
            if (i < 2)
            {
                if (sp < lp) return false;
                if (sp > lp) return true;
            }
            else return sp > lp;
        }
        return false;
    }

    private static bool TryPart(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
