namespace Tabrin.Client;

/// <summary>
/// What the battle's path, spray and effect components share across instances: the path registry, the
/// spray pool and the one-instance effect managers. It belongs to the client state, so a new start of the
/// client begins without any of it.
/// </summary>
internal sealed class BattleEffectSlots
{
    /// <summary>Active point paths by lower-cased name.</summary>
    public readonly Dictionary<string, BirdPathPoints> Paths = new();

    /// <summary>The path records the scripts keep on the path table holder.</summary>
    public readonly List<BirdPath> PathRecords = new();

    public readonly List<GenerateGold> GoldActives = new();
    public readonly List<GenerateGold> GoldInactives = new();
    public Tabrin.Engine.Objects.GameObject? GoldParent;

    public MgrScreenClickEffect? ClickEffect;
    public FollowMouseMove? MouseMove;
}
