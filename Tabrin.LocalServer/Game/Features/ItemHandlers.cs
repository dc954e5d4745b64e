namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The player's items beyond the shops: cannon strengthening with stones, diamonds and gems. Each change is
/// one transaction of the stores behind it.
/// </summary>
internal sealed partial class ItemHandlers : IGameFeature
{
    public void Register(GameWorld world)
    {
        RegisterStrengthen(world);
    }
}
