/*
 * Checks the guide's steps, its stored flag record and its prompts by calling NoviceGuide directly
 * in the scene that GuideTest builds. A typical test calls a step method, runs a frame so that
 * destroyed objects are gone, and compares curGuideStep, the flags in Guide.Data and the text
 * saved under the player's key. Reports to the server arrive over a socket, so they are awaited
 * with Pump, and Settle gives time for an unwanted one to show up. The last test questions the Lua
 * login script about the same record.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Guides;

public class NoviceGuideTests : GuideTest
{
    /// <summary>
    /// The saved text of a record whose flags are all 0. It is compared as text, so key order and
    /// the absence of spaces count too. The keys carry an m that the properties lack: mFF is
    /// Data.FF.
    /// </summary>
    private const string Fresh = "{\"mFg\":0,\"mFF\":0,\"mMc\":0,\"mFdc\":0,\"mFc\":0,\"mFl\":0,\"mFi\":0,\"mFb\":0,\"mPCD\":0,\"mUC\":0,\"mRT\":0,\"mEnd\":0}";

    /// <summary>
    /// Takes the first shot from an empty store to its end. One press has to do two jobs, closing
    /// the overlay and clicking the button beneath it, and the click counter proves the second.
    /// </summary>
    [Fact]
    public void A_fresh_players_first_press_ends_the_first_shot_stores_the_flags_reports_point_1_and_still_reaches_the_button()
    {
        Connect();
        int taskClicks = 0;
        UIEventTriggerListener.Get(Task).onClick = _ => taskClicks++;
        Assert.Null(Stored());
        Assert.Equal(0, Guide.Data.FF);

        Guide.FirstShootGuide();
        var early = Guide.mFireGuide!;
        Guide.FirstShootGuide(); // called again before the press: one overlay stays
        // The second call put a new overlay in place of the first. The frame lets the destruction
        // take effect, and mFireGuide must then be read again because early is dead.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(early));
        var overlay = Guide.mFireGuide!;
        Assert.Equal(GuideStep.FirstShootStart, Guide.curGuideStep);
        Assert.Same(Ui.Canvas.Transform, overlay.Transform.Parent);
        // The full name is needed because the base class has a method called Screen.
        Assert.Equal(new Vector2(Tabrin.Engine.UI.Screen.Width, Tabrin.Engine.UI.Screen.Height), ((RectTransform)overlay.Transform).SizeDelta);
        // Idle frames alone must not close the overlay; only the press below may.
        Host.RunFrames(3);
        Assert.True(EngineObject.IsAlive(overlay), "no press yet");

        Ui.Press(Screen(Task));
        Ui.Release(Screen(Task));
        Assert.False(EngineObject.IsAlive(overlay));
        Assert.Equal(1, taskClicks);
        Assert.Equal(GuideStep.FirstShootEnd, Guide.curGuideStep);
        // Against the fresh record two flags have changed, mFg and mFF, so ending the first shot
        // sets both.
        Assert.Equal("{\"mFg\":1,\"mFF\":1,\"mMc\":0,\"mFdc\":0,\"mFc\":0,\"mFl\":0,\"mFi\":0,\"mFb\":0,\"mPCD\":0,\"mUC\":0,\"mRT\":0,\"mEnd\":0}", Stored());
        // Sent adds the request bit to the command, so 0x813A is looked up as 0x100813A among the
        // received frames.
        Assert.True(Pump(() => Sent(0x813A).Length > 0), "point reported");
        Assert.Equal(["{\"pid\":1}"], Sent(0x813A));

        // With mFF stored, a further call and press must leave no trace: no logged script call, no
        // new step and no second report.
        ClearCalls();
        Guide.FirstShootGuide();
        Ui.Press(Screen(Lottery));
        Ui.Release(Screen(Lottery));
        Assert.Empty(CallList());
        Assert.Equal(GuideStep.FirstShootEnd, Guide.curGuideStep);
        // Without this wait the count of one could pass simply because a second report was still
        // on its way.
        Settle();
        Assert.Single(Sent(0x813A));
    }

    /// <summary>
    /// Runs 20 frames with a 2 ms sleep after each, so at least about 40 ms pass. It serves checks
    /// that something did not happen, where Pump has no condition to wait for.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 20; i++) { Host.RunFrames(1); Thread.Sleep(2); }
    }

    /// <summary>
    /// Each row holds the stored text and the expected FG, FF and End. The last row shows that a
    /// flag is read as a number and not cut down to 0 or 1: a stored 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData("{\"mFF\":1,\"mEnd\":1}", 0, 1, 1)]
    [InlineData("{\"mFF\":1,\"unknown\":7,\"mRT\":1}", 0, 1, 0)]
    [InlineData("{}", 0, 0, 0)]
    [InlineData("{\"mFg\":2}", 2, 0, 0)]
    public void A_stored_record_reads_by_key_missing_keys_stay_0_and_unknown_ones_are_ignored(string stored, int fg, int ff, int end)
    {
        PlayerPrefs.SetString("NoviceGuide_" + UserId, stored);
        Guide.LoadData();
        Assert.Equal((fg, ff, end), (Guide.Data.FG, Guide.Data.FF, Guide.Data.End));
        Assert.Equal(stored, Stored()); // loading writes nothing back
    }

    [Fact]
    public void A_stored_text_that_does_not_read_is_logged_by_key_and_gives_a_fresh_record()
    {
        // The text breaks off after a comma, so it is not valid JSON although its first pair looks
        // complete; FF must still come out as 0.
        PlayerPrefs.SetString("NoviceGuide_" + UserId, "{\"mFF\":1,");
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        Guide.LoadData();
        Assert.Equal(0, Guide.Data.FF);
        Assert.Contains(log.Lines, l => l.Contains("NoviceGuide_" + UserId) && l.Contains("does not read"));
        // The log has to name the key but must not quote the player's stored text, and mFF would
        // give a quote away.
        Assert.DoesNotContain(log.Lines, l => l.Contains("mFF"));
    }

    [Fact]
    public void A_setter_stores_even_the_held_value_and_any_record_saves_the_guides_own()
    {
        Assert.Null(Stored());
        // MC is already 0, so the text can only appear if the setter saves without comparing old
        // and new values.
        Guide.Data.MC = 0;
        Assert.Equal(Fresh, Stored());

        // A record made by hand shares the save path of the guide's own record. Its FI becomes 1,
        // yet the saved text still has mFi at 0.
        var loose = new GuideData();
        loose.FI = 1; // stores on the loose record, saves the guide's
        Assert.Equal(1, loose.FI);
        Assert.Equal(Fresh, Stored());
    }

    [Fact]
    public void A_new_user_id_reloads_the_record_first_so_no_flag_is_saved_under_another_players_key()
    {
        Guide.Data.FF = 1;
        // The reference is kept across the change of user id to show what a caller holding an
        // outdated record can cause.
        var old = Guide.Data;
        MgrGameData.Instance.UserId = UserId + 1;

        old.FB = 1; // a record held over the switch saves the new player's own record
        Assert.Equal(Fresh, Stored(UserId + 1));
        // The first player's text keeps mFF at 1 and does not pick up FB, which was set only after
        // the switch.
        Assert.Contains("\"mFF\":1", Stored());
        Assert.Contains("\"mFb\":0", Stored());

        Guide.Data.RT = 1;
        Assert.Contains("\"mRT\":1", Stored(UserId + 1));
        Assert.Contains("\"mFF\":0", Stored(UserId + 1));
        MgrGameData.Instance.UserId = UserId;
        // Going back reloads the first player's record: FF is 1 from the start of the test, and RT
        // is 0 because it was set for the other player.
        Assert.Equal((1, 0), (Guide.Data.FF, Guide.Data.RT));
    }

    // ---------------------------------------------------------------- the steps

    public static TheoryData<string> StepCases => new()
    {
        "exact diamonds", "one diamond fewer", "unlock during the first shot", "task during the first shot",
        "task replaces the unlock mask", "arena table", "rate 201", "one-entry ladder", "no game info",
        "unlock end without its start", "task start and end",
    };

    /// <summary>
    /// Each case runs its calls and states four results: the current step, the UC and RT flags, and
    /// whether a mask is still alive. A refused step must leave its flag at 0, or the player would
    /// never see it later.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepCases))]
    public void The_steps_follow_the_state_table(string name)
    {
        // 20 diamonds is exactly the default price of the second step, so the unlock may just
        // start. The case with 19 covers the other side of that limit.
        Wallet(20);
        var data = MgrGameData.Instance;
        (GuideStep step, int uc, int rt, bool mask) expected;
        switch (name)
        {
            case "exact diamonds":
                Guide.UnlockCannonStart();
                expected = (GuideStep.UnlockCannonStart, 1, 0, true);
                break;
            case "one diamond fewer":
                Wallet(19);
                Guide.UnlockCannonStart();
                expected = (GuideStep.Not, 0, 0, false);
                break;
            // A running first shot holds back the unlock, and UC stays 0 so that the step can
            // still come later.
            case "unlock during the first shot":
                Guide.FirstShootGuide();
                Guide.UnlockCannonStart();
                expected = (GuideStep.FirstShootStart, 0, 0, false);
                break;
            case "task during the first shot":
                Guide.FirstShootGuide();
                Guide.ReceiveTaskStart();
                expected = (GuideStep.FirstShootStart, 0, 0, false);
                break;
            case "task replaces the unlock mask":
                Guide.UnlockCannonStart();
                // The task step will overwrite hollowGuideGo, so the unlock mask is kept here to
                // check that it was destroyed.
                var unlockMask = Guide.hollowGuideGo;
                Guide.ReceiveTaskStart();
                Host.RunFrames(1);
                Assert.False(EngineObject.IsAlive(unlockMask));
                // The unlock is no longer the current step, so ending it must change neither the
                // step nor the task's mask.
                Guide.UnlockCannonEnd();
                expected = (GuideStep.ReceiveTaskStart, 1, 1, true);
                break;
            // At an arena table the unlock, task and PCD steps are refused, but the first shot
            // still starts, as the last call shows.
            case "arena table":
                data.IsInAreana = true;
                Guide.UnlockCannonStart();
                Guide.ReceiveTaskStart();
                Guide.PCDGuide();
                Assert.Equal(0, Guide.Data.PCD);
                Guide.FirstShootGuide();
                expected = (GuideStep.FirstShootStart, 0, 0, false);
                break;
            // The wallet would allow the unlock, so the cannon rate is what refuses these steps.
            // The case fixes the outcome for 201 and does not show where the limit lies.
            case "rate 201":
                data.CurrentCannonRate = 201;
                Guide.UnlockCannonStart();
                Guide.ReceiveTaskStart();
                Guide.PCDGuide();
                Assert.Equal(0, Guide.Data.PCD);
                expected = (GuideStep.Not, 0, 0, false);
                break;
            // The price is taken from the second entry. With a single entry there is nothing to
            // unlock, and even 100 diamonds must start nothing.
            case "one-entry ladder":
                Wallet(100, steps: 1);
                Guide.UnlockCannonStart();
                expected = (GuideStep.Not, 0, 0, false);
                break;
            // Missing game info counts as a refusal and must not throw.
            case "no game info":
                data.GameInfo = null;
                Guide.UnlockCannonStart();
                expected = (GuideStep.Not, 0, 0, false);
                break;
            case "unlock end without its start":
                Guide.ReceiveTaskStart();
                Guide.UnlockCannonEnd();
                expected = (GuideStep.ReceiveTaskStart, 0, 1, true);
                break;
            case "task start and end":
                Guide.ReceiveTaskStart();
                Guide.ReceiveTaskEnd();
                Guide.ReceiveTaskStart(); // once per player
                expected = (GuideStep.ReceiveTaskEnd, 0, 1, false);
                break;
            // A name added to StepCases without a branch here fails loudly.
            default: throw new ArgumentException(name);
        }
        // The frame lets a mask destroyed by the last call die before IsAlive is asked.
        Host.RunFrames(1);
        Assert.Equal(expected, (Guide.curGuideStep, Guide.Data.UC, Guide.Data.RT, EngineObject.IsAlive(Guide.hollowGuideGo)));
    }

    [Fact]
    public void The_unlock_mask_lies_under_the_battle_root_aimed_at_the_unlock_button_with_text_216()
    {
        Wallet(20);
        Guide.UnlockCannonStart();
        Host.RunFrames(2);
        var mask = Guide.hollowGuideGo!;
        var hollow = mask.GetComponent<HollowGuide>()!;
        Assert.Same(Root.Transform, mask.Transform.Parent);
        // The target is compared with the button by size and centre, not by identity, so any image
        // that covers the button passes.
        Assert.Equal(((RectTransform)Lottery.Transform).Rect.Size, hollow.target!.RectTransform.Rect.Size);
        Assert.True(Vector2.Distance(Screen(Lottery), Components.UiFixture.CentreOf(hollow.target.GameObject)) < 1f);
        var centre = hollow.material!.GetVector("_Center");
        // The material holds the hole's centre in canvas space, so the button's world position is
        // converted before the two are compared, within one unit.
        var button = Ui.Canvas.Transform.InverseTransformPoint(Lottery.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(button.X, button.Y)) < 1f, $"hole at {centre}, button at {button}");
        Assert.Equal("钻石够啦！点击这里解锁更高倍数的炮台", hollow.txtContent!.Content);
        Assert.Equal(new Vector2(229, -170), hollow.txtContent.RectTransform.AnchoredPosition);

        Guide.UnlockCannonEnd();
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(mask));
        // The line comes from the wrapper in the base constructor, so it proves that the mask was
        // released through BattleResMgrLua.
        Assert.Contains("Destroy HollowGuide(Clone)", Calls());
    }

    /// <summary>
    /// Without a target the start still shows a mask, sets UC and moves the step, and the end still
    /// moves it on. The second start is then refused because UC is already 1.
    /// </summary>
    [Fact]
    public void A_mask_that_cannot_be_aimed_keeps_its_flag_and_its_step()
    {
        Wallet(20);
        Lottery.Transform.SetParent(null, false); // the HUD gives no unlock image
        Guide.UnlockCannonStart();
        Assert.Equal((GuideStep.UnlockCannonStart, 1), (Guide.curGuideStep, Guide.Data.UC));
        Assert.True(EngineObject.IsAlive(Guide.hollowGuideGo));
        Guide.UnlockCannonEnd();
        Assert.Equal(GuideStep.UnlockCannonEnd, Guide.curGuideStep);
        Guide.UnlockCannonStart();
        Assert.Equal(GuideStep.UnlockCannonEnd, Guide.curGuideStep);
    }

    [Fact]
    public void The_prompts_and_tips_do_their_one_thing_once()
    {
        // No package has arrived yet, so the call must not use up the flag. Once one is set, the
        // call shows the box, clears the package and sets FG.
        Guide.FirstNoviceGift();
        Assert.Equal(0, Guide.Data.FG);
        MgrGameData.Instance.UpgradePackageForNTF = new UpgradePackageForNtf();
        Guide.FirstNoviceGift();
        Assert.Null(MgrGameData.Instance.UpgradePackageForNTF);
        Assert.Equal(1, Guide.Data.FG);
        Assert.Contains("Show70", CallList()); // the novice gift box

        Guide.PCDGuide();
        Guide.PCDGuide();
        Assert.Single(CallList(), c => c == "Show106");
        Assert.Equal(1, Guide.Data.PCD);

        // Unlike the PCD prompt, this tip can be asked for again; each call replaces the previous
        // object, so only the newest is alive.
        Guide.ContinueLockSkillGuilde();
        var first = Guide.mGuideGo!;
        Guide.ContinueLockSkillGuilde();
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(first));
        var tip = Guide.mGuideGo!;
        Assert.Equal(new Vector3(92.4f, -321f, 0), tip.Transform.LocalPosition);
        Assert.Equal("点击开启" + new string(' ', 17) + "可以提高命中率", Global.FindChild<Text>(tip.Transform, "txt1")!.Content);
        Assert.Equal(("锁定状态", " "), (Global.FindChild<Text>(tip.Transform, "txt2")!.Content, Global.FindChild<Text>(tip.Transform, "txt3")!.Content));

        // The tip starts active, so the first call has to hide it actively. A Bind_Mobile of 0
        // then brings it back.
        var panel = new GameObject("Panel");
        var birdTip = new GameObject("BirdTip");
        birdTip.Transform.SetParent(panel.Transform, false);
        Guide.MobileBindingGuide(panel);
        Assert.False(birdTip.ActiveSelf); // no global flags: hidden
        MgrGameData.Instance.ConfigInfo = new ConfigAck { Global_Flag = new ConfigAck.GlobalFlag { Bind_Mobile = 0 } };
        Guide.MobileBindingGuide(panel);
        Assert.True(birdTip.ActiveSelf);

        Assert.True(Guide.CanGuideBox());
        Guide.CompleteBoxGuide();
        Assert.False(Guide.CanGuideBox());
        Assert.False(Guide.FirstDrapCouponGuide(Vector3.Zero, UserId));
        Assert.False(Guide.FirstDropBox(Vector3.Zero, UserId, 5));
    }

    [Fact]
    public void The_login_script_answers_1_only_for_a_finished_guide_or_an_experienced_account()
    {
        var lua = Host_.State!;
        // Asks the script afresh on each call, so the answers follow changes to the record and the
        // user id. Convert accepts whichever numeric type Lua hands back.
        double Answer() => Convert.ToDouble(lua.DoString("return NewNoviceGuide.getNewGuideFE()")![0]);
        Assert.Equal(0, Answer());
        Guide.Data.End = 1;
        Assert.Equal(1, Answer());
        // User 77 has no finished record, so the answer falls back to 0 until the script is told
        // that this id is complete; End is not set for it.
        MgrGameData.Instance.UserId = 77;
        Assert.Equal(0, Answer());
        lua.DoString("NewNoviceGuide.setNewGuideCompleteValue(77)");
        Assert.Equal(1, Answer());
    }
}
