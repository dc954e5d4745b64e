/*
 * Opens the hint windows through the Lua window manager, clicks their real buttons and lets host
 * time run, then checks text, layout and the ordered call log. A log entry such as Hide5 names the
 * window id, and a trailing exclamation mark means Hide got a true second argument. Windows are
 * reused between shows, so several tests show one twice to prove that handlers, timers or pages
 * from the first time are dropped or kept as required. ClearCalls comes right before the step of
 * interest, since opening a window also writes to the log.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.HintKit;

public class HintWindowTests : HintKitTest
{
    private LuaManager Scripts => Host_;

    /// <summary>
    /// Looks the hint up by its window id, 5; a wrong or missing type fails the test at once.
    /// </summary>
    private UIHint OpenHint() => Assert.IsType<UIHint>(ScriptContract.UIManagerLua.Get(Scripts, 5));

    [Fact]
    public void AStrategyHintShowsOneButtonAndAClickClosesPlaysThenRunsTheCaller()
    {
        var strategy = new OkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => Mark("caller"));
        ScriptContract.UIManagerLua.HintShow(Scripts, strategy, "金币不足");
        var hint = OpenHint();
        Assert.Equal("金币不足", TextAt(hint.GameObject, "Text_Content").Content);
        Assert.True(hint.OkButton!.GameObject.ActiveSelf);
        Assert.False(hint.CancelButton!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -185.9f), ((RectTransform)hint.OkButton.Transform).AnchoredPosition);

        ClearCalls();
        Click(hint.OkButton.GameObject);
        // The order is the rule: the hint is hidden and the sound played before the caller runs,
        // so a caller that opens the hint again is not closed by the same click.
        Assert.Equal("Hide5,Sound2104,caller", Calls());
        Assert.False(hint.GameObject.ActiveSelf);

        // Shown again, the hint binds its own step afresh: the earlier caller's handler is gone.
        ScriptContract.UIManagerLua.HintShow(Scripts, "第二次");
        ClearCalls();
        Click(OpenHint().OkButton!.GameObject);
        Assert.Equal("Hide5,Sound2104", Calls());
    }

    /// <summary>
    /// Text 3 triggers the check through whichever of the three buttons closes the hint; text 118
    /// through the same affirm button does not.
    /// </summary>
    [Theory]
    [InlineData("Button_Affirm", 3, true)]
    [InlineData("Button_Cancle", 3, true)]
    [InlineData("Button_Back", 3, true)]
    [InlineData("Button_Affirm", 118, false)]
    public void OnlyTheNetworkErrorHintRechecksTheVersionWhenClosed(string button, int text, bool checks)
    {
        // The hint receives just the finished string and the layout, so it can tell the network
        // error by its text alone.
        ScriptContract.UIManagerLua.HintShow(Scripts, MgrLanguage.Instance.GetContent(text)!, (int)UIHint.PromptType.TWO);
        ClearCalls();
        Click(At(OpenHint().GameObject, button));
        Assert.Equal(checks, CallList().Contains("VersionCheck"));
        Assert.StartsWith("Hide5,Sound2104", Calls());
    }

    [Fact]
    public void PromptLayoutsMoveTheButtonsAndReturnAddButtonFindsThem()
    {
        // Without a strategy the prompt type decides the layout: TWO puts the buttons at 175 and
        // -175, ONE centres OK and hides Cancel.
        ScriptContract.UIManagerLua.HintShow(Scripts, "两个按钮", (int)UIHint.PromptType.TWO);
        var hint = OpenHint();
        Assert.True(hint.CancelButton!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(175, -183, 0), hint.OkButton!.Transform.LocalPosition);
        Assert.Equal(new Vector3(-175, -183, 0), hint.CancelButton.Transform.LocalPosition);

        ScriptContract.UIManagerLua.HintShow(Scripts, "一个按钮", (int)UIHint.PromptType.ONE);
        Assert.False(hint.CancelButton.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, -183, 0), hint.OkButton.Transform.LocalPosition);

        Assert.Same(hint.OkButton.GameObject, ScriptContract.UIManagerLua.ReturnAddButton(Scripts, (int)UIHint.PromptType.Affirm));
        Assert.Equal("Button_Back", ScriptContract.UIManagerLua.ReturnAddButton(Scripts, (int)UIHint.PromptType.Back)!.Name);
        // ONE is a layout and not a button, so there is nothing to return.
        Assert.Null(ScriptContract.UIManagerLua.ReturnAddButton(Scripts, (int)UIHint.PromptType.ONE));

        // The number fills the {0} placeholder of the text.
        ScriptContract.UIManagerLua.HintShow2(Scripts, "需要{0}级", 12);
        Assert.Equal("需要12级", TextAt(hint.GameObject, "Text_Content").Content);
    }

    [Fact]
    public void TheHintSortsOnTopWhileShown()
    {
        ScriptContract.UIManagerLua.Show(Scripts, 28); // another window above it first
        ScriptContract.UIManagerLua.HintShow(Scripts, "置顶");
        var hint = OpenHint();
        // Being the last sibling draws the hint above window 28, which was opened before it.
        Assert.Equal(hint.Transform.Parent!.ChildCount - 1, hint.Transform.GetSiblingIndex());
        ScriptContract.UIManagerLua.Hide(Scripts, 5);
        // Showing the hint asks for order 100 and hiding it returns to 0; window 28 asks for none.
        Assert.Equal("100,0", Host_.State!.DoString("return table.concat(sorts, ',')")![0]);

        // A hint with a canvas of its own takes the order on it while still open.
        var canvas = hint.GameObject.AddComponent<Canvas>();
        ScriptContract.UIManagerLua.HintShow(Scripts, "再次置顶");
        Assert.Equal(100, canvas.SortingOrder);
        ScriptContract.UIManagerLua.Hide(Scripts, 5);
        Assert.Equal(0, canvas.SortingOrder);
    }

    [Fact]
    public void TheTimedHintsCloseOnTime()
    {
        var hint3 = Assert.IsType<UIHint3>(ScriptContract.UIManagerLua.Show(Scripts, 7));
        hint3.ChangeText("一");
        Host.RunSeconds(1.5);
        // A new text restarts the two seconds: 1.9 s later the hint is still open, 3.4 s after the
        // first text, and it closes by 2.1 s.
        hint3.ChangeText("二");
        Host.RunSeconds(1.9);
        Assert.True(hint3.GameObject.ActiveSelf);
        Host.RunSeconds(0.2);
        Assert.False(hint3.GameObject.ActiveSelf);
        Assert.Equal("二", TextAt(hint3.GameObject, "Text").Content);

        var hint5 = Assert.IsType<UIHint5>(ScriptContract.UIManagerLua.Show(Scripts, 9));
        ClearCalls();
        // Brackets the one-second life: nothing at 0.95 s, closed by 1.05 s.
        Host.RunSeconds(0.95);
        Assert.DoesNotContain("Hide9", CallList());
        Host.RunSeconds(0.1);
        Assert.Equal(1, CallList().Count(c => c == "Hide9"));
        // Shown again, the same window does not close itself a second time.
        ScriptContract.UIManagerLua.Show(Scripts, 9);
        // Longer than the one-second life, so a second self-close would show up as another Hide9.
        Host.RunSeconds(1.5);
        Assert.Equal(1, CallList().Count(c => c == "Hide9"));
        Assert.True(hint5.hide);
    }

    [Fact]
    public void TheTwoPageHintSwitchesOnlyToTheOtherPageAndKeepsIt()
    {
        var hint = Assert.IsType<UIHint4>(ScriptContract.UIManagerLua.Show(Scripts, 8));
        hint.Init("第一页", "第二页");
        var content = TextAt(hint.GameObject, "Content/Scroll View/Text_Content");
        Assert.Equal("第一页", content.Content);
        var scroll = At(hint.GameObject, "Content/Scroll View");
        // Moved away from zero so that a reset by the page switch becomes visible.
        scroll.Transform.LocalPosition = new Vector3(0, 300, 0);
        Click(At(hint.GameObject, "Button_Info"));
        Assert.Equal("第二页", content.Content);
        Assert.Equal(Vector3.Zero, scroll.Transform.LocalPosition);
        Assert.True(At(hint.GameObject, "Button_Info/di").ActiveSelf);
        Assert.False(At(hint.GameObject, "Button_Backpack/di").ActiveSelf);

        scroll.Transform.LocalPosition = new Vector3(0, 300, 0);
        Click(At(hint.GameObject, "Button_Info"));
        Assert.Equal(new Vector3(0, 300, 0), scroll.Transform.LocalPosition); // no switch, no scroll

        // New texts do not go back to page one: the second page stays open and shows its new text.
        hint.Init("甲", "乙");
        Assert.Equal("乙", content.Content);
    }

    [Fact]
    public void TheTipClosesOneSecondAfterItsSlideAndALateCloseOfAGoneTipDoesNothing()
    {
        var tip = Assert.IsType<UIMessageTip>(ScriptContract.UIManagerLua.ShowMessageTip(Scripts, "领取成功"));
        var tween = tip.GameObject.GetComponent<TweenPosition>()!;
        ClearCalls();
        // Samples around the close, counted from the end of the slide: not at 0.05 s, not at 0.95
        // s, but by 1.10 s.
        Host.RunSeconds(tween.duration + 0.05);
        Assert.DoesNotContain("Hide62!", CallList());
        Host.RunSeconds(0.9);
        Assert.DoesNotContain("Hide62!", CallList());
        Host.RunSeconds(0.15);
        Assert.Contains("Hide62!", CallList());

        // The slide's close outlives the tip: destroyed first, the close does nothing.
        var second = Assert.IsType<UIMessageTip>(ScriptContract.UIManagerLua.ShowMessageTip(Scripts, "再来"));
        Host.RunSeconds(tween.duration + 0.05);
        // Destroyed after the slide has ended, while its close is still pending; 1.2 s more is
        // enough for that close to come due.
        EngineObject.DestroyImmediate(second.GameObject);
        ClearCalls();
        Host.RunSeconds(1.2);
        Assert.DoesNotContain("Hide62!", CallList());

        var quiet = ScriptContract.UIManagerLua.ShowMessageTipNotTween(Scripts, "无滑动");
        Host.RunSeconds(0.6);
        // Showing the text again at 0.6 s restarts the one-second wait: still open 0.6 s later,
        // 1.2 s after the first show, and closed by 1.1 s after the second.
        quiet.ShowTipNotTween("再说一次");
        ClearCalls();
        Host.RunSeconds(0.6);
        Assert.DoesNotContain("Hide62!", CallList());
        Host.RunSeconds(0.5);
        Assert.Contains("Hide62!", CallList());
    }

    [Fact]
    public void TheInputBoxHandsItsTextToTheCallerAndBackClosesIt()
    {
        var box = UIInputBox.ShowState("修改昵称", "最多八个字", "请输入昵称")!;
        Assert.Equal("修改昵称", TextAt(box.GameObject, "BG/Title").Content);
        string? got = null;
        // Without a callback the click must neither throw nor close the box, which is used again
        // below.
        Click(At(box.GameObject, "Button_Alter")); // no callback: nothing
        box.OkButtonEvent = text => got = text;
        At(box.GameObject, "InputField").GetComponent<InputField>()!.Text = "飞鸟";
        ClearCalls();
        Click(At(box.GameObject, "Button_Alter"));
        Assert.Equal("飞鸟", got);
        // Handing over the text leaves the box open, without the closing sound, so closing is up
        // to the caller or the back button.
        Assert.True(box.GameObject.ActiveSelf);
        Assert.DoesNotContain("Sound2104", CallList());
        Click(At(box.GameObject, "Button_Back"));
        // The log was last cleared before the Alter click, so this also shows that the click
        // itself logged nothing.
        Assert.Equal("Hide66!", Calls());
    }
}
