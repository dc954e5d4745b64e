using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The profile's lobby rules: the account-wide flags of the configuration (mobile binding and its reward,
/// the nick price and changes made), the daily relief grants for a player out of coins, and the one-time
/// mobile-binding reward. The money moves only here, in the server's own store.
/// </summary>
internal sealed class ProfileHandlers : IGameFeature
{
    public const uint Benefit = 0x807B;
    public const uint BindReward = 0x807D;

    public void Register(GameWorld world)
    {
        world.Handle(Benefit, r => BenefitReply(world, r));
        world.Handle(BindReward, r => BindRewardReply(world, r));
    }

    /// <summary>0 no mobile bound, 1 bound with the reward still to take, 2 taken.</summary>
    public static int BindState(GameWorld world, uint userId) =>
        string.IsNullOrEmpty(world.Accounts.Get(userId)?.Mobile) ? 0 : world.Store<ProfileStore>().BindRewardTaken(userId) ? 2 : 1;

    internal static void WriteGlobalFlag(GameWorld world, uint userId, Utf8JsonWriter w)
    {
        w.WriteStartObject("global_flag");
        w.WriteNumber("bind_mobile", BindState(world, userId));
        w.WriteStartObject("change_nick");
        w.WriteStartArray("list");
        foreach (var price in ProfileCatalog.NickPrices) w.WriteNumberValue(price);
        w.WriteEndArray();
        w.WriteNumber("times", world.Store<ProfileStore>().NickChanges(userId));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    internal static void WriteBenefit(GameWorld world, uint userId, Utf8JsonWriter w)
    {
        var state = world.Store<ProfileStore>().Relief(userId, world.Clock.GetUtcNow());
        w.WriteStartObject("benefit");
        w.WriteNumber("which", state.Taken);
        w.WriteNumber("wait", state.Wait);
        w.WriteStartArray("conf");
        foreach (var step in ProfileCatalog.Relief)
        {
            w.WriteStartObject();
            w.WriteNumber("chip", step.Chip);
            w.WriteNumber("wait", step.Wait);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void BenefitReply(GameWorld world, WorldRequest r)
    {
        var now = world.Clock.GetUtcNow();
        var store = world.Store<ProfileStore>();
        if (store.TakeRelief(r.UserId, now, out var refusal) is not int chip)
        {
            Log.Info($"game world: user {r.UserId}'s relief refused: {refusal}");
            r.ReplyError(Web.WebError.BadParameter, refusal);
            return;
        }
        var state = store.Relief(r.UserId, now);
        Log.Info($"game world: user {r.UserId} took relief grant {state.Taken} ({chip} coins)");
        r.Reply(w =>
        {
            w.WriteNumber("bm", 1);
            w.WriteNumber("which", state.Taken);
            w.WriteNumber("total", ProfileCatalog.Relief.Count);
            w.WriteNumber("reward", chip);
        });
    }

    private static void BindRewardReply(GameWorld world, WorldRequest r)
    {
        if (BindState(world, r.UserId) != 1 || !world.Store<ProfileStore>().TakeBindReward(r.UserId))
        {
            Log.Info($"game world: user {r.UserId}'s binding reward refused (no mobile bound, or taken before)");
            r.ReplyError(Web.WebError.BadParameter, "绑定奖励已领取或尚未绑定手机");
            return;
        }
        Log.Info($"game world: user {r.UserId} took the binding reward");
        r.Reply(0, w =>
        {
            w.WriteStartObject("reward");
            w.WriteNumber("c", ProfileCatalog.BindRewardCoins);
            w.WriteNumber("d", ProfileCatalog.BindRewardDiamonds);
            w.WriteEndObject();
        });
    }

    /// <summary>A board row's avatar as the client gets it: a number stays, "/avatar/..." becomes the web
    /// service's address of that picture.</summary>
    public static string AvatarAddress(GameWorld world, string avatar) =>
        avatar.StartsWith("/avatar/", StringComparison.Ordinal) && world.WebAddress is { } web
            ? new Uri(web, avatar.TrimStart('/')).ToString()
            : avatar;
}
