/*
 * Drives the first-drop guide window and the unlock tip through fake clicks and checks what they
 * show, send and call. Nothing moves until a test runs frames or seconds on the host, so delays
 * are pinned by checking just before and just after they fall due. The window tests follow a click
 * from the guide to the shop mask or the hall, reading the recorded calls and sent messages. The
 * tip tests set the combat bar's state first, since it decides whether a slide may start, then
 * read the tip's x position and its active flag.
 */
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Guides;

/// <summary>The first-drop guide window (72) and its shop hand-off, on the virtual clock.</summary>
public class CouponGuideTests : GuideTest
{
    /// <summary>
    /// Looks the window up by its path straight after opening, so opening must create it without
    /// waiting for a frame.
    /// </summary>
    private UIFirstDrapCouponGuide Open(bool box)
    {
        UIFirstDrapCouponGuide.Open(box);
        return GameObject.Find("Canvas/UIXinShou")!.GetComponent<UIFirstDrapCouponGuide>()!;
    }

    private static GameObject Child(Component window, string name) => window.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Gives null until the hand-off has created the mask, which lets a test check its absence too.
    /// </summary>
    private GameObject? ShopMask() => GameObject.Find("Canvas/ClickShoplGuide(Clone)");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coupon_guide_reports_point_4_and_hands_over_to_the_shops_exchange_tab_through_the_shop_hole(bool barOpen)
    {
        // The point report travels over the connection, so this comes before the window opens.
        Connect();
        MgrGameData.Instance.IsInGame = true;
        MgrCombatButton.Instance.IsOpen = barOpen;
        var window = Open(box: false);
        Assert.Equal("恭喜获得奖券！奖券可以在商店兑换话费和精美礼品", window.mText!.Content);
        Assert.False(Child(window, "Button_Cancle").ActiveSelf);
        Assert.Equal(new Vector3(0, -319, 0), Child(window, "Button_Affirm").Transform.LocalPosition);
        Assert.Contains("Sprite4608", CallList());
        // Sending takes time to arrive, so the host is pumped until a message is there; the next
        // check then demands exactly one.
        Assert.True(Pump(() => Sent(0x813A).Length > 0));
        Assert.Equal(["{\"pid\":4}"], Sent(0x813A));

        ClearCalls();
        Click(Child(window, "Button_Affirm"));
        // With the bar closed the mask has to wait: the window hides its children but lives on,
        // and the mask appears between 0.9 and 1.1 seconds after the click. With the bar open it
        // is there at once.
        if (!barOpen)
        {
            Assert.All(window.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
            Host.RunSeconds(0.9);
            Assert.Null(ShopMask());
            Host.RunSeconds(0.2);
        }
        var mask = ShopMask()!;
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(window));
        // Entries ending in "Mum" are filtered out; the others must come in this order, the window
        // being hidden before the mask's prefab is fetched.
        Assert.Equal(["Resume", "Hide72!", "Get prefabs/UIItem/ClickShoplGuide"], CallList().Where(c => !c.EndsWith("Mum")));
        var guide = mask.GetComponent<Tabrin.Client.Guide>()!;
        var target = guide.GetLucencyClick()!;
        // The hole has to lie over the HUD's store button to within one pixel, or the player would
        // be pointed at the wrong spot.
        Assert.True(Vector2.Distance(Screen(Store), Screen(target)) < 1f);
        Assert.Equal("点击商店，用奖券兑换话费和好礼", Global.FindChild<Text>(mask.Transform, "Target/tips/Text")!.Content);

        var hint = mask.Transform.Find("txt1")!.GameObject;
        // This point lies outside the hole, so the tap brings up the hint instead of the shop.
        Ui.Press(new Vector2(600, 600));
        Ui.Release(new Vector2(600, 600));
        Assert.True(hint.ActiveSelf);

        ClearCalls();
        Click(target);
        Host.RunFrames(1);
        Assert.Equal(["Sound2104", "Show120"], CallList());
        // The script value comes back as an object, so it is converted before comparing; tab 5 is
        // the one the hand-off must choose.
        Assert.Equal(5.0, Convert.ToDouble(Host_.State!.DoString("return UIShopNewView.lastTab")![0]));
        Assert.False(EngineObject.IsAlive(mask));
    }

