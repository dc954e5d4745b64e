using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;

namespace Tabrin.Client.Tests.Battle;

public class BattleBridgeTests : BattleScriptTest
{
    /// <summary>
    /// These tables only record. The StartMum and StopMum lines must end with the game time after a
    /// space, because Shift cuts the time off at the last space. IsBossComming writes nothing, so
    /// reading it leaves no trace in the journal.
    /// </summary>
    private const string BattleScripts = @"
        BattleManagerLua = {}
        for _, name in ipairs({ 'LuaAwake', 'LuaStart', 'LuaOnDestroy', 'LuaOnTouchBegan', 'LuaOnTouchMoved', 'LuaOnTouchEnded', 'LuaOnTouchCancel' }) do
          BattleManagerLua[name] = function(t) rec(name, t ~= nil and t.Name or '') end
        end
        function BattleManagerLua.createBird(info, ani)
          rec('createBird', info.t, info.i, ani)
          return BirdForScripts
        end
        MgrBattleDataLua = {}
        function MgrBattleDataLua.Init(b) rec('Init', b ~= nil) end
        function MgrBattleDataLua.IsBossComming() return BossComing end
        function MgrBattleDataLua.RefreshUserInfo(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          rec('RefreshUserInfo', table.concat(parts, ','))
        end
        UIManagerLua = {}
        function UIManagerLua.StartMum(flag) rec(string.format('StartMum %s %.2f', tostring(flag), Time.GameTime)) end
        function UIManagerLua.StopMum() rec(string.format('StopMum %.2f', Time.GameTime)) end
        SkillStructDataLua = {}
        for _, name in ipairs({ 'CloseEffects', 'ClearAll', 'ResetSkillTarget' }) do
          SkillStructDataLua[name] = function(...) rec(name, ...) end
        end
        function SkillStructDataLua.CreateEffects(uid, res, parent) rec('CreateEffects', uid, res, parent ~= nil) return GameObject.New('Fx') end
        function SkillStructDataLua.ExecuteBloodSkill(uid, cd) rec('ExecuteBloodSkill', uid, cd) return GameObject.New('Blood') end";

    /// <summary>
    /// The base constructor has already run here, so the recording tables for birds and bullets
    /// exist before these scripts are added.
    /// </summary>
    public BattleBridgeTests() => Lua(BattleScripts);

    /// <summary>
    /// The expected lines with a trailing space come from moments that pass no object: the script
    /// then writes an empty name. LuaAwake and LuaStart do receive the root, so its name follows.
    /// </summary>
    [Fact]
    public void TheRootTellsTheScriptsOfItsMomentsAndIsTheInstanceWhileItLives()
    {
        // With no root alive, a read of Instance gives null and logs again each time, so two reads
        // make two entries.
        using var log = Log.Capture();
        Assert.Null(BattleManager.Instance);
        Assert.Null(BattleManager.Instance);
        Assert.Equal(2, log.Entries.Count(e => e.Text == "error use,need after awake"));

        var root = new GameObject("BattleRoot").AddComponent<BattleManager>();
        // One frame is needed for LuaStart; LuaAwake has come before it.
        Host.RunFrames(1);
        Assert.Same(root, BattleManager.Instance);
        root.OnTouchBegan();
        root.OnTouchMoved();
        root.OnTouchEnded();
        root.OnTouchCancel();
        // Immediate destruction puts LuaOnDestroy in the journal without another frame.
        EngineObject.DestroyImmediate(root.GameObject);
        Assert.Equal(new[] { "LuaAwake BattleRoot", "LuaStart BattleRoot", "LuaOnTouchBegan ", "LuaOnTouchMoved ", "LuaOnTouchEnded ",
            "LuaOnTouchCancel ", "LuaOnDestroy " }, Journal());
        Assert.Null(BattleManager.Instance);
    }

    [Fact]
    public void DestroyedAfterShutdownTheRootClearsTheInstanceWithoutCallingTheScripts()
    {
        var root = new GameObject("BattleRoot").AddComponent<BattleManager>();
        // This component sits on the same object and ends with it, so the check for warnings
        // covers its teardown too.
        var click = root.GameObject.AddComponent<MgrClickEffectPos>();
        LuaManager.Destory();
        // Capture begins after the Lua shutdown, so only entries from the destruction count.
        using var log = Log.Capture();
        EngineObject.DestroyImmediate(root.GameObject);
        // The state is read directly because BattleManager.Instance would itself write a log entry
        // when no root is left, and the next assertion reads that log.
        Assert.Null(ClientState.Current.BattleRoot);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void CreateBird2HandsThePortalsBirdToTheScriptsAndRefusesOtherText()
    {
        var root = new GameObject("BattleRoot").AddComponent<BattleManager>();
        var bird = NewBird("Made");
        Host_.State!.SetGlobal("BirdForScripts", bird);
        ClearJournal();
        // Only the inner "bird" object goes to the script: t = 115 and i = 42 reach the journal,
        // while u = 5 does not. The second argument follows as ani.
        Assert.Same(bird, root.createBird2("{\"u\":5,\"bird\":{\"t\":115,\"i\":42}}", true));
        Assert.Equal(new[] { "createBird 115 42 true" }, Journal());

        ClearJournal();
        using var log = Log.Capture();
        // Empty text, text that is not JSON, an array, an object without a bird and a null bird
        // each give null and one error entry, which makes the five counted below. The script is
        // not called for them.
        foreach (var bad in new[] { "", "not json", "[1,2]", "{\"u\":5}", "{\"bird\":null}" })
            Assert.Null(root.createBird2(bad, false));
        Assert.Empty(Journal());
        Assert.Equal(5, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("createBird2")));
    }

    [Fact]
    public void TheDataBridgeCallsItsScriptWithTypedValues()
    {
        var data = MgrBattleData.Instance;
        data.Init();
        // The global changes between two reads of the same property, so an answer kept from the
        // first read would fail the second assertion.
        Lua("BossComing = true");
        Assert.True(data.IsBossComming);
        Lua("BossComing = false");
        Assert.False(data.IsBossComming);
        data.RefreshUserInfo(9, -1, 250, -1, -1, -1, -1, false);
        Assert.Equal(new[] { "Init true", "RefreshUserInfo 9,-1,250,-1,-1,-1,-1,false" }, Journal());
        // The literals in the call above would convert silently to other integer types, so the
        // parameter types are pinned by reflection.
        var parameters = typeof(MgrBattleData).GetMethod(nameof(MgrBattleData.RefreshUserInfo))!.GetParameters().Select(p => p.ParameterType);
        Assert.Equal(new[] { typeof(uint), typeof(long), typeof(long), typeof(long), typeof(long), typeof(long), typeof(long), typeof(bool) }, parameters);
    }

    // The watchdog on the scaled game clock: what the busy indicator heard, with the game time.
    [Theory]
    [InlineData(new[] { 0.0 }, 1.0, new string[0])]
    [InlineData(new[] { 0.0 }, 3.0, new[] { "StartMum true 1.50", "StopMum 3.00" })]
    [InlineData(new[] { 0.0 }, -1, new[] { "StartMum true 1.50", "StopMum 6.50" })]
    [InlineData(new[] { 0.0, 0.5 }, -1, new[] { "StartMum true 1.50", "StopMum 6.50", "StopMum 7.00" })]
    public void TheShotWatchdogShowsTheIndicatorWhenAReplyIsLate(double[] starts, double stopAt, string[] heard)
    {
        // Steps of 0.05 s put 1.50, 3.00, 6.50 and 7.00 on frame boundaries. The indicator opens
        // 1.5 s after a start and closes at 6.5 s if no stop comes; a stop at 1.0 s comes early
        // enough that nothing is heard. A second start at 0.5 s opens nothing more, but brings its
        // own StopMum at 7.00. A negative stopAt means no stop.
        Host.FrameSeconds = 0.05;
        double t0 = Time.GameTime;
        int next = 0;
        bool stopped = false;
        // Eight seconds reach past the latest expected line, at 7.00, so a surplus call after it
        // would show up too.
        while (Time.GameTime - t0 < 8)
        {
            double now = Time.GameTime - t0;
            // The small tolerance absorbs rounding in the summed frame times; without it a call
            // due at 0.5 s could slip to the next frame and move the heard times by 0.05 s.
            while (next < starts.Length && now >= starts[next] - 1e-9) { ShootDelayLogic.StartCheck(); next++; }
            if (!stopped && stopAt >= 0 && now >= stopAt - 1e-9) { ShootDelayLogic.StopCheck(); stopped = true; }
            Host.RunFrames(1);
        }
        Assert.Equal(heard, Journal().Select(l => Shift(l, t0)).ToArray());
        Assert.False(ShootDelayLogic.Instance.mOpenLoading);
    }

    // The journal's game times are absolute; the cases count from the first start.
    private static string Shift(string line, double t0)
    {
        // With t0 = 0.05, "StopMum 3.05" becomes "StopMum 3.00". The invariant culture keeps the
        // decimal point on machines whose locale uses a comma.
        int space = line.LastIndexOf(' ');
        double t = double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture) - t0;
        return line[..space] + " " + Math.Round(t, 2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    // Which skill requests reach the script while the flag is off.
    [Theory]
    [InlineData(true, "CreateEffects 3 2104 true|CloseEffects 3 2104|ClearAll|ClearAll 3|ResetSkillTarget 3|ExecuteBloodSkill 8 1.5")]
    [InlineData(false, "CreateEffects 3 2104 true|ExecuteBloodSkill 8 1.5")]
    public void TheSkillBridgeSkipsClosingAndClearingWhileItsFlagIsOff(bool flag, string heard)
    {
        // With the flag off, CloseEffects, both forms of ClearAll and ResetSkillTarget leave no
        // line, while CreateEffects and ExecuteBloodSkill still reach the script and return its
        // objects.
        SkillStructData.useLuaFlg = flag;
        var skills = SkillStructData.Instance;
        var parent = new GameObject("Parent").Transform;
        Assert.Equal("Fx", skills.CreateEffects(3, 2104, parent)!.Name);
        // The script has to hear the plain number 2104, as the expected journal text shows.
        skills.CloseEffects(3, MgrResource.ResName.None + 2104);
        skills.ClearAll();
        skills.ClearAll(3);
        skills.ResetSkillTarget(3);
        Assert.Equal("Blood", skills.ExecuteBloodSkill(8, 1.5f)!.Name);
        Assert.Equal(heard, string.Join("|", Journal()));
    }

    [Fact]
    public void NewSeatRecordsAndLasersReadTheirCreationValuesInAScript()
    {
        // Lua numbers arrive in C# as doubles and nil as null, hence -1.0 and 0.0 even for values
        // that are whole.
        var seat = Eval("local p = PlayerInfo.New() return p.SeatID, p.Chip, p.Diamond, p.UserName, p.ExpLevel, p.CurSkin, p.Avatar, p.UserID")!;
        Assert.Equal(new object?[] { -1.0, -1.0, -1.0, "", -1.0, 0.0, null, 0.0 }, seat);
        var laser = new GameObject("Beam").AddComponent<Laser>();
        Lua("function ReadLaser(l) return l.IsDied, l.PlayerID, l.ID, l.UID, l.CurRot, l.MaxLife end");
        Assert.Equal(new object?[] { false, 0.0, 0.0, 0.0, 0.0, 0.0 }, Host_.State!.GetFunction("ReadLaser")!.Call(laser));
    }

    /// <summary>
    /// Builds a bird and a trigger shot at the same spot, so that their circles overlap from the
    /// start. The bird is prepared before any collider exists, so its flags already hold when the
    /// first contact is reported.
    /// </summary>
    private (BulletBase bullet, BirdBase bird) Contact(Action<BirdBase> prepare, bool colliderOnChild)
    {
        var bird = NewBird("Target");
        prepare(bird);
        var holder = bird.GameObject;
        if (colliderOnChild)
        {
            holder = new GameObject("Wing");
            // The child stays at the bird's own position, so only the object that owns the
            // collider differs from the plain case.
            holder.Transform.SetParent(bird.Transform, false);
        }
        holder.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var shot = new GameObject("Shot");
        var collider = shot.AddComponent<CircleCollider2D>();
        collider.Radius = 0.2f;
        collider.IsTrigger = true;
        var bullet = shot.AddComponent<BulletBase>();
        // Drops the lines written while both objects were made; what remains comes from the two
        // frames.
        ClearJournal();
        Host.RunFrames(2);
        return (bullet, bird);
    }

    /// <summary>
    /// The child collider row shows that a bird is also found when the collider sits on an object
    /// below it. Dead and non-colliding birds are passed over in silence.
    /// </summary>
    [Theory]
    [InlineData("live", false, true)]
    [InlineData("invisible", false, true)]     // visibility is not tested for bullets
    [InlineData("child collider", true, true)]
    [InlineData("dead", false, false)]
    [InlineData("not colliding", false, false)]
    public void ABulletTellsItsTableOfEachContactWithALiveBird(string kind, bool onChild, bool told)
    {
        var (_, _) = Contact(b =>
        {
            // A new bird is invisible, so the other rows must switch visibility on. The Sys
            // methods store without calling the bird's table.
            if (kind != "invisible") b.SysIsVisible(true);
            if (kind == "dead") b.SysIsDied(true);
            if (kind == "not colliding") b.SysCouldCollision(false);
        }, onChild);
        // The full array is compared, so one overlap lasting two frames must give a single line.
        // Its "true" says that the bullet's table came first, and "table" that the argument was a
        // Lua table.
        var contacts = Journal().Where(l => l.StartsWith("OnTriggerEnter2D")).ToArray();
        Assert.Equal(told ? new[] { "OnTriggerEnter2D true table" } : Array.Empty<string>(), contacts);
    }

    [Fact]
    public void ABulletsTableFollowsItsActivationAndIsReleasedAtTheEnd()
    {
        var bullet = new GameObject("Shot").AddComponent<BulletBase>();
        // The table is kept in a local so that its disposal can be checked after the bullet is
        // destroyed.
        var table = bullet.bulletTable!;
        bullet.GameObject.SetActive(false);
        bullet.GameObject.SetActive(true);
        // The table is made before the first LuaOnEnable, and reactivation makes no second one. No
        // frame has run, so no start call is listed.
        Assert.Equal(new[] { "CreateBullet Shot", "LuaOnEnable true", "LuaOnDisable true", "LuaOnEnable true" }, Journal());
        EngineObject.DestroyImmediate(bullet.GameObject);
        Assert.True(table.IsDisposed);
    }
}
