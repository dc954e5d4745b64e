/*
 * Checks how GenerateGold plans and makes the coins of a catch: their number, delays, spread,
 * centre and hand-over to the player. StartGenerate fixes the plan in mGoldObjs at once, and later
 * frames turn due entries into objects in mGoldGos, so cases read the plan directly or run frames
 * to see it carried out. Frames last 1 ms unless a case changes that, which makes frame counts
 * equal to milliseconds. Random draws are tied down with fixed seeds where the count matters.
 */
using System.Numerics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Battle;

/// <summary>Coin sprays on the virtual clock over stand-in scripts: the seat is <c>SeatTran</c> (with its
/// "Effect" node at (100, 0, 0)), coins come from the pool as new objects and the amount, the hand-over
/// and the sound are journalled.</summary>
public class CoinSprayTests : BattleScriptTest
{
    /// <summary>
    /// All coins carry the name "Coin", so returned coins can be counted but not told apart. The
    /// spray passed to MoveToPlayer is not written to the journal.
    /// </summary>
    private const string Scripts = @"
        BattleManagerLua = BattleManagerLua or {}
        function BattleManagerLua.GetTransform(u) return SeatTran end
        function BattleManagerLua.ShedGoldEffects(e, p, c) rec('Shed', e.Name, p.X, p.Y, c) end
        function BattleManagerLua.MoveToPlayer(u, list, f, spray) rec('Move', u, list.Count, tostring(f)) end
        BattleResMgrLua = BattleResMgrLua or {}
        function BattleResMgrLua.GetBattleObj(path, kind) return GameObject.New('Coin') end
        function BattleResMgrLua.DestroyBattleObj(go) rec('Back', go.Name) end
        MgrAudio = MgrAudio or {}
        function MgrAudio.PlayEffect(id) rec('Sound', id) end";

    private readonly Transform _effect;

    public CoinSprayTests()
    {
        Lua(Scripts);
        var seat = new GameObject("Seat1");
        var effect = new GameObject("Effect");
        effect.Transform.SetParent(seat.Transform, false);
        // The offset of 100 makes world and node coordinates differ, so a centre left unconverted
        // would be noticed: world X = 0 is -100 here.
        effect.Transform.LocalPosition = new Vector3(100, 0, 0);
        _effect = effect.Transform;
        Host_.State!.SetGlobal("SeatTran", seat.Transform);
        Host.FrameSeconds = 0.001;
        Host.RunFrames(1);
        ClearJournal();
    }