    [Fact]
    public void The_box_guide_at_a_table_leaves_it_for_the_hall_at_once()
    {
        Connect();
        MgrGameData.Instance.IsInGame = true;
        MgrGameData.Instance.BoxPropID = 201;
        var window = Open(box: true);
        var go = Child(window, "Button_Cancle");
        Assert.True(go.ActiveSelf);
        Assert.Equal("前往查看", Global.FindChild<Text>(go.Transform, "Text")!.Content);
        Assert.Equal((new Vector3(-250, -319, 0), new Vector3(250, -319, 0)), (go.Transform.LocalPosition, Child(window, "Button_Affirm").Transform.LocalPosition));
        Assert.Equal("恭喜获得宝箱！回到大厅即可打开查看宝箱里的奖励", window.mText!.Content);
        var icon = Child(window, "img_icon").GetComponent<Image>()!;
        Assert.Equal(new Vector2(200, 200), icon.RectTransform.SizeDelta);
        Assert.NotNull(icon.Sprite);

        // One click does three things: it sets the box-guide flag at once, sends the 0x806D
        // request, and has the main scene active after the frames run below.
        Click(go);
        Assert.True(MgrGameData.Instance.IsInBoxGuide);
        Assert.True(Pump(() => Sent(0x806D).Length > 0));
        Assert.Equal(["{}"], Sent(0x806D));
        Host.RunFrames(2);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_box_guide_off_a_table_only_hides_and_its_confirm_completes_the_box_guide()
    {
        var window = Open(box: true);
        // The player is not marked as in a game here, so the same button neither sends nor changes
        // scene; it hides the window and keeps it alive. The call reads "Hide72", whereas the
        // destroyed windows in these tests go with "Hide72!".
        Click(Child(window, "Button_Cancle"));
        Assert.True(MgrGameData.Instance.IsInBoxGuide);
        Assert.True(EngineObject.IsAlive(window));
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Contains("Hide72", CallList());

        MgrGameData.Instance.IsInGame = true;
        window = Open(box: true);
        ClearCalls();
        // Confirming sets the FB flag to 1 both in memory and in the stored text, then resumes and
        // destroys the window.
        Click(Child(window, "Button_Affirm"));
        Host.RunFrames(1);
        Assert.Equal(1, Guide.Data.FB);
        Assert.Contains("\"mFb\":1", Stored());
        Assert.Equal(["Resume", "Hide72!"], CallList());
        Assert.False(EngineObject.IsAlive(window));
    }

    [Fact]
    public void The_box_guide_after_the_coupon_guide_on_one_window_shows_the_second_button_and_rebinds_both()
    {
        var window = Open(box: false);
        // Restarting on the same window must replace the button actions of the coupon guide, not
        // add to them.
        window.StartGuide(true);
        Assert.True(Child(window, "Button_Cancle").ActiveSelf);
        ClearCalls();
        Click(Child(window, "Button_Affirm"));
        // Longer than the roughly one second the shop hand-off needs with a closed bar, so a
        // leftover coupon action would have produced its mask by now.
        Host.RunSeconds(1.2);
        Assert.Equal(1, Guide.Data.FB); // the box's confirm, not the shop hand-off
        Assert.Null(ShopMask());
    }
}

/// <summary>The unlock tip beside the HUD's unlock button, on the virtual clock.</summary>
public class TipButtonTests : GuideTest
{
    /// <summary>
    /// Starts inactive at x -170, its closed position; the slide out ends at about 304.84.
    /// </summary>
    private readonly GameObject _tip;
    private readonly Animator _animator;

