/*
 * Outgoing packets pass through Message to a RecordingNetwork, whose Hold semaphore can block
 * RealSend and so keep a hand-off in flight. A hand-off runs on a pool thread while the test plays
 * the main thread by calling Frame, so results are awaited with Until instead of being read at
 * once. The tests cover sending order, the two ways to queue a packet, sending while disconnected
 * and closing with sends still queued.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

[Collection(ProtocolLogCollection.Name)]
public class PacketSendTests
{
    private static bool Until(Func<bool> condition, PacketRig rig)
    {
        // Frames keep running during the wait because the packet layer does work in them. The
        // limit is 5000 rounds of at least about 1 ms, and the condition is checked once more at
        // the end.
        for (var i = 0; i < 5000 && !condition(); i++)
        {
            rig.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void Packets_leave_in_order_with_one_hand_off_in_flight()
    {
        var rig = new PacketRig();
        // With no permits, RealSend blocks before it records the packet, for at most 10 seconds;
        // Release must come before that.
        rig.Net.Hold = new SemaphoreSlim(0);
        var packets = Enumerable.Range(1, 3).Select(i => PacketRig.Packet(0x1008064, $"{{\"i\":{i}}}")).ToArray();
        foreach (var p in packets) rig.Message.SendAsync2(p);

        // The first hand-off is held inside the socket send: no frame starts another.
        for (var i = 0; i < 5; i++) rig.Frame();
        Assert.Empty(rig.Net.Sent);

        rig.Net.Hold.Release(3);
        Assert.True(Until(() => rig.Net.Sent.Count == 3, rig));
        Assert.Equal(packets, rig.Net.Sent);
        // RealSend counts itself in before it waits, so two overlapping hand-offs would show here
        // as 2.
        Assert.Equal(1, rig.Net.MaxInFlight);
        Assert.True(rig.Net.UpdateSendCalls > 0);
    }

    [Fact]
    public void The_header_and_body_form_takes_the_same_queue()
    {
        var rig = new PacketRig();
        rig.Net.Hold = new SemaphoreSlim(0);
        var first = PacketRig.Packet(0x1008064, "{}");
        var last = PacketRig.Packet(0x1008065, "{}");
        using var log = Log.Capture();
        rig.Message.SendAsync2(first);
        // The header claims 99 bytes but the body has 7; msg 5 must survive the correction of the
        // size.
        rig.Message.SendAsync(new stSend(new stNetHeader(0x10080D0, 99, 5), "{\"x\":1}"u8.ToArray()));
        rig.Message.SendAsync2(last);
        rig.Net.Hold.Release(3);

        Assert.True(Until(() => rig.Net.Sent.Count == 3, rig));
        var sent = rig.Net.Sent.ToArray();
        Assert.Equal(first, sent[0]);
        Assert.Equal(PacketRig.Packet(0x10080D0, "{\"x\":1}", 5), sent[1]); // the size is the body's own
        Assert.Equal(last, sent[2]);
        Assert.Contains("header size 99", log.AllText);
    }

    [Fact]
    public void A_packet_sent_while_disconnected_goes_nowhere_silently()
    {
        var rig = new PacketRig();
        rig.Net.Connected = false;
        using var log = Log.Capture();
        rig.Message.SendAsync2(PacketRig.Packet(0x1008064, "{}"));
        for (var i = 0; i < 3; i++) rig.Frame();
        // Gives a pool thread time to deliver something before the absence is asserted.
        Thread.Sleep(20);
        Assert.Empty(rig.Net.Sent);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Close_forgets_queued_sends()
    {
        var rig = new PacketRig();
        rig.Net.Hold = new SemaphoreSlim(0);
        rig.Message.SendAsync2(PacketRig.Packet(0x1008064, "{\"n\":1}"));
        rig.Message.SendAsync2(PacketRig.Packet(0x1008064, "{\"n\":2}"));
        // The first has reached the socket layer; a hand-off still waiting for its pool thread at the close
        // would belong to the old connection and be dropped.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref rig.Net.MaxInFlight) == 1, 5000));
        rig.Message.Close();
        // Two permits, so the second packet would also get through if it were still queued: its
        // absence comes from Close and not from the hold.
        rig.Net.Hold.Release(2);
        Assert.True(Until(() => rig.Net.Sent.Count == 1, rig));
        for (var i = 0; i < 5; i++) rig.Frame();
        Thread.Sleep(20);
        Assert.Single(rig.Net.Sent); // the one already handed off, not the queued one
    }
}
