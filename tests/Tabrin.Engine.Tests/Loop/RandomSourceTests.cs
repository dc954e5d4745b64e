/*
 * Checks that the same seed gives the same 20 draws, that draws stay below the upper bound, and
 * that an empty range returns its start.
 */
using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Tests.Loop;

public class RandomSourceTests : EngineTest
{
    [Fact]
    public void TheSeededRandomSourceRepeatsItsSequenceAndAnEmptyRangeGivesItsStart()
    {
        int[] Draw() => Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 6)).ToArray();
        RandomSource.InitState(42);
        var first = Draw();
        RandomSource.InitState(42);
        Assert.Equal(first, Draw());
        Assert.All(first, v => Assert.InRange(v, 0, 5));
        // A source stuck on one value would pass both checks above.
        Assert.True(first.Distinct().Count() > 1);
        Assert.Equal(3, RandomSource.Range(3, 3));
    }
}
