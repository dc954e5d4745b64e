/*
 * Checks that the pending orders in memory (m_dictPay) and their saved copy in PlayerPrefs stay in
 * step. The saved copy is a count per player plus a token, an order id and a product id per slot;
 * ResetPaymentList selects a player and loads that player's slots, while Add and Remove change
 * both sides. Player number and slot index are joined without a separator, so the keys of two
 * players can coincide, and one case is built on that.
 */
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Payment;

/// <summary>The persisted list of pending orders: slots, holes, players sharing a device, additions.</summary>
public class PendingOrderListTests : PaymentTest
{
    /// <summary>
    /// The token keys begin with the same text as the count key, so player 1's slot 0 token lies
    /// under this name with a 0 added.
    /// </summary>
    private const string Count1 = "DATA_KEY_PAYLIST_COUNT1";

    private static (string Token, string Id, string Product) Slot(uint player, int i) =>
        (Pref($"DATA_KEY_PAYLIST_COUNT{player}{i}"), Pref($"DATA_KEY_PAY_TRANSACTIONID{player}{i}"), Pref($"DATA_KEY_PAY_PRODUCTID{player}{i}"));

    [Fact]
    public void OrdersTakeSlotsInOrderAndARemovalClosesTheGap()
    {
        Payments.ResetPaymentList(1);
        Payments.Add("tA", "100101", "A");
        Payments.Add("tB", "100102", "B");
        Payments.Add("tC", "100201", "C");
        Assert.Equal(3, PlayerPrefs.GetInt(Count1));
        Assert.Equal(("tA", "A", "100101"), Slot(1, 0));
        Assert.Equal(("tC", "C", "100201"), Slot(1, 2));

        // Removing B moves C from slot 2 to slot 1, lowers the count from 3 to 2 and deletes the
        // three keys of the freed slot.
        Payments.Remove("B");
        Assert.Equal(2, PlayerPrefs.GetInt(Count1));
        Assert.Equal(("tA", "A", "100101"), Slot(1, 0));
        Assert.Equal(("tC", "C", "100201"), Slot(1, 1));
        Assert.Equal(("<none>", "<none>", "<none>"), Slot(1, 2));

        // Clearing the dictionary leaves PlayerPrefs as it was, so what the reload shows can only
        // come from the saved slots.
        Payments.m_dictPay.Clear();
        Payments.ResetPaymentList(1);
        Assert.Equal(["A", "C"], Payments.m_dictPay.Keys);
        Assert.Equal("tC", Payments.m_dictPay["C"].Token);
    }

    [Fact]
    public void AListLoadedWithHolesIsCompactedSoThatAdditionsKeepEveryOrder()
    {
        // Of the four slots counted, slot 0 has A without a product, slot 1 has no keys, slot 2
        // has an empty id and slot 3 has C.
        PlayerPrefs.SetInt(Count1, 4);
        PlayerPrefs.SetString("DATA_KEY_PAYLIST_COUNT10", "tA");
        PlayerPrefs.SetString("DATA_KEY_PAY_TRANSACTIONID10", "A");
        PlayerPrefs.SetString("DATA_KEY_PAY_TRANSACTIONID12", "");
        PlayerPrefs.SetString("DATA_KEY_PAYLIST_COUNT13", "tC");
        PlayerPrefs.SetString("DATA_KEY_PAY_TRANSACTIONID13", "C");
        PlayerPrefs.SetString("DATA_KEY_PAY_PRODUCTID13", "100201");

        Payments.ResetPaymentList(1);
        Assert.Equal(["A", "C"], Payments.m_dictPay.Keys);
        // Both holes are dropped: C moves from slot 3 to slot 1, and the count falls from 4 to 2
        // to match.
        Assert.Equal(2, PlayerPrefs.GetInt(Count1));
        Assert.Equal(("tC", "C", "100201"), Slot(1, 1));
        Assert.Equal("<none>", Slot(1, 3).Id);

        // D is saved behind the compacted pair, so a fresh load finds all three orders in the
        // order they were added.
        Payments.Add("tD", "100102", "D");
        Payments.m_dictPay.Clear();
        Payments.ResetPaymentList(1);
        Assert.Equal(["A", "C", "D"], Payments.m_dictPay.Keys);
    }

