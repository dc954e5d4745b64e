using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The VIP-level gifts: the record of the levels up to the player's VIP level (claimed or not) and the
/// claim, which pays a reached, unclaimed level's gift once. The gifts are the configuration's "vip" rows
/// (level n in row n), so the client shows what the server pays. A new guest starts at the settings' VIP level.
/// </summary>
internal sealed class VipHandlers : IGameFeature
{
    public const uint Record = 0x80D9;
    public const uint Claim = 0x80DA;

    private static readonly Lazy<IReadOnlyList<GiftReward?>> LevelGifts = new(ReadGifts);

    public void Register(GameWorld world)
    {
        var gifts = world.Store<VipGiftStore>();
        var players = world.Store<PlayerStore>();
        world.Store<PropStore>();
        if (world.Settings.GuestVipLevel > 0)
        {
            Action<uint> start = user =>
            {
                var state = players.Get(user);
                if (state.VipLevel < world.Settings.GuestVipLevel) players.Set(user, state with { VipLevel = world.Settings.GuestVipLevel });
            };
            world.Accounts.GuestCreated += start;
            world.Stopping.Register(() => world.Accounts.GuestCreated -= start);
        }

        world.Handle(Record, r =>
        {
            var record = gifts.Record(r.UserId, players.Get(r.UserId).VipLevel);
            r.Reply(w => w.WriteString("record", record));
        });

        world.Handle(Claim, r =>
        {
            var level = r.Body.Int32("idx") ?? 0;
            var vip = players.Get(r.UserId).VipLevel;
            var claim = gifts.Claim(r.UserId, level, vip, GiftOf(level), world.Clock.GetUtcNow().ToUnixTimeSeconds());
            if (claim.Paid is not { } paid)
            {
                Log.Info($"game world: user {r.UserId} (VIP {vip}) may not claim the VIP {level} gift: {claim.Refusal}");
                r.ReplyError(Web.WebError.BadParameter, claim.Refusal);
                return;
            }
            Log.Info($"game world: user {r.UserId} claims the VIP {level} gift: {paid.Props.Count} kinds of props");
            r.Reply(w =>
            {
                w.WritePropertyName("reward");
                paid.WriteShort(w);
                w.WriteNumber("weapon", 0);
            });
        });
    }

    /// <summary>The gift of a VIP level (1 and up), or none.</summary>
    public static GiftReward? GiftOf(int level) => level >= 1 && level <= LevelGifts.Value.Count ? LevelGifts.Value[level - 1] : null;

    private static IReadOnlyList<GiftReward?> ReadGifts()
    {
        if (LobbyHandlers.Section("vip") is not { } raw) return [];
        using var doc = JsonDocument.Parse(raw);
        var list = new List<GiftReward?>();
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            if (!row.TryGetProperty("gift1", out var gift) || !gift.TryGetProperty("props", out var props))
            {
                list.Add(null);
                continue;
            }
            var items = props.EnumerateArray().Select(p => (p.GetProperty("id").GetInt32(), p.GetProperty("count").GetInt32())).ToArray();
            list.Add(items.Length > 0 ? new GiftReward(0, 0, items) : null);
        }
        return list;
    }
}
