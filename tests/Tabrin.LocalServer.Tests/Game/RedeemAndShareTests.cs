/*
 * Exercises three features against a server started per test: redeem codes, the share report
 * ShareDone, and the share web page, which is fetched over HTTP. A refusal is read as an error
 * number through ErrorOf, and payment is judged by comparing wallets read before and after. Time
 * is moved by _clock.Advance, which the lock after wrong codes and the daily reset both depend on,
 * so the order of requests and advances within a test matters.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>Redeem codes, the daily share reward and the invitation page, through a raw game connection.</summary>
public class RedeemAndShareTests
{
    private readonly ManualClock _clock = new();

    private Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
        });

    private static Task<JsonElement> RedeemAsync(TablePlayer player, string code) =>
        player.RequestAsync(RedeemHandlers.Redeem, JsonSerializer.Serialize(new { code, imei = "Win32" }));

    /// <summary>
    /// Number 2 answers a code that is not known, 3 a malformed one: empty, with a space or hyphen,
    /// or 33 letters long. The last two rows are codes with refusal numbers of their own.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "NOSUCHCODE", 2 },
        { "", 3 },
        { " TABRIN2027", 3 },
        { "TABRIN-2027", 3 },
        { new string('A', 33), 3 },
        { "GUOQI2020", 7 },
        { "CHUNJIE2099", 9 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_code_that_cannot_be_redeemed_is_refused_with_its_number_and_pays_nothing(string code, int error)
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "redeem-refused");
        var before = server.Host.Accounts.GetWallet(player.UserId);
        Assert.Equal(error, TablePlayer.ErrorOf(await RedeemAsync(player, code)));
        Assert.Equal(before, server.Host.Accounts.GetWallet(player.UserId));
    }

    [Fact]
    public async Task A_code_pays_each_player_once_its_reply_holds_the_wallet_and_its_count_runs_out()
    {
        await using var server = await StartAsync();
        using var first = await TablePlayer.LoginAsync(server, "redeem-first");
        using var second = await TablePlayer.LoginAsync(server, "redeem-second");
        var accounts = server.Host.Accounts;
        // Five billion diamonds is beyond 32 bits, so the reply must carry a 64-bit balance. The
        // before wallet is read after this top-up, which keeps it out of the differences below.
        accounts.AddToWallet(first.UserId, 0, 5_000_000_000);
        var before = accounts.GetWallet(first.UserId);

        // Lower case pays here and upper case is refused with 5 below, so both spellings are one
        // code with one claim per player.
        var reply = await RedeemAsync(first, "tabrin2027");
        var after = accounts.GetWallet(first.UserId);
        Assert.Equal((before.Coins + 50_000, before.Diamonds + 20), (after.Coins, after.Diamonds));
        // The top level of the reply is checked against the wallet after payment, the nested
        // object against this code's gift alone, 50,000 and 20.
        Assert.Equal((after.Coins, after.Diamonds), (reply.GetProperty("c").GetInt64(), reply.GetProperty("d").GetInt64()));
        Assert.Equal((50_000, 20), (reply.GetProperty("w").GetProperty("c").GetInt64(), reply.GetProperty("w").GetProperty("d").GetInt64()));
        Assert.Equal(5, TablePlayer.ErrorOf(await RedeemAsync(first, "TABRIN2027")));
        Assert.Equal(after, accounts.GetWallet(first.UserId));
        Assert.Null(TablePlayer.ErrorOf(await RedeemAsync(second, "TABRIN2027")));

        // A code of one: the second player finds it taken, and the failed try leaves no claim behind.
        Assert.Null(TablePlayer.ErrorOf(await RedeemAsync(first, "XIANLIANG1")));
        Assert.Equal(8, TablePlayer.ErrorOf(await RedeemAsync(second, "XIANLIANG1")));
        Assert.Equal(1, server.Host.World!.Store<RedeemStore>().Used("XIANLIANG1"));

        var props = await RedeemAsync(second, "DAOJU2027");
        Assert.Equal(3, props.GetProperty("w").GetProperty("p")[0][1].GetInt32());
        // Credited on top of the starting bag, which a grant before the bag's first look does not replace.
        Assert.Equal(PropStore.StartingProps.GetValueOrDefault(201) + 3, server.Host.World.Store<PropStore>().Props(second.UserId).Single(p => p.Id == 201).Count);
    }

    [Fact]
    public async Task Five_wrong_codes_within_a_minute_lock_the_redeems_for_a_minute_even_for_a_good_code()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "redeem-guesser");
        for (int i = 0; i < 4; i++) Assert.Equal(2, TablePlayer.ErrorOf(await RedeemAsync(player, "GUESS" + i)));
        _clock.Advance(TimeSpan.FromSeconds(61));
        // The first four fell out of the window: four more are still answered as wrong.
        for (int i = 0; i < 4; i++) Assert.Equal(2, TablePlayer.ErrorOf(await RedeemAsync(player, "AGAIN" + i)));
        // A malformed code gets its own number but still counts as the fifth wrong one, so the
        // good code after it meets the lock, number 10.
        Assert.Equal(3, TablePlayer.ErrorOf(await RedeemAsync(player, "BAD CODE")));
        Assert.Equal(10, TablePlayer.ErrorOf(await RedeemAsync(player, "TABRIN2027")));
        _clock.Advance(TimeSpan.FromSeconds(59));
        // 59 seconds in, the lock still holds. This try must not extend it either: 2 seconds
        // later, at 61, the same code pays.
        Assert.Equal(10, TablePlayer.ErrorOf(await RedeemAsync(player, "TABRIN2027")));
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(TablePlayer.ErrorOf(await RedeemAsync(player, "TABRIN2027")));
    }

    [Fact]
    public async Task The_first_share_of_a_day_pays_the_share_reward_and_later_ones_that_day_pay_nothing()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "sharer");
        var accounts = server.Host.Accounts;
        var before = accounts.GetWallet(player.UserId);
        var reward = ShareRewardStore.Reward.Coins;
        // With a reward of zero the wallet comparisons below would hold even if nothing were ever
        // paid.
        Assert.True(reward > 0);
        var first = await player.RequestAsync(WelfareShareHandlers.ShareDone);
        Assert.Equal(reward, first.GetProperty("reward").GetProperty("c").GetInt64());
        Assert.Equal(before.Coins + reward, accounts.GetWallet(player.UserId).Coins);
        var again = await player.RequestAsync(WelfareShareHandlers.ShareDone);
        Assert.Null(TablePlayer.ErrorOf(again));
        // A repeat on the same day is no error: the reply still has its reward object, only
        // without an amount.
        Assert.False(again.GetProperty("reward").TryGetProperty("c", out _));
        Assert.Equal(before.Coins + reward, accounts.GetWallet(player.UserId).Coins);
        // A whole day forward lands on the next date whatever hour the clock started at.
        _clock.Advance(TimeSpan.FromDays(1));
        await player.RequestAsync(WelfareShareHandlers.ShareDone);
        Assert.Equal(before.Coins + 2 * reward, accounts.GetWallet(player.UserId).Coins);
    }

    [Theory]
    [InlineData("share?PCode=AB12CD", "AB12CD")]
    [InlineData("share?PCode=%3Cscript%3Ealert(1)%3C%2Fscript%3E", null)]
    [InlineData("share", null)]
    public async Task The_share_page_shows_a_well_formed_invite_code_and_never_echoes_markup(string path, string? shown)
    {
        await using var server = await StartAsync();
        using var reply = await server.Http.GetAsync(server.Web(path));
        var html = await reply.Content.ReadAsStringAsync();
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        // Checked for every row, so the page itself may not contain a plain script tag either.
        Assert.DoesNotContain("<script>", html);
        // A null shown stands for a code that is missing or not well formed; then the label before
        // the code must be absent too, not just the code.
        if (shown != null) Assert.Contains($"<b>{shown}</b>", html);
        else Assert.DoesNotContain("邀请码：", html);
    }
}
