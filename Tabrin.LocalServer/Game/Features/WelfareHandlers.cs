/*
 * Answers four invitation commands and supplies the share section of the configuration. Register
 * wires a handler per command; a handler reads the request body, reaches the store through Invites
 * and turns what the store says into a reply or an error. Whether a bind or a claim succeeds is
 * the store's decision, while the texts and error codes are chosen here. The tiers, the binding
 * reward and the raw share JSON come from an embedded resource, parsed together on first use and
 * then shared by all requests.
 */
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// Invitations: the share information (days since the account was made, friends invited, the player's own
/// code, whether an inviter is bound), binding an inviter's code (its reward, the configuration's welfare
/// rewards, comes by mail), the invited friends' reached tiers and claiming a tier's reward for a friend.
/// The share section of the configuration comes from the committed welfare configuration.
/// </summary>
internal sealed class WelfareHandlers : IGameFeature
{
    public const uint ShareInfo = 0x8096;
    public const uint BindInviter = 0x8098;
    public const uint InviteInfo = 0x8099;
    public const uint InviteReward = 0x809A;

    /// <summary>The claim refusal whose description the client shows.</summary>
    public const int ClaimRefused = 5;

    public const string BindMailTitle = "绑定邀请人奖励";

    /// <summary>
    /// Lazy runs LoadConfig once, even when several requests arrive together. A failed load is
    /// remembered too: later reads throw the same exception again instead of retrying.
    /// </summary>
    private static readonly Lazy<(string Raw, IReadOnlyList<InviteTier> Tiers, MailReward BindReward)> Config = new(LoadConfig);

    /// <summary>The friend-reward tiers, in configuration order.</summary>
    public static IReadOnlyList<InviteTier> Tiers => Config.Value.Tiers;

    /// <summary>The binding reward: the configuration's welfare rewards together.</summary>
    public static MailReward BindReward => Config.Value.BindReward;

