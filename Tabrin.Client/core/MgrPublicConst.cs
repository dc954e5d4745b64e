namespace Tabrin.Client;

public static class MgrPublicConst
{
    /// <summary>Seconds of free automatic shooting.</summary>
    public const int AutoShootFreeTime = 300;

    /// <summary>Preference key pattern of the novice guide's flags ("{0}": the player's user id), for <see cref="StrExt.Format(string, object?)"/>.</summary>
    public const string NoviceGuide = "NoviceGuide_{0}";

    public const string FreeAutoShoot = "FreeAutoShoot_{0}";
}