    [Fact]
    public void PlayersOneAndTenOnOneDeviceEachReloadOnlyTheirOwnOrders()
    {
        // Player 1's slot 0 token key is player 10's count key: with both known here it is never written.
        Payments.ResetPaymentList(1);
        // Selecting player 10 once makes that number known on the device, which the clash check
        // depends on.
        Payments.ResetPaymentList(10);
        Payments.ResetPaymentList(1);
        // This order would need slot 0, whose token key ends in 10 and is player 10's count key;
        // writing it would destroy that count.
        Payments.Add("t1a", "100101", "P1-A");
        Assert.True(Logged.Contains("slot 0 of player 1 is a key of player 10"));
        Payments.Add("t1b", "100102", "P1-B");
        Assert.Equal(["P1-A", "P1-B"], Payments.m_dictPay.Keys); // the first stays in memory, still polled

        Payments.ResetPaymentList(10);
        Payments.Add("t10", "100201", "P10-A");
        // Player 10's count sits undamaged under the very key that player 1 had to leave alone.
        Assert.Equal(1, PlayerPrefs.GetInt("DATA_KEY_PAYLIST_COUNT10"));

        Payments.ResetPaymentList(1);
        // P1-A was held in memory alone, so it is gone after the switch between players, while
        // P1-B was saved and comes back.
        Assert.Equal(["P1-B"], Payments.m_dictPay.Keys);
        Assert.Equal("t1b", Payments.m_dictPay["P1-B"].Token);
        Payments.ResetPaymentList(10);
        Assert.Equal(["P10-A"], Payments.m_dictPay.Keys);
        Assert.Equal("t10", Payments.m_dictPay["P10-A"].Token);
    }

    [Fact]
    public void AnEmptyIdDoesNothingAndAKnownIdOnlyRestartsPolling()
    {
        Payments.ResetPaymentList(1);
        // An empty or null id leaves no trace: polling stays off and no count key is written.
        Payments.Add("t", "100101", "");
        Payments.Add("t", "100101", null);
        Assert.False(Payments.IsPolling);
        Assert.False(PlayerPrefs.HasKey(Count1));

        Payments.Add("tA", "100101", "A");
        Assert.True(Payments.IsPolling);
        Host.RunSeconds(0.5);
        // The id alone decides whether an order is known. The different token and product are
        // dropped with a logged error, and the saved slot keeps its first values.
        Payments.Add("other", "100999", "A");
        Assert.True(Logged.Contains("add payment error!"));
        Assert.Equal(1, PlayerPrefs.GetInt(Count1));
        Assert.Equal(("tA", "A", "100101"), Slot(1, 0));
        Assert.True(Payments.IsPolling);
    }

    [Fact]
    public void BeforeAnySelectionTheLoggedInPlayersListIsUsedAndWithoutAPlayerOnlyMemory()
    {
        // No player is selected or logged in yet, so there is no list to save to, and nothing may
        // be written under player 0.
        Payments.Add("t0", "100101", "M");
        Assert.Null(Payments.SelectedPlayer);
        Assert.False(PlayerPrefs.HasKey("DATA_KEY_PAYLIST_COUNT0"));
        Assert.True(Logged.Contains("kept in memory only"));

        Host_.State!.DoString("PaymentMgrLua.AfterLogin = function() end"); // the scripts select nothing here
        // Gives player 7 one saved order, S, in slot 0; the keys end in 70, player 7 followed by
        // slot 0.
        PlayerPrefs.SetInt("DATA_KEY_PAYLIST_COUNT7", 1);
        PlayerPrefs.SetString("DATA_KEY_PAYLIST_COUNT70", "tS");
        PlayerPrefs.SetString("DATA_KEY_PAY_TRANSACTIONID70", "S");
        MgrGameData.Instance.UserId = 7;
        // With a user id now known, this call selects player 7 by itself. The saved S comes first,
        // then M from memory, then N, which therefore lands in slot 2 under a key ending in 72.
        Payments.Add("tN", "100102", "N");
        Assert.Equal(7u, Payments.SelectedPlayer);
        Assert.Equal(["S", "M", "N"], Payments.m_dictPay.Keys);
        Assert.Equal(3, PlayerPrefs.GetInt("DATA_KEY_PAYLIST_COUNT7"));
        Assert.Equal("N", Pref("DATA_KEY_PAY_TRANSACTIONID72"));
    }
}