    public void Register(GameWorld world)
    {
        world.Handle(ShareInfo, r =>
        {
            var account = world.Accounts.Get(r.UserId);
            var invites = Invites(world);
            var code = invites.CodeOf(r.UserId);
            r.Reply(w =>
            {
                // A user without an account record still gets an answer, with day 0.
                w.WriteNumber("day", account == null ? 0 : InviteStore.DaysSince(account.CreatedUnix, world.Clock.GetUtcNow()));
                w.WriteNumber("invitee", invites.InviteeCount(r.UserId));
                w.WriteNumber("h_reward", 0);
                w.WriteString("invite_code", code);
                w.WriteNumber("inviter", invites.InviterOf(r.UserId) != null ? 1 : 0);
            });
        });

        world.Handle(BindInviter, r =>
        {
            var code = r.Body.Text("invite_code") ?? "";
            var account = world.Accounts.Get(r.UserId);
            if (account == null)
            {
                r.ReplyError(Web.WebError.BadParameter, "账号不存在");
                return;
            }
            // The account's creation time and the current time go in together, so the store can
            // judge the account's age; title and reward go in as well, which leaves no mail for
            // this handler to send.
            var result = Invites(world).Bind(r.UserId, account.CreatedUnix, code, world.Clock.GetUtcNow(), BindMailTitle, BindReward);
            Log.Info($"game world: user {r.UserId} binds an inviter's code: {result}");
            switch (result)
            {
                case BindResult.Bound:
                    r.Reply(_ => { });
                    break;
                case BindResult.UnknownCode:
                    // The enum's number goes out as the error code, here and in the cases below,
                    // so renumbering BindResult changes what the client receives.
                    r.ReplyError((int)result, "邀请码不存在");
                    break;
                case BindResult.AlreadyBound:
                    r.ReplyError((int)result, "已绑定过邀请人");
                    break;
                // Catches whatever result has no case above; a value newly added to BindResult
                // would be answered with this seven-day text until it gets its own case.
                default:
                    r.ReplyError((int)result, "账号注册已超过7天，不能绑定邀请人");
                    break;
            }
        });

        world.Handle(InviteInfo, r =>
        {
            var entries = Invites(world).Invitees(r.UserId, Tiers);
            r.Reply(w =>
            {
                w.WriteStartArray("list");
                foreach (var e in entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("invalidAward", e.Claimed ? 1 : 0);
                    w.WriteString("avatar", e.Avatar);
                    w.WriteNumber("uid", e.Friend);
                    w.WriteNumber("multi", e.Multiple);
                    w.WriteString("nick", e.Nick);
                    w.WriteNumber("setx", e.Sex);
                    w.WriteNumber("ts", e.BoundMs);
                    w.WriteStartArray("ids");
                    foreach (var id in e.ClaimedIds) w.WriteNumberValue(id);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        });

        world.Handle(InviteReward, r =>
        {
            var id = r.Body.Int32("id");
            var friend = r.Body.UInt32("invitee");
            // A missing id is null and equals no tier's Id, so it ends in the same refusal as an
            // unknown id.
            var tier = Tiers.FirstOrDefault(t => t.Id == id);
            if (tier == null || friend == null)
            {
                r.ReplyError(ClaimRefused, "奖励不存在");
                return;
            }
            var result = Invites(world).Claim(r.UserId, friend.Value, tier);
            Log.Info($"game world: user {r.UserId} claims tier {tier.Id} for friend {friend}: {result}");
            switch (result)
            {
                case InviteClaim.Paid:
                    r.Reply(_ => { });
                    break;
                case InviteClaim.AlreadyClaimed:
                    r.ReplyError(ClaimRefused, "该奖励已领取");
                    break;
                // Any result other than Paid and AlreadyClaimed is told as a tier not reached yet,
                // naming the tier's Barrel value.
                default:
                    r.ReplyError(ClaimRefused, $"好友尚未解锁{tier.Barrel}倍炮台");
                    break;
            }
        });
    }

    /// <summary>The invitation store, with the stores it reads and writes opened first (their tables exist).</summary>
    public static InviteStore Invites(GameWorld world)
    {
        world.Store<PlayerStore>();
        MailHandlers.Mailbox(world);
        return world.Store<InviteStore>();
    }

    /// <summary>The configuration's share section.</summary>
    internal static void WriteShareSection(Utf8JsonWriter w)
    {
        w.WritePropertyName("share");
        // Validation can be skipped because the text was cut from a document that had already
        // parsed. The caller must have an object open on the writer, since a property name comes
        // first.
        w.WriteRawValue(Config.Value.Raw, skipInputValidation: true);
    }

    private static (string, IReadOnlyList<InviteTier>, MailReward) LoadConfig()
    {
        using var stream = typeof(WelfareHandlers).Assembly.GetManifestResourceStream("Tabrin.LocalServer.WelfareConfig.json")
                           ?? throw new InvalidOperationException("the welfare configuration is not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        var share = doc.RootElement.GetProperty("share");
        // ToList reads the tiers now, while the document is open; a lazy sequence would run after
        // the document's disposal and throw.
        var tiers = share.GetProperty("friend_reward").EnumerateArray().Select(t =>
        {
            var reward = t.GetProperty("reward");
            return new InviteTier(t.GetProperty("id").GetInt32(), t.GetProperty("barrel").GetInt32(), Amount(reward, "c"), Amount(reward, "d"));
        }).ToList();
        // Sums over all welfare entries: one with c 100 and another with c 200 and d 5 give 300
        // coins and 5 diamonds. Props are appended, not merged, so an id listed in two entries
        // appears twice in the reward.
        long coins = 0, diamonds = 0;
        var props = new List<MailProp>();
        foreach (var welfare in share.GetProperty("welfare").EnumerateArray())
        {
            var reward = welfare.GetProperty("reward");
            coins += Amount(reward, "c");
            diamonds += Amount(reward, "d");
            if (reward.TryGetProperty("p", out var p))
                foreach (var pair in p.EnumerateArray()) props.Add(new MailProp(pair[0].GetInt32(), pair[1].GetInt64()));
        }
        var bind = new MailReward { Coins = coins, Diamonds = (int)diamonds, Props = props.ToArray() };
        // GetRawText returns a string of its own, which stays valid after the document is disposed
        // on return.
        return (share.GetRawText(), tiers, bind);
    }

    /// <summary>
    /// An absent key counts as 0 and a negative amount is raised to 0, so -5 adds nothing to a sum.
    /// A value that is not a whole number throws and makes the whole configuration load fail.
    /// </summary>
    private static long Amount(JsonElement reward, string key) => reward.TryGetProperty(key, out var v) ? Math.Max(0, v.GetInt64()) : 0;
}
