using Tabrin.Client.Tests.Protocol;

namespace Tabrin.Client.Tests.Core;

/// <summary>Received packets cross the bus without garbage of the bus's or the packet layer's own: what each
/// packet costs is its body copy, which the handlers own.</summary>
public class BusGarbageTests : ClientTest
{
    [Fact]
    public void A_packet_stream_through_the_bus_costs_only_the_packets_themselves()
    {
        var bus = MgrMessage.Instance;
        var message = new Message(new RecordingNetwork(), bus);
        var handled = 0;
        message.RegisterRecvHandle((_, _) => handled++);
        var packet = PacketRig.Packet(0x2008064, "{\"cts\":1}");
        var burst = Enumerable.Repeat(packet, 500).SelectMany(p => p).ToArray();

        long PerPacket()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            message.Parse(burst, burst.Length);
            bus.Drain();
            message.Update();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 500;
        }

        var cost = Enumerable.Range(0, 5).Select(_ => PerPacket()).Min();
        Assert.Equal(2500, handled);
        // The body in an array of its own: 40 bytes for 9, on 64 bits.
        Assert.True(cost <= 40, $"{cost} bytes per packet");
    }

    [Fact]
    public void Packets_whose_handlers_only_borrow_them_make_no_garbage_at_all()
    {
        var bus = MgrMessage.Instance;
        var message = new Message(new RecordingNetwork(), bus);
        var handled = 0;
        message.RegisterBorrowingRecvHandle((_, r) =>
        {
            handled += r.data!.Length;
            return true;
        });
        // Bursts the pool holds: in a steady stream the bodies of one frame serve the next frame's.
        var burst = Enumerable.Repeat(PacketRig.Packet(0x2008064, "{\"cts\":1}"), 10).SelectMany(p => p).ToArray();

        long Round()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            message.Parse(burst, burst.Length);
            bus.Drain();
            message.Update();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Round(); // the pool fills with the first burst's bodies
        Assert.Equal(0, Enumerable.Range(0, 3).Select(_ => Round()).Min());
        Assert.Equal(4 * 10 * 9, handled);
    }

    [Fact]
    public void Handing_packets_to_the_send_thread_makes_no_garbage_on_the_main_thread()
    {
        var net = new RecordingNetwork();
        var message = new Message(net, MgrMessage.Instance);
        var packet = PacketRig.Packet(0x1000064, "{}");

        long Round(int sends)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < sends; i++)
            {
                var want = net.Sent.Count + 1;
                message.SendAsync2(packet);
                // Frames collect the finished hand-off and start the next one.
                while (net.Sent.Count < want) message.Update();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Round(200); // the queue of waiting packets grows to its size once
        Assert.Equal(0, Round(200));
        Assert.Equal(400, net.Sent.Count);
    }
}
