using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The gift shop: its configuration (the packs of <see cref="GiftShopStore"/>, per player), the purchase of a
/// pack, and the order service's delivery of a paid one. A free pack is credited when its purchase is
/// accepted; a priced one is accepted for the player to pay and credited only by its paid order. A change of
/// the packs is pushed to every player (0x2008143), who then asks for the configuration again. The setting
/// <see cref="LocalServerSettings.GiftShopConfigFaults"/> (<see cref="GiftShopStore.ConfigFaults"/>) answers configuration requests with errors.
/// </summary>
internal sealed class GiftShopHandlers : IGameFeature
{
    public const uint Config = 0x813E;
    public const uint Buy = 0x813F;
    public const uint ChangeNotice = 0x8143;

    /// <summary>The double activity's products and how many times their coins and diamonds a paid order
    /// credits while the activity is on (the activity configuration's <c>pd</c>).</summary>
    public static readonly IReadOnlyList<(string ProductId, int Times)> DoubleProducts = [("100102", 2), ("100202", 2)];

    public const int DoubleActivityId = 18;

    public void Register(GameWorld world)
    {
        var store = world.Store<GiftShopStore>();
        world.Store<PropStore>(); // a pack's props go into the bag
        RegisterDeliveries(world, store.Packs);
        RegisterDouble(world);

        world.Handle(Config, r =>
        {
            if (store.TakeConfigFault())
            {
                Log.Info($"game world: gift-shop configuration for user {r.UserId} answered with the fault setting's error");
                r.ReplyError(WebError.BadParameter, "礼包配置暂不可用");
                return;
            }
            r.Reply(w => store.WriteConfig(w, r.UserId));
        });

        world.Handle(Buy, r =>
        {
            var pid = r.Body.Int32("pid") ?? 0;
            var sale = store.Buy(r.UserId, pid);
            if (sale.Refusal != null)
            {
                Log.Info($"game world: user {r.UserId} may not buy gift pack {pid}: {sale.Refusal}");
                r.ReplyError(WebError.BadParameter, sale.Refusal);
                return;
            }
            Log.Info(sale.Credited
                ? $"game world: user {r.UserId} receives free gift pack {pid}"
                : $"game world: user {r.UserId} buys gift pack {pid} for {sale.Pack!.Price} yuan; it is credited when the order is paid");
            r.Reply(w =>
            {
                w.WriteNumber("success", 1);
                w.WriteString("pid", sale.Pack!.ProductId);
            });
        });
    }

    // The shop marks these products 双倍 while the activity is on; what it promises, the paid order pays.
    private static void RegisterDouble(GameWorld world)
    {
        var players = world.Store<PlayerStore>();
        if (world.Settings.DoubleActivity && players.Activities.All(a => a.Model != LobbyHandlers.DoubleModel))
            players.Activities = players.Activities.Append(new LobbyActivity(DoubleActivityId, LobbyHandlers.DoubleModel, "充值双倍", Hot: 1)).ToArray();
        foreach (var (productId, times) in DoubleProducts)
        {
            if (!world.Settings.Products.TryGetValue(productId, out var grant)) continue;
            world.Orders.AddDelivery(productId, (c, user) =>
            {
                var factor = players.Activities.Any(a => a.Model == LobbyHandlers.DoubleModel) ? times : 1;
                AccountStore.AddToWallet(c, user, grant.Coins * factor, grant.Diamonds * factor);
                Log.Info($"game world: user {user} receives product {productId}{(factor > 1 ? $" x{factor} (double activity)" : "")}");
            });
        }
    }

    /// <summary>The order service delivers a paid order of each priced pack by crediting the pack.</summary>
    private static void RegisterDeliveries(GameWorld world, IEnumerable<GiftPack> packs)
    {
        var store = world.Store<GiftShopStore>();
        foreach (var pack in packs.Where(p => p.Price > 0))
        {
            var id = pack.Id;
            world.Orders.AddDelivery(pack.ProductId, (c, user) =>
            {
                store.DeliverPaid(c, user, id);
                Log.Info($"game world: user {user} receives gift pack {id} by order");
            });
        }
    }

    /// <summary>
    /// Replaces the packs on offer (the hook of tests and hand-run sessions) and tells every connected player
    /// that the gift shop changed; gives how many were told.
    /// </summary>
    public static async Task<int> ChangePacksAsync(GameWorld world, IReadOnlyList<GiftPack> packs)
    {
        world.Store<GiftShopStore>().Packs = packs;
        RegisterDeliveries(world, packs);
        int told = 0;
        foreach (var (user, connection) in world.Sessions.All)
        {
            var body = ReplyJson.Write(ChangeNotice, w => w.WriteNumber("change", 1));
            if (await connection.WriteAsync([GameFrame.Encode(ChangeNotice | GameFrame.ReplyBit, body)]).ConfigureAwait(false)) told++;
            Log.Info($"game world: user {user} is told the gift shop changed");
        }
        return told;
    }
}