    /// <summary>
    /// The three children carry the names the tests later look up under the tip, and they exist
    /// before any control is made. The animator sits on the lottery button, because that is what
    /// wobbles, not the tip.
    /// </summary>
    public TipButtonTests()
    {
        _tip = Ui.Control("Button_Lottery_Show02", -170, -151, 300, 130, Lottery.Transform.Parent);
        _tip.SetActive(false);
        foreach (var name in new[] { "gift", "need", "Lottery_Show_effect" }) Ui.Control(name, 0, 0, 100, 100, _tip.Transform);
        _animator = Lottery.AddComponent<Animator>();
        _animator.Controller = AnimationSet.Load("guide/lottery_attention");
        Wallet(20);
    }

    private TipButtonControl Make(bool unlock = true, GameObject? tip = null) => new(Lottery, tip ?? _tip, unlock);

    private static bool Bar { set => MgrCombatButton.Instance.IsOpen = value; }

    private bool TipShown => _tip.ActiveSelf;

    /// <summary>
    /// The closed position is negative and the open one positive, so the sign alone tells which
    /// side the tip is on.
    /// </summary>
    private float TipX => _tip.Transform.LocalPosition.X;

    [Fact]
    public void The_tip_opens_only_with_the_bar_open_and_closes_only_with_it_closed()
    {
        var tip = Make();
        Bar = false;
        // With the bar closed the request is dropped entirely: the tip is neither shown nor marked
        // open, unlike the toggle tested below.
        tip.ShowTip(2);
        Host.RunSeconds(0.5);
        Assert.False(TipShown);
        Assert.False(tip.IsTipOpen);

        Bar = true;
        tip.ShowTip(0);
        Host.RunFrames(2);
        Assert.True(TipShown); // one fixed step after the slide starts
        Host.RunSeconds(0.4);
        Assert.Equal(304.84f, TipX, 2);
        tip.HideTip(); // the bar is open: nothing
        Host.RunSeconds(5);
        Assert.True(TipShown && tip.IsTipOpen); // 0: never closes by itself

        Bar = false;
        tip.HideTip();
        Host.RunSeconds(0.5);
        Assert.Equal(-170f, TipX, 2);
        Assert.True(TipShown); // hidden a second after the slide back
        // 0.5 + 0.6 = 1.1 seconds since the hide began, just past the delay after which the object
        // is switched off.
        Host.RunSeconds(0.6);
        Assert.False(TipShown);
    }

    [Fact]
    public void A_toggle_with_the_bar_closed_plays_nothing_but_marks_the_tip_open_so_the_next_one_closes()
    {
        var tip = Make();
        Bar = false;
        // The toggle flips its open mark even when no slide can play. Three presses therefore go
        // marked open, marked closed, then really open once the bar is open.
        tip.PlayButtonTween(1);
        Assert.True(tip.IsTipOpen);
        Host.RunSeconds(0.5);
        Assert.False(TipShown);
        tip.PlayButtonTween(1);
        Assert.False(tip.IsTipOpen);
        Bar = true;
        tip.PlayButtonTween(1);
        Host.RunSeconds(0.5);
        Assert.True(TipShown && tip.IsTipOpen);
    }

    [Fact]
    public void A_second_quick_open_or_close_replaces_the_pending_show_or_hide()
    {
        var tip = Make();
        Bar = true;
        tip.ShowTip(0);
        Host.RunSeconds(0.5);
        Bar = false;
        tip.HideTip();
        Host.RunSeconds(0.5);
        Bar = true;
        tip.ShowTip(0); // stops the hide that was still waiting
        // Long enough for the earlier hide to have fallen due, had it not been stopped.
        Host.RunSeconds(2);
        Assert.True(TipShown);
    }

