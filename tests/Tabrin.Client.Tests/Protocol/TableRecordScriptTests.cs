/*
 * A Lua chunk creates table records, sets them through their property names and reads a reply that
 * C# stored in MgrGameData beforehand. The values come back to C# for checking against the
 * underlying fields and the socket text.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The battle scripts' side of the bound table records: they create them and use their read-as values.</summary>
public class TableRecordScriptTests : LuaHostTest
{
    [Fact]
    public void A_script_builds_a_seat_and_a_hit_and_reads_the_stored_initialisation_reply()
    {
        MgrGameData.Instance.GameInitData = JsonCodec.FromJson<GameInitAck>(TableRecordTests.Fixture("GameInitAck.in.json"));
        // Multiple writes mt outside the arena and mb inside it, so the flag must be set before
        // the script runs.
        MgrGameData.Instance.IsInAreana = false;
        var r = Host_.State!.DoString(@"
            local seat = BoardInfo()
            seat.Multiple = 100
            local hit = HittedReq()
            hit.BulletId = 4
            hit.BirdId = 17
            local ack = MgrGameData.Instance.GameInitData
            return seat.mt, seat.mb, hit, ack.StartTime, ack.C_MapInfo.Img, ack.C_FreezeInfo.FreezeTotalTime")!;
        // Lua numbers come back as doubles, hence the casts, even for integer fields.
        Assert.Equal((100.0, 0.0), ((double)r[0]!, (double)r[1]!));
        // The script returns the record itself, so the C# codec can write it: BulletId lands in
        // "b" and BirdId in "i".
        Assert.Equal("{\"b\":4,\"i\":17,\"t\":0,\"typ\":0,\"birds\":null}", JsonCodec.ToSocketBody((HittedReq)r[2]!));
        Assert.Equal((1717000000000.0, "bg_1", 1500.0), ((double)r[3]!, (string)r[4]!, (double)r[5]!));
    }
}
