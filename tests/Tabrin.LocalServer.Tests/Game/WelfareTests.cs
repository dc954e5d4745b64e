/*
 * Tests invitations by sending requests as several players on one server. A player reads his code
 * from ShareInfo, a friend sends it with Bind, and the inviter then sees him counted and can claim
 * a reward for each tier of cannon multiple the friend reaches. Tiers are raised directly through
 * the Invites service, not by play. The bind test moves the shared clock to make an account too
 * old.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>Invitations through raw game connections: codes, binding an inviter with its mailed reward, the
/// invited friends' reached tiers and paying a tier once.</summary>
public class WelfareTests
{
    /// <summary>
    /// Given to the server in StartAsync, so an advance ages the accounts already created on it.
    /// </summary>
    private readonly ManualClock _clock = new();

    /// <summary>
    /// WelcomeMail is off, so a player without a bind reward may get a mail reply with no
    /// present_list at all, which the bind test allows for.
    /// </summary>
    private Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
            WelcomeMail = false,
        });

    private static string CodeOf(JsonElement info) => info.GetProperty("invite_code").GetString()!;

    /// <summary>
    /// The anonymous type's property name becomes the JSON key, so invite_code must keep this
    /// spelling. The code is sent as given, without changing its case.
    /// </summary>
    private static Task<JsonElement> Bind(TablePlayer p, string code) =>
        p.RequestAsync(WelfareHandlers.BindInviter, JsonSerializer.Serialize(new { invite_code = code }));

    [Fact]
    public async Task Each_player_keeps_one_six_character_code_of_his_own_and_the_share_section_has_the_tiers_and_welfare_rewards()
    {
        await using var server = await StartAsync();
        using var a = await TablePlayer.LoginAsync(server, "welfare-code-a");
        using var b = await TablePlayer.LoginAsync(server, "welfare-code-b");
        var first = await a.RequestAsync(WelfareHandlers.ShareInfo);
        // The pattern leaves out the digits 0 and 1.
        Assert.Matches("^[A-Z2-9]{6}$", CodeOf(first));
        // Asking again must give the same code, since friends may already have been handed it.
        Assert.Equal(CodeOf(first), CodeOf(await a.RequestAsync(WelfareHandlers.ShareInfo)));
        Assert.NotEqual(CodeOf(first), CodeOf(await b.RequestAsync(WelfareHandlers.ShareInfo)));
        // A new account starts at day 0 with no friend invited and no inviter bound.
        Assert.Equal((0, 0, 0), (first.GetProperty("day").GetInt32(), first.GetProperty("invitee").GetInt32(), first.GetProperty("inviter").GetInt32()));

        var share = (await a.RequestAsync(0x8089, "{\"which\":[\"share\"],\"version\":-1}")).GetProperty("share");
        // The order matters: the claim ids in the tier test count along this list from 1, so id 2
        // is the tier of 50.
        Assert.Equal([30, 50, 100, 500], share.GetProperty("friend_reward").EnumerateArray().Select(t => t.GetProperty("barrel").GetInt32()));
        Assert.Equal(3, share.GetProperty("welfare").GetArrayLength());
    }

    /// <summary>
    /// Goes through the answers to a bind: 1 for a code that is unknown or his own, 2 when he
    /// already has an inviter, 3 when his account is too old. A refusal must send no mail and leave
    /// the inviter's count alone.
    /// </summary>
    [Fact]
    public async Task Binding_refuses_unknown_own_second_and_late_bindings_and_a_good_one_mails_the_reward_and_counts_the_friend()
    {
        await using var server = await StartAsync();
        using var inviter = await TablePlayer.LoginAsync(server, "welfare-bind-inviter");
        using var friend = await TablePlayer.LoginAsync(server, "welfare-bind-friend");
        var code = CodeOf(await inviter.RequestAsync(WelfareHandlers.ShareInfo));
        var own = CodeOf(await friend.RequestAsync(WelfareHandlers.ShareInfo));

        // The code has a valid form but belongs to nobody here, so this tests the lookup. The two
        // failed tries do not use up the friend's one binding.
        Assert.Equal(1, TablePlayer.ErrorOf(await Bind(friend, "ZZZZZZ")));
        Assert.Equal(1, TablePlayer.ErrorOf(await Bind(friend, own)));
        // Lower case is accepted although codes are given out in capitals.
        Assert.Null(TablePlayer.ErrorOf(await Bind(friend, code.ToLowerInvariant())));
        Assert.Equal(2, TablePlayer.ErrorOf(await Bind(friend, code)));

        var mails = (await friend.RequestAsync(MailHandlers.List)).GetProperty("present_list").EnumerateArray().ToList();
        // Single proves that the second, refused bind sent no second reward.
        var mail = Assert.Single(mails, m => m.GetProperty("desc").GetString() == WelfareHandlers.BindMailTitle);
        Assert.Equal((2000L, 20), (mail.GetProperty("reward").GetProperty("c").GetInt64(), mail.GetProperty("reward").GetProperty("d").GetInt32()));
        Assert.Equal(1, (await inviter.RequestAsync(WelfareHandlers.ShareInfo)).GetProperty("invitee").GetInt32());
        Assert.Equal(1, (await friend.RequestAsync(WelfareHandlers.ShareInfo)).GetProperty("inviter").GetInt32());

        // Eight days on, a new friend is too old to bind (and is told so before anything is stored).
        using var late = await TablePlayer.LoginAsync(server, "welfare-bind-late");
        _clock.Advance(TimeSpan.FromDays(8));
        // The login came before the advance, so this account has lived through all eight days.
        Assert.Equal(8, (await late.RequestAsync(WelfareHandlers.ShareInfo)).GetProperty("day").GetInt32());
        Assert.Equal(3, TablePlayer.ErrorOf(await Bind(late, code)));
        Assert.Equal(1, (await inviter.RequestAsync(WelfareHandlers.ShareInfo)).GetProperty("invitee").GetInt32());
        // A reply without present_list counts as no mail, so the check holds whether the list is
        // missing or just lacks the reward.
        Assert.DoesNotContain((await late.RequestAsync(MailHandlers.List)).TryGetProperty("present_list", out var l) ? l.EnumerateArray().ToList() : [],
            m => m.GetProperty("desc").GetString() == WelfareHandlers.BindMailTitle);
    }

    /// <summary>
    /// The friend reaches 50, which opens the tiers of 30 and 50. Only the claim for 50 is paid,
    /// and each other claim fails for a reason of its own but with the same error 5.
    /// </summary>
    [Fact]
    public async Task A_friends_reached_tiers_are_listed_and_each_pays_once_into_the_wallet_while_unreached_or_foreign_ones_are_refused_with_5()
    {
        await using var server = await StartAsync();
        using var inviter = await TablePlayer.LoginAsync(server, "welfare-tier-inviter");
        using var friend = await TablePlayer.LoginAsync(server, "welfare-tier-friend");
        using var stranger = await TablePlayer.LoginAsync(server, "welfare-tier-stranger");
        // Only this bind makes the friend the inviter's; the stranger is never bound to anyone.
        Assert.Null(TablePlayer.ErrorOf(await Bind(friend, CodeOf(await inviter.RequestAsync(WelfareHandlers.ShareInfo)))));
        var invites = WelfareHandlers.Invites(server.Host.World!);

        Assert.Empty((await inviter.RequestAsync(WelfareHandlers.InviteInfo)).GetProperty("list").EnumerateArray());
        // id is the tier's number and invitee the friend who reached it, so the same tier can be
        // claimed separately for different friends.
        string Claim(int id, uint who) => JsonSerializer.Serialize(new { id, invitee = who });
        Assert.Equal(5, TablePlayer.ErrorOf(await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(2, friend.UserId))));

        // One raise to 50 opens every tier up to it, so the lower tier of 30 needs no call of its
        // own.
        invites.RaiseMultiple(friend.UserId, 50);
        // The stranger reaches the top tier so that the later claim for him can fail only because
        // he is not this inviter's friend.
        invites.RaiseMultiple(stranger.UserId, 500);
        var list = (await inviter.RequestAsync(WelfareHandlers.InviteInfo)).GetProperty("list").EnumerateArray().ToList();
        Assert.Equal([30, 50], list.Select(e => e.GetProperty("multi").GetInt32()));
        Assert.All(list, e => Assert.Equal(friend.UserId, e.GetProperty("uid").GetUInt32()));

        // Read before the first paid claim, so that the final balance shows the effect of all the
        // claims together.
        var before = (await inviter.RequestAsync(0x8066)).GetProperty("diamond").GetInt64();
        Assert.Null(TablePlayer.ErrorOf(await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(2, friend.UserId))));
        var again = await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(2, friend.UserId));
        Assert.Equal(5, TablePlayer.ErrorOf(again));
        Assert.False(string.IsNullOrEmpty(again.GetProperty("desc").GetString()));
        // Tier 3 stands at 100, above the 50 the friend has reached. After it come a stranger's
        // tier and an id that no tier has.
        Assert.Equal(5, TablePlayer.ErrorOf(await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(3, friend.UserId))));
        Assert.Equal(5, TablePlayer.ErrorOf(await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(4, stranger.UserId))));
        Assert.Equal(5, TablePlayer.ErrorOf(await inviter.RequestAsync(WelfareHandlers.InviteReward, Claim(99, friend.UserId))));
        // Five claims were sent since the first reading and the balance rose by 10 once, so the
        // refused ones paid nothing.
        Assert.Equal(before + 10, (await inviter.RequestAsync(0x8066)).GetProperty("diamond").GetInt64());

        list = (await inviter.RequestAsync(WelfareHandlers.InviteInfo)).GetProperty("list").EnumerateArray().ToList();
        // A paid tier stays in the list and is marked with invalidAward 1, while the unclaimed 30
        // keeps 0.
        Assert.Equal([(30, 0), (50, 1)], list.Select(e => (e.GetProperty("multi").GetInt32(), e.GetProperty("invalidAward").GetInt32())));
        // Both of the friend's entries carry the same list of paid tier ids, not just the entry
        // that was paid. GetRawText compares the JSON as written, so spacing counts too.
        Assert.All(list, e => Assert.Equal("[2]", e.GetProperty("ids").GetRawText()));
    }
}
