/*
 * Stateless tests on a bird's type id, where the combined tests repeat the narrower ones'
 * literals, so a changed range must be edited in each.
 */
namespace Tabrin.Client;

/// <summary>Classifies bird type ids for the scripts; every range includes both ends.</summary>
public class BirdUnit
{
    public static bool IsNormalSmallBird(uint id) => id is >= 107 and <= 114;
    public static bool IsNormalBigBird(uint id) => id is >= 115 and <= 117;
    public static bool IsJGBird(uint id) => id is >= 161 and <= 168;
    public static bool IsAwardBird(uint id) => id is >= 176 and <= 199;
    public static bool IsRoomSmallBoss(uint id) => id is >= 201 and <= 207;
    /// <summary>
    /// Joins the small, big, award and small-boss ranges: 117 passes, 161 does not.
    /// </summary>
    public static bool IsRouttleReward(uint id) => id is >= 107 and <= 117 or >= 176 and <= 199 or >= 201 and <= 207;
    public static bool IsWordBoss(uint id) => id is 451 or 452;
    public static bool IsPhoneCardBird(uint id) => id == 501;
    public static bool BombBird(uint id) => id is 211 or >= 551 and <= 553;
    public static bool BoxBird(uint id) => id is >= 601 and <= 603;

    /// <summary>
    /// Takes in the JG, phone-card, bomb and box ids plus five single ones; 554 and IsWordBoss's
    /// 451 fail.
    /// </summary>
    public static bool IsSpecialBird(uint id) =>
        id is >= 161 and <= 168 or 211 or 501 or 511 or 521 or >= 551 and <= 553 or 555 or >= 601 and <= 603 or 701 or 702;

    /// <summary>
    /// Award, small-boss and bomb ids; 208 to 210 fail.
    /// </summary>
    public static bool CanShakeScreen(uint id) => id is >= 176 and <= 199 or >= 201 and <= 207 or 211 or >= 551 and <= 553;
}
