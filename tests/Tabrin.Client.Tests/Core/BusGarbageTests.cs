using Tabrin.Client.Tests.Protocol;

namespace Tabrin.Client.Tests.Core;

/// <summary>Received packets cross the bus without garbage of the bus's own: what each packet costs is its
/// body copy and the packet handed to the listeners.</summary>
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
        // The body in an array of its own (40 bytes for 9) and the boxed packet (48 bytes), on 64 bits.
        Assert.True(cost <= 88, $"{cost} bytes per packet");
    }
}
