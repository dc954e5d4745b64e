/*
 * Runs Lua chunks against the lobby records to check that scripts can construct, fill and read
 * them under the C# member names. In one direction the script returns requests and C# compares
 * their socket bodies; in the other C# parses replies, hands them over as globals or through
 * MgrGameData, and compares the text the script assembles.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The lobby records the scripts build and read through the bindings, by the names they know.</summary>
public class LobbyRecordScriptTests : LuaHostTest
{
    private object?[] Run(string chunk) => Host_.State!.DoString(chunk)!;

    [Fact]
    public void A_script_builds_the_requests_it_sends_through_their_read_as_names()
    {
        // Version is assigned before Which, yet "which" is written first: key order comes from the
        // record and not from the script. Likewise DistrictNum and TableNum appear as "r" and "t",
        // and the Lua table becomes a JSON array.
        var built = Run("""
            local fast = FastStartReq.New()
            fast.roomType = 101
            fast.DistrictNum = 4
            fast.TableNum = 5
            local config = ConfigReq.New()
            config.Version = 7
            config.Which = { 'share', 'tips' }
            local equip = EquipWeaponReq.New()
            equip.WeaponID = 3
            local gift = GetGiftReq.New()
            gift.ID = 'm1'
            return fast, config, LeaveTableReq.New(), BattleStartBase.New(), equip, gift
            """);
        Assert.Equal(
            [
                "{\"gameId\":2,\"roomType\":101,\"playMode\":2,\"r\":4,\"t\":5}",
                "{\"which\":[\"share\",\"tips\"],\"version\":7}",
                "{}",
                "{}",
                "{\"id\":3}",
                "{\"id\":\"m1\"}",
            ],
            built.Select(r => JsonCodec.ToSocketBody((RequestModel)r!)));
    }

    [Fact]
    public void A_script_reads_the_activity_list_the_marquee_and_a_table_event_by_their_read_as_names()
    {
        MgrGameData.Instance.ActivityListInfo = JsonCodec.FromJson<ActivityListAck>(
            "{\"l\":[{\"id\":3,\"model\":8,\"name\":\"\\u53cc\\u500d\"},{\"id\":4,\"model\":2}]}");
        // Both globals must be set before the chunk runs, since it reads led and ntf by name.
        Host_.State!["led"] = JsonCodec.FromJson<LED_NTF>("{\"game\":{\"msg\":\"a^b\",\"ts\":5,\"bulletin\":2}}");
        Host_.State["ntf"] = JsonCodec.FromJson<TableEventNTF>(
            "{\"event\":[{\"type\":1,\"userInfo\":{\"nick\":\"n\",\"sex\":2},\"gameInfo\":{\"new\":1,\"weapon\":9}}]}");
        // Arrays keep their C# indexing in the script: they start at 0 and have Length, unlike Lua
        // tables.
        var seen = (string)Run("""
            local list = MgrGameData.Instance.ActivityListInfo.Info
            local e = ntf.event[0]
            return table.concat({
                list.Length, list[0].model, list[0].name, list[1].id,
                led.Info.MSG, led.Info.Times, led.Info.Bulletin_Type,
                e.C_UserInfo.NickName, e.C_UserInfo.SexTpye, e.C_GameInfo.IsNewUser, e.C_GameInfo.EquipWeaponId,
            }, ' ')
            """)[0]!;
        Assert.Equal("2 8 双倍 4 a^b 5 2 n 2 1 9", seen);
    }
}
