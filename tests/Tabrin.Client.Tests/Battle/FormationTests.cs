using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Battle;

/// <summary>Formations over stand-in scripts: the alive set is <c>Alive</c>, every bird made is journalled
/// with the game time, and "GetBirdObj" hands back the child itself or, for a column, a new object.</summary>
public class FormationTests : BattleScriptTest
{
    /// <summary>
    /// FailAfter counts down on each call and yields nil once it drops below zero: with 2, the
    /// first two calls succeed and the third fails. NewObjects makes a fresh child under the given
    /// transform; without it the transform's own object is handed back. The existing manager tables
    /// are kept and only these functions are replaced.
    /// </summary>
    private const string Scripts = @"
        Alive = {}
        Seat = 1
        MgrBattleDataLua = MgrBattleDataLua or {}
        function MgrBattleDataLua.GetGroupBirdsDictAliveCount() local n = 0 for _ in pairs(Alive) do n = n + 1 end return n end
        function MgrBattleDataLua.ExistGroupBirdsDictAlive(u) return Alive[u] == true end
        function MgrBattleDataLua.RemoveBird(u) rec('RemoveBird', u) end
        function MgrBattleDataLua.AddBird(u, b, g) rec('AddBird', u, tostring(g)) end
        BattleManagerLua = BattleManagerLua or {}
        function BattleManagerLua.GetMySeatID() return Seat end
        function BattleManagerLua.InvokeCreateBirdListener(b) rec('Made', b.UID, b.ID, b.SkinId, tostring(b.GroupBird)) end
        function BattleManagerLua.GetBirdObj(skin, t)
          if FailAfter ~= nil then FailAfter = FailAfter - 1 if FailAfter < 0 then return nil end end
          if NewObjects then
            local go = GameObject.New('Bird')
            go.Transform:SetParent(t, false)
            return go
          end
          return t.GameObject
        end";

    public FormationTests()
    {
        Lua(Scripts);
        WithoutRecorders();
    }

    // The screen size is the engine's for the whole process: the next case starts from the usual one.
    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    private string[] Made() => Journal().Where(l => l.StartsWith("Made")).ToArray();

    /// <summary>
    /// Builds a template with the given number of children, where child i stands for bird firstUid
    /// + i. The object stays inactive until type, skin and first UID are set, so the component does
    /// not start with missing values. eachChild runs before the formation is added and can prepare
    /// a child.
    /// </summary>
    private BirdCreateAllChilds AllChilds(int children, uint firstUid = 100, Action<GameObject>? eachChild = null)
    {
        var go = new GameObject("Formation");
        go.SetActive(false);
        for (int i = 0; i < children; i++)
        {
            var child = new GameObject("Spot" + i);
            child.Transform.SetParent(go.Transform, false);
            eachChild?.Invoke(child);
        }
        var formation = go.AddComponent<BirdCreateAllChilds>();
        formation.SetBirdInfo(111, 3);
        formation.SetBirdBeginUID(firstUid);
        go.SetActive(true);
        return formation;
    }

    [Fact]
    public void EveryChildGetsItsBirdOnePerFrameAndALateJoinSkipsTheGoneOnesInTheirFrames()
    {
        // A set with entries limits the formation to these birds, so 102 and 104 count as gone.
        // The other cases leave the set empty, and then every bird is made.
        Lua("Alive = { [100] = true, [101] = true, [103] = true, [105] = true }");
        AllChilds(6);
        var perFrame = new List<int>();
        for (int f = 0; f < 8; f++)
        {
            Host.RunFrames(1);
            // A running total, so a frame that skips a bird repeats the number before it.
            perFrame.Add(Made().Length);
        }
        Assert.Equal(new[] { "Made 100 111 3 true", "Made 101 111 3 true", "Made 103 111 3 true", "Made 105 111 3 true" }, Made());
        // Children 0, 1, (2), 3, (4), 5: one frame each, skipped or not.
        Assert.Equal(new[] { 1, 2, 2, 3, 3, 4, 4, 4 }, perFrame);
    }

    [Fact]
    public void ATemplateWithoutChildrenMakesNothing()
    {
        AllChilds(0);
        Host.RunFrames(3);
        Assert.Empty(Made());
    }

