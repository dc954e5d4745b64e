namespace Tabrin.Client;

/// <summary>
/// The one password rule of the VIP room dialogs: exactly six digits, 100000 to 999999, with no sign or
/// blanks; the create dialog also takes an empty text (a room without a password, 0). Anything else is
/// refused before a request goes out, so no room is made that its own password could not open.
/// </summary>
public static class VipRoomPassword
{
    public const int Length = 6;

    /// <summary>The text's password value; false for a text the rule refuses.</summary>
    public static bool TryParse(string? text, bool emptyAllowed, out long value)
    {
        value = 0;
        text ??= "";
        if (text.Length == 0) return emptyAllowed;
        if (text.Length != Length || text[0] == '0') return false;
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        value = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }
}
