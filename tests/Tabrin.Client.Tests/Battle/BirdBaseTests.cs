/*
 * Pins how BirdBase shares its state with the Lua table made for it, and how BirdUnit sorts bird
 * ids into classes. Property setters and commands are run on a fresh bird and compared with the
 * stored value and with the journal the recording table writes. Other cases follow the table from
 * creation through pooling to disposal, including a failed creation and a Lua state that is
 * already gone. The dictionary of current birds is checked along the same path, because activation
 * and id changes both move its entries.
 */
using System.Numerics;
using System.Reflection;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Battle;

public class BirdBaseTests : BattleScriptTest
{
    // Each row: what the case does, what the property reads afterwards, and what the table heard.
    public static TheoryData<string, Action<BirdBase>, Func<BirdBase, object>, object, string?> Properties => new()
    {
        { "UID", b => b.UID = 7, b => b.UID, 7u, "SetUID true 7" },
        { "ID", b => b.ID = 115, b => b.ID, 115u, "SetID true 115" },
        { "SkinId", b => b.SkinId = 3, b => b.SkinId, 3u, "SetSkinId true 3" },
        { "SizeDelta", b => b.SizeDelta = new Vector2(2, 3), b => b.SizeDelta, new Vector2(2, 3), "SetSizeDelta true <2, 3> true" },
        { "GroupBird calls nothing", b => b.GroupBird = true, b => b.GroupBird, true, null },
        { "CouldRotate", b => b.CouldRotate = false, b => b.CouldRotate, false, "SetCouldRotate true false" },
        { "CouldCollision", b => b.CouldCollision = false, b => b.CouldCollision, false, "SetCouldCollision true false" },
        { "IsDied", b => b.IsDied = true, b => b.IsDied, true, "SetIsDied true true true" },
        { "ForbitAutoRotate back to false", b => { b.ForbitAutoRotate = true; b.ForbitAutoRotate = false; }, b => b.ForbitAutoRotate, false, "SetForbitAutoRotate true false true" },
        { "IsVisible setter does not store", b => b.IsVisible = true, b => b.IsVisible, false, "SetIsVisible true true true" },
        { "SysIsVisible stores only", b => b.SysIsVisible(true), b => b.IsVisible, true, null },
        { "SysSizeDelta stores only", b => b.SysSizeDelta(new Vector2(5, 6)), b => b.SizeDelta, new Vector2(5, 6), null },
        { "SysCouldRotate stores only", b => b.SysCouldRotate(false), b => b.CouldRotate, false, null },
        { "SysCouldCollision stores only", b => b.SysCouldCollision(false), b => b.CouldCollision, false, null },
        { "SysIsDied stores only", b => b.SysIsDied(true), b => b.IsDied, true, null },
        { "SysForbitAutoRotate stores only", b => b.SysForbitAutoRotate(true), b => b.ForbitAutoRotate, true, null },
    };

    /// <summary>
    /// In a heard text such as "SetIsDied true true true", the first true means the table came
    /// first and the rest are arguments. The IsVisible row shows a setter that only tells the
    /// table: the stored value changes through SysIsVisible, so the property still reads false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void EachPropertyStoresAndTellsItsTableAsTabled(string _, Action<BirdBase> act, Func<BirdBase, object> read, object expected, string? heard)
    {
        var bird = NewBird();
        // Creation has already written Create and LuaOnEnable; without clearing, the rows that
        // expect silence would fail.
        ClearJournal();
        act(bird);
        Assert.Equal(expected, read(bird));
        var journal = Journal();
        // Only the last line is compared because a row may set a property twice: ForbitAutoRotate
        // goes to true and back to false, and the second call is the one in the table.
        if (heard == null) Assert.Empty(journal);
        else Assert.Equal(heard, journal[^1]);
    }