    private static BirdBase Bird(uint type, Vector3 at)
    {
        var bird = NewBird("Caught");
        bird.SysSizeDelta(Vector2.Zero);
        // The type is written straight into the field, which avoids the ID setter and its SetID
        // call to the bird's table.
        typeof(BirdBase).GetField("m_nTypeID", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(bird, type);
        bird.Transform.Position = at;
        return bird;
    }

    /// <summary>A seed whose first draw of 0..4 is <paramref name="r"/>.</summary>
    private static int SeedFirstDraw(int r) => Enumerable.Range(0, 1000).First(s => new Random(s).Next(0, 5) == r);

    /// <summary>Runs until the hand-over and gives the milliseconds since the start at which each coin was made.</summary>
    private List<long> MadeAt(GenerateGold spray, int ms = 3600)
    {
        var at = new List<long>();
        // Times count from the spray's own start mark, not from this call. A spray that has
        // already run for a while therefore still reports its last coin at about 1350, but coins
        // made before the call are missing from the list.
        long start = spray.mLastTime;
        for (int i = 0; i < ms; i++)
        {
            int before = spray.mGoldGos.Count;
            Host.RunFrames(1);
            long now = (long)(Time.RealtimeSinceStartup * 1000.0);
            // Several coins made in one frame each get an entry with that frame's time.
            for (int k = before; k < spray.mGoldGos.Count; k++) at.Add(now - start);
        }
        return at;
    }

    [Fact]
    public void AType205CatchSpraysSixteenCoinsOverTheFirstSecondAndAThird()
    {
        var spray = GenerateGold.Get();
        spray.StartGenerate(9, 5000, Bird(205, Vector3.Zero), false, false);
        // The delays fit 350 + k * 1000 / 16 with the fraction dropped: k = 1 gives 412.5 and so
        // 412, and k = 16 gives 1350.
        Assert.Equal(new float[] { 412, 475, 537, 600, 662, 725, 787, 850, 912, 975, 1037, 1100, 1162, 1225, 1287, 1350 },
            spray.mGoldObjs.Select(g => g.delay));
        Assert.All(spray.mGoldObjs, g => Assert.InRange(g.localPosition.X - spray.mLocalPos.X, -225, 225));
        var made = MadeAt(spray);
        Assert.Equal(16, made.Count);
        // Each in the first frame past its time (frames of 1 ms).
        Assert.InRange(made[0], 412, 414);
        Assert.InRange(made[^1], 1350, 1352);
        var coin = spray.mGoldGos[0].Transform;
        Assert.Same(_effect, coin.Parent);
        Assert.InRange(coin.LocalScale.X, 1, 1.5f);
        // The bird stands at the world origin, which is X = -100 below the effect node. The
        // amount, the hand-over of 16 coins and the sound must each appear a single time.
        Assert.Equal(new[] { "Shed Effect -100 0 5000", "Move 9 16 false", "Sound 2102" }, Journal().Where(l => l.Split(" ")[0] is "Shed" or "Move" or "Sound")); // once each
    }

    /// <summary>
    /// The arrays list every product of the two factors that may turn up, in ascending order
    /// because the seen values are sorted before comparison. Type 230 behaves like no bird at all.
    /// </summary>
    public static TheoryData<uint?, int[], int> Counts => new()
    {
        { null, [3, 4, 5, 6, 7], 50 },
        { 107, [4, 5], 50 },
        { 115, [6, 7], 50 },
        { 168, [10, 12], 50 },
        { 205, [16], 225 },
        { 230, [3, 4, 5, 6, 7], 50 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheCoinCountFollowsTheBirdTypeAndSixteenCoinsSpreadWider(uint? type, int[] counts, int spread)
    {
        var seen = new HashSet<int>();
        // Forty fixed seeds must bring out each listed count and no other, with the same result on
        // each run.
        for (int seed = 0; seed < 40; seed++)
        {
            RandomSource.InitState(seed);
            var (a, b) = GenerateGold.CoinFactors(type);
            seen.Add(a * b);
            Assert.Equal(spread, GenerateGold.Spread(a * b));
        }
        Assert.Equal(counts, seen.Order());
    }

    [Fact]
    public void TheFirstDrawIsMadeForEveryBirdSoTheCountComesFromTheSecond()
    {
        // A second generator with the same seed repeats the draws: the first is thrown away, and
        // the next, 2 or 3, plus 2 gives a factor of 4 or 5. Skipping the first draw for this type
        // would shift the sequence.
        RandomSource.InitState(11);
        var (a, _) = GenerateGold.CoinFactors(107);
        var expected = new Random(11);
        expected.Next(0, 5);
        Assert.Equal(expected.Next(2, 4) + 2, a);
    }

    [Fact]
    public void FiveCoinsComeEveryTwoHundredMillisecondsAroundTheDefaultCentre()
    {
        // A first draw of 2 leads to five coins, so the step is 1000 / 5 = 200 ms and the first
        // delay 350 + 200 = 550.
        RandomSource.InitState(SeedFirstDraw(2));
        var spray = GenerateGold.Get();
        spray.StartGenerate(9, 10, null, false, false);
        Assert.Equal(new Vector3(59, 220, 0), spray.mLocalPos);
        Assert.Equal(new float[] { 550, 750, 950, 1150, 1350 }, spray.mGoldObjs.Select(g => g.delay));
        Assert.All(spray.mGoldObjs, g => Assert.InRange(g.localPosition.Y - 220, -50, 50));
    }

    [Fact]
    public void TheCentreIsTheBirdOrForAnOnlineRewardTheWorldOriginInTheEffectNodesSpace()
    {
        var spray = GenerateGold.Get();
        // In the effect node's space the bird's X is 130 - 100 = 30. For the online reward the
        // bird is passed too but not used, and the world origin becomes -100.
        spray.StartGenerate(9, 10, Bird(107, new Vector3(130, 40, 0)), false, false);
        Assert.Equal(new Vector3(30, 40, 0), spray.mLocalPos);
        spray.StartGenerate(9, 10, Bird(107, new Vector3(130, 40, 0)), true, false);
        Assert.Equal(new Vector3(-100, 0, 0), spray.mLocalPos);
    }

    [Fact]
    public void ALateFirstFrameMakesEveryCoinDueByThenAndShowsTheAmount()
    {
        var spray = GenerateGold.Get();
        spray.StartGenerate(9, 10, Bird(205, Vector3.Zero), false, false);
        // A single frame of 700 ms passes the delays 412, 475, 537, 600 and 662 but not 725. All
        // five coins must come in that frame, and the amount is still shown once.
        Host.FrameSeconds = 0.7;
        Host.RunFrames(1);
        Assert.Equal(5, spray.mGoldGos.Count); // due at 412 to 662 ms
        Assert.Single(Journal(), l => l.StartsWith("Shed"));
    }

    [Fact]
    public void TheSprayRunsOnRealTimeThroughAPauseAndAWallClockJump()
    {
        var spray = GenerateGold.Get();
        spray.StartGenerate(9, 10, Bird(205, Vector3.Zero), false, false);
        // A time scale of zero stops the game clock, and the wall clock then jumps back an hour; a
        // spray timed by either would miss the 1350 ms mark.
        Time.TimeScale = 0;
        Host.RunFrames(500);
        EngineRuntime.Time.WallClockAtStart = EngineRuntime.Time.WallClockAtStart.AddHours(-1);
        // The first 500 frames have already made the coins due at 412 and 475, so the total of 16
        // is read from the spray and this list is used only for the last time.
        var made = MadeAt(spray, 1000);
        Assert.Equal(16, spray.mGoldGos.Count);
        Assert.InRange(made[^1], 1350, 1352);
    }

    [Fact]
    public void AFreshStartOnARunningSprayGivesItsMadeCoinsBack()
    {
        var spray = GenerateGold.Get();
        spray.StartGenerate(9, 10, Bird(205, Vector3.Zero), false, false);
        // After 700 ms the five coins due up to 662 exist. The new start must return just these to
        // the pool and begin with an empty list.
        Host.RunFrames(700);
        Assert.Equal(5, spray.mGoldGos.Count);
        spray.StartGenerate(9, 10, null, false, false);
        Assert.Equal(5, Journal().Count(l => l == "Back Coin"));
        Assert.Empty(spray.mGoldGos);
    }

    [Fact]
    public void ThePoolReusesRecycledSpraysAndDestroyAllStartsOver()
    {
        var first = GenerateGold.Get();
        var holder = first.Transform.Parent!.GameObject;
        Assert.Equal("GenerateGoldList", holder.Name);
        first.Recycle();
        Assert.Same(first, GenerateGold.Get());
        // DestroyAll must also drop the parent object and the static list of active sprays; a
        // leftover entry would show in mActives beside the new one.
        GenerateGold.DestroyAll();
        // A frame passes so that destruction left to the end of a frame is done before the pool is
        // asked again.
        Host.RunFrames(1);
        var next = GenerateGold.Get();
        Assert.NotSame(first, next);
        Assert.NotSame(holder, next.Transform.Parent!.GameObject);
        Assert.Equal(new[] { next }, GenerateGold.mActives);
    }
}
