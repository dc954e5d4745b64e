/*
 * Plays the novice table script from its start to the first coupons, against a Lua battle table
 * whose shots and timers the test controls. The constructor installs that table first and then
 * loads the script over it. Timers never fire by themselves: after only queues a function, and
 * RunTimers calls what is queued. Presses go through the real UI while shots and catches are
 * called in Lua, and progress is read from curGuideStep and the stored flags.
 */
using Tabrin.Engine.Objects;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Guides;

/// <summary>The novice table's stand-in script over a battle script root that records its shots.</summary>
public class NoviceTableScriptTests : GuideTest
{
    /// <summary>
    /// Starts hidden, so finding it active later shows that the script brought it out.
    /// </summary>
    private readonly GameObject _tip;

    public NoviceTableScriptTests()
    {
        _tip = Ui.Control("Button_Lottery_Show02", -170, -151, 300, 130, Lottery.Transform.Parent);
        _tip.SetActive(false);
        var lua = Host_.State!;
        // Replaces the smaller BattleManagerLua of the base constructor and must exist before the
        // script loads. Its own Fire counts every shot without conditions, so a shot that goes
        // uncounted later was held back by the loaded script.
        lua.DoString("""
            BattleManagerLua = { mySeat = 1, practice = true, shots = 0, timers = {} }
            local M = BattleManagerLua
            function M.ResumeShoot() end
            function M.LuaStart() end
            function M.LuaOnDestroy() end
            function M.Fire(seat) M.shots = M.shots + 1 end
            function M.OnBirdHit(bird) bird.catching = true end
            function M.after(s, fn) M.timers[#M.timers + 1] = fn end
            """);
        lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "battle/NoviceTableLua.lua")));
        MgrGameData.Instance.CurRoomType = 200;
        // 20 diamonds just cover the second step of the ladder, without which the unlock mask
        // would not start.
        Wallet(20);
    }

    private void Lua(string code) => Host_.State!.DoString(code);

    /// <summary>
    /// The text is placed behind a return, so it must be a single expression; statements need a
    /// function around them.
    /// </summary>
    private double Number(string expr) => Convert.ToDouble(Host_.State!.DoString("return " + expr)![0]);

    // The timers due so far, once each (a timer that sets another leaves it for the next run).
    private void RunTimers() =>
        Lua("local due = BattleManagerLua.timers; BattleManagerLua.timers = {}; for _, fn in ipairs(due) do fn() end");

    [Fact]
    public void The_road_runs_first_shot_unlock_tip_and_mask_task_step_end_and_the_first_coupons_pause_shooting_until_resumed()
    {
        Lua("BattleManagerLua.LuaStart()");
        Assert.Equal(GuideStep.FirstShootStart, Guide.curGuideStep);
        Ui.Press(new System.Numerics.Vector2(960, 300));
        Ui.Release(new System.Numerics.Vector2(960, 300));
        Assert.Equal(1, Guide.Data.FF);

        // Two own shots are not enough. Seat 2 then fires, which changes nothing, and the third
        // shot from seat 1 opens the panel.
        Lua("for i = 1, 2 do BattleManagerLua.Fire(1) end");
        Assert.False(MgrCombatButton.Instance.IsOpen);
        Lua("BattleManagerLua.Fire(2) BattleManagerLua.Fire(1)"); // another seat's shot does not count
        Assert.True(MgrCombatButton.Instance.IsOpen);
        Host.RunSeconds(0.5); // the tip slides out and starts the unlock mask
        Assert.True(_tip.ActiveSelf);
        Assert.Equal(GuideStep.UnlockCannonStart, Guide.curGuideStep);

        ClearCalls();
        Click(Task); // outside the hole: swallowed
        Assert.DoesNotContain("Sound2104", CallList());
        Assert.Equal(GuideStep.UnlockCannonStart, Guide.curGuideStep);
        Click(Lottery); // inside the hole: the unlock panel opens
        Assert.Equal(GuideStep.UnlockCannonEnd, Guide.curGuideStep);
        Assert.NotNull(ScriptContract.UIManagerLua.Get(Host_, 53));
        RunTimers(); // the task step waits while the panel covers the task button
        Assert.Equal(GuideStep.UnlockCannonEnd, Guide.curGuideStep);
        // The waiting task step queued itself again during the previous run, so the next RunTimers
        // finds it and can start it now that the panel is gone.
        ScriptContract.UIManagerLua.Hide(Host_, 53, true);
        RunTimers();
        Assert.Equal(GuideStep.ReceiveTaskStart, Guide.curGuideStep);
        Host.RunFrames(1);
        Click(Task);
        Assert.Equal((GuideStep.ReceiveTaskEnd, 1), (Guide.curGuideStep, Guide.Data.End));

        // A catch worth 0 coupons must not use up the once-only prompt; the catch of 10 opens it
        // and sets FDC.
        Lua("NoviceTableLua.OnOwnCatch(0)");
        Assert.Null(GameObject.Find("Canvas/UIXinShou"));
        Lua("NoviceTableLua.OnOwnCatch(10)");
        Assert.NotNull(GameObject.Find("Canvas/UIXinShou"));
        Assert.Equal(1, Guide.Data.FDC);
        var before = Number("BattleManagerLua.shots");
        Lua("BattleManagerLua.Fire(1)");
        Assert.Equal(before, Number("BattleManagerLua.shots")); // paused
        Lua("BattleManagerLua.ResumeShoot() BattleManagerLua.Fire(1)");
        Assert.Equal(before + 1, Number("BattleManagerLua.shots"));
        Lua("NoviceTableLua.OnOwnCatch(10)"); // once per player
        // With n shots before the pause, the resumed shot made n + 1 and this one makes n + 2.
        // Subtracting 1 gives n + 1, so the shot counted and the second catch did not pause again.
        Assert.Equal(before + 1, Number("(function() BattleManagerLua.Fire(1) return BattleManagerLua.shots - 1 end)()"));
    }

    [Fact]
    public void A_finished_guide_or_another_room_starts_no_road()
    {
        Guide.Data.End = 1;
        Lua("BattleManagerLua.LuaStart()");
        Assert.Equal(GuideStep.Not, Guide.curGuideStep);
        // End goes back to 0 so that the room type alone explains why nothing starts the second
        // time.
        Guide.Data.End = 0;
        MgrGameData.Instance.CurRoomType = 201;
        Lua("BattleManagerLua.LuaStart()");
        Assert.Equal(GuideStep.Not, Guide.curGuideStep);
    }
}
