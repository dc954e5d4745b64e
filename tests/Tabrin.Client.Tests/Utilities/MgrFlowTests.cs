/*
 * Checks the traffic meter MgrFlow: its size texts, its counters under parallel adds and the
 * turnover of the per-second counts. The counting tests use MgrFlow.Instance and rely on StartTime
 * to clear it first. Seconds pass only when the Host is run, so counts stay put between runs.
 */
namespace Tabrin.Client.Tests.Utilities;

public class MgrFlowTests : ClientTest
{
    /// <summary>
    /// Units change at 1024 and 1024 * 1024, and M is the largest: 10 * 1024^4 bytes stay 10 * 1024
    /// * 1024 = 10485760 M. A negative count prints as bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1.00Kb")]
    [InlineData(1536L, "1.50Kb")]
    [InlineData(1048575L, "1024.00Kb")] // 1023.999 rounds up in the text, still under 1024 as a value
    [InlineData(1048576L, "1.00M")]
    [InlineData(3145728L, "3.00M")]
    [InlineData(-5L, "-5B")]
    [InlineData(10L * 1024 * 1024 * 1024 * 1024, "10485760.00M")]
    public void ToSpeedPicksTheUnit(long speed, string expected) => Assert.Equal(expected, MgrFlow.ToSpeed(speed));

    [Fact]
    public void ConcurrentAddsFromSeveralThreadsSumExactly()
    {
        var flow = MgrFlow.Instance;
        flow.StartTime();
        const int threads = 6, adds = 20_000;
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            for (int n = 0; n < adds; n++)
            {
                flow.SetUpFlow(int.MaxValue);   // large packets: the totals pass 32 bits at once
                flow.SetDownFlow(i + 1);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal((long)int.MaxValue * threads * adds, flow.AllUpFlow);
        Assert.Equal((long)adds * (1 + 2 + 3 + 4 + 5 + 6), flow.AllDownFlow);
        // No frame has run since the start, so nothing has been moved out of the current second.
        Assert.Equal(flow.AllUpFlow, flow.UpFlowSecond);
    }

    [Fact]
    public void TheRoutineMovesEachSecondsCountAndStoppingKeepsTheTotals()
    {
        var flow = MgrFlow.Instance;
        Assert.False(MgrFlow.IsFlowOpen);
        flow.SetUpFlow(5);
        flow.StartTime();
        Assert.True(MgrFlow.IsFlowOpen);
        Assert.Equal(0L, flow.AllUpFlow); // starting sets every counter to 0
        flow.SetUpFlow(300);
        flow.SetDownFlow(700);
        // The extra 0.05 carries the clock safely past one turnover but not to a second one, which
        // would overwrite the 300 and 700.
        Host.RunSeconds(1.05);

        Assert.Equal((300L, 700L), (flow.LastSecondUpFlow, flow.LastSecondDownFlow));
        Assert.Equal((0L, 0L), (flow.UpFlowSecond, flow.DownFlowSecond));
        Host.RunSeconds(1.0);
        Assert.Equal(0L, flow.LastSecondUpFlow);

        flow.SetUpFlow(5);
        flow.StopTime();
        Assert.False(MgrFlow.IsFlowOpen);
        Assert.True(flow.Playing == null);
        Host.RunSeconds(2.0);
        // The total is 300 + 5. The last 5 stay in the current second because the stopped routine
        // no longer moves them.
        Assert.Equal((305L, 700L, 5L), (flow.AllUpFlow, flow.AllDownFlow, flow.UpFlowSecond));

        flow.StartTime();
        Assert.Equal((0L, 0L, 0L, 0L), (flow.AllUpFlow, flow.AllDownFlow, flow.UpFlowSecond, flow.LastSecondDownFlow));
    }
}
