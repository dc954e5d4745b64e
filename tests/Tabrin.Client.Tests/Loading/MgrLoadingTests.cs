/*
 * Tests scene changes through the loading singleton, one frame at a time. A case starts a change
 * with or without a StepRoutine, runs the frames that bring in the loading scene, then takes a
 * probe that records Degree, load progress, the bar and the battle flag per tick. The rule behind
 * most expectations is that the target scene stays held until Degree reaches 1; a reconnect is the
 * exception and brings in the hall at once. The probe must be taken before the frames under test,
 * because the bar's expected value depends on the tick number counted from its first tick.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client.Tests.Loading;

public class MgrLoadingTests : LoadingHostTest
{
    private static void AssertBarFollowsTheMix(IReadOnlyList<TickProbe.Tick> ticks)
    {
        // n counts from 1 because the bar has already taken one ramp step on the first probed
        // tick.
        for (int n = 1; n <= ticks.Count; n++)
        {
            var t = ticks[n - 1];
            if (t.ActiveScene != "loading") break;
            // The bar is the smaller of the ramp and the mix. At tick 10 the ramp allows 0.30;
            // with Degree 0.2 and load progress 0.9 the mix is 0.18 + 0.09 = 0.27, so the bar
            // shows 0.27.
            var expected = Math.Min(0.03f * n, 0.9f * t.Degree + 0.1f * t.LoadProgress);
            Assert.True(Math.Abs(expected - t.Bar) < 1e-4, $"tick {n}: bar {t.Bar}, expected {expected}");
        }
    }

    [Fact]
    public void WithoutARoutineDegreeIsOneAndTheTargetComesInAsSoonAsItIsLoadedWhileTheBarStillRamps()
    {
        Loading.LoadingStart(null, "main");
        Assert.Equal(1f, Loading.Degree);
        Host.RunFrames(1);
        Assert.Equal("loading", SceneManager.ActiveScene.Name);
        var probe = Probe();
        Host.RunFrames(1);

        Assert.Equal("main", SceneManager.ActiveScene.Name);
        var tick = Assert.Single(probe.Ticks, t => t.ActiveScene == "loading");
        Assert.Equal(0.03f, tick.Bar, 4);                  // far from full when the scene switched
        Assert.Equal(1f, Loading.Degree);
    }

    [Fact]
    public void WithARoutineTheBarMixesDegreeAndLoadAndTheTargetActivatesOnTheTickDegreeReachesOne()
    {
        // Slow enough that the mix, not the ramp, holds the bar back for most of the change.
        var routine = new StepRoutine(0.02f);
        Start(routine.Run(), "main");
        var probe = Probe();
        Host.RunUntil(() => SceneManager.ActiveScene.Name == "main", 200);

        var loading = probe.Ticks.TakeWhile(t => t.ActiveScene == "loading").ToList();
        AssertBarFollowsTheMix(loading);
        // Counts the ticks whose bar lies more than 0.01 under the ramp. More than half must, or
        // the case would mainly have tested the ramp and not the mix.
        Assert.True(loading.Count(t => t.Bar < 0.03f * (loading.IndexOf(t) + 1) - 0.01f) > loading.Count / 2);
        Assert.All(loading, t => Assert.Equal(t.LoadProgress >= 0.9f, t.LoadComplete));
        Assert.Contains(loading, t => t.LoadComplete);
        // Activation on the tick Degree reached 1, never before.
        Assert.True(loading[^1].Degree >= 1f);
        Assert.All(loading.Take(loading.Count - 1), t => Assert.True(t.Degree < 1f));
        // The held load reports at most 0.9, so even at Degree 1 the mix peaks at 0.9 + 0.1 * 0.9
        // = 0.99.
        Assert.Equal(0.9f + 0.09f, loading.Max(t => Math.Min(1f, 0.9f * t.Degree + 0.1f * t.LoadProgress)), 4);

        int stepsAtSwitch = routine.Steps;
        // The routine steps once per frame, so five frames in the new scene must add exactly five
        // steps.
        Host.RunFrames(5);
        Assert.Equal(stepsAtSwitch + 5, routine.Steps);       // the routine outlives the loading scene
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.2f, -0.2f)]
    public void DegreeStoresTheSmallerOfTheValueAndOneWithNoLowerBound(float written, float stored)
    {
        // The cap works on the high side only: 1.5 is stored as 1, while -0.2 is kept as written.
        Loading.Degree = written;
        Assert.Equal(stored, Loading.Degree);
    }

    [Theory]
    [InlineData("main", false)]
    [InlineData("betMode", true)]
    public void OnlyAChangeToTheBattleTellsTheHallAndHoldsTheBattleFlagUntilDegreeReachesOne(string target, bool battle)
    {
        // Set to a non-null callback first, so that the null check below proves LoadingStart
        // cleared it.
        Loading.IsLoadingToArena = () => { };
        Loading.LoadingStart(new StepRoutine(0.25f).Run(), target);
        Assert.Equal(battle, Host_.GetBool("MgrHallModeSelLua", "isLoading"));
        Assert.Equal(battle, MgrGameData.Instance.IsInLoadingBattle);
        Assert.Null(Loading.IsLoadingToArena);
        // These are checked before any frame runs, so the reset has to happen inside LoadingStart
        // itself.
        Assert.Equal((target, 0f, false), (Loading.LastSceneName, Loading.Degree, Loading.IsSceneLoadComplete));

        Host.RunFrames(1);
        var probe = Probe();
        Host.RunUntil(() => SceneManager.ActiveScene.Name == target, 100);
        Assert.Equal(target, SceneManager.ActiveScene.Name);
        Assert.False(MgrGameData.Instance.IsInLoadingBattle);
        // The flag stays set through every tick below 1 and falls on the first tick at 1.
        var ticks = probe.Ticks;
        var firstFull = ticks.FindIndex(t => t.Degree >= 1);
        // Rules out both -1, where no tick reached 1, and 0, which would leave the check of the
        // earlier ticks with nothing to look at.
        Assert.True(firstFull > 0);
        Assert.All(ticks.Take(firstFull), t => Assert.Equal(battle, t.BattleFlag));
        Assert.False(ticks[firstFull].BattleFlag);
    }

    [Fact]
    public void ASecondChangeReplacesTheWindowAndItsLoadWhileTheFirstRoutineRunsOn()
    {
        var first = new StepRoutine(0.01f);
        Start(first.Run(), "betMode");
        Host.RunFrames(3);
        // Window and load are kept now, because after the second change Window yields the new one.
        var oldWindow = Window;
        var oldLoad = oldWindow._AsynOper!;
        Assert.Equal(0, Calls("ClearCachePool"));

        var second = new StepRoutine(0.2f, extraSteps: 3);
        Loading.LoadingStart(second.Run(), "main");
        Assert.Equal((0f, false), (Loading.Degree, Loading.IsSceneLoadComplete));
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(oldWindow));
        Assert.Equal(1, Calls("ClearCachePool"));
        Assert.True(oldLoad.IsAbandoned);
        // One Awake for each of the two loading windows.
        Assert.Equal(2, Calls("Awake"));

        Host.RunFrames(1);
        Assert.NotSame(oldLoad, Window._AsynOper);
        Assert.Equal(1, ReconnectListeners());                 // the old window's listener went with it
        int firstSteps = first.Steps;
        // Waits for any scene other than loading, so that betMode coming in would end the wait too
        // and fail the next assertion.
        Host.RunUntil(() => SceneManager.ActiveScene.Name != "loading", 100);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
        Assert.True(first.Steps > firstSteps);                  // never stopped
        Host.RunFrames(10);
        Assert.Equal("main", SceneManager.ActiveScene.Name);   // the abandoned load never came in
    }

    private static int ReconnectListeners()
    {
        // The delegate map is private, so it is read by reflection under its exact name. An event
        // with no entry and one with a null delegate both count as 0 listeners.
        var field = typeof(MgrMessage).GetField("_UIEventDelegates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var map = (Dictionary<object, Action<object?>?>)field.GetValue(MgrMessage.Instance)!;
        // The loading windows' listeners only: the connection keeper listens too.
        return map.TryGetValue(MgrMessage.AsyncEventType.E_ConnectSuc, out var d)
            ? d?.GetInvocationList().Count(l => l.Target is not MgrServerInfo) ?? 0 : 0;
    }

    [Fact]
    public void AReconnectLoadsTheHallAtOnceAndClearsTheBattleFlag()
    {
        // At 0.001 a step Degree stays far below 1 for the whole case, so only the reconnect can
        // bring in a scene.
        var routine = new StepRoutine(0.001f);
        Start(routine.Run(), "betMode");
        Host.RunFrames(2);
        Assert.True(MgrGameData.Instance.IsInLoadingBattle);
        Assert.True(Window._AsynOper!.Progress >= 0.9f);      // a held load that must not hold up the reconnect

        MgrMessage.Instance.RaiseEvent(MgrMessage.AsyncEventType.E_ConnectSuc, null);
        // The event is handled synchronously: the flag is down before the next frame runs.
        Assert.False(MgrGameData.Instance.IsInLoadingBattle);
        Host.RunFrames(1);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
        int steps = routine.Steps;
        Host.RunFrames(3);
        Assert.True(routine.Steps > steps);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AWindowDestroyedAfterTheBusIsGoneRemovesNothingAndDoesNotFault()
    {
        Start(new StepRoutine(0.01f).Run(), "main");
        Host.RunFrames(1);
        var window = Window;
        // The bus goes first, and the log capture starts after it, so that only what the window's
        // own destruction logs is judged.
        EngineObject.DestroyImmediate(MgrMessage.Instance);
        using var log = Log.Capture();
        EngineObject.DestroyImmediate(window.GameObject);
        Assert.False(EngineObject.IsAlive(window));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        // The cache was still cleared, so the window's teardown did its work without the bus.
        Assert.Equal(1, Calls("ClearCachePool"));
    }
}
