/*
 * Packet dispatch under load is exercised through a PacketRig: Receive parses bytes and raises
 * events on the bus, and nothing reaches a handler until Frame drains the bus and runs
 * Message.Update. The tests limit a frame by packet count, then by time with a fake clock, and
 * finally let the backlog overflow with no frame running.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>A server that sends faster than the client handles: dispatch keeps to its frame budget and a
/// backlog past its bound closes the connection.</summary>
[Collection(ProtocolLogCollection.Name)]
public class PacketFloodTests
{
    /// <summary>
    /// Packet i has command 0x2000000 | i and no body, so it is 12 bytes long and its command tells
    /// its place in the burst, starting at 1.
    /// </summary>
    private static byte[] Burst(int count) =>
        Enumerable.Range(1, count).SelectMany(i => PacketRig.Packet(0x2000000u | (uint)i, "")).ToArray();

    [Fact]
    public void Dispatch_keeps_to_its_packet_budget_and_hands_the_rest_over_in_order_on_the_next_frames()
    {
        var rig = new PacketRig();
        rig.Receive(Burst(Message.DefaultDispatchPacketBudget + 500));

        rig.Frame();
        Assert.Equal(Message.DefaultDispatchPacketBudget, rig.Handled.Count);
        Assert.Equal(500, rig.Message.PendingPackets);
        rig.Frame();
        Assert.Equal(Enumerable.Range(1, Message.DefaultDispatchPacketBudget + 500).Select(i => 0x2000000u | (uint)i), rig.Handled.Select(h => h.Cmd));
        Assert.Equal(0, rig.Message.PendingPackets);
    }

    [Fact]
    public void A_slow_handler_ends_the_frames_dispatch_when_its_time_is_spent()
    {
        var rig = new PacketRig();
        long now = 0;
        var tick = System.Diagnostics.Stopwatch.Frequency / 1000; // 1 ms per packet
        // The clock moves just when the handler below moves it, so the result does not depend on
        // the machine's speed.
        rig.Message.Timestamp = () => now;
        rig.Message.DispatchTimeBudget = TimeSpan.FromMilliseconds(8);
        // This handler joins the recording one from the rig: both see the packet, and each packet
        // costs 1 ms.
        rig.Message.RegisterRecvHandle((_, _) => now += tick);
        rig.Receive(Burst(20));

        // Eight packets use up the 8 ms, so 20 packets take three frames: 8, 8 and the last 4.
        rig.Frame();
        Assert.Equal(8, rig.Handled.Count);
        rig.Frame();
        Assert.Equal(16, rig.Handled.Count);
        rig.Frame();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 0x2000000u | (uint)i), rig.Handled.Select(h => h.Cmd));
    }

    [Fact]
    public void A_backlog_past_its_bound_breaks_the_stream_once_with_one_error()
    {
        var rig = new PacketRig();
        var broken = 0;
        rig.Message.StreamBroken += _ => broken++;
        using var log = Log.Capture();

        rig.Receive(Burst(Message.MaxPendingPackets + 50)); // no frame runs: nothing is dispatched

        Assert.Equal(1, broken);
        // Packets up to the bound were still raised; the 50 beyond it were not.
        Assert.Equal(Message.MaxPendingPackets, rig.Bus.Raised.Count);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("faster than they can be handled"));

        // The next connection starts with an empty backlog.
        rig.Frame();
        rig.Message.Close();
        // The frame above has dispatched part of the old backlog; without this the count of 3
        // would include it.
        rig.Handled.Clear();
        rig.Receive(Burst(3));
        rig.Frame();
        Assert.Equal(3, rig.Handled.Count);
        Assert.Equal(0, rig.Message.PendingPackets);
    }
}