    /// <summary>
    /// Each row expects exactly one line. The score 123456789012 does not fit in 32 bits, so it
    /// shows that the value reaches Lua whole and is written without an exponent.
    /// </summary>
    public static TheoryData<Action<BirdBase>, string> Commands => new()
    {
        { b => b.MoveWithLine(1, 2, new Vector2(3, 4), new Vector2(5, 6), 7), "MoveWithLine true 1 2 <3, 4> <5, 6> 7" },
        { b => b.MoveWithBezier(1, 2, new Vector2(3, 4), new Vector2(5, 6), new Vector2(7, 8), 9), "MoveWithBezier true 1 2 <3, 4> <5, 6> <7, 8> 9" },
        { b => b.MoveWithBirdPath(1, 2, 3, 4, 5, 6, 7), "MoveWithBirdPath true 1 2 3 4 5 6 7" },
        { b => b.MoveWithSpacialBird(1, 2, 3, new Vector2(4, 5), new Vector2(6, 7)), "MoveWithSpacialBird true 1 2 3 <4, 5> <6, 7>" },
        { b => b.MoveWithWorldBoss(1, 2, 3), "MoveWithWorldBoss true 1 2 3" },
        { b => b.WorldBossLeave(0.5f), "WorldBossLeave true 0.5" },
        { b => b.Slow(0.25f), "Slow true 0.25" },
        { b => b.SetScenesScore(123_456_789_012L), "SetScenesScore true 123456789012" },
        { b => b.BeCatchedAni(), "BeCatchedAni true" },
        { b => b.Resume(), "Resume true" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void CommandsReachTheTableWithTheTableFirst(Action<BirdBase> command, string heard)
    {
        var bird = NewBird();
        ClearJournal();
        command(bird);
        Assert.Equal(new[] { heard }, Journal());
    }

    [Fact]
    public void QueriesReadTheTablesAnswersAndGiveDefaultsWithoutTheFunctions()
    {
        // The answers are installed before the bird is made. IntersectsCircle answers true only
        // for X = 1 with radius 2, so both arguments must arrive intact; GetContentSize counts its
        // own calls in a global.
        Lua("local n = 0 Answers.IntersectsCircle = function(c, r) return c.X == 1 and r == 2 end " +
            "Answers.GetContentSize = function() n = n + 1 CallsOfSize = n return 30, 40 end");
        var bird = NewBird();
        ClearJournal();
        Assert.True(bird.IntersectsCircle(new Vector2(1, 0), 2));
        Assert.False(bird.IntersectsCircle(new Vector2(9, 0), 2));
        Assert.Equal(new Vector2(30, 40), bird.GetContentSize());
        Assert.Equal(2.0, Eval("return CallsOfSize")![0]); // once for each of the two values
        Assert.Equal("IntersectsCircle true <1, 0> 2", Journal()[0]);

        // The recorder looks up Answers and NoRecorder at each access. With no answers left and
        // the flag set, a function name gives nil, and the queries must fall back to false and a
        // zero size.
        Lua("Answers = {}");
        WithoutRecorders();
        var bare = NewBird("Bare");
        Assert.False(bare.IntersectsCircle(Vector2.Zero, 100));
        Assert.Equal(Vector2.Zero, bare.GetContentSize());
    }

    [Fact]
    public void CreationValuesAndFieldOrderAreAsDeclared()
    {
        var bird = NewBird();
        // The values are read by a Lua function, so this also checks that the properties can be
        // reached from scripts. Numbers come back as doubles; only CouldRotate and CouldCollision
        // start as true.
        Lua("function ReadBird(b) return b.GroupBird, b.SizeDelta.X, b.SkinId, b.CouldRotate, b.UID, b.ID, b.CouldCollision, b.IsDied, b.ForbitAutoRotate, b.IsVisible end");
        var values = Host_.State!.GetFunction("ReadBird")!.Call(bird);
        Assert.Equal(new object?[] { false, 0.0, 0.0, true, 0.0, 0.0, true, false, false, false }, values);
        Assert.NotNull(bird.pTable);

        // Names and order of the declared fields are part of the contract here: renaming or moving
        // one in BirdBase fails this case even if its behaviour stays the same. The filter leaves
        // out fields with other names, and DeclaredOnly leaves out inherited ones.
        var fields = typeof(BirdBase).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Select(f => f.Name).Where(n => n.StartsWith("m_") || n is "_sizeDelta" or "pTable").ToArray();
        Assert.Equal(new[] { "m_bIsBroupBird", "_sizeDelta", "m_nSkinId", "m_bCouldRotate", "m_nUID", "pTable", "m_nTypeID",
            "m_bCouldCollision", "m_bIsDied", "m_bForbitAutoRotate", "m_isVisible" }, fields);
    }

    [Fact]
    public void LifeCycleKeepsTheTableAcrossPoolingAndReleasesItOnDestroy()
    {
        var bird = NewBird();
        // LuaStart comes with the first frame, whereas Create and LuaOnEnable have already been
        // written by NewBird.
        Host.RunFrames(1);
        Assert.Equal(new[] { "Create Bird true", "LuaOnEnable true", "LuaStart true" }, Journal());
        // Taken now because pTable is null after the destruction, and the disposal is checked on
        // the table itself.
        var table = bird.pTable!;

        ClearJournal();
        // Reactivation brings LuaOnEnable again but neither Create nor LuaStart, so a script must
        // not rely on those two for each reuse of a pooled bird.
        bird.GameObject.SetActive(false);
        bird.GameObject.SetActive(true);
        Assert.Equal(new[] { "LuaOnDisable true", "LuaOnEnable true" }, Journal());
        Assert.Same(table, bird.pTable); // a pooled bird keeps its table

        ClearJournal();
        EngineObject.DestroyImmediate(bird.GameObject);
        Assert.Equal(new[] { "LuaOnDisable true" }, Journal()); // the object goes inactive; the end itself calls nothing
        Assert.Null(bird.pTable);
        Assert.True(table.IsDisposed);
    }

    [Fact]
    public void AfterTheLuaStateIsGoneDeactivatingCallsNothing()
    {
        var bird = NewBird();
        var table = bird.pTable!;
        // The journal lives in the Lua state and is gone after this call, so the case judges by
        // the log instead. The table must still end up disposed although no script can be told.
        LuaManager.Destory();
        using var log = Log.Capture();
        bird.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(bird.GameObject);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(table.IsDisposed);
    }

    /// <summary>
    /// Returning nil, returning a string and raising an error all end the same way: pTable stays
    /// null and the log names the failed function.
    /// </summary>
    [Theory]
    [InlineData("return nil")]
    [InlineData("return 'no table'")]
    [InlineData("error('broken')")]
    public void ACreateWithoutATableIsLoggedAndTheBirdLivesOnSilently(string body)
    {
        Lua($"BirdBaseLuaControl.Create = function(go, com) {body} end");
        // Capture has to begin before the bird is made, since the failure is logged during
        // creation.
        using var log = Log.Capture();
        var bird = NewBird();
        Assert.Null(bird.pTable);
        Assert.Contains("BirdBaseLuaControl.Create", log.AllText);
        // Without a table the setter still stores 5, the command passes quietly and the query
        // gives its default.
        bird.UID = 5;
        bird.ChangeColor();
        Assert.False(bird.IntersectsCircle(Vector2.Zero, 1));
        Assert.Equal(5u, bird.UID);
    }

    [Fact]
    public void DictCurBirdsListsActiveBirdsWithAnIdAcrossPooling()
    {
        // The dictionary is fetched once and read throughout, so it must be the live one that
        // birds update and not a fresh list for each read.
        var birds = MgrBattleData.Instance.DictCurBirds;
        var bird = NewBird();
        Assert.Empty(birds); // no id yet
        bird.UID = 11;
        Assert.Same(bird, birds[11]);

        // Going inactive removes the entry, and coming back restores it under the id the bird has
        // kept.
        bird.GameObject.SetActive(false);
        Assert.False(birds.ContainsKey(11));
        bird.GameObject.SetActive(true);
        Assert.Same(bird, birds[11]);

        // A new id moves the entry: 11 must disappear when 12 is added, or the dictionary would
        // hold the same bird twice. Zero counts as having no id and takes the bird off.
        bird.UID = 12;
        Assert.Equal(new[] { 12u }, birds.Keys);
        bird.UID = 0;
        Assert.Empty(birds);

        var pooled = NewBird("Pooled", active: false);
        pooled.UID = 13; // an inactive bird is not on the table
        Assert.Empty(birds);
        bird.UID = 14;
        // The bird is listed under 14 at this point, so destruction has to remove a real entry.
        EngineObject.DestroyImmediate(bird.GameObject);
        Assert.Empty(birds);
    }

    [Fact]
    public void CheckAnimEnd2OnAnotherStateEndsInTheFrameOfTheCall()
    {
        // The animator plays "fly" while the call names "die". No frame runs before the
        // assertions, so the animator must be switched off and the bird marked dead within the
        // call itself.
        var bird = NewBird();
        var animator = bird.GameObject.AddComponent<Animator>();
        animator.Controller = AnimationSet.Parse("state fly\n  clip = c\nstate die\n  clip = d\nclip c\n  length = 1\n  loop = true\n" +
                                                 "  track . scale.x = [(0, 1), (1, 2)]\nclip d\n  length = 0.5\n  track . scale.x = [(0, 1), (0.5, 0)]\n", "test");
        animator.Play("fly");
        ClearJournal();
        bird.checkAnimEnd2(animator, "die", true);
        Assert.False(animator.Enabled);
        Assert.True(bird.IsDied);
        Assert.Equal(new[] { "SetIsDied true true true" }, Journal());

        // The named state: watched until it has played out.
        var other = NewBird("Other");
        var anim2 = other.GameObject.AddComponent<Animator>();
        anim2.Controller = animator.Controller;
        anim2.Play("die");
        // The last argument is false here, so the bird must not be marked dead at the end. Clip d
        // lasts 0.5 s without looping: after three frames it is still playing, and the further 0.6
        // s carry it past its end.
        other.checkAnimEnd2(anim2, "die", false);
        Host.RunFrames(3);
        Assert.True(anim2.Enabled);
        Host.RunSeconds(0.6);
        Assert.False(anim2.Enabled);
        Assert.False(other.IsDied);
    }

    /// <summary>
    /// The rows sit on either side of class limits: 160 belongs to nothing but 161 is JG, 199 is an
    /// award bird but 200 is not, and 554 is plain while 555 is special.
    /// </summary>
    [Theory]
    [InlineData(160u, "")]
    [InlineData(161u, "JG Special")]
    [InlineData(168u, "JG Special")]
    [InlineData(107u, "Small Roulette")]
    [InlineData(117u, "Big Roulette")]
    [InlineData(199u, "Award Roulette Shake")]
    [InlineData(200u, "")]
    [InlineData(201u, "Boss Roulette Shake")]
    [InlineData(211u, "Bomb Special Shake")]
    [InlineData(451u, "World")]
    [InlineData(554u, "")]
    [InlineData(555u, "Special")]
    [InlineData(603u, "Box Special")]
    [InlineData(702u, "Special")]
    public void BirdUnitClassifiesIdsAtTheirBoundaries(uint id, string expected)
    {
        // An id may fall into several classes, and the names are joined in the order of these
        // checks. Expected texts must follow that order, as in "Boss Roulette Shake" for 201;
        // moving a check breaks rows whose ids are unchanged.
        var found = new List<string>();
        if (BirdUnit.IsNormalSmallBird(id)) found.Add("Small");
        if (BirdUnit.IsNormalBigBird(id)) found.Add("Big");
        if (BirdUnit.IsJGBird(id)) found.Add("JG");
        if (BirdUnit.IsAwardBird(id)) found.Add("Award");
        if (BirdUnit.IsRoomSmallBoss(id)) found.Add("Boss");
        if (BirdUnit.BombBird(id)) found.Add("Bomb");
        if (BirdUnit.BoxBird(id)) found.Add("Box");
        if (BirdUnit.IsWordBoss(id)) found.Add("World");
        if (BirdUnit.IsPhoneCardBird(id)) found.Add("Phone");
        if (BirdUnit.IsRouttleReward(id)) found.Add("Roulette");
        if (BirdUnit.IsSpecialBird(id)) found.Add("Special");
        if (BirdUnit.CanShakeScreen(id)) found.Add("Shake");
        Assert.Equal(expected, string.Join(" ", found));
    }
}
