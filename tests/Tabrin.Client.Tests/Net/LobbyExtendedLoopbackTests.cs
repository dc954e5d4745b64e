using System.Text;
using Tabrin.Client.Tests.Protocol;

namespace Tabrin.Client.Tests.Net;

/// <summary>
/// The extended lobby records over a real socket: a VIP-room creation as the local game server records it,
/// and a dragon-boat activity reply pushed by the server, read as any activity reply first and then as its own record.
/// </summary>
public class LobbyExtendedLoopbackTests : NetTest
{
    private const uint CreateVipRoom = 0x1008100;
    private const uint ActivityConfigReply = 0x20080E2;

    [Fact]
    public void A_vip_room_creation_travels_as_its_four_values_and_an_activity_reply_reads_as_roll_then_as_its_own_record()
    {
        ConnectAndWait();

        Net.SendJson(new CreatVIPRoomReq { roomType = 209, playMode = 4, pwd = 123456, multi = 100 });
        Assert.True(Pump(() => Server.Received.Any(p => p.Frame.CmdId == CreateVipRoom)), "creation received");
        var body = "{\"roomType\":209,\"playMode\":4,\"pwd\":123456,\"multi\":100}";
        byte[] header = [0x00, 0x81, 0x00, 0x01, 0x36, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        Assert.Equal(header.Concat(Encoding.UTF8.GetBytes(body)), Server.Received.Single(p => p.Frame.CmdId == CreateVipRoom).Frame.ToBytes());

        int? model = null;
        byte[]? received = null, written = null;
        ActivityConfig_DuanWuActivity? duanWu = null;
        Net.Regist(ActivityConfigReply, r =>
        {
            received = r.data;
            model = JsonCodec.FromJson<ActivityConfig_Roll>(r.data)?.info?.model;
            duanWu = JsonCodec.FromJson<ActivityConfig_DuanWuActivity>(r.data);
            written = Encoding.UTF8.GetBytes(JsonCodec.ToJson(duanWu));
        });
        Assert.Equal(1, Sync(Server.PushAsync(ActivityConfigReply, LobbyExtendedRecordTests.DuanWuReply)));
        Assert.True(Pump(() => written != null), "activity reply handled");

        Assert.Equal(19, model);
        var info = duanWu!.info!.Info!;
        Assert.Equal((3, 2, "x", 5000L), (info.ZongZi_A, info.D, info.d, info.rst![0].Reward!.chip));
        Assert.Equal(Encoding.UTF8.GetBytes(LobbyExtendedRecordTests.DuanWuReply), received);
        Assert.Equal(received, written);
    }
}
