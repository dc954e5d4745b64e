using Assets.VoCsvBase;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Player-facing texts: numbered texts and item names from the script language module, addresses and
/// sharing texts from the configuration tables, the service text and the welfare switch from the script
/// channel module, and nicknames masked for other players.
/// </summary>
public class MgrLanguage : ISingleton<MgrLanguage>
{
    private const string NoChannelRow = "Cur VoChannelConfig is null";

    /// <summary>Written by the scripts; nothing reads it.</summary>
    public bool m_bEn;

    public void setm_bEn(bool flag) => m_bEn = flag;

    /// <summary>Display text <paramref name="nId"/>; the language function must exist.</summary>
    public string? GetContent(int nId) =>
        ScriptContract.LanguageLua.GetContent(LuaManager.Instance, nId);

    public string? GetPropName(int id, string def) =>
        ScriptContract.LanguageLua.GetPropName(LuaManager.Instance, id, def);

    public string? GetWeaponName(int prop_id, string def) => GetPropName(prop_id, def);

    /// <summary>The province of an address row; the empty text without one.</summary>
    public string? GetProvince(int nId) => MgrCsvDict.Instance.GetVoById<Voadress>(nId) is { } row ? row.sProvince : "";

    /// <summary>The city names of an address row; none without a row or city text.</summary>
    public string[] GetCity(int nId) =>
        MgrCsvDict.Instance.GetVoById<Voadress>(nId)?.sCity is { } cities ? cities.Split('#') : [];

    public static VoShareContent? GetShareContent(int nId) => MgrCsvDict.Instance.GetVoById<VoShareContent>(nId);

    public static VoShareSnap? GetVoShareSnap(int nId) => MgrCsvDict.Instance.GetVoById<VoShareSnap>(nId);

    public static VoChannelConfig? GetChannelConfig(int nId) => MgrCsvDict.Instance.GetVoById<VoChannelConfig>(nId);

    /// <summary>The customer-service text of the current channel; the empty text when the channel has no row.</summary>
    public string GetKeFu()
    {
        var text = ScriptContract.MgrChannelConfig.get_kefu_info(LuaManager.Instance)
            ?? throw new LuaException($"{ScriptContract.MgrChannelConfig.Module}.{nameof(ScriptContract.MgrChannelConfig.get_kefu_info)} returned nil, not a text");
        if (text == "error")
        {
            Log.Error(NoChannelRow);
            return "";
        }
        return text;
    }

    /// <summary>The channel's welfare switch; 0 when the channel has no row.</summary>
    public int GetFuli()
    {
        var value = ScriptContract.MgrChannelConfig.get_info_with_keyName(LuaManager.Instance, "FuLi");
        if (value == -1)
        {
            Log.Error(NoChannelRow);
            return 0;
        }
        return value;
    }

    /// <summary>
    /// "**" and the nickname's tail: all of a nickname shorter than 3; of a Latin end the last four (three
    /// when one of the two before is Chinese, all of a three-letter one); of a Chinese end the last two; of a
    /// mixed end two or three. Counted in code points, so a tail never splits a surrogate pair.
    /// </summary>
    public string HideNick(string nick)
    {
        nick ??= "";
        var points = CodePoints(nick);
        int n = points.Count;
        if (n < 3) return "**" + nick;
        bool c1 = IsCjk(nick, points[n - 1]), c2 = IsCjk(nick, points[n - 2]);
        int tail;
        if (!c1 && !c2)
        {
            if (n == 3) return "**" + nick;
            tail = IsCjk(nick, points[n - 3]) || IsCjk(nick, points[n - 4]) ? 3 : 4;
        }
        else if (c1 != c2) tail = IsCjk(nick, points[n - 3]) ? 2 : 3;
        else tail = 2;
        return "**" + nick[points[n - tail]..];
    }

    // The start index of each code point; an unpaired surrogate counts as one.
    private static List<int> CodePoints(string s)
    {
        var starts = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            starts.Add(i);
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        }
        return starts;
    }

    // U+4E00 itself does not count.
    private static bool IsCjk(string s, int index) => s[index] >= '\u4E01' && s[index] <= '\u9FA5';
}