    [Theory]
    [InlineData(false, false, true)] // not an unlock tip: closes whatever the effects do
    [InlineData(false, true, true)]
    [InlineData(true, false, false)] // unlock tip: stays until the effects have been switched off
    [InlineData(true, true, false)]
    public void The_auto_close_keeps_an_unlock_tip_open_while_its_effects_run(bool unlock, bool effectsOn, bool closes)
    {
        var tip = Make(unlock);
        if (effectsOn) tip.SetEffectsActive(true);
        Bar = true;
        tip.PlayTween();
        // The 1.8 seconds cover the slide out, the wait and the slide back, so a tip that closes
        // has reached negative x by now.
        Host.RunSeconds(1.3 + 0.5);
        Assert.Equal(closes, TipX < 0);

        tip.SetEffectsActive(false);
        // Starts a new auto-close wait of 0.5 seconds; the remaining 0.4 leaves time for the slide
        // back.
        tip.Recycle(0.5f);
        Host.RunSeconds(0.9);
        Assert.True(TipX < 0); // once the effects are off, the next auto-close closes
    }

    [Fact]
    public void Switching_the_effects_off_puts_the_button_back_to_its_first_pose_at_once()
    {
        var tip = Make();
        tip.SetEffectsActive(true);
        Host.RunSeconds(0.15); // mid-wobble
        Assert.NotEqual(0f, Lottery.Transform.LocalEulerAngles.Z);
        tip.SetEffectsActive(false);
        Assert.Equal(0f, Lottery.Transform.LocalEulerAngles.Z, 3);
        Assert.False(_animator.Enabled);
        Assert.False(_tip.Transform.Find("Lottery_Show_effect")!.GameObject.ActiveSelf);

        // Showing the gift hides its counterpart "need" and also starts the animator again, which
        // switching the effects off had stopped.
        tip.SetGiftGoActive(true);
        Assert.True(_tip.Transform.Find("gift")!.GameObject.ActiveSelf);
        Assert.False(_tip.Transform.Find("need")!.GameObject.ActiveSelf);
        Assert.True(_animator.Enabled);
    }

    [Theory]
    [InlineData("Button_Lottery_Show02", 1)]
    [InlineData("Button_Lottery_Show01", 0)]
    public void Only_the_unlock_tip_starts_the_unlock_step_when_it_has_slid_fully_out(string name, int unlockFlag)
    {
        // The tip's name is all that differs between the rows, so it alone must decide whether the
        // unlock step starts.
        _tip.Name = name;
        var tip = Make();
        Bar = true;
        tip.PlayTweenNotRecycle();
        Host.RunSeconds(0.1);
        Assert.Equal(0, Guide.Data.UC); // still sliding
        Host.RunSeconds(0.4);
        Assert.Equal(unlockFlag, Guide.Data.UC);
        Assert.Equal(unlockFlag == 1, EngineObject.IsAlive(Guide.hollowGuideGo));

        Bar = false;
        tip.HideTip(); // sliding back ends at the start: no second step
        Host.RunSeconds(0.5);
        // The step started by the slide out is still the current one, and the other tip has left
        // it at Not.
        Assert.Equal(unlockFlag == 1 ? GuideStep.UnlockCannonStart : GuideStep.Not, Guide.curGuideStep);
    }

    [Fact]
    public void Pending_routines_end_quietly_when_the_tip_goes_with_its_scene()
    {
        var tip = Make();
        Bar = true;
        tip.ShowTip(1);
        Bar = false;
        tip.HideTip();
        // Both a show and a hide are pending when the objects go, so their routines wake up with
        // nothing left to move.
        EngineObject.Destroy(_tip);
        EngineObject.Destroy(Lottery);
        // Capturing starts after the destruction, so it covers the waking routines and the two
        // later calls on a control whose objects are gone.
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        Host.RunSeconds(2);
        tip.SetEffectsActive(false);
        tip.PlayTween();
        Host.RunSeconds(2);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tabrin.Engine.Diagnostics.LogLevel.Error);
    }
}
