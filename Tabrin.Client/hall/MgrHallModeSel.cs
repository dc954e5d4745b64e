namespace Tabrin.Client;

/// <summary>Owner of the hall header's field names: every feature that changes a total passes one of them
/// to the hall script's header redraw, so only that field is drawn again.</summary>
public class MgrHallModeSel : ISingleton<MgrHallModeSel>
{
    /// <summary>The hall header field to redraw.</summary>
    public enum IsReFresh
    {
        COIN = 0,
        DIAMOND = 1,
        COUPON = 2,
        NICK = 3,
        VIPLEVEL = 4,
        USERINFO = 5,
        SEX = 6,
        PHONECARDDEBRIS = 7,
        SILVERCHIP = 8,
        BLUEDIAMOND = 9,
    }

    /// <summary>The field of a number as the scripts hand it over; a number outside the ten is kept as
    /// it is (the scripts' redraw ignores a field it does not know).</summary>
    public static IsReFresh IntToEnum(int value) => (IsReFresh)value;
}
