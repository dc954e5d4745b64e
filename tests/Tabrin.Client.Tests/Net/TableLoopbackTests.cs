/*
 * Sends one record from client to server and one from server to client over a single real
 * connection, comparing raw bytes both ways. The outgoing frame is checked as the server received
 * it; the incoming fixture is parsed and serialised again, and must come out unchanged.
 */
using System.Text;
using Tabrin.Client.Tests.Protocol;

namespace Tabrin.Client.Tests.Net;

/// <summary>Table records through the real socket to the local game server and back.</summary>
public class TableLoopbackTests : NetTest
{
    private const uint ShotRequest = 0x1010002;
    private const uint GameInitReply = 0x2010001;

    [Fact]
    public void A_shot_arrives_as_its_header_and_body_and_a_pushed_initialisation_reads_and_writes_back_byte_for_byte()
    {
        ConnectAndWait();

        Net.SendJson(new ShotBulletReq { BulletIndex = 3, Angle = 2 });
        Assert.True(Pump(() => Server.Received.Any(p => p.Frame.CmdId == ShotRequest)), "shot received");
        // Command 0x1010002 with its low byte first, then the body length 0x0f, 15 bytes, then
        // four zero bytes. Angle 2 is written as 2.0, which is part of those 15.
        byte[] header = [0x02, 0x00, 0x01, 0x01, 0x0f, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        Assert.Equal(header.Concat(Encoding.UTF8.GetBytes("{\"b\":3,\"a\":2.0}")), Server.Received.Single(p => p.Frame.CmdId == ShotRequest).Frame.ToBytes());

        var pushed = TableRecordTests.Fixture("GameInitAck.in.json");
        GameInitAck? ack = null;
        byte[]? received = null, written = null;
        Net.Regist(GameInitReply, r =>
        {
            received = r.data;
            ack = JsonCodec.FromJson<GameInitAck>(r.data);
            // Assigned last, so once the wait below sees it set, received and ack are set too.
            written = Encoding.UTF8.GetBytes(JsonCodec.ToJson(ack));
        });
        Assert.Equal(1, Sync(Server.PushAsync(GameInitReply, pushed)));
        Assert.True(Pump(() => written != null), "initialisation handled");

        // Comparing the received bytes first tells a transport error from a codec error in the
        // next line.
        Assert.Equal(Encoding.UTF8.GetBytes(pushed), received);
        Assert.Equal(received, written);
        Assert.Equal((250L, 2), (ack!.C_MapInfo!.BirdInfos![0].ScenesScore, ack.BoardInfos![0].SeatID));
    }
}
