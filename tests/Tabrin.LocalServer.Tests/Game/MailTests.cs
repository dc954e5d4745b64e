/*
 * Runs a real server per test and drives its mailbox with game commands: 0x80D0 lists, 0x80D2
 * claims one mail by id, 0x8140 deletes by keys. Each test starts the server with or without the
 * welcome mails, logs players in by device name, mostly plants mails through MailStore.Send, then
 * compares the replies with wallet, bag, weapon and mail state. The test and its server share one
 * manual clock, so send times and remaining durations are exact.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The mailbox through a raw game connection: the welcome set, claims that credit everything at once,
/// deletes of the player's own mails, and the store's send that other features mail through.</summary>
public class MailTests
{
    private readonly ManualClock _clock = new();

    private Task<TestServer> StartAsync(bool welcome = true) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
            WelcomeMail = welcome,
        });

    /// <summary>
    /// The server leaves out a list's key when the list is empty, so a missing key reads as no
    /// mails rather than as an error.
    /// </summary>
    private static JsonElement[] Mails(JsonElement list, string key) =>
        list.TryGetProperty(key, out var a) ? a.EnumerateArray().ToArray() : [];

    /// <summary>
    /// Looks in both lists, because a mail without a reward or already claimed may sit in
    /// present_record; Single throws when the title is missing or occurs twice.
    /// </summary>
    private static JsonElement ByTitle(JsonElement list, string title) =>
        Mails(list, "present_list").Concat(Mails(list, "present_record")).Single(m => m.GetProperty("desc").GetString() == title);

    [Fact]
    public async Task A_new_player_finds_the_welcome_set_unclaimed_first_and_the_plain_notice_among_the_claimed()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "mail-welcome");
        var list = await player.RequestAsync(0x80D0);
        var open = Mails(list, "present_list");
        // Expected titles come from the store's own set, so this follows changes to it; the
        // comparison is ordered, so the reply must keep the order of the set.
        Assert.Equal(MailStore.WelcomeSet.Where(m => m.Reward != null).Select(m => m.Title), open.Select(m => m.GetProperty("desc").GetString()));
        Assert.Equal(["欢迎信"], Mails(list, "present_record").Select(m => m.GetProperty("desc").GetString()));
        Assert.All(open, m => Assert.Equal(0, m.GetProperty("lingqu").GetInt32()));
        Assert.Equal(open.Length, open.Select(m => m.GetProperty("id").GetString()).Distinct().Count());

        var coins = ByTitle(list, "新手见面礼").GetProperty("reward");
        Assert.Equal((5000, 20, false), (coins.GetProperty("c").GetInt64(), coins.GetProperty("d").GetInt32(), coins.TryGetProperty("o", out _)));
        var tips = ByTitle(list, "系统公告").GetProperty("reward");
        Assert.Equal(["tips"], tips.EnumerateObject().Select(p => p.Name));
        Assert.Equal("[[20005007,1]]", ByTitle(list, "限时炮台体验").GetProperty("reward").GetProperty("p").GetRawText());

        // A second login of the same player brings no second set.
        using var again = await TablePlayer.LoginAsync(server, "mail-welcome");
        Assert.Equal(open.Length, Mails(await again.RequestAsync(0x80D0), "present_list").Length);
    }

    [Fact]
    public async Task A_claim_credits_wallet_bag_weapons_and_counters_and_a_second_claim_or_another_players_mail_does_not()
    {
        await using var server = await StartAsync(welcome: false);
        using var player = await TablePlayer.LoginAsync(server, "mail-claim");
        using var other = await TablePlayer.LoginAsync(server, "mail-claim-other");
        var world = server.Host.World!;
        var before = await player.RequestAsync(0x8066);
        var bagBefore = await player.RequestAsync(0x808A);
        // Three billion coins is above the 32-bit limit of 2,147,483,647, so a narrowing between
        // mail, wallet and reply would show in the sum below.
        var mail = world.Store<MailStore>().Send(player.UserId, "全部奖励", new MailReward
        {
            Coins = 3_000_000_000, Diamonds = 7, Coupons = 4, SilverChips = 11, BlueDiamonds = 12, PhoneCardDebris = 13,
            TargetRange = 2, AutoShotDays = 1, Weapons = [20004], Props = [new MailProp(215, 3), new MailProp(214, 1)],
        }, _clock.GetUtcNow());

        // Both refusals come before the real claim: had the other player's request taken the mail,
        // the owner's first claim would not answer final 1. A repeated claim answers 2, not an
        // error.
        Assert.NotNull(TablePlayer.ErrorOf(await other.RequestAsync(0x80D2, $"{{\"id\":\"{mail.Id}\"}}")));
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x80D2, "{\"id\":\"nope\"}")));
        Assert.Equal(1, (await player.RequestAsync(0x80D2, $"{{\"id\":\"{mail.Id}\"}}")).GetProperty("final").GetInt32());
        Assert.Equal(2, (await player.RequestAsync(0x80D2, $"{{\"id\":\"{mail.Id}\"}}")).GetProperty("final").GetInt32());

        var info = await player.RequestAsync(0x8066);
        Assert.Equal(before.GetProperty("chip").GetInt64() + 3_000_000_000, info.GetProperty("chip").GetInt64());
        Assert.Equal(before.GetProperty("diamond").GetInt64() + 7, info.GetProperty("diamond").GetInt64());
        // These counters are compared as absolute values, which relies on a new player starting at
        // zero. One auto-shot day reads as 24 × 3600 = 86,400 seconds left, exact because the
        // clock has not moved since the claim.
        Assert.Equal((4, 11, 12, 13, 2, 86_400),
            (info.GetProperty("coupon").GetInt32(), info.GetProperty("silver_chip").GetInt32(), info.GetProperty("blue_diamond").GetInt32(),
             info.GetProperty("phone_card_debris").GetInt32(), info.GetProperty("shootCoupon").GetInt32(),
             info.GetProperty("auto_shot").GetProperty("left").GetInt32()));
        // Gives 0 for an id the bag does not hold, since SingleOrDefault on an empty int sequence
        // returns the default; an id listed twice throws.
        int Prop(JsonElement bag, int id) => bag.GetProperty("p").EnumerateArray().Where(p => p[0].GetInt32() == id).Select(p => p[1].GetInt32()).SingleOrDefault();
        var bag = await player.RequestAsync(0x808A);
        Assert.Equal((Prop(bagBefore, 215) + 3, 1), (Prop(bag, 215), Prop(bag, 214)));
        Assert.True(world.Store<WeaponStore>().Owns(player.UserId, 20004, _clock.GetUtcNow().ToUnixTimeSeconds()));
        Assert.Equal(1, ByTitle(await player.RequestAsync(0x80D0), "全部奖励").GetProperty("lingqu").GetInt32());
        // The other player's wallet stayed as it was.
        Assert.Equal((await other.RequestAsync(0x8066)).GetProperty("chip").GetInt64(), server.Host.Accounts.GetWallet(other.UserId).Coins);
    }

    [Fact]
    public async Task A_refused_or_failed_claim_changes_nothing_and_leaves_the_mail_unclaimed()
    {
        await using var server = await StartAsync(welcome: false);
        using var player = await TablePlayer.LoginAsync(server, "mail-refuse");
        var world = server.Host.World!;
        var store = world.Store<MailStore>();
        var coins = server.Host.Accounts.GetWallet(player.UserId).Coins;
        var mail = store.Send(player.UserId, "金币", new MailReward { Coins = 100, Props = [new MailProp(216, 2)] }, _clock.GetUtcNow());

        // The refusal is used up by one claim: this request answers final 0 and pays nothing, and
        // the later one gets as far as crediting.
        store.RefuseNextClaim(player.UserId);
        Assert.Equal(0, (await player.RequestAsync(0x80D2, $"{{\"id\":\"{mail.Id}\"}}")).GetProperty("final").GetInt32());
        Assert.Equal(coins, server.Host.Accounts.GetWallet(player.UserId).Coins);

        // A credit that fails halfway (the wallet is gone) takes back the props and the mark as well.
        var bag = world.Store<PropStore>().Props(player.UserId);
        // Deletes the row straight in the database file, over a connection of the test's own that
        // is disposed before the next claim.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, LocalDatabase.FileName)}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM wallets WHERE user_id = " + player.UserId;
            cmd.ExecuteNonQuery();
        }
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x80D2, $"{{\"id\":\"{mail.Id}\"}}")));
        // The mail had 2 of prop 216 to give and a mark to set; finding neither shows that props,
        // wallet and mark stand or fall together.
        Assert.Equal(bag, world.Store<PropStore>().Props(player.UserId));
        Assert.False(store.List(player.UserId).Single().Claimed);
    }

    [Fact]
    public async Task Delete_takes_only_the_players_own_mails_claimed_or_not_and_the_list_shows_the_newest_fifty()
    {
        await using var server = await StartAsync(welcome: false);
        using var player = await TablePlayer.LoginAsync(server, "mail-delete");
        using var other = await TablePlayer.LoginAsync(server, "mail-delete-other");
        var store = server.Host.World!.Store<MailStore>();
        // All 55 mails carry the same time, so newest first has to come from the order of sending:
        // 邮件54 leads although no timestamp sets it apart.
        var mine = Enumerable.Range(0, 55).Select(i => store.Send(player.UserId, "邮件" + i, new MailReward { Coins = i + 1 }, _clock.GetUtcNow())).ToList();
        var theirs = store.Send(other.UserId, "别人的", new MailReward { Coins = 5 }, _clock.GetUtcNow());
        store.Send(player.UserId, "通知", null, _clock.GetUtcNow());

        var list = await player.RequestAsync(0x80D0);
        // 56 mails were sent and the limit covers both lists together. With fifty places, the
        // notice takes one and 邮件54 down to 邮件6 take the other 49.
        Assert.Equal(MailStore.ListLimit, Mails(list, "present_list").Length + Mails(list, "present_record").Length);
        Assert.Equal("邮件54", Mails(list, "present_list")[0].GetProperty("desc").GetString());
        Assert.Equal("通知", Mails(list, "present_record").Single().GetProperty("desc").GetString());

        // Five keys go in, but only the player's own three count as deleted; the foreign and the
        // unknown key are passed over without failing the request.
        var keys = string.Join(",", mine.Take(3).Select(m => $"\"{m.Id}\"").Append($"\"{theirs.Id}\"").Append("\"nope\""));
        Assert.Equal(3, (await player.RequestAsync(0x8140, $"{{\"keys\":[{keys}]}}")).GetProperty("deleted").GetInt32());
        Assert.Single(store.List(other.UserId));
        Assert.DoesNotContain(store.List(player.UserId), m => mine.Take(3).Any(d => d.Id == m.Id));

        // Everything gone: no present_list key at all, so the client clears its mark.
        while (store.List(player.UserId) is { Count: > 0 } left) store.Delete(player.UserId, left.Select(m => m.Id));
        // 56 mails less 3 left 53, more than the list's limit of fifty, so the loop above repeats
        // until the store lists nothing.
        var empty = await player.RequestAsync(0x80D0);
        Assert.False(empty.TryGetProperty("present_list", out _));
        Assert.False(empty.TryGetProperty("present_record", out _));
    }
}
