/*
 * Incoming bytes are cut back into packets however the reads split them. Most tests feed the
 * shared Stream, or a piece of it, to Message through a PacketRig, then inspect Bus.Raised for
 * what parsing produced and Handled for what dispatch delivered after a Frame. The two differ: a
 * packet with cmdID 0 is raised but not handled, so Stream gives five raised packets and four
 * handled ones. Close is the reset between connections, dropping partial bytes and the broken
 * state.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

[Collection(ProtocolLogCollection.Name)]
public class PacketStreamTests
{
    /// <summary>
    /// The lengths are 12, 14, 20020, 33 and 12 bytes, 20091 in all. Tests refer to entries by
    /// index, so reordering them changes what those tests send.
    /// </summary>
    private static readonly byte[][] Packets =
    [
        PacketRig.Packet(0x2008064, ""),                                          // size 0
        PacketRig.Packet(0, "{}"),                                                // cmdID 0
        PacketRig.Packet(0x20080D0, "{\"a\":\"" + new string('x', 20_000) + "\"}", 7), // over two 8,192-byte reads
        PacketRig.Packet(0x4008084, "{\"game\":{\"msg\":\"hi\"}}"),
        PacketRig.Packet(0x2008064, ""),                                          // size 0 at the very end
    ];

    /// <summary>
    /// Must stay below Packets: static initialisers run in textual order, and Packets would still
    /// be null above it.
    /// </summary>
    private static readonly byte[] Stream = Packets.SelectMany(p => p).ToArray();

    /// <summary>Cut points where splitting can go wrong: around every packet boundary and every header, and at read sizes.</summary>
    private static int[] InterestingCuts()
    {
        // A sorted set drops duplicates and keeps the cuts ascending, which the two-cut loop
        // relies on for pieces of positive length.
        var cuts = new SortedSet<int>();
        var at = 0;
        foreach (var p in Packets)
        {
            // From two bytes before a packet to two bytes past its 12-byte header. The packet that
            // starts at 12 gives cuts 10 to 26.
            for (var d = -2; d <= 14; d++) cuts.Add(at + d);
            at += p.Length;
        }
        // After the loop, at equals the stream length, so at - 1 leaves a single byte for the last
        // read.
        foreach (var c in new[] { 8191, 8192, 8193, 16384, at - 1 }) cuts.Add(c);
        // A cut at 0, below it or at the end would split nothing off.
        cuts.RemoveWhere(c => c <= 0 || c >= Stream.Length);
        return cuts.ToArray();
    }

    private static void AssertSlicedInOrder(PacketRig rig, string split)
    {
        // Plain conditions with a message, so a failure among the many splits names the one that
        // caused it.
        Assert.True(rig.Bus.Raised.Count == Packets.Length, $"{split}: {rig.Bus.Raised.Count} packets");
        for (var i = 0; i < Packets.Length; i++)
        {
            var r = rig.Bus.Raised[i];
            var expected = Packets[i];
            var header = stNetHeader.Read(expected);
            Assert.True(r.header.Equals(header), $"{split}: header {i}");
            // A packet without a body has null data, not an empty array.
            if (header.size == 0) Assert.True(r.data == null, $"{split}: packet {i} has data");
            else Assert.True(expected.AsSpan(12).SequenceEqual(r.data), $"{split}: body {i}");
        }
    }

    [Fact]
    public void Every_two_and_three_way_split_yields_the_same_packets_once_each_in_order()
    {
        var rig = new PacketRig();
        void Run(int[] cuts, string name)
        {
            // One rig serves all the splits, so the parser and the list of raised packets are
            // cleared before each run.
            rig.Message.Close();
            rig.Bus.Raised.Clear();
            var from = 0;
            foreach (var c in cuts.Append(Stream.Length))
            {
                // Receive cuts a piece longer than 8,192 bytes further, so a long piece reaches
                // the parser in several reads.
                rig.Receive(Stream.AsSpan(from, c - from));
                from = c;
            }
            AssertSlicedInOrder(rig, name);
        }

        // Single cuts are tried at each byte; pairs of cuts are limited to the interesting points,
        // since all pairs of about 20,000 positions would be far too many.
        for (var a = 1; a < Stream.Length; a++) Run([a], $"split at {a}");
        var cuts = InterestingCuts();
        for (var i = 0; i < cuts.Length; i++)
            for (var j = i + 1; j < cuts.Length; j++)
                Run([cuts[i], cuts[j]], $"split at {cuts[i]} and {cuts[j]}");
    }

    [Fact]
    public void Dispatch_delivers_on_the_main_thread_frame_and_drops_cmd_zero_with_a_log_line()
    {
        var rig = new PacketRig();
        using var log = Log.Capture();
        rig.Receive(Stream);
        Assert.Empty(rig.Handled); // nothing before the frame
        rig.Frame();

        // Four of the five packets arrive; the second, with cmdID 0, leaves just the log line
        // checked below.
        Assert.Equal(new uint[] { 0x2008064, 0x20080D0, 0x4008084, 0x2008064 }, rig.Handled.Select(h => h.Cmd));
        Assert.Null(rig.Handled[0].Packet.data);
        Assert.Equal(7u, rig.Handled[1].Packet.header.msg);
        Assert.Equal("{\"game\":{\"msg\":\"hi\"}}", rig.Handled[2].Packet.Text);
        Assert.Single(log.Lines, l => l == "DispatchMsg err msg");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_packets_still_arrive()
    {
        var rig = new PacketRig();
        // Registered after the rig's recording handler, which has therefore noted the packet
        // before this one throws.
        rig.Message.RegisterRecvHandle((cmd, _) => { if (cmd == 0x20080D0) throw new InvalidOperationException("boom"); });
        using var log = Log.Capture();
        rig.Receive(Stream);
        rig.Frame();
        Assert.Equal(4, rig.Handled.Count);
        Assert.Contains("boom", log.AllText);
    }

    [Fact]
    public void Close_mid_packet_lets_a_new_stream_decode_from_its_first_byte()
    {
        var rig = new PacketRig();
        var big = Packets[2];
        // The header announces 20008 body bytes and 4988 of them arrive. Without the Close, the
        // start of the new stream would be taken as the rest of that body.
        rig.Receive(big.AsSpan(0, 5000));
        rig.Message.Close();
        rig.Receive(Stream);
        rig.Frame();
        AssertSlicedInOrder(rig, "after close");
        Assert.Equal(4, rig.Handled.Count);
    }

    [Fact]
    public void Packets_left_over_at_the_pass_cap_arrive_on_the_next_frame()
    {
        var rig = new PacketRig();
        var burst = Enumerable.Range(1, 1001).SelectMany(i => PacketRig.Packet(0x2000000u | (uint)i, "")).ToArray();
        // Parse is called directly because Receive would split these 12012 bytes into two reads.
        // One call raises 1000 packets and leaves the last in the buffer.
        rig.Message.Parse(burst, burst.Length); // one receive holding all of them
        Assert.Equal(1000, rig.Bus.Raised.Count);

        rig.Frame();
        Assert.Equal(1000, rig.Handled.Count);
        // No more bytes come in: the frames alone bring out the remaining packet.
        rig.Frame();
        Assert.Equal(Enumerable.Range(1, 1001).Select(i => 0x2000000u | (uint)i), rig.Handled.Select(h => h.Cmd));
        // One more frame shows that nothing is delivered twice.
        rig.Frame();
        Assert.Equal(1001, rig.Handled.Count);
    }

    [Fact]
    public void The_largest_packet_that_fits_the_buffer_is_received()
    {
        var rig = new PacketRig();
        // Header and body together fill the buffer exactly. The packet sent after it shows that
        // the buffer is usable again.
        var body = new string('y', Message.szBuff - 12);
        rig.Receive(PacketRig.Packet(0x2008066, body));
        rig.Receive(Packets[3]);
        rig.Frame();
        Assert.Equal(new uint[] { 0x2008066, 0x4008084 }, rig.Handled.Select(h => h.Cmd));
        Assert.Equal(Message.szBuff - 12, rig.Handled[0].Packet.data!.Length);
    }

    /// <summary>
    /// A 32-bit sum would let the huge sizes pass a length check: 12 + 4294967295 becomes 11. The
    /// last case gives szBuff + 1.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue)]          // wraps a 32-bit sum
    [InlineData(uint.MaxValue - 11)]     // 12 + size wraps to 0
    [InlineData(Message.szBuff - 11)]    // one byte too many
    public void A_header_that_cannot_fit_the_buffer_breaks_the_stream_once_until_close(uint size)
    {
        var rig = new PacketRig();
        var broken = 0;
        rig.Message.StreamBroken += _ => broken++;
        var header = new byte[12];
        new stNetHeader(0x2008064, size).Write(header);
        using var log = Log.Capture();

        Assert.True(rig.Message.Parse(Packets[0], Packets[0].Length));
        Assert.False(rig.Message.Parse(header, 12));
        Assert.False(rig.Message.Parse(Packets[3], Packets[3].Length)); // ignored until the connection is reset
        Assert.Equal(1, broken);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"announces {size} body bytes"));

        rig.Frame(); // packets of a connection are dispatched before its close, or not at all
        rig.Message.Close();
        rig.Receive(Packets[3]);
        rig.Frame();
        // Packets[3] was sent twice but appears once: the copy sent while the stream was broken is
        // not kept for later.
        Assert.Equal(new uint[] { 0x2008064, 0x4008084 }, rig.Handled.Select(h => h.Cmd));
    }

    [Fact]
    public void Without_a_receive_handler_packets_are_dropped()
    {
        // Built by hand because PacketRig registers a handler in its constructor.
        var bus = new FrameBus();
        var msg = new Message(new RecordingNetwork(), bus);
        msg.Parse(Packets[3], Packets[3].Length);
        bus.Drain();
        msg.Update();
        var later = new List<uint>();
        msg.RegisterRecvHandle((c, _) => later.Add(c));
        // A handler registered late sees nothing, so the packet was discarded by the earlier
        // Update and not held back.
        msg.Update();
        Assert.Empty(later);
    }
}
