/*
 * Writes replies into the three game-switch properties of the MgrArenaAndGameOpen singleton and
 * reads them back, because the setter decides what to keep from the reply's open value. With 0 or
 * 1 the reply replaces the held object, with another value it is merged into the held one, and
 * null clears the switch. Get and Set map a game number to its property, so one theory can cover
 * all three. Two of the tests rely on the properties being null when they start.
 */
namespace Tabrin.Client.Tests.Battle;

/// <summary>The three small-game switches on <see cref="MgrArenaAndGameOpen"/> and their write rule.</summary>
public class SmallGameSwitchTests : ClientTest
{
    /// <summary>
    /// The limits run from marker + 1 to marker + 4, so a number read back tells both its reply and
    /// its field: 12 is the vlp of marker 10, 22 the vlp of marker 20.
    /// </summary>
    private static LittleGameOpenResp Reply(int sid, int open, int marker) => new()
    {
        sid = sid,
        ret = new LittleGameOpenResp.RET { open = open, vip_limit = marker + 1, vlp = marker + 2, vlm = marker + 3, vlh = marker + 4 },
    };

    private static LittleGameOpenResp? Get(int game) => game switch
    {
        1 => MgrArenaAndGameOpen.Instance.BaChangeIsOpen,
        2 => MgrArenaAndGameOpen.Instance.FFLIsOpen,
        _ => MgrArenaAndGameOpen.Instance.DFWIsOpen,
    };

    private static void Set(int game, LittleGameOpenResp? value)
    {
        var store = MgrArenaAndGameOpen.Instance;
        if (game == 1) store.BaChangeIsOpen = value;
        else if (game == 2) store.FFLIsOpen = value;
        else store.DFWIsOpen = value;
    }

    [Theory]
    [InlineData(1, 0)] [InlineData(1, 1)] [InlineData(2, 0)] [InlineData(2, 1)] [InlineData(3, 0)] [InlineData(3, 1)]
    public void An_open_or_closed_reply_replaces_what_is_held(int game, int open)
    {
        // Puts a reply with the opposite open value in place first, so the second write has to
        // replace something.
        Set(game, Reply(game, 1 - open, 10));
        var written = Reply(game, open, 20);
        Set(game, written);
        Assert.Same(written, Get(game));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Any_other_open_value_with_nothing_held_changes_nothing(int game)
    {
        Set(game, Reply(game, 2, 20));
        Assert.Null(Get(game));
    }

    [Theory]
    [InlineData(1, 0, 11, 22, 23, 24)]   // game 1 takes the three level limits, not vip_limit
    [InlineData(2, 1, 21, 12, 13, 14)]   // games 2 and 3 take vip_limit only
    [InlineData(3, 0, 21, 12, 13, 14)]
    public void Any_other_open_value_keeps_the_held_switch_and_copies_sid_and_that_games_limits(
        int game, int heldOpen, int vipLimit, int vlp, int vlm, int vlh)
    {
        var held = Reply(7, heldOpen, 10);
        Set(game, held);
        // The held object has sid 7 and limits 11 to 14, this reply sid 8 and limits 21 to 24.
        // Game 1 therefore ends with 11, 22, 23, 24 and the other two with 21, 12, 13, 14.
        Set(game, Reply(8, 2, 20));

        var now = Get(game)!;
        Assert.Same(held, now);
        Assert.Equal((8, heldOpen, vipLimit, vlp, vlm, vlh), (now.sid, now.ret!.open, now.ret.vip_limit, now.ret.vlp, now.ret.vlm, now.ret.vlh));
        // The other games are untouched.
        Assert.All(new[] { 1, 2, 3 }.Where(g => g != game), g => Assert.Null(Get(g)));
    }

    [Fact]
    public void A_reply_without_its_switch_record_changes_nothing_and_none_clears()
    {
        var held = Reply(1, 1, 10);
        MgrArenaAndGameOpen.Instance.BaChangeIsOpen = held;
        MgrArenaAndGameOpen.Instance.BaChangeIsOpen = JsonCodec.FromJson<LittleGameOpenResp>("{\"sid\":1}");
        Assert.Same(held, MgrArenaAndGameOpen.Instance.BaChangeIsOpen);
        MgrArenaAndGameOpen.Instance.BaChangeIsOpen = null;
        Assert.Null(MgrArenaAndGameOpen.Instance.BaChangeIsOpen);
    }
}
