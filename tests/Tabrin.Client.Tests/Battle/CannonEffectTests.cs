using System.Numerics;
using System.Text;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;

namespace Tabrin.Client.Tests.Battle;

/// <summary>The special-cannon replies over stand-in scripts: <c>Birds</c> holds the table's birds, the
/// pool hands out <c>NextFx</c> (or a new object) and journals what comes back.</summary>
public class CannonEffectTests : BattleScriptTest
{
    /// <summary>
    /// A reply's command is the message number combined with the acknowledge bit; Handle is given
    /// the two as one value.
    /// </summary>
    private const uint Freeze = CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_FREEZE;
    private const uint Stop = CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_STOP;
    private const uint Kill = CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_KILL;
    private const uint Hole = CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_HOLE;
    private const uint Lightning = CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_LIGHTNING;

    /// <summary>
    /// The "or {}" forms keep a table that already exists. NextFx is used for one request and then
    /// cleared. FxCount counts that request as well, so the names Fx1 and Fx2 follow the order of
    /// requests.
    /// </summary>
    private const string Scripts = @"
        Birds = {}
        IcePause = 0
        MgrBattleDataLua = MgrBattleDataLua or {}
        function MgrBattleDataLua.GetIsBirdCreate(u) return Birds[u] ~= nil end
        function MgrBattleDataLua.GetBirdBaseId(u) return Birds[u] end
        BattleManagerLua = BattleManagerLua or {}
        function BattleManagerLua.GetIcePauseTime() return IcePause end
        BattleResMgrLua = BattleResMgrLua or {}
        FxCount = 0
        function BattleResMgrLua.GetBattleObj(path, kind)
          FxCount = FxCount + 1
          rec('Get', path, kind)
          local go = NextFx
          NextFx = nil
          if go == nil then go = GameObject.New('Fx' .. FxCount) end
          return go
        end
        function BattleResMgrLua.DestroyBattleObj(go) rec('Back', go.Name) end";

    private readonly BirdBase _bird;

    public CannonEffectTests()
    {
        // 0.125 s is exact in binary, so the frame times add up without rounding: 2.75 s is 22
        // frames, and the next 0.25 s ends exactly at 3.
        Host.FrameSeconds = 0.125;
        Lua(Scripts);
        _bird = NewBird();
        _bird.SysSizeDelta(new Vector2(250, 80));
        Host_.State!.SetGlobal("Bird7", _bird);
        Lua("Birds[7] = Bird7");
        // The value is dropped; the read brings the manager into being before the first reply,
        // since replies are handed to MgrNetWork and do not name this class.
        _ = CannonPropertiesMgr.Instance;
        Host.RunFrames(1);
        ClearJournal();
    }