    [Fact]
    public void AFailedObjectEndsTheFormationWithItsError()
    {
        using var log = Log.Capture();
        // Children 0 and 1 get their birds and the third request returns nil. Eight frames would
        // be enough for all five children, so a total of two shows that the formation stopped
        // there.
        Lua("FailAfter = 2");
        AllChilds(5);
        Host.RunFrames(8);
        Assert.Equal(2, Made().Length);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "GetBirdObj fail");
    }

    [Fact]
    public void AnObjectThatCarriesABirdGetsAFreshOneAndTheScriptsDropTheOld()
    {
        var formation = AllChilds(1, eachChild: c => c.AddComponent<BirdBase>().UID = 42);
        Host.RunFrames(2);
        var child = formation.Transform.GetChild(0).GameObject;
        // The single component shows that the old bird is really gone from the object, and UID 100
        // below that the one left is the new one.
        Assert.Single(child.GetComponents<BirdBase>());
        Assert.Equal(100u, child.GetComponent<BirdBase>()!.UID);
        Assert.Contains("RemoveBird 42", Journal());
    }

    /// <summary>
    /// Bird type, own seat and the expected rotation of a body that starts at 30 degrees about z.
    /// Types 552 and 553 replace that rotation by a half turn about y, and seats 2 and 3 add
    /// another: seat 1 gives 180, seat 3 gives 360.
    /// </summary>
    public static TheoryData<uint, int, Vector3> Turns => new()
    {
        { 553, 3, new Vector3(0, 360, 0) },
        { 553, 1, new Vector3(0, 180, 0) },
        { 552, 2, new Vector3(0, 360, 0) },
        { 101, 3, new Vector3(0, 0, 30) }, // untouched
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TheBossKindsTurnTheirBodyAndOnTheTurnedSeatsOnceMore(uint type, int seat, Vector3 euler)
    {
        Lua($"Seat = {seat}");
        var formation = AllChilds(1, eachChild: c =>
        {
            var body = new GameObject("Body");
            body.Transform.SetParent(c.Transform, false);
            body.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        });
        // Replaces the type 111 set by AllChilds. This still works after activation because the
        // first bird is only made in the next frame.
        formation.SetBirdInfo(type, 1);
        Host.RunFrames(2);
        var rotation = formation.Transform.Find("Spot0/Body")!.LocalRotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. Two
        // rotations half a turn apart would give 0, so a missing second turn is noticed even
        // though 360 degrees looks like none.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(rotation, EulerAngles.ToQuaternion(euler))), 4);
    }

    [Fact]
    public void TheBattleRootDecidesWhetherTheScriptsRegisterTheBird()
    {
        AllChilds(1);
        Host.RunFrames(2);
        Assert.DoesNotContain(Journal(), l => l.StartsWith("AddBird"));
        // The only change between the two halves: without a battle root the bird is made but not
        // registered, with one AddBird follows.
        ClientState.Current.BattleRoot = new GameObject("Root").AddComponent<BattleManager>();
        AllChilds(1, firstUid: 7);
        Host.RunFrames(2);
        Assert.Contains("AddBird 7 true", Journal());
    }

    // ---------------------------------------------------------------- columns and offsets

    private (TweenFollowBird formation, PathPointMove lead) Column(Action<TweenFollowBird> setup)
    {
        Lua("NewObjects = true");
        var path = new GameObject("Path");
        var points = path.AddComponent<BirdPathPoints>();
        points.nodes = [new Vector3(0, 0, 0), new Vector3(1920, 0, 0)];
        var leader = new GameObject("Leader");
        leader.SetActive(false);
        var lead = leader.AddComponent<PathPointMove>();
        lead.ListTweenPath = [points];
        lead.ListTime = [10];
        lead.ListLoopTimes = [1];
        leader.Transform.Position = new Vector3(-5, 0, 0);
        var go = new GameObject("Column");
        go.SetActive(false);
        var formation = go.AddComponent<TweenFollowBird>();
        formation._TransTarget = leader.Transform;
        formation.SetBirdBeginUID(200);
        setup(formation);
        go.SetActive(true);
        return (formation, lead);
    }

    /// <summary>The game times at which the birds were made, from the journal's order and a per-frame probe.</summary>
    private List<double> MadeTimes(int frames)
    {
        var times = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            int before = Made().Length;
            Host.RunFrames(1);
            // Adds one time per bird, so two birds made in one frame would appear as a gap of
            // zero.
            for (int k = before; k < Made().Length; k++) times.Add(Time.GameTime);
        }
        return times;
    }

    [Fact]
    public void ACountOfZeroMakesNoBirdAndLeavesThePathAlone()
    {
        var path = new GameObject("Path").AddComponent<BirdPathPoints>();
        path.nodes = [new Vector3(0, 0, 0), new Vector3(1000, 0, 0)];
        var go = new GameObject("Offset");
        go.SetActive(false);
        var move = go.AddComponent<PathPointMove>();
        move.ListTweenPath = [path];
        move.ListTime = [4];
        move.ListLoopTimes = [1];
        var formation = go.AddComponent<TweenFollowBird>();
        // Room is made for count - 1 gaps. Applied to zero birds that would be -1 x 50 and pull
        // the end of the path back to 950, so the path and its time must be left alone here.
        formation._BirdCount = 0;
        formation._DelayPosX = -50;
        go.SetActive(true);
        Host.RunFrames(5);
        Assert.Empty(Made());
        Assert.Equal(4, move.ListTime[0]);
        Assert.Equal(new Vector3(1000, 0, 0), path.nodes[1]);
    }

    [Fact]
    public void ATimeScaleShortensTheGapsForTheFirstSecondAndThenTheGapsAreTheDelay()
    {
        // Short frames keep the rounding of a gap to whole frames small: 0.1 s is 20 frames. The
        // 900 frames cover 4.5 s, while the column needs about 2.2 s.
        Host.FrameSeconds = 1.0 / 200;
        var (formation, _) = Column(f => { f._BirdCount = 14; f._Delay = 0.4f; f._fTimeScale = 4; });
        var times = MadeTimes(900);
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 2)).ToArray();
        // 1 s of budget: gaps of 0.1 while budget x 4 >= 0.4 (ten of them would use it all up), then
        // budget + (0.4 - 4 x budget) with what is left, and 0.4 once the first second has passed.
        Assert.Equal(14, times.Count);
        Assert.All(gaps.Take(10), g => Assert.Equal(0.1, g));
        // Fourteen birds have 13 gaps, so three are left after the ten short ones.
        Assert.All(gaps.Skip(10), g => Assert.Equal(0.4, g));
        Assert.Equal(1, formation._fTimeScale);
    }

    [Fact]
    public void AFreezeDuringAWaitHoldsTheNextBirdAndThenItWaitsWhatWasLeftOfTheGap()
    {
        Host.FrameSeconds = 1.0 / 100;
        var (formation, _) = Column(f => { f._BirdCount = 2; f._Delay = 1; });
        Host.RunFrames(1); // the first bird, on its path
        Host.RunSeconds(0.3);
        // At this point 0.3 s of the 1 s gap are used up, so 0.7 s remain and must be kept through
        // the freeze.
        formation.StopMove();
        Host.RunSeconds(1.5); // the second bird is made at 1 s and waits for the thaw
        var second = GameObjectsNamed("Bird").Last();
        // The bird object already exists, but it gets its path component only when its wait is
        // over. The missing component is how the case sees that the bird is being held.
        Assert.Null(second.GetComponent<PathPointMove>());
        formation.StartMove();
        Host.RunSeconds(0.65);
        Assert.Null(second.GetComponent<PathPointMove>());
        Host.RunSeconds(0.1);
        Assert.NotNull(second.GetComponent<PathPointMove>()); // 0.7 s after the thaw
    }

    [Fact]
    public void ColumnBirdsShareTheTargetsListsAndStartAtItsPoint()
    {
        var (formation, lead) = Column(f => { f._BirdCount = 2; f._Delay = 0.5f; });
        Host.RunSeconds(1);
        var birds = GameObjectsNamed("Bird");
        Assert.Equal(2, birds.Length);
        var move = birds[0].GetComponent<PathPointMove>()!;
        // The lists must be the same instances, not equal copies, so a change to the leader's path
        // or times reaches the birds too.
        Assert.Same(lead.ListTweenPath, move.ListTweenPath);
        Assert.Same(lead.ListTime, move.ListTime);
        Assert.Same(lead.ListLoopTimes, move.ListLoopTimes);
        Assert.Same(lead.ListFDelay, move.ListFDelay);
        // Column sets no bird info, so type and skin are the 101 the formation has by itself.
        Assert.Equal(new[] { "Made 200 101 101 true", "Made 201 101 101 true" }, Made());
    }

    [Fact]
    public void AnOffsetColumnLengthensItsRescaledPathInTemplateUnitsAndSpacesTheBirds()
    {
        Lua("NewObjects = true");
        Screen.SetSize(1280, 720);
        new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Host.RunFrames(1);
        var go = new GameObject("Offset");
        go.SetActive(false);
        // The formation comes before the path on the object: it is created first and reads the nodes first.
        var move = go.AddComponent<PathPointMove>();
        var formation = go.AddComponent<TweenFollowBird>();
        var path = go.AddComponent<BirdPathPoints>();
        path.nodes = [new Vector3(0, 540, 0), new Vector3(1920, 540, 0)];
        move.ListTweenPath = [path];
        move.ListTime = [8];
        move.ListLoopTimes = [1];
        formation._BirdCount = 5;
        formation._DelayPosX = -50;
        formation._Delay = 0.1f;
        go.SetActive(true);
        // Rescaled first (1280 wide), then 4 x 50 further along x: the added length is not rescaled.
        Assert.Equal(new Vector3(1480, 360, 0), path.nodes[1]);
        // The path is 1280 long and takes 8 s, so each 50 units cost 0.3125 s. Four gaps add 1.25
        // s, giving 9.25 s for 1480 units, which leaves the speed at 160 units per second.
        Assert.Equal(8 + 50 * 8 / 1280f * 4, move.ListTime[0], 4);
        Host.RunSeconds(1);
        var xs = go.Transform.Children.Where(c => c.Name == "Bird").Select(c => c.LocalPosition.X).ToArray();
        Assert.Equal(new float[] { 0, -50, -100, -150, -200 }, xs);
    }

    /// <summary>
    /// Sorted by instance ID, which follows the order of creation, so the first entry is the first
    /// bird made and the last the newest. Inactive objects are included.
    /// </summary>
    private static GameObject[] GameObjectsNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name).OrderBy(g => g.InstanceId).ToArray();
}
