/*
 * Covers three pieces of the battle screen whose behaviour depends on time or on object lifetime:
 * the emote panel, the HUD's script hooks and the boss banner. The panel grows and shrinks through
 * routines, so its tests press, run part of the animation and look at scale and visibility. The
 * HUD test shuts the Lua state down before the HUD object goes away. The banner test follows one
 * cached object through its animation, its reuse and the loss of its scene.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client.Tests.BattleWindows;

public class EmoteAndBannerTests : BattleWindowTest
{
    /// <summary>
    /// Runs 0.7 s after WaitShow, so the panel has grown to full size before a test touches it.
    /// </summary>
    private UIBiaoQing Panel()
    {
        var panel = Open<UIBiaoQing>(MgrResource.ResName.UIBiaoQing);
        panel.WaitShow();
        Host.RunSeconds(0.7);
        return panel;
    }

    [Fact]
    public void AnEmoteGoesOutWhenTheFingerGoesDownAndThePanelHidesThatFrame()
    {
        var panel = Panel();
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        ClearCalls();
        Ui.Press(Components.UiFixture.CentreOf(At(panel.GameObject, "Biaoqing05/P_biaoqing05")));
        Host.RunFrames(1);
        Assert.Contains($"Emoji {UserId} 5", CallList());
        Assert.Equal(5, panel.Idex);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void APressShrinksThePanelAwayInSixTenthsAndASecondPressHidesItAtOnce()
    {
        var panel = Panel();
        Ui.Press(new Vector2(200, 200));
        Ui.Release(new Vector2(200, 200));
        // Half of the 0.6 s close: the panel is still active and partly shrunk. The further 0.4 s
        // brings the total to 0.7 s, past the end.
        Host.RunSeconds(0.3);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.InRange(panel.Transform.LocalScale.X, 0.05f, 0.95f);
        Host.RunSeconds(0.4);
        Assert.False(panel.GameObject.ActiveSelf);

        panel = Panel();
        Ui.Press(new Vector2(200, 200));
        Ui.Release(new Vector2(200, 200));
        Host.RunSeconds(0.2);
        Assert.True(panel.GameObject.ActiveSelf);
        Ui.Press(new Vector2(200, 200)); // the waiting hide routine is resumed
        Host.RunFrames(2);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowingDuringTheCloseGrowsThePanelButTheRunningHideStillEndsIt()
    {
        var panel = Panel();
        Ui.Press(new Vector2(200, 200));
        Ui.Release(new Vector2(200, 200));
        Host.RunSeconds(0.2);
        ClearCalls();
        // WaitShow does not cancel the hide routine started by the press. That routine has run 0.2
        // s, so the next 0.5 s carries it past 0.6 s and the panel is hidden in spite of growing.
        panel.WaitShow();
        Assert.Equal("StopFace", Calls());
        Host.RunSeconds(0.5);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheHudCallsNoScriptOnceTheLuaStateIsGone()
    {
        Host_.State!.DoString("calls = {}; function UICombatLua.LuaOnDisable() mark('Disable') end; function UICombatLua.LuaOnDestroy() mark('Destroy') end");
        var go = new GameObject("HUD");
        go.AddComponent<UICombat>();
        go.SetActive(false);
        // Proves first that the hook is called while the state lives; otherwise the silence
        // checked later would mean nothing.
        Assert.Equal("Disable", Calls());
        // Active again, so the SetActive(false) after the quit raises the disable event a second
        // time.
        go.SetActive(true);
        Tabrin.Engine.Hosting.EngineRuntime.Loop.RequestQuit();
        Tabrin.Engine.Hosting.EngineRuntime.Loop.Step(Host.FrameSeconds); // the host shuts the state down at quit
        Assert.True(Host_.IsDestroyLuaState());
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tabrin.Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void TheBannerIsBuiltOnceHiddenAndKeptAtItsEndAndBuiltAgainForANewScene()
    {
        Tabrin.Engine.BuiltIn.Resources.Folder = new Tabrin.Engine.BuiltIn.ResourceFolder(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Content, "Resources"));
        // The battle root and its UI_Pre child must exist before the banner is asked for, since it
        // is placed beneath them.
        var root = new GameObject("BattleRoot").AddComponent<BattleManager>();
        new GameObject("UI_Pre").Transform.SetParent(root.Transform, false);
        var control = UIBossControl.Instance;
        var first = control.GetUIBossGo();
        Assert.NotNull(first);
        Assert.Same(first, control.GetUIBossGo());
        Assert.Equal("BattleRoot/UI_Pre/UIBoss", first!.Path);
        Assert.True(first.GetComponent<AutoDestroyEndAnim>()!.Cache);
        // Outlasts the banner's animation. Cache is set, so the end of it only deactivates the
        // object, and the next request switches the same one on again.
        Host.RunSeconds(3.5);
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(first, control.GetUIBossGo());
        Assert.True(first.ActiveSelf);

        EngineObject.Destroy(root.GameObject); // the scene goes
        // Destroy takes effect during the frame, so one has to pass before the banner is gone with
        // its parent. The control outlives the scene and must then build a new banner.
        Host.RunFrames(1);
        var root2 = new GameObject("BattleRoot").AddComponent<BattleManager>();
        new GameObject("UI_Pre").Transform.SetParent(root2.Transform, false);
        var again = control.GetUIBossGo();
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }
}
