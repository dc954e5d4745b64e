/*
 * Follows gifts from the server's notice to the player's balance, using the scripts and call log
 * that GiftTest sets up. A notice updates the cached GameInfo and opens the level-up window. The
 * gift box opens on a tap, shows a reward popup, and after confirmation its items fly to a target
 * while the hall is locked. The remaining tests cover the level-two gift's rows and the steps
 * added to the sign-in hint. Timing is driven by Host, so assertions depend on how many seconds or
 * frames have run, and ClearCalls marks where each observed stretch begins.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The level-up notice, the novice gift box with its opening and flight, the level-two gift's
/// rows and the sign-in window's added step.</summary>
public class LevelUpAndBoxTests : GiftTest
{
    /// <summary>
    /// The outer 12000 and the 2000 nested under "w" differ on purpose of use: a test can tell
    /// which of the two amounts reached the box.
    /// </summary>
    private const string Notice = """{"c":12000,"d":55,"exp":210,"lv":2,"df":[200,600],"w":{"c":2000,"d":5,"p":[[203,10],[204,1]]}}""";

    [Fact]
    public void A_notice_updates_the_cached_level_and_reaches_the_level_up_windows_script_and_an_error_only_logs()
    {
        MgrLevelUp.Instance.OnLevelUp(Packet(Notice));
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal((2, 210L), (info.ExpLevel, info.Experience));
        Assert.Equal([200, 600], info.ExpDiff!);
        // Filtering keeps the order of the log, so this also requires the hall's level redraw to
        // come before window 19 is shown.
        Assert.Equal(["Level", "Show19"], CallList().Where(c => c is "Level" or "Show19"));
        Assert.Equal(2.0, Host_.State!.GetGlobal("UILevelUpView.lastLevel"));
        Assert.Equal("恭喜升到2级", TextAt(GameObject.Find("Canvas/UILevelUp")!, "Panel/Text").Content);

        ClearCalls();
        MgrLevelUp.Instance.OnLevelUp(Packet("""{"error":5,"desc":"等级数据异常"}"""));
        Assert.True(Logged.Contains("MgrLevelUp: 等级数据异常"));
        Assert.Empty(CallList());
        // The refused notice must leave the level from the first one in place.
        Assert.Equal(2, info.ExpLevel);
    }

    /// <summary>
    /// Shows window 70 through the script manager, since the component exists only once the window
    /// is open, then fills it. The log is cleared last, so calls made by showing and by this Init
    /// are not visible to the tests.
    /// </summary>
    private UINoviceGift OpenBox(Reward? reward)
    {
        Host_.State!.DoString("UIManagerLua.Show(70)");
        var box = GameObject.Find("Canvas/UINoviceGift")!.GetComponent<UINoviceGift>()!;
        box.Init(reward);
        ClearCalls();
        return box;
    }

    [Fact]
    public void Init_without_a_reward_takes_the_stored_gift_and_with_none_stored_closes_the_box()
    {
        // The notice has to be stored before the box opens, because Init with null takes its
        // reward from there.
        MgrGameData.Instance.UpgradePackageForNTF = JsonCodec.FromJson<UpgradePackageForNtf>(Notice);
        var box = OpenBox(null);
        Assert.True(box.isLevelOne);
        Assert.Equal(2000, box.rew!.c);

        MgrGameData.Instance.UpgradePackageForNTF = null;
        // Init is called directly here, not through OpenBox, which would clear the Hide70 call
        // this test looks for.
        box.Init(null);
        Assert.Contains("Hide70", CallList());
        Assert.True(Logged.Contains("no level-up notice stored"));
    }

    [Fact]
    public void The_box_opens_once_on_taps_and_its_items_fly_to_the_backpack_button_at_each_step_before_the_reward_is_added()
    {
        var hall = new GameObject("Hall");
        var bag = new GameObject("Button_Knapsack");
        var down = new GameObject("Down");
        var bg = new GameObject("BG");
        down.Transform.SetParent(hall.Transform, false);
        bg.Transform.SetParent(down.Transform, false);
        bag.Transform.SetParent(bg.Transform, false);
        // The position is set after the parenting, so it is the button's final world position and
        // not one shifted by a later move in the hierarchy.
        bag.Transform.Position = new Vector3(300, -400, 0);
        Host_.State!.DoString("hallRoot = GameObject.Find('Hall').Transform");
        var box = OpenBox(new Reward { c = 3000, p = [[203, 2]] });

        var input = At(box.GameObject, "InPut");
        Click(input);
        // The second tap must be ignored: the opening sound is expected once.
        Click(input);
        Assert.Single(CallList(), c => c == "Sound2119");
        // The two waits bracket the opening: the popup is absent after 1.4 seconds and present
        // after 1.6.
        Host.RunSeconds(1.4);
        Assert.DoesNotContain("Show28", CallList());
        Host.RunSeconds(0.2);
        Assert.Contains("Show28", CallList());
        Assert.False(input.ActiveSelf);

        var popup = GameObject.Find("Canvas/UIGlobalReward")!.GetComponent<UIGlobalReward>()!;
        // The transforms are collected before the confirmation, because the items are then moved
        // from the popup to the canvas. There are two: one for the 3000 and one for the single
        // prop entry.
        var items = popup.Element.Select(e => e.Transform).ToList();
        Assert.Equal(2, items.Count);
        var start = items.Select(i => i.Position).ToArray();
        // Frames are shortened to a hundredth of a second so that the sampling loop below sees
        // each short step of the flight.
        Host.FrameSeconds = 0.01;
        ClearCalls();
        Click(At(popup.GameObject, "Button_Affirm"));
        // Step 0, in the confirmation's frame: the hall locked, the items under the canvas where they were.
        Assert.Equal("Lock", CallList().First(c => c is "Lock" or "Unlock"));
        Assert.All(items, i => Assert.Equal("Canvas", i.Parent!.GameObject.Name));
        Assert.Equal(start, items.Select(i => i.Position));

        var target = bag.Transform.Position;
        var seen = new List<(float Scale, Vector3 Position)>();
        // Samples one frame at a time and records a step when the scale changes. The loop ends
        // when the first item is destroyed, or after 80 frames so that a stuck flight fails and
        // does not hang.
        for (int f = 0; f < 80 && IsAlive(items[0]); f++)
        {
            var now = (items[0].LocalScale.X, items[0].Position);
            Assert.Equal(new Vector3(now.X), items[0].LocalScale); // uniform
            if (seen.Count == 0 || seen[^1].Scale != now.X) seen.Add(now);
            Host.RunFrames(1);
        }
        Assert.Equal([1f, 1.1f, 1.2f, 0.9f, 0.7f, 0.5f, 0.3f, 0.1f], seen.Select(s => s.Scale));
        var offset = start[0] - target;
        for (int step = 3; step <= 7; step++)
        {
            // From step 3 on, each step covers a fifth of the way from the start. At step 3 the
            // factor is (3 - 2) * 0.2 = 0.2, and at step 7 it is 5 * 0.2 = 1, which puts the item
            // on the target.
            var expected = start[0] - (step - 2) * 0.2f * offset;
            Assert.True(Vector3.Distance(expected, seen[step].Position) < 0.01f, $"step {step}: {seen[step].Position} not {expected}");
        }
        Assert.True(Vector3.Distance(target, seen[7].Position) < 0.01f, "on the backpack button at the last move");
        Host.RunSeconds(0.2);
        // The starting 1000 from GiftTest plus the reward's 3000.
        Assert.Equal(4000L, MgrGameData.Instance.GameInfo!.chip);
        var calls = CallList();
        Assert.Equal(["Header0"], calls.Where(c => c.StartsWith("Header")));
        Assert.Contains("Props1", calls);
        Assert.Contains("Hide70", calls);
        // The last lock call has to be the unlock, otherwise the hall's buttons would stay
        // disabled after the flight.
        Assert.Equal("Unlock", calls.Last(c => c is "Lock" or "Unlock"));
    }

    [Fact]
    public void At_a_table_the_items_fly_to_the_cannon_and_a_box_gone_mid_flight_unlocks_the_hall()
    {
        MgrGameData.Instance.IsInGame = true;
        Host_.State!.DoString("cannonAt = Vector3.New(-120, -300, 0)");
        var box = OpenBox(new Reward { c = 500 });
        Click(At(box.GameObject, "InPut"));
        Host.RunSeconds(1.6);
        var popup = GameObject.Find("Canvas/UIGlobalReward")!.GetComponent<UIGlobalReward>()!;
        var item = popup.Element.Single().Transform;
        Click(At(popup.GameObject, "Button_Affirm"));
        Host.RunSeconds(1);
        Assert.False(IsAlive(item));
        Assert.Contains("Unlock", CallList());

        box = OpenBox(new Reward { c = 500 });
        Click(At(box.GameObject, "InPut"));
        Host.RunSeconds(1.6);
        popup = GameObject.Find("Canvas/UIGlobalReward")!.GetComponent<UIGlobalReward>()!;
        item = popup.Element.Single().Transform;
        Click(At(popup.GameObject, "Button_Affirm"));
        // Short enough to stop in mid-flight: the item is still alive, and the distance taken
        // below shows it has not reached the cannon.
        Host.RunSeconds(0.12);
        Assert.True(IsAlive(item));
        var towards = Vector3.Distance(item.Position, new Vector3(-120, -300, 0));
        // Clearing after the lock has been logged leaves the unlock caused by the destroyed box as
        // the only such call.
        ClearCalls();
        EngineObject.Destroy(box.GameObject);
        Host.RunFrames(2);
        Assert.Equal(["Unlock"], CallList().Where(c => c is "Lock" or "Unlock"));
        Assert.True(towards > 0);
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    [Fact]
    public void The_level_two_gift_shows_a_row_per_content_and_one_lower_row_per_debris_good()
    {
        // Only the first good has buy_type 7, and it alone is expected as a lower row; the other
        // two are there to be left out.
        MgrGameData.Instance.ConfigInfo = new ConfigAck
        {
            limit_shop =
            [
                new PropShopConfigInfo { name = "话费", buy_type = 7, goods = new Reward { p = [[301, 1]] } },
                new PropShopConfigInfo { name = "金币", buy_type = 1 },
                new PropShopConfigInfo { name = "钻石", buy_type = 2 },
            ],
        };
        Host_.State!.DoString("UIManagerLua.Show(107)");
        var window = GameObject.Find("Canvas/UINewNoviceGift")!.GetComponent<UINewNoviceGift>()!;
        int received = 0;
        window.Init(new Reward { c = 2000, p = [[203, 10], [204, 1]] }, () => received++);
        Assert.Equal(["2级", "x2000", "x10", "x1"], window.upAllItem.Select(r => r.txt!.Content));
        Assert.Equal(["话费"], window.downAllItem.Select(r => r.txt!.Content));
        Assert.All(window.downAllItem, r => Assert.True(r.go!.ActiveSelf));

        // Returning nil makes the search for a room come up empty, so the click ends in a log
        // line. An existing EnterGameHelpLua table is kept and only this function replaced.
        Host_.State.DoString("EnterGameHelpLua = EnterGameHelpLua or {}; function EnterGameHelpLua.GetOkFastEnterRoom() return nil end");
        var receive = At(window.GameObject, "Image_BG/btn_Receive");
        Click(receive);
        // A second click must not hand out the gift again, so the callback count stays at one.
        Click(receive);
        Assert.Equal(1, received);
        Assert.True(Logged.Contains("no room to enter"));
    }

    [Fact]
    public void Each_added_affirm_step_opens_the_completion_window_and_callbacks_without_a_setter_do_nothing()
    {
        Host_.State!.DoString("UIManagerLua.HintShow('签到成功', 2)");
        var signIn = new GameObject("SignIn").AddComponent<UISignIn>();
        signIn.AddAffirmClick();
        signIn.AddAffirmClick();
        ClearCalls();
        var affirm = ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!;
        // The handler is invoked directly, and both added steps must run from the one click: a
        // step that replaced the earlier one would give a single Show27.
        UIEventTriggerListener.Get(affirm).onClick!(affirm);
        Assert.Equal(2, CallList().Count(c => c == "Show27"));

        // With nothing assigned yet these calls must return quietly; once a callback is set, it
        // runs once per invocation.
        signIn.InvokeCallBack();
        new GameObject("First").AddComponent<UIFirstRecharge>().InvokeCallBack();
        int called = 0;
        signIn.go = () => called++;
        signIn.InvokeCallBack();
        Assert.Equal(1, called);
    }
}
