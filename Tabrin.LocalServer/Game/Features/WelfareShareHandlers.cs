using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// A share the client reports after the channel said it succeeded: the first one of the day pays the share
/// reward into the wallet; the reply tells what it paid and the totals (a later share: 0 paid). A share made
/// at a table also counts for the share missions.
/// </summary>
internal sealed class WelfareShareHandlers : IGameFeature
{
    public const uint ShareDone = 0x8097;

    public void Register(GameWorld world)
    {
        world.Store<PropStore>();
        var shares = world.Store<ShareRewardStore>();
        world.Handle(ShareDone, r =>
        {
            HallHandlers.CountShare(world, r.UserId);
            var (paid, after) = shares.Shared(r.UserId);
            Log.Info($"game world: user {r.UserId} shared; {(paid.Coins > 0 || paid.Diamonds > 0 ? $"today's share reward paid ({paid.Coins} coins, {paid.Diamonds} diamonds)" : "the share reward was paid today already")}");
            r.Reply(w =>
            {
                w.WritePropertyName("reward");
                paid.WriteShort(w);
                w.WriteNumber("chip", after.Coins);
                w.WriteNumber("diamond", after.Diamonds);
            });
        });
    }
}