    /// <summary>
    /// The header length counts characters, which equals the byte count as long as the bodies stay
    /// plain ASCII.
    /// </summary>
    private static void Reply(uint cmd, string body) =>
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), Encoding.UTF8.GetBytes(body)));

    // The slow-down factor reaches the scripts as a float widened to a double.
    private string[] Heard() => Journal().Where(l => !l.StartsWith("Create")).Select(l => l.Replace("0.80000001192093", "0.8")).ToArray();

    /// <summary>
    /// Width 250 gives 2.5, while 50 would give 0.5 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(100f, 1f)]
    [InlineData(250f, 2.5f)]
    public void TheEffectScaleIsTheBirdWidthInHundredsNeverBelowOne(float width, float scale) =>
        Assert.Equal(scale, CannonPropertiesMgr.EffectScale(width));

    [Fact]
    public void AStopPausesTheBirdScalesItsEffectAtOnceAndResumesAfterItsSeconds()
    {
        var fx = new GameObject("StopFx");
        fx.AddComponent<ParticleSystem>();
        var scaler = fx.AddComponent<ParticleScaler>();
        // Hands out a prepared object, so that the parent, the scale and the particle scaler can
        // be checked directly after the reply, before any frame.
        Host_.State!.SetGlobal("NextFx", fx);
        Reply(Stop, """{"i":7,"param":3}""");
        Assert.Equal(new[] { $"Get {CannonPropertiesMgr.StopEffectPath} 3", "Pause true" }, Heard());
        Assert.Same(_bird.Transform, fx.Transform.Parent);
        Assert.Equal(new Vector3(2.5f), fx.Transform.LocalScale);
        Assert.Equal(2.5f, scaler.ScaleSize);
        // The reply's param of 3 is the length in seconds: at 2.75 s the bird is still paused, and
        // at 3 s it resumes before its effect goes back.
        Host.RunSeconds(2.75);
        Assert.DoesNotContain("Resume true", Heard());
        Host.RunSeconds(0.25);
        Assert.Equal(new[] { "Resume true", "Back StopFx" }, Heard().Skip(2));
    }

    [Fact]
    public void WhileTheTableIsIcePausedTheStoppedBirdStaysAndOnlyTheEffectGoesBack()
    {
        Reply(Stop, """{"i":7,"param":3}""");
        // The ice pause begins after the stop and is still on when the three seconds end, so it is
        // the value at the end that keeps Resume from being sent.
        Lua("IcePause = 4");
        Host.RunSeconds(3.25);
        Assert.Equal(new[] { $"Get {CannonPropertiesMgr.StopEffectPath} 3", "Pause true", "Back Fx1" }, Heard());
    }

    [Fact]
    public void ASecondFreezeKeepsTheBirdSlowedUntilTheLastOfItsEffectsEnds()
    {
        // The effects start at 0 and 1 s. Fx1 goes back by 2.1 s without a StopSlow; that comes
        // once, just before Fx2 goes back, by 3.1 s.
        Reply(Freeze, """{"i":7}""");
        Host.RunSeconds(1);
        Reply(Freeze, """{"i":7}""");
        Host.RunSeconds(1.1); // 2.1 s: the first effect is back, the bird still slowed by the second
        Assert.Equal(new[] { "Slow true 0.8", "Slow true 0.8", "Back Fx1" }, Heard().Where(l => !l.StartsWith("Get")));
        Host.RunSeconds(1);
        Assert.Equal(new[] { "Slow true 0.8", "Slow true 0.8", "Back Fx1", "StopSlow true", "Back Fx2" }, Heard().Where(l => !l.StartsWith("Get")));
    }

    [Fact]
    public void AnEffectDestroyedMeanwhileIsNotHandedBackButTheBirdIsStillReleased()
    {
        Reply(Freeze, """{"i":7}""");
        // The effect vanishes while its time is running. StopSlow must not depend on that object,
        // and nothing is left to give to the pool.
        EngineObject.DestroyImmediate(GameObjectNamed("Fx1"));
        Host.RunSeconds(2.25);
        Assert.Equal(new[] { "Slow true 0.8", "StopSlow true" }, Heard().Where(l => !l.StartsWith("Get")));
    }

    [Fact]
    public void AKillShowsItsEffectOnlyAndTheVortexAndLightningDoNothing()
    {
        // After three seconds the journal holds only the request for the kill effect: no call to
        // the bird's table and no line for the other two replies.
        Reply(Kill, """{"i":7}""");
        Reply(Hole, """{"i":7}""");
        Reply(Lightning, """{"i":7}""");
        Host.RunSeconds(3);
        Assert.Equal(new[] { $"Get {CannonPropertiesMgr.KillEffectPath} 3" }, Heard());
    }

    [Fact]
    public void RepliesForBirdsTheTableDoesNotHoldAreIgnored()
    {
        // Id 8 is not in Birds, so neither an effect is requested nor a bird told; a body that
        // cannot be parsed ends just as quietly.
        Reply(Freeze, """{"i":8}""");
        Reply(Stop, """{"i":8,"param":2}""");
        Reply(Stop, "not json");
        Host.RunSeconds(3);
        Assert.Empty(Heard());
    }

    /// <summary>
    /// 551 is ignored but 600 is not, and 601 is again, so the ignored types are not one unbroken
    /// range.
    /// </summary>
    [Theory]
    [InlineData(550u, false)]
    [InlineData(551u, true)]
    [InlineData(600u, false)]
    [InlineData(601u, true)]
    [InlineData(154u, true)]
    [InlineData(802u, true)]
    [InlineData(107u, false)]
    public void TheIgnoredBirdTypes(uint type, bool ignored) => Assert.Equal(ignored, CannonPropertiesMgr.Instance.IsIgnore(type));

    [Fact]
    public void VortexBookkeepingAnswersAndClears()
    {
        var mgr = CannonPropertiesMgr.Instance;
        // An entry with an empty list does not count as vortex time; it takes at least one effect
        // in the list.
        mgr.VortexActives[5] = new List<VortexEffects>();
        Assert.False(mgr.InVortexTime(5));
        mgr.VortexActives[5].Add(new GameObject("V").AddComponent<VortexEffects>());
        Assert.True(mgr.InVortexTime(5));
        Assert.False(mgr.ChangeEnterVortex(new CatchBirdNTF { i = 99, u = 5 })); // no such bird
        mgr.Clear();
        Assert.False(mgr.InVortexTime(5));
    }

    /// <summary>
    /// Inactive objects are searched too, and First throws if the name is missing, so a wrong name
    /// fails here and not in a later assertion.
    /// </summary>
    private static GameObject GameObjectNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.Name == name);
}
