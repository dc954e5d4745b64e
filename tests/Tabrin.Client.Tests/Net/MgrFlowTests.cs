/*
 * Tests the traffic meter: its text form for a byte count, and its up and down counters for the
 * running second, the last second and the total. The meter is driven by the host's frame loop, so
 * tests advance time with RunSeconds instead of waiting.
 */
namespace Tabrin.Client.Tests.Net;

public class MgrFlowTests : ClientTest
{
    /// <summary>
    /// Units change at exactly 1024 and 1048576. One byte below the second limit, 1048575 / 1024
    /// rounds to 1024.00 but stays in Kb; negative counts stay in B.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1023L, "1023B")]
    [InlineData(-5L, "-5B")]
    [InlineData(1024L, "1.00Kb")]
    [InlineData(1536L, "1.50Kb")]
    [InlineData(1048575L, "1024.00Kb")]
    [InlineData(1048576L, "1.00M")]
    [InlineData(3145728L, "3.00M")]
    public void ToSpeed_picks_the_unit_by_size(long bytes, string text) => Assert.Equal(text, MgrFlow.ToSpeed(bytes));

    [Fact]
    public void Seconds_move_into_the_last_second_and_start_stop_switch_the_meter()
    {
        var flow = MgrFlow.Instance;
        Assert.False(MgrFlow.IsFlowOpen);
        flow.SetUpFlow(5);
        flow.StartTime();
        Assert.True(MgrFlow.IsFlowOpen);
        Assert.Equal(0, flow.AllUpFlow); // starting sets every counter to 0

        flow.SetUpFlow(100);
        flow.SetDownFlow(300);
        // Crosses one second boundary; the next run crosses another with nothing added, so the
        // last second falls to 0 while the totals stay.
        Host.RunSeconds(1.05);
        Assert.Equal((100L, 300L, 0L, 0L), (flow.LastSecondUpFlow, flow.LastSecondDownFlow, flow.UpFlowSecond, flow.DownFlowSecond));
        Host.RunSeconds(1.0);
        Assert.Equal((0L, 0L), (flow.LastSecondUpFlow, flow.LastSecondDownFlow));
        Assert.Equal((100L, 300L), (flow.AllUpFlow, flow.AllDownFlow));

        flow.StopTime();
        Assert.False(MgrFlow.IsFlowOpen);
        Assert.True(flow.Playing == null);
        Assert.Equal((100L, 300L), (flow.AllUpFlow, flow.AllDownFlow)); // stopping keeps them
    }

    [Fact]
    public void Additions_from_many_threads_are_never_lost()
    {
        var flow = MgrFlow.Instance;
        flow.StartTime();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 100_000; i++)
            {
                flow.SetUpFlow(3);
                flow.SetDownFlow(int.MaxValue);
            }
        });
        // 8 threads × 100,000 rounds × 3 bytes; an unsynchronised read-add-write would come out
        // lower.
        Assert.Equal(2_400_000L, flow.AllUpFlow);
        Assert.Equal(800_000L * int.MaxValue, flow.AllDownFlow); // past 32 bits, whole
    }
}
