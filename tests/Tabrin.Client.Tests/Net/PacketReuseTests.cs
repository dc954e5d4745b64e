using System.Net;
using System.Net.Sockets;
using Tabrin.Client.Tests.Protocol;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Net;

/// <summary>
/// Received bodies are reused only when every handler of their packet borrowed them, and pooled send buffers
/// only once the socket is done with them: a packet anyone keeps is never written over.
/// </summary>
public class PacketReuseTests : NetTest
{
    private const uint Borrowed = 0x4008084;
    private const uint Kept = 0x4008085;

    /// <summary>Packets of one body length: a body that went back to the pool wrongly is the next one's array.</summary>
    private static string Body(int n) => $"{{\"v\":{n}}}";

    public static TheoryData<string> Keepers => new() { "main slot", "second slot", "script", "reply scope", "failing borrower" };

    [Theory]
    [MemberData(nameof(Keepers))]
    public void A_packet_a_handler_keeps_is_never_written_over_by_later_packets(string keeper)
    {
        var borrowedArrays = new List<byte[]>();
        // Comparing array identity only: the borrower reads nothing after it returns.
        Net.RegistBorrowing(Borrowed, Counted(r => borrowedArrays.Add(r.data!)));

        var kept = new List<stRecv>();
        using var lua = new LuaState();
        ReplyScope? scope = null;
        switch (keeper)
        {
            case "main slot":
                Net.Regist(Kept, Counted(kept.Add));
                break;
            case "second slot":
                Net.RegistBorrowing(Kept, Counted(_ => { }));
                Net.RegistOther(Kept, kept.Add);
                break;
            case "script":
                lua.RegisterType<stRecv>();
                Net.RegistBorrowing(Kept, Counted(_ => { }));
                Net.Regist(Kept, (LuaFunction)lua.DoString("kept = {} return function(r) kept[#kept + 1] = r end")![0]!);
                break;
            case "reply scope":
                scope = new ReplyScope(Net);
                scope.Regist(Kept, Counted(kept.Add));
                break;
            case "failing borrower":
                Net.RegistBorrowing(Kept, r =>
                {
                    _handled++;
                    kept.Add(r);
                    throw new InvalidOperationException("fails after keeping the packet");
                });
                break;
        }
        ConnectAndWait();

        Push(Kept, Body(1));
        for (var i = 2; i <= 6; i++) Push(Borrowed, Body(i));
        Push(Kept, Body(7));
        for (var i = 8; i <= 12; i++) Push(Borrowed, Body(i));
        Assert.Equal(10, borrowedArrays.Count);

        var texts = keeper == "script"
            ? Enumerable.Range(1, 2).Select(i => (string)lua.DoString($"return kept[{i}].Text")![0]!).ToList()
            : kept.Select(r => r.Text).ToList();
        Assert.Equal(new[] { Body(1), Body(7) }, texts);
        // The borrowed bodies did go round: far fewer arrays than packets.
        Assert.True(borrowedArrays.Distinct().Count() <= 3, $"{borrowedArrays.Distinct().Count()} arrays for 10 borrowed packets");
        scope?.Clear();
    }

    [Fact]
    public void A_slot_registered_again_plainly_keeps_its_packets()
    {
        var kept = new List<stRecv>();
        var borrowed = 0;
        Net.RegistBorrowing(Borrowed, Counted(_ => borrowed++));
        Net.RegistBorrowing(Kept, Counted(_ => { }));
        Net.Regist(Kept, Counted(kept.Add)); // the plain registration replaces the borrowing one
        ConnectAndWait();

        Push(Kept, Body(1));
        for (var i = 2; i <= 5; i++) Push(Borrowed, Body(i));
        Assert.Equal(4, borrowed);
        Assert.Equal(Body(1), Assert.Single(kept).Text);
    }

    [Fact]
    public void A_plain_receive_handler_beside_a_borrowing_one_keeps_every_body()
    {
        var rig = new PacketRig(); // its handler keeps every packet
        rig.Message.RegisterBorrowingRecvHandle((_, _) => true);
        for (var i = 1; i <= 5; i++)
        {
            rig.Receive(PacketRig.Packet(Kept, Body(i)));
            rig.Frame();
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(Body), rig.Handled.Select(h => h.Packet.Text));
        Assert.Equal(0, rig.Message.PooledBodies);
    }

    [Fact]
    public void Pooled_send_buffers_carry_every_packet_intact_while_sends_wait_behind_each_other()
    {
        // A peer that reads only when the test says so: the first packet stays in flight, the rest wait in
        // the send cache, each in a pooled buffer of its own until the socket has taken it.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var at = (IPEndPoint)listener.LocalEndPoint!;
        Net.Connect(at.Address.ToString(), at.Port);
        using var peer = listener.Accept();
        Assert.True(Pump(() => Net.IsConnected()));

        var ownArray = PacketRig.Packet(0x1008065, new string('o', 40));
        var ownCopy = ownArray.ToArray();
        var expected = new MemoryStream();
        // More than the sockets' buffers hold, so the packets behind it wait in the send cache.
        var big = PacketRig.Packet(0x1008066, new string('b', 16 << 20));
        Net.SendJson2(big);
        expected.Write(big);
        Host.RunFrames(1);
        for (var i = 0; i < 60; i++)
        {
            var request = new GetUserInfoReq { userId = (uint)i, session = new string((char)('a' + i % 26), 10 + i % 7) };
            expected.Write(Message.RequestModelToArray(request));
            Net.SendJson(request);
            if (i == 30)
            {
                Net.SendJson2(ownArray);
                expected.Write(ownCopy);
            }
            Host.RunFrames(1); // one packet leaves the packet layer per frame
        }
        // Nothing can finish while the peer reads nothing: the packets behind the big one reach the cache.
        Assert.True(Pump(() => Net.net!.CachedSendCount >= 30), "later packets wait in the send cache");

        // The peer reads on a thread of its own while frames move the rest out.
        var received = new byte[expected.Length];
        var got = 0;
        peer.ReceiveTimeout = 5000;
        var reader = Task.Run(() =>
        {
            while (got < received.Length)
            {
                var n = peer.Receive(received, got, received.Length - got, SocketFlags.None);
                if (n <= 0) return;
                Volatile.Write(ref got, got + n);
            }
        });
        Assert.True(Pump(() => reader.IsCompleted), "the peer read everything");
        reader.GetAwaiter().GetResult();
        Assert.True(expected.ToArray().AsSpan().SequenceEqual(received), "the peer received every packet as sent");
        Assert.Equal(ownCopy, ownArray); // a caller's array is never taken into the pool
    }

    /// <summary>One packet from the server, handled before the next is sent.</summary>
    private void Push(uint cmd, string body)
    {
        var before = _handled;
        Assert.Equal(1, Sync(Server.PushAsync(cmd, body)));
        Assert.True(Pump(() => _handled > before), $"packet {body} handled");
    }

    private int _handled;

    private Action<stRecv> Counted(Action<stRecv> handle) => r =>
    {
        _handled++;
        handle(r);
    };
}
