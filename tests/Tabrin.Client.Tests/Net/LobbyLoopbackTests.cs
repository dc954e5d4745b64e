/*
 * Sends lobby requests through a real socket and compares the bytes the server received, then
 * pushes replies the other way and checks that decoding and encoding them again gives the same
 * bytes. Both tests connect first, register a handler for the pushed command before the server
 * sends it, and run frames through Pump until the handler has left its results in captured locals.
 */
using System.Text;
using Tabrin.Client.Tests.Protocol;

namespace Tabrin.Client.Tests.Net;

/// <summary>Lobby records through the real socket to the local game server and back.</summary>
public class LobbyLoopbackTests : NetTest
{
    private const uint FastStartRequest = 0x1008067;
    private const uint MarqueeNotice = 0x4008084;
    private const uint CreateVipRoom = 0x1008100;
    private const uint ActivityConfigReply = 0x20080E2;

    [Fact]
    public void A_fast_start_arrives_as_its_header_and_body_and_a_pushed_marquee_reads_and_writes_back_byte_for_byte()
    {
        ConnectAndWait();

        Net.SendJson(new FastStartReq { roomType = 101 });
        Assert.True(Pump(() => Server.Received.Any(p => p.Frame.CmdId == FastStartRequest)), "fast start received");
        // Only roomType is set by the test; the other four values are what a new FastStartReq
        // holds by itself.
        var body = "{\"gameId\":2,\"roomType\":101,\"playMode\":2,\"r\":0,\"t\":0}";
        // Twelve header bytes, little-endian: the command 0x01008067 as 67 80 00 01, the body
        // length 0x34 = 52, then four zero bytes. A changed body needs a new length here.
        byte[] header = [0x67, 0x80, 0x00, 0x01, 0x34, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        Assert.Equal(header.Concat(Encoding.UTF8.GetBytes(body)), Server.Received.Single(p => p.Frame.CmdId == FastStartRequest).Frame.ToBytes());

        var pushed = "{\"game\":{\"msg\":\"\\u6b22\\u8fce^Hi\",\"ts\":5,\"bulletin\":2},\"cmd\":33587332,\"maskCmd\":33554432,\"baseCmd\":32900}";
        LED_NTF? notice = null;
        byte[]? received = null, written = null;
        Net.Regist(MarqueeNotice, r =>
        {
            received = r.data;
            notice = JsonCodec.FromJson<LED_NTF>(r.data);
            // Assigned last, because the wait below watches it: once it is set, received and
            // notice are set too.
            written = Encoding.UTF8.GetBytes(JsonCodec.ToJson(notice));
        });
        Assert.Equal(1, Sync(Server.PushAsync(MarqueeNotice, pushed)));
        Assert.True(Pump(() => written != null), "marquee handled");

        Assert.Equal(Encoding.UTF8.GetBytes(pushed), received);
        Assert.Equal(received, written);
        Assert.Equal(("欢迎^Hi", 5, 2), (notice!.Info!.MSG, notice.Info.Times, notice.Info.Bulletin_Type));
    }

    [Fact]
    public void A_vip_room_creation_travels_as_its_four_values_and_an_activity_reply_reads_as_roll_then_as_its_own_record()
    {
        ConnectAndWait();

        Net.SendJson(new CreatVIPRoomReq { roomType = 209, playMode = 4, pwd = 123456, multi = 100 });
        Assert.True(Pump(() => Server.Received.Any(p => p.Frame.CmdId == CreateVipRoom)), "creation received");
        var body = "{\"roomType\":209,\"playMode\":4,\"pwd\":123456,\"multi\":100}";
        // Same layout as for the fast start: command 0x01008100, then 0x36 = 54 body bytes.
        byte[] header = [0x00, 0x81, 0x00, 0x01, 0x36, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        Assert.Equal(header.Concat(Encoding.UTF8.GetBytes(body)), Server.Received.Single(p => p.Frame.CmdId == CreateVipRoom).Frame.ToBytes());

        int? model = null;
        byte[]? received = null, written = null;
        ActivityConfig_DuanWuActivity? duanWu = null;
        Net.Regist(ActivityConfigReply, r =>
        {
            received = r.data;
            // The same bytes are decoded twice: the general record yields just the model number,
            // the specific one the full content that is written back.
            model = JsonCodec.FromJson<ActivityConfig_Roll>(r.data)?.info?.model;
            duanWu = JsonCodec.FromJson<ActivityConfig_DuanWuActivity>(r.data);
            written = Encoding.UTF8.GetBytes(JsonCodec.ToJson(duanWu));
        });
        Assert.Equal(1, Sync(Server.PushAsync(ActivityConfigReply, LobbyExtendedRecordTests.DuanWuReply)));
        Assert.True(Pump(() => written != null), "activity reply handled");

        Assert.Equal(19, model);
        var info = duanWu!.info!.Info!;
        // D and d are separate members told apart by case alone, so they must not be merged or
        // renamed.
        Assert.Equal((3, 2, "x", 5000L), (info.ZongZi_A, info.D, info.d, info.rst![0].Reward!.chip));
        Assert.Equal(Encoding.UTF8.GetBytes(LobbyExtendedRecordTests.DuanWuReply), received);
        Assert.Equal(received, written);
    }
}
