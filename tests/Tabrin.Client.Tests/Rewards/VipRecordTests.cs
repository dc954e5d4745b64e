using System.Text;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The VIP gift record: how a record text reads, the three queries, and when the scripts hear of an answer.</summary>
public class VipRecordTests : ClientTest
{
    private static stRecv Packet(string text) => new(default, Encoding.UTF8.GetBytes(text));

    private static VIPRecord Record => VIPRecord.Instance;

    public static TheoryData<string, bool, bool[], int> Records => new()
    {
        // record, HaveUnreceived, CanReceive of levels 0 to 4, GetUnreceivedVIPLevel
        { "[1,0,1]", true, [false, false, true, false, false], 2 },
        // Items are split at the commas and trimmed: two entries, not four.
        { "[0, 1]", true, [false, true, false, false, false], 1 },
        { " [ 1 , 1 , 0 ] ", true, [false, false, false, true, false], 3 },
        { "[1, 1]", false, [false, false, false, false, false], -1 },
        // Below VIP 1 there are no levels.
        { "[]", false, [false, false, false, false, false], -1 },
        // An item of more than one character is no '0'.
        { "[00, 0]", true, [false, false, true, false, false], 2 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_answers_the_queries_level_by_level(string record, bool unreceived, bool[] canReceive, int first)
    {
        Record.OnReceiveRecord(Packet($$"""{"record":"{{record}}"}"""));
        Assert.Equal(unreceived, Record.HaveUnreceived());
        Assert.Equal(canReceive, Enumerable.Range(0, 5).Select(Record.CanReceive).ToArray());
        Assert.False(Record.CanReceive(-1));
        Assert.Equal(first, Record.GetUnreceivedVIPLevel());
    }

    [Fact]
    public void Before_any_answer_nothing_waits()
    {
        Assert.Equal((false, false, -1), (Record.HaveUnreceived(), Record.CanReceive(1), Record.GetUnreceivedVIPLevel()));
    }

    [Fact]
    public void Answers_outside_a_battle_tell_the_scripts_and_one_without_a_record_keeps_the_old_one()
    {
        int told = 0;
        Record.OnComplete = () => told++;
        Record.OnReceiveRecord(Packet("""{"record":"[1, 0]"}"""));
        Assert.Equal((1, 2), (told, Record.GetUnreceivedVIPLevel()));

        // An error answer carries no record: the old one stays and the scripts still hear of it.
        Record.OnReceiveRecord(Packet("""{"error":7,"desc":"维护中"}"""));
        Record.OnReceiveRecord(Packet("""{"record":""}"""));
        Assert.Equal((3, 2), (told, Record.GetUnreceivedVIPLevel()));

        using var log = Log.Capture();
        Record.OnReceiveRecord(Packet("not json"));
        Assert.Equal((3, 2), (told, Record.GetUnreceivedVIPLevel()));
        Assert.True(log.Contains("does not read"), "an unreadable answer is logged");
    }

    [Fact]
    public void An_answer_during_a_battle_updates_the_record_without_telling_the_scripts()
    {
        int told = 0;
        Record.OnComplete = () => told++;
        MgrGameData.Instance.IsInGame = true;
        Record.OnReceiveRecord(Packet("""{"record":"[0]"}"""));
        Assert.Equal((0, true), (told, Record.CanReceive(1)));

        MgrGameData.Instance.IsInGame = false;
        Record.OnReceiveRecord(Packet("""{"record":"[1]"}"""));
        Assert.Equal((1, false), (told, Record.CanReceive(1)));
    }
}
