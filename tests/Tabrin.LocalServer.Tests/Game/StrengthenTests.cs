/*
 * Tests strengthening, which raises a player's BarrelMultiple one ladder step at a time for stones
 * and diamonds, and gems as well when up_ty is 2. Most tests run on the two-step Fixture, whose
 * chances of 0 and 1 make an up_ty 1 outcome certain: Give sets the player's stock, a request
 * makes the attempt, and Bag, the wallet and PlayerStore show what changed. In a reply, num is 0
 * for a pass and otherwise the gems paid back. Other tests check the committed ladder and the
 * seeded roll.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>Strengthening on the server: the player's next step as the configuration section, the attempt's
/// refusals, debits and outcome, the seeded roll, and the table's command.</summary>
public class StrengthenTests
{
    private const uint Config = 0x8089, Strengthen = 0x809E, TableStrengthen = 0x10053, Init = 0x10001;
    private const int NoviceRoom = 200;

    // Two steps: a sure-to-fail first one (unless the gems make it sure) and a sure-to-pass second one.
    private static readonly StrengthenStep[] Fixture =
    [
        new(1500, 2, 10, 3, 0, 2),
        new(2000, 1, 20, 1, 1, 1),
    ];

    /// <summary>
    /// A step's arguments are multiple, stones, diamonds, gems, chance and gems back: the fixture's
    /// first, 1500, 2, 10, 3, 0, 2, takes 2 of each stone and 10 diamonds and never passes by
    /// chance. Without a ladder argument the fixture is used.
    /// </summary>
    private static Task<TestServer> StartAsync(IReadOnlyList<StrengthenStep>? ladder = null, long seed = 7) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = new ManualClock(),
            GameSeed = seed,
            GameBots = 0,
            StrengthenLadder = ladder ?? Fixture,
        });

    private static async Task<JsonElement> SectionAsync(TablePlayer player)
    {
        var reply = await player.RequestAsync(Config, "{\"which\":[\"upbrrel\"]}");
        return reply.GetProperty("upbrrel");
    }

    private static (int Multiple, int Stone, int Diamond, int Gem) Read(JsonElement s) =>
        (s.GetProperty("multiple").GetInt32(), s.GetProperty("stone").GetInt32(), s.GetProperty("diamond").GetInt32(), s.GetProperty("gem").GetInt32());

    private static Dictionary<int, int> Bag(TestServer server, uint user) =>
        server.Host.World!.Store<PropStore>().Props(user).ToDictionary(p => p.Id, p => p.Count);

    /// <summary>
    /// Sets exact amounts rather than adding, with the same count for each stone id. The wallet
    /// only takes a difference, so wanted minus present is added: with 30 held and 9 wanted, that
    /// is -21.
    /// </summary>
    private static void Give(TestServer server, uint user, int stones, int gems, long diamonds)
    {
        var props = server.Host.World!.Store<PropStore>();
        foreach (var id in StrengthenStore.StoneIds) props.Set(user, id, stones);
        props.Set(user, StrengthenStore.GemId, gems);
        var wallet = server.Host.World!.Accounts.GetWallet(user);
        server.Host.World!.Accounts.AddToWallet(user, 0, diamonds - wallet.Diamonds);
    }

    [Fact]
    public void TheCommittedLadderRisesAboveTheLastUnlockRateAndEveryStepCostsStonesAndPaysBackOnFailure()
    {
        var ladder = ItemHandlers.Committed;
        Assert.True(ladder.Count >= 3);
        Assert.True(ladder[0].Multiple > GuideHandlers.UnlockLadder[^1].Multiple);
        // Zip with Skip(1) pairs each step with the one after it; multiples must strictly rise,
        // while stones may stay level.
        Assert.All(ladder.Zip(ladder.Skip(1)), p => Assert.True(p.Second.Multiple > p.First.Multiple && p.Second.Stone >= p.First.Stone));
        Assert.All(ladder, s => Assert.True(s.Stone > 0 && s.Gem > 0 && s.GemsBack >= 1 && s.Chance is > 0 and < 1));
    }

    [Fact]
    public async Task TheSectionIsThePlayersNextStepWithoutTheServersChanceAndAllZeroAtTheTop()
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "strengthen-section");
        var section = await SectionAsync(player);
        Assert.Equal((1500, 2, 10, 3), Read(section));
        Assert.False(section.TryGetProperty("chance", out _));
        Assert.False(section.TryGetProperty("gems_back", out _));

        var players = server.Host.World!.Store<PlayerStore>();
        // Only the multiple is replaced. The next step is found from it: at 1500 the section shows
        // 2000, and at 2000, the last step, it shows zeros instead of going missing.
        players.Set(player.UserId, players.Get(player.UserId) with { BarrelMultiple = 1500 });
        Assert.Equal((2000, 1, 20, 1), Read(await SectionAsync(player)));
        players.Set(player.UserId, players.Get(player.UserId) with { BarrelMultiple = 2000 });
        Assert.Equal((0, 0, 0, 0), Read(await SectionAsync(player)));
    }

    /// <summary>
    /// Each of the first three rows falls short in one thing against the first step: 1 stone of 2,
    /// 9 diamonds of 10, 2 gems of 3. The last two have plenty, so only the type can be at fault.
    /// </summary>
    public static TheoryData<string, int, int, long, int> Refusals => new()
    {
        // body, stones, gems, diamonds, error
        { "{\"up_ty\":1}", 1, 9, 100, ItemHandlers.StonesShortCode },
        { "{\"up_ty\":1}", 9, 9, 9, ItemHandlers.DiamondsShortCode },
        { "{\"up_ty\":2}", 9, 2, 100, ItemHandlers.GemsShortCode },
        { "{\"up_ty\":3}", 9, 9, 100, ItemHandlers.BadTypeCode },
        { "{\"up_ty\":0}", 9, 9, 100, ItemHandlers.BadTypeCode },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedAttemptTakesNothing(string body, int stones, int gems, long diamonds, int error)
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "strengthen-refused");
        Give(server, player.UserId, stones, gems, diamonds);
        var before = Bag(server, player.UserId);

        Assert.Equal(error, ErrorOf(await player.RequestAsync(Strengthen, body)));
        Assert.Equal(before, Bag(server, player.UserId));
        Assert.Equal(diamonds, server.Host.World!.Accounts.GetWallet(player.UserId).Diamonds);
        Assert.Equal(1, server.Host.World!.Store<PlayerStore>().Get(player.UserId).BarrelMultiple);
        Assert.Equal(0, server.Host.World!.Store<StrengthenStore>().Attempts(player.UserId));
    }

    [Fact]
    public async Task AFailureTakesStonesAndDiamondsAndPaysGemsBackASureAttemptTakesGemsAsWellAndPassesAndTheTopIsRefused()
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "strengthen-road");
        Give(server, player.UserId, 5, 4, 100);
        var world = server.Host.World!;

        // The chance is 0, so this fails: stones 5 - 2 = 3, diamonds 100 - 10 = 90, gems 4 + 2 =
        // 6, and num reports those 2 gems.
        var failed = await player.RequestAsync(Strengthen, "{\"up_ty\":1}");
        Assert.Null(ErrorOf(failed));
        Assert.Equal(2, failed.GetProperty("num").GetInt32());
        var bag = Bag(server, player.UserId);
        Assert.All(StrengthenStore.StoneIds, id => Assert.Equal(3, bag[id]));
        Assert.Equal(6, bag[StrengthenStore.GemId]);
        Assert.Equal(90, world.Accounts.GetWallet(player.UserId).Diamonds);
        Assert.Equal(1, world.Store<PlayerStore>().Get(player.UserId).BarrelMultiple);

        // The 3 gems buy certainty on the same step: stones 3 - 2 = 1, gems 6 - 3 = 3, diamonds 90
        // - 10 = 80.
        var sure = await player.RequestAsync(Strengthen, "{\"up_ty\":2}");
        Assert.Equal(0, sure.GetProperty("num").GetInt32());
        bag = Bag(server, player.UserId);
        Assert.All(StrengthenStore.StoneIds, id => Assert.Equal(1, bag[id]));
        Assert.Equal(3, bag[StrengthenStore.GemId]);
        Assert.Equal(80, world.Accounts.GetWallet(player.UserId).Diamonds);
        var state = world.Store<PlayerStore>().Get(player.UserId);
        Assert.Equal((1500, 2), (state.BarrelMultiple, state.BarrelLevel));

        // The second step always passes; then there is nothing left.
        Assert.Equal(0, (await player.RequestAsync(Strengthen, "{\"up_ty\":1}")).GetProperty("num").GetInt32());
        Assert.Equal(2000, world.Store<PlayerStore>().Get(player.UserId).BarrelMultiple);
        Assert.Equal(ItemHandlers.AtTopCode, ErrorOf(await player.RequestAsync(Strengthen, "{\"up_ty\":1}")));
        // 80 - 20 = 60 from the second step; the refused attempt at the top took nothing more.
        Assert.Equal(60, world.Accounts.GetWallet(player.UserId).Diamonds);
    }

    [Fact]
    public async Task OneSeedAndOnePlayerGiveTheSameOutcomesAgainAndAnotherSeedOtherOnes()
    {
        // The first step passes half the time and costs 1 stone, so 40 stones outlast the 16
        // tries. The second is never attempted, since the loop stops once the multiple leaves 1.
        StrengthenStep[] even = [new(1500, 1, 0, 1, 0.5, 1), new(1_000_000, 1, 0, 1, 0, 1)];
        // Each call uses a fresh server, so the same device name starts over without earlier
        // attempts. Two failures and then a pass give "--+".
        async Task<string> OutcomesAsync(long seed)
        {
            await using var server = await StartAsync(even, seed);
            using var player = await LoginAsync(server, "strengthen-seed");
            Give(server, player.UserId, 40, 0, 0);
            var outcomes = "";
            for (int i = 0; i < 16 && server.Host.World!.Store<PlayerStore>().Get(player.UserId).BarrelMultiple == 1; i++)
                outcomes += (await player.RequestAsync(Strengthen, "{\"up_ty\":1}")).GetProperty("num").GetInt32() == 0 ? "+" : "-";
            return outcomes;
        }
        var first = await OutcomesAsync(11);
        Assert.Equal(first, await OutcomesAsync(11));
        Assert.EndsWith("+", first);
        // Outcome strings can be as short as "+", so one other seed could match by chance; of
        // three, one differing is enough.
        var others = new[] { await OutcomesAsync(12), await OutcomesAsync(13), await OutcomesAsync(14) };
        Assert.Contains(others, o => o != first);
        // The roll is spread over 0..1 and depends on the player and the attempt.
        var rolls = Enumerable.Range(1, 2000).Select(n => ItemHandlers.Roll(5, 100001, n)).ToArray();
        Assert.All(rolls, r => Assert.InRange(r, 0, 1));
        // Uniform rolls average 0.5; over 2000 of them the mean strays by roughly 0.0065, so this
        // band is wide for an even spread and still catches a skewed one.
        Assert.InRange(rolls.Average(), 0.45, 0.55);
        Assert.NotEqual(ItemHandlers.Roll(5, 100001, 1), ItemHandlers.Roll(5, 100002, 1));
    }

    [Fact]
    public async Task TheTableCommandAnswersASeatedPlayerAloneWithTheSameRules()
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "strengthen-table");
        Give(server, player.UserId, 5, 0, 100);
        Assert.Equal(ItemHandlers.NotSeatedCode, ErrorOf(await player.RequestAsync(TableStrengthen, "{\"up_ty\":1}")));
        Assert.Equal(5, Bag(server, player.UserId)[215]);

        await player.SitAsync(NoviceRoom);
        Assert.Null(ErrorOf(await player.RequestAsync(Init)));
        // The same first step as without a table: 2 gems back, stones 5 to 3, diamonds 100 to 90.
        var reply = await player.RequestAsync(TableStrengthen, "{\"up_ty\":1}");
        Assert.Equal(2, reply.GetProperty("num").GetInt32());
        Assert.Equal(3, Bag(server, player.UserId)[215]);
        Assert.Equal(90, server.Host.World!.Accounts.GetWallet(player.UserId).Diamonds);
    }
}
