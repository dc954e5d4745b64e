using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>A player's saved delivery address; a key never saved reads as the empty text (the sex as 0).</summary>
public sealed record DeliveryAddress(string Name, int Sex, string Province, string City, string Site, string Mobile, string Mail);

/// <summary>
/// The delivery address per user id, under the keys "MessageName{0}" and its six siblings. It is the player's
/// personal data, so it lives in the protected credentials store, never in the preference file or the log;
/// values an earlier run left in the preferences are moved over and deleted there on first read.
/// </summary>
public static class DeliveryAddressStore
{
    public const string NameKey = "MessageName{0}", SexKey = "MessageSex{0}", ProvinceKey = "MessageProvince{0}",
        CityKey = "MessageCity{0}", SiteKey = "MessageSite{0}", MobileKey = "MessageMobile{0}", MailKey = "MessageMail{0}";

    public static readonly IReadOnlyList<string> Keys = [NameKey, SexKey, ProvinceKey, CityKey, SiteKey, MobileKey, MailKey];

    private static ICredentialStore Credentials => ClientState.Current.Services.Credentials;

    public static string KeyOf(string key, uint userId) => StrExt.Format(key, userId);

    /// <summary>The stored value of one key for the player, or null when it was never saved.</summary>
    public static string? Get(string key, uint userId)
    {
        MoveFromPreferences(userId);
        return Credentials.Get(KeyOf(key, userId));
    }

    public static DeliveryAddress Read(uint userId)
    {
        MoveFromPreferences(userId);
        string Text(string key) => Credentials.Get(KeyOf(key, userId)) ?? "";
        int sex = int.TryParse(Text(SexKey), out var s) ? s : 0;
        return new DeliveryAddress(Text(NameKey), sex, Text(ProvinceKey), Text(CityKey), Text(SiteKey), Text(MobileKey), Text(MailKey));
    }

    /// <summary>All seven keys at once, after the server accepted the address.</summary>
    public static void Write(uint userId, DeliveryAddress a)
    {
        bool ok = true;
        foreach (var (key, value) in Pairs(a)) ok &= Credentials.Set(KeyOf(key, userId), value);
        if (!ok) Log.Error("DeliveryAddressStore: the delivery address could not be saved on disk");
    }

    private static IEnumerable<(string, string)> Pairs(DeliveryAddress a) =>
    [
        (NameKey, a.Name), (SexKey, a.Sex.ToString(System.Globalization.CultureInfo.InvariantCulture)), (ProvinceKey, a.Province),
        (CityKey, a.City), (SiteKey, a.Site), (MobileKey, a.Mobile), (MailKey, a.Mail),
    ];

    /// <summary>Moves the player's keys an earlier run kept in the preferences into the protected store.</summary>
    public static void MoveFromPreferences(uint userId)
    {
        bool moved = false;
        foreach (var key in Keys)
        {
            var pref = KeyOf(key, userId);
            if (!PlayerPrefs.HasKey(pref)) continue;
            var value = key == SexKey ? PlayerPrefs.GetInt(pref, 0).ToString(System.Globalization.CultureInfo.InvariantCulture) : PlayerPrefs.GetString(pref, "");
            if (Credentials.Get(pref) == null) Credentials.Set(pref, value);
            PlayerPrefs.DeleteKey(pref);
            moved = true;
        }
        if (!moved) return;
        PlayerPrefs.Save();
        Log.Info("DeliveryAddressStore: a delivery address moved out of the preferences");
    }
}
