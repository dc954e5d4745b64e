using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>The novice guide's point reports: each is kept with the player and its time; none is answered.</summary>
internal sealed class GuideHandlers : IGameFeature
{
    public const uint BuryingPoint = 0x813A;

    public void Register(GameWorld world)
    {
        world.Handle(BuryingPoint, r =>
        {
            var pid = r.Body.Int32("pid");
            if (pid is not { } point)
            {
                Log.Warning($"game world: user {r.UserId} reported a guide point without a pid; ignored");
                return;
            }
            world.Store<GuideStore>().Add(r.UserId, point, world.Clock.GetUtcNow().ToUnixTimeSeconds());
            Log.Info($"game world: user {r.UserId} reached guide point {point}");
        });
    }
}
