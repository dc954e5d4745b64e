using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>What a player did that the daily and weekly missions count.</summary>
public enum MissionDeed
{
    /// <summary>A bird caught; the detail is its kind.</summary>
    Catch,
    /// <summary>Coins a catch paid.</summary>
    CoinsWon,
    /// <summary>Diamonds gained at a table.</summary>
    DiamondsWon,
    /// <summary>A table skill used; the detail is its skill id (202 click, 203 stop, 204 bloodlust, 205 super weapon).</summary>
    Skill,
    /// <summary>A share that succeeded while seated.</summary>
    Share,
    /// <summary>Diamonds spent at a table.</summary>
    DiamondsSpent,
}

/// <summary>
/// Which mission types a deed advances, the same rules the client counts by at its table: 0 any bird, 1 the
/// mission's bird kind, 2 coins won, 3 diamonds won, 4 to 7 the click, super-weapon, stop and bloodlust skills,
/// 9 a share, 10 diamonds spent. Other types (8, 11 and up) are never advanced.
/// </summary>
public static class HallMissions
{
    public const int SkillClickBird = 202;
    public const int SkillStopBird = 203;
    public const int SkillBloodlust = 204;
    public const int SkillSuperWeapon = 205;

    public static bool Advances(MissionDef mission, MissionDeed deed, int detail) => (mission.Tp, deed) switch
    {
        (0, MissionDeed.Catch) => true,
        (1, MissionDeed.Catch) => mission.Idx == detail,
        (2, MissionDeed.CoinsWon) => true,
        (3, MissionDeed.DiamondsWon) => true,
        (4, MissionDeed.Skill) => detail == SkillClickBird,
        (5, MissionDeed.Skill) => detail == SkillSuperWeapon,
        (6, MissionDeed.Skill) => detail == SkillStopBird,
        (7, MissionDeed.Skill) => detail == SkillBloodlust,
        (9, MissionDeed.Share) => true,
        (10, MissionDeed.DiamondsSpent) => true,
        _ => false,
    };

    /// <summary>Advances the player's open missions that the deed counts for by <paramref name="amount"/>;
    /// the number of missions advanced.</summary>
    public static int Count(GameWorld world, uint user, MissionDeed deed, long amount, int detail = 0)
    {
        if (amount <= 0) return 0;
        int advanced = world.Store<MissionStore>().Advance(user, world.Clock.GetUtcNow(), m => Advances(m, deed, detail), amount);
        if (advanced > 0) Log.Debug($"game world: user {user}'s {deed} ({detail}, {amount}) advanced {advanced} missions");
        return advanced;
    }
}
