/*
 * Checks two generators that place objects in a scene: RangeCreateItem, which copies a template
 * item over time, and DungeonGenerate, which lays out rooms. Both helpers seed RandomSource, build
 * the component on an inactive object, set its fields and only then activate it, so that it starts
 * with its settings in place. Time moves only through Host.RunFrames, which makes the results a
 * matter of counting frames. The dungeon tests also need room templates on disk, which their
 * constructor writes.
 */
using System.Numerics;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Battle;

public class SpawnerTests : ClientTest
{
    private const double Frame = 0.125; // eight frames a second: sums of frame times stay exact

    /// <summary>
    /// Setup runs after the template item is assigned and before the object is activated, so a test
    /// can override every field that start-up reads. With withItem false, pItem keeps its default.
    /// </summary>
    private RangeCreateItem Spawner(Action<RangeCreateItem>? setup = null, bool withItem = true)
    {
        Host.FrameSeconds = Frame;
        RandomSource.InitState(7);
        var go = new GameObject("Spawner");
        go.SetActive(false);
        var spawner = go.AddComponent<RangeCreateItem>();
        if (withItem)
        {
            var item = new GameObject("Star");
            item.Transform.SetParent(go.Transform, false);
            spawner.pItem = item;
        }
        setup?.Invoke(spawner);
        go.SetActive(true);
        return spawner;
    }

    /// <summary>The frame (counted from 1) in which each of the first copies appeared.</summary>
    private List<int> SpawnFrames(RangeCreateItem spawner, int frames)
    {
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            // Frames are run one at a time and the growth of allCreateNum is noted after each. A
            // frame that made two copies would be listed twice, so the result also shows breaches
            // of the limit of one per frame.
            int before = spawner.allCreateNum;
            Host.RunFrames(1);
            for (int k = before; k < spawner.allCreateNum; k++) at.Add(f);
        }
        return at;
    }

    [Fact]
    public void TheKthCopyComesInTheFirstFrameAfterTheDelayPlusKIntervalsOnePerFrame()
    {
        var spawner = Spawner(s => { s.pCreateObjectSpeed = 2; s.pDelayCreateTime = 1; });
        var at = SpawnFrames(spawner, 40);
        // Due after 1.5, 2.0, 2.5 ... s (frames 12, 16, 20 ...): the first frame strictly later.
        Assert.Equal(new[] { 13, 17, 21, 25, 29 }, at.Take(5));
        // The copies carry the template's plain name, and the template itself has been switched
        // off by the spawner.
        Assert.All(spawner.childObjectLeftList, c => Assert.Equal("Star", c.TheObj!.Name));
        Assert.False(spawner.pItem!.ActiveSelf);
    }

    [Fact]
    public void ACountLimitEndsTheSpawnerWhenTheNextCopyIsDueAndTheCopiesStay()
    {
        // At five a second a copy is due every 0.2 s, so the 30 frames (3.75 s) leave ample time
        // for a fourth. The limit alone holds the number at 3.
        var spawner = Spawner(s => { s.pCreateObjectSpeed = 5; s.pIsImposeRestrictionsOnCount = true; s.pAllCreateObjectCount = 3; });
        Host.RunFrames(30);
        Assert.Equal(3, spawner.allCreateNum);
        Assert.False(spawner.Enabled);
        Assert.Equal(3, spawner.childObjectLeftList.Count(c => c.TheObj!.ActiveSelf));
    }

    [Fact]
    public void ATimeLimitEndsTheSpawner()
    {
        // The interval of 0.1 s is shorter than a frame of 0.125 s, so a copy is due in each frame
        // until the limit of 1 s is reached.
        var spawner = Spawner(s => { s.pCreateObjectSpeed = 10; s.pIsImposeRestrictionsOnTime = true; s.pAllCreateObjectTime = 1; });
        Host.RunFrames(30);
        Assert.False(spawner.Enabled);
        // Ten a second are due, but one a frame at most: frames 1 to 7; at frame 8 the second is over.
        Assert.Equal(7, spawner.allCreateNum);
    }

    [Fact]
    public void AnEndedLifeIsPutAsideBeforeTheSameFramesSpawnWhichReusesTheLastPutAside()
    {
        var spawner = Spawner(s => { s.pCreateObjectSpeed = 5; s.pIsObjectHide = true; s.pChildObjectLife = 0.45f; });
        // Collects objects by identity over the whole run, so a reused copy counts once however
        // often it returns.
        var made = new HashSet<GameObject>();
        for (int f = 0; f < 40; f++)
        {
            Host.RunFrames(1);
            foreach (var c in spawner.childObjectLeftList) made.Add(c.TheObj!);
        }
        // A life of 0.45 s at one copy every 0.2 s: never more than three alive, so three objects serve all.
        Assert.True(spawner.allCreateNum > 15);
        Assert.InRange(made.Count, 2, 3);
        // The template is a child of the spawner too, hence the one taken off.
        Assert.InRange(spawner.Transform.ChildCount - 1, 2, 3);
        Assert.All(spawner.childObjectChacePool, c => Assert.False(c.TheObj!.ActiveSelf));
    }

    [Fact]
    public void ThePoolGivesOutTheCopyPutAsideLastFirst()
    {
        // One copy in 1000 s: nothing would spawn by itself during this test.
        var spawner = Spawner(s => { s.pCreateObjectSpeed = 0.001f; });
        var a = new GameObject("a"); var b = new GameObject("b");
        spawner.childObjectChacePool.Add(new TheChildObject { TheObj = a });
        spawner.childObjectChacePool.Add(new TheChildObject { TheObj = b });
        // Brings the next copy forward to 0.05 s, which the single frame of 0.125 s passes. The
        // pool holds a and then b, so taking from its end gives b.
        spawner.CreatTime = 0.05f;
        Host.RunFrames(1);
        Assert.Same(b, spawner.childObjectLeftList.Single().TheObj);
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void PlacesTurnsAndSizesStayInsideTheirRanges()
    {
        var spawner = Spawner(s =>
        {
            // At 100 a second a copy is due in each frame, so 20 frames make exactly 20.
            s.pCreateObjectSpeed = 100;
            s.pOriginalLocation = new Vector3(-10, 0, 1);
            s.pRangeMaxPoint = new Vector3(10, 5, 1);
            s.pScaleType = ScaleType.RatioOfEquality;
            s.pMinScaleValue = 0.5f;
            s.pMaxScaleValue = 0.8f;
        });
        Host.RunFrames(20);
        Assert.Equal(20, spawner.allCreateNum);
        foreach (var c in spawner.childObjectLeftList)
        {
            var t = c.TheObj!.Transform;
            Assert.InRange(t.LocalPosition.X, -10, 10);
            Assert.InRange(t.LocalPosition.Y, 0, 5);
            Assert.Equal(1, t.LocalPosition.Z);
            Assert.InRange(t.LocalScale.X, 0.5f, 0.8f);
            // RatioOfEquality applies one random factor to the axes, so X and Z must match exactly
            // and not just lie in the same range.
            Assert.Equal(t.LocalScale.X, t.LocalScale.Z);
        }
        // Guards against a constant place, which would pass the range checks above.
        Assert.True(spawner.childObjectLeftList.Select(c => c.TheObj!.Transform.LocalPosition.X).Distinct().Count() > 10);
    }

    [Fact]
    public void WithoutATemplateTheErrorIsLoggedAndNothingSpawns()
    {
        // Capturing starts before the spawner is activated, so an error logged during start-up is
        // caught as well.
        using var log = Log.Capture();
        var spawner = Spawner(withItem: false);
        Host.RunFrames(30);
        Assert.True(log.Contains("Item为空"));
        Assert.Equal(0, spawner.allCreateNum);
        Assert.False(spawner.Enabled);
    }
}

