/*
 * Checks the bytes of outgoing packets: a header of three 32-bit fields (cmdID, size, msg)
 * followed by a UTF-8 JSON body. Message.RequestModelToArray builds a packet from a request object
 * or from a command and ready text, and stNetHeader writes and reads the header.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Protocol;

public class PacketFramingTests
{
    [Fact]
    public void Request_packets_carry_the_golden_header_and_body()
    {
        // Read little-endian, the header is command 0x10080D0, size 2 and msg 0; the body 7b7d is
        // "{}".
        Assert.Equal(Convert.FromHexString("d08000010200000000000000" + "7b7d"), Message.RequestModelToArray(new UserBagMessageListReq()));

        var heartbeat = new RequestModel();
        heartbeat.setBaseCmd(CmdDefine.MSG_SYS_HOLD);
        Assert.Equal(Convert.FromHexString("648000010200000000000000" + "7b7d"), Message.RequestModelToArray(heartbeat));

        // The command is read from baseCmd alone; the body is the socket body.
        var guest = new SampleGuestReq { baseCmd = 0x8012 };
        // baseCmd 0x8012 goes out as 0x1008012, with 0x1000000 added.
        var packet = Message.RequestModelToArray(guest);
        var header = stNetHeader.Read(packet);
        Assert.Equal((0x1008012u, (uint)packet.Length - 12, 0u), (header.cmdID, header.size, header.msg));
        Assert.Equal("{\"guest\":\"g1\",\"device\":\"pc\",\"ver\":3}", System.Text.Encoding.ASCII.GetString(packet, 12, packet.Length - 12));
    }

    [Fact]
    public void A_script_written_text_keeps_its_command_and_is_cut_before_responseMask()
    {
        var packet = Message.RequestModelToArray(0x20080D0u, "{\"n\":\"中\",\"responseMask\":1}");
        // The size counts UTF-8 bytes after the cut: "中" takes three, so the nine characters make
        // 11, or 0x0b.
        Assert.Equal(Convert.FromHexString("d0800002" + "0b000000" + "00000000"), packet[..12]);
        Assert.Equal("{\"n\":\"中\"}", System.Text.Encoding.UTF8.GetString(packet, 12, packet.Length - 12));
    }

    [Fact]
    public void The_header_is_twelve_little_endian_bytes()
    {
        var bytes = new byte[12];
        // Twelve different byte values make a swapped field or a reversed byte order visible.
        new stNetHeader(0x04030201, 0x08070605, 0x0C0B0A09).Write(bytes);
        Assert.Equal(Convert.FromHexString("0102030405060708090a0b0c"), bytes);
        Assert.Equal(12, System.Runtime.InteropServices.Marshal.SizeOf<stNetHeader>());
        Assert.Equal((0x04030201u, 0x08070605u, 0x0C0B0A09u), (stNetHeader.Read(bytes).cmdID, stNetHeader.Read(bytes).size, stNetHeader.Read(bytes).msg));
    }
}
