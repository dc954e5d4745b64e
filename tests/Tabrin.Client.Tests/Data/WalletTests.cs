/*
 * Checks the player-state store that the scripts read: six currencies, the bankruptcy timer, the
 * continuous lock, the arena flag, the bag and the prop lookup. The currency theories run one body
 * over a table of delegates, so a rule is tested alike for each counter. Each such test puts a
 * wallet in place, sets the broadcast switches, changes an amount, then compares the value read
 * back with the calls that the base class's Lua recorders noted. The order matters, because a
 * change is told or not by the switch as it stands at that moment.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Data;

public class WalletTests : StoreTest
{
    /// <summary>One currency: its operations, its broadcast switch (none: always or never told), its event.</summary>
    private sealed record Currency(
        Func<MgrGameData, long> Get, Action<MgrGameData, long> Set, Action<MgrGameData, long> Add,
        Action<bool>? Switch, string? Event, bool Is32);

    /// <summary>
    /// Coupon has neither switch nor event, so its changes are expected to be silent; phone card
    /// has an event but no switch, so its changes are told even with the switches off. The last
    /// argument marks the counters that wrap at 32 bits. A wrong entry here changes what several
    /// theories expect.
    /// </summary>
    private static readonly Dictionary<string, Currency> Currencies = new()
    {
        ["coin"] = new(s => s.GetCoin(), (s, v) => s.SetCoin(v), (s, v) => s.SetCoinWithAdded(v),
            on => HostCallLua.IsBroadcastChip = on, "UpdateCoin", false),
        ["diamond"] = new(s => s.GetDiamond(), (s, v) => s.SetDiamond(v), (s, v) => s.SetDiamondWithAdded(v),
            on => HostCallLua.IsBroadcastDiamond = on, "UpdateDiamond", false),
        ["coupon"] = new(s => s.GetCoupon(), (s, v) => s.SetCoupon(v), (s, v) => s.SetCouponWithAdded(v),
            null, null, true),
        ["phone card"] = new(s => s.GetPhoneCardDebris(), (s, v) => s.SetPhoneCardDebris(v), (s, v) => s.SetPhoneCardDebrisWithAdded(v),
            null, "UpdatePhoneCard", true),
        ["silver chip"] = new(s => s.GetSilverChip(), (s, v) => s.SetSilverChip(v), (s, v) => s.SetSilverChipWithAdded(v),
            on => HostCallLua.IsBroadcastSilverChip = on, "UpdateSilverChip", false),
        ["blue diamond"] = new(s => s.GetBlueDiamond(), (s, v) => s.SetBlueDiamond(v), (s, v) => s.SetBlueDiamondWithAdded(v),
            on => HostCallLua.IsBroadcastBluediamond = on, "UpdateBlueDiamond", false),
    };

    /// <summary>
    /// Theory rows carry just the key, which also names the case in the test output; each test
    /// looks the delegates up again.
    /// </summary>
    public static TheoryData<string> Names => new(Currencies.Keys);

    /// <summary>
    /// Each counter starts at an explicit 0, so a total read back comes from the test's own calls
    /// alone.
    /// </summary>
    private static GameInfoAck EmptyWallet() => new() { chip = 0, diamond = 0, coupon = 0, phone_card_debris = 0, silver_chip = 0, blue_diamond = 0 };

    /// <summary>What the scripts hear of a new total with every switch on.</summary>
    private static string Told(Currency c, string total) => c.Event == null ? "" : $"EventTools.Boardcast({c.Event}, {total})";

    [Theory]
    [MemberData(nameof(Names))]
    public void A_negative_amount_is_ignored_without_a_word(string name)
    {
        var c = Currencies[name];
        Store.GameInfo = EmptyWallet();
        c.Set(Store, 12);
        SetSwitches(true);
        // The 12 above is already recorded for the phone card, which ignores the switches, so the
        // list is emptied before the call under test.
        ClearCalls();

        c.Set(Store, -1);

        Assert.Equal(12, c.Get(Store));
        Assert.Equal("", Calls());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Setting_above_32_bits_keeps_the_low_bits_of_a_32_bit_counter_and_tells_the_total_read_back(string name)
    {
        var c = Currencies[name];
        Store.GameInfo = EmptyWallet();
        SetSwitches(true);

        // 2^32 + 5 is 4294967301; its low 32 bits are 5, which is what coupon and phone card must
        // keep.
        c.Set(Store, (1L << 32) + 5);

        // Both branches become long, so a 32-bit counter is expected as "5" and a 64-bit one as
        // "4294967301" in the told text. The script must hear the stored total, not the argument.
        var expected = c.Is32 ? 5 : (1L << 32) + 5;
        Assert.Equal(expected, c.Get(Store));
        Assert.Equal(Told(c, expected.ToString()), Calls());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Adding_minus_one_to_zero_wraps_a_32_bit_counter_and_goes_negative_in_64_bits(string name)
    {
        var c = Currencies[name];
        Store.GameInfo = EmptyWallet();
        SetSwitches(true);

        // Unlike setting, adding accepts a negative amount, so the result can fall below zero.
        c.Add(Store, -1);

        // 0 - 1 in 32 unsigned bits is 4294967295, while the 64-bit counters hold -1.
        var expected = c.Is32 ? uint.MaxValue : -1L;
        Assert.Equal(expected, c.Get(Store));
        Assert.Equal(Told(c, expected.ToString()), Calls());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_change_made_while_the_switch_is_off_is_not_told_later(string name)
    {
        var c = Currencies[name];
        Store.GameInfo = EmptyWallet();
        SetSwitches(false);

        c.Set(Store, 7);
        var whileOff = Calls();
        // Turning the switch on must not send the missed total; the later comparison of the two
        // texts would show it.
        c.Switch?.Invoke(true);
        var afterTurningOn = Calls();
        c.Add(Store, 1);

        Assert.Equal(7 + 1, c.Get(Store));
        // Phone-card pieces are told whatever the switches say; coupons never.
        Assert.Equal(c.Switch == null ? Told(c, "7") : "", whileOff);
        Assert.Equal(whileOff, afterTurningOn);
        // For coin the first text is empty and is dropped, leaving the 8 alone; for the phone card
        // both the 7 and the 8 are listed; for coupon nothing remains.
        Assert.Equal(string.Join("; ", new[] { whileOff, Told(c, "8") }.Where(t => t.Length > 0)), Calls());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Without_a_player_state_reads_give_0_and_changes_do_nothing(string name)
    {
        var c = Currencies[name];
        SetSwitches(true);

        // No wallet is assigned in this test, so both changes meet a null player state and must
        // leave it null instead of creating one.
        c.Set(Store, 5);
        c.Add(Store, 5);

        Assert.Null(Store.GameInfo);
        Assert.Equal(0, c.Get(Store));
        Assert.Equal("", Calls());
    }

    [Fact]
    public void Without_a_running_Lua_host_the_change_is_stored_and_nothing_is_called()
    {
        // The host goes first, so each setter below finds no running one. The recorders go with
        // it, which is why this test checks stored values and not calls.
        LuaManager.Destory();
        Assert.Null(LuaManager.GetRunning());
        Store.GameInfo = EmptyWallet();
        SetSwitches(true);

        Store.SetCoinWithAdded(-100);
        Store.SetPhoneCardDebris(3);
        Store.UserId = 9;
        Store.IsInGame = true;

        Assert.Equal(-100, Store.GetCoin());
        Assert.Equal(3, Store.GetPhoneCardDebris());
        Assert.Equal(9u, Store.UserId);
        Assert.True(Store.IsInGame);
    }

    [Fact]
    public void Bankruptcy_time_below_zero_is_kept_as_the_absent_value()
    {
        Assert.Equal(-9999f, Store.BankruptcyTime);
        Assert.Equal(-9999, Store.BankruptcyWaiteTime);
        // Any negative input collapses to -9999, even one as close to zero as -0.5, while 0 itself
        // is a real time and is kept.
        Store.BankruptcyTime = -0.5f;
        Assert.Equal(-9999f, Store.BankruptcyTime);
        Store.BankruptcyTime = 0f;
        Assert.Equal(0f, Store.BankruptcyTime);
        Store.BankruptcyTime = 12.5f;
        Assert.Equal(12.5f, Store.BankruptcyTime);
    }

    [Fact]
    public void The_continuous_lock_is_worked_out_once_from_the_cards_until_reset()
    {
        // Without the configuration (or its login section) the lock is never the player's and nothing is cached.
        Store.GameInfo = new GameInfoAck { kill_card = new MonthCard { left = 0 }, gold_card = new MonthCard { left = 3 } };
        // The gold card still has 3 left, so the missing configuration is what makes this false.
        Assert.False(Store.CurIsContinueLock);
        Store.ConfigInfo = new ConfigAck();
        Assert.False(Store.CurIsContinueLock);
        // A charged lock must be exactly 1, not merely non-zero.
        Store.ConfigInfo.login_config = new LoginConfigInfo { lock_prop_is_charge = 2 };
        Assert.False(Store.CurIsContinueLock);

        // Turning true here also proves that the false answers above were not cached.
        Store.ConfigInfo.login_config.lock_prop_is_charge = 1;
        Assert.True(Store.CurIsContinueLock);
        // With both cards at 0 a fresh calculation would give false, so the next true can come
        // from the cache alone.
        Store.GameInfo.gold_card.left = 0;
        Assert.True(Store.CurIsContinueLock);       // cached
        Store.ResetCurContinueLockState();
        Assert.False(Store.CurIsContinueLock);      // worked out again: both cards ran out
        Store.GameInfo.kill_card.left = 1;
        Assert.False(Store.CurIsContinueLock);      // -1 is cached too
        // Assigning overwrites the cached answer directly, without looking at the cards.
        Store.CurIsContinueLock = true;
        Assert.True(Store.CurIsContinueLock);
        Store.ConfigInfo.login_config.lock_prop_is_charge = 0;
        Assert.False(Store.CurIsContinueLock);      // the configuration wins over the cache
    }

    [Fact]
    public void The_continuous_lock_waits_for_the_player_state_before_caching()
    {
        Store.ConfigInfo = new ConfigAck { login_config = new LoginConfigInfo { lock_prop_is_charge = 1 } };
        // If this early false were cached, the read after the player state arrives would stay
        // false.
        Assert.False(Store.CurIsContinueLock);
        Store.GameInfo = new GameInfoAck { kill_card = new MonthCard { left = 2 } };
        Assert.True(Store.CurIsContinueLock);
    }

    /// <summary>
    /// For 0 and 1 the flag starts at the opposite value, so the change is visible. Other values,
    /// such as -9999 and 2, must leave it as it was.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(-9999, true, true)]
    [InlineData(-9999, false, false)]
    [InlineData(2, true, true)]
    public void The_arena_flag_follows_open_0_or_1_only(int open, bool before, bool after)
    {
        MgrArenaAndGameOpen.Instance.ArenaIsOpen = before;
        var arena = new ArenaConfig { open = open };
        Store.ArenaConfigInfo = arena;
        Assert.Same(arena, Store.ArenaConfigInfo);
        Assert.Equal(after, MgrArenaAndGameOpen.Instance.ArenaIsOpen);
    }

    [Fact]
    public void Clearing_the_arena_configuration_leaves_the_flag()
    {
        Store.ArenaConfigInfo = new ArenaConfig { open = 1 };
        // The 1 above has set the flag; storing null replaces the configuration but gives no open
        // value to copy.
        Store.ArenaConfigInfo = null;
        Assert.Null(Store.ArenaConfigInfo);
        Assert.True(MgrArenaAndGameOpen.Instance.ArenaIsOpen);
    }

    [Fact]
    public void The_bag_resets_to_the_five_default_props_keeping_everything_else()
    {
        var bag = Store.BagProps!;
        Assert.Null(bag.p);
        // The list mixes default ids with 206 and 300 and has non-zero second numbers, so the
        // reset must both drop the extra ids and zero the rest.
        bag.p = [[201, 9], [300, 1], [202, 4], [203, 1], [204, 1], [205, 1], [206, 2]];
        bag.c = 77;

        Store.SetBackPack();

        Assert.Equal(new[] { new[] { 201, 0 }, [202, 0], [203, 0], [204, 0], [205, 0] }, bag.p);
        Assert.Equal(77, bag.c);
        Assert.Equal(CmdDefine.MSG_SYS_PROPS_LIST | CmdDefine.ID_REQ, (int)bag.cmd);
    }

    [Fact]
    public void Resetting_without_a_bag_logs_and_does_nothing()
    {
        Store.BagProps = null;
        // Capture has to begin before the call, or the message would be missed.
        using var log = Log.Capture();
        Store.SetBackPack();
        Assert.True(log.Contains("SetBackPack"));
        Assert.Null(Store.BagProps);
    }

    [Fact]
    public void A_prop_is_looked_up_by_id_first_entry_first()
    {
        Assert.Null(Store.PropIdToInfo(7));
        Store.ConfigInfo = new ConfigAck();
        Assert.Null(Store.PropIdToInfo(7));
        var first = new PropConfigInfo { id = 7, desc = "a" };
        // Two entries share id 7; comparing by reference shows that the earlier one wins. Before
        // this, a null configuration and one without props both gave null.
        Store.ConfigInfo.props = [new PropConfigInfo { id = 6 }, first, new PropConfigInfo { id = 7, desc = "b" }];
        Assert.Same(first, Store.PropIdToInfo(7));
        Assert.Null(Store.PropIdToInfo(8));
    }
}