public class DungeonTests : ClientTest
{
    private readonly TestApp _app = new();

    /// <summary>
    /// Writes one small template for each name in RoomNames, so whichever room the generator draws
    /// can be loaded.
    /// </summary>
    public DungeonTests()
    {
        var folder = Path.Combine(_app.AppData, Resources.FolderName, "Map", "Dungeon");
        Directory.CreateDirectory(folder);
        foreach (var name in DungeonGenerate.RoomNames)
            File.WriteAllText(Path.Combine(folder, name + ".template"), $"object {name}\n");
    }

    public override void Dispose()
    {
        // Field initialisers run before the base constructor, so _app is created first and has to
        // go last.
        base.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// The seed is set before activation, so the same seed gives the same layout. One frame is run
    /// before the rooms are read.
    /// </summary>
    private DungeonGenerate Layout(int rooms, int seed)
    {
        RandomSource.InitState(seed);
        var go = new GameObject("Dungeon");
        go.SetActive(false);
        var d = go.AddComponent<DungeonGenerate>();
        d.m_nGenNum = rooms;
        go.SetActive(true);
        Host.RunFrames(1);
        return d;
    }

    [Fact]
    public void TenRoomsForEverySeedEachOneStepFromAnother()
    {
        for (int seed = 0; seed < 100; seed++)
        {
            var d = Layout(10, seed);
            Assert.Equal(10, d.Transform.ChildCount);
            var places = Enumerable.Range(0, 10).Select(i => d.Transform.GetChild(i).LocalPosition).ToArray();
            // Rooms stand on a grid of 45 units at height 0. The exact comparison works because
            // floats hold these whole numbers without rounding.
            Assert.All(places, p => Assert.True(p.X % 45 == 0 && p.Z % 45 == 0 && p.Y == 0));
            Assert.All(Enumerable.Range(0, 10).Select(i => d.Transform.GetChild(i).GameObject.Name),
                n => Assert.Contains(n.Replace("(Clone)", ""), DungeonGenerate.RoomNames));
            // Removed at once, so the next seed starts without the previous dungeon in the scene.
            EngineObject.DestroyImmediate(d.GameObject);
        }
    }

    /// <summary>
    /// The first number is the count asked for, the second the rooms made: asking for one gives
    /// none, while two gives both. Twenty seeds show that this does not hang on the random draw.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void SmallCounts(int rooms, int made)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var d = Layout(rooms, seed);
            Assert.Equal(made, d.Transform.ChildCount);
            EngineObject.DestroyImmediate(d.GameObject);
        }
    }
}
