/*
 * Checks how a button strategy lays out and binds a window's buttons. A strategy takes its
 * captions at construction, receives handlers per button kind, and on SetButton or SetButtons
 * shows, places, captions and binds the buttons it lists, hiding the others in the map. Handlers
 * are chained behind whatever the window already put on the button's UIEventTriggerListener, and
 * Unbind takes them off again.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.HintKit;

public class ButtonStrategyTests : HintKitTest
{
    /// <summary>
    /// Builds a free-standing button; without a caption it has no Text child, which a strategy must
    /// tolerate.
    /// </summary>
    private static Button NewButton(string name, bool withCaption = true)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        if (withCaption)
        {
            var caption = new GameObject("Text", typeof(RectTransform), typeof(Text));
            caption.Transform.SetParent(go.Transform, false);
        }
        return go.GetComponent<Button>()!;
    }

    private static string Caption(Button b) => b.GameObject.GetComponentInChildren<Text>(true)!.Content;

    private static Vector2 At(Button b) => ((RectTransform)b.Transform).AnchoredPosition;

    /// <summary>
    /// Cancel positions are ignored where its caption is null. ContinueButtonStrategy and
    /// GuideButtonStrategy put OK on the left at -213, OkAndCancelButtonStrategy on the right at
    /// 206, so the sides are not interchangeable.
    /// </summary>
    public static TheoryData<string, string, float, float, string?, float, float> Layouts => new()
    {
        // strategy, OK caption and position, Cancel caption (none: hidden) and position
        { nameof(OkButtonStrategy), "确定", 0, -185.9f, null, 0, 0 },
        { nameof(OkAndCancelButtonStrategy), "确定", 206, -185.9f, "取消", -213, -185.9f },
        { nameof(ContinueButtonStrategy), "继续", -213, -185.9f, "返回", 206, -185.9f },
        { nameof(GuideButtonStrategy), "玩过", -213, -185.9f, "没玩过", 206, -185.9f },
        { nameof(GninOkAndCancelButtonStrategy), "确定", -213, -355, "取消", 206, -355 },
        { nameof(GainOkButtonStrategy), "确定", 0, -355, null, 0, 0 },
        { nameof(EquipButtonStrategy), "装备", 0, -355, null, 0, 0 },
        { nameof(EquipAndCancelButtonStrategy), "装备", 200, -355, "取消", -200, -355 },
        { nameof(EquipAndBrowseButtonStrategy), "装备", 200, -355, "预览", -200, -355 },
        { nameof(EquipAndCollectButtonStrategy), "装备", 200, -355, "放入背包", -200, -355 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachLayoutShowsItsKindsWithTheirCaptionsAndPlaces(string strategy, string ok, float okX, float okY, string? cancel, float cancelX, float cancelY)
    {
        // The rows carry type names, so the strategy is looked up in the client assembly and needs
        // a parameterless constructor; a renamed or moved class fails here.
        var s = (ButtonStrategyBase)Activator.CreateInstance(typeof(ButtonStrategyBase).Assembly.GetType("Tabrin.Client." + strategy)!)!;
        var (okButton, cancelButton, preview) = (NewButton("ok"), NewButton("cancel"), NewButton("preview"));
        s.SetButtons(new Dictionary<HnitButtonType, Button>
        {
            [HnitButtonType.OK] = okButton, [HnitButtonType.Cancle] = cancelButton, [HnitButtonType.Preview] = preview,
        });

        Assert.True(okButton.GameObject.ActiveSelf);
        Assert.Equal((ok, new Vector2(okX, okY)), (Caption(okButton), At(okButton)));
        Assert.False(preview.GameObject.ActiveSelf); // no layout lists a preview button
        Assert.Equal(cancel != null, cancelButton.GameObject.ActiveSelf);
        if (cancel != null) Assert.Equal((cancel, new Vector2(cancelX, cancelY)), (Caption(cancelButton), At(cancelButton)));
        // OK must stay first in ButtonDatas, also in layouts that place it to the right of Cancel.
        Assert.Equal(HnitButtonType.OK, s.ButtonDatas[0].Type);
    }

    [Fact]
    public void CaptionsAreAskedOnceAtConstruction()
    {
        // The script function is wrapped before the strategy is built, so calls made by the
        // constructor are counted too.
        Host_.State!.DoString("asked = 0; local f = BootUpdate.SetBtnText; function BootUpdate.SetBtnText(n) asked = asked + 1; return f(n) end");
        var s = new OkAndCancelButtonStrategy();
        var (ok, cancel) = (NewButton("ok"), NewButton("cancel"));
        s.SetButton(HnitButtonType.OK, ok);
        s.SetButton(HnitButtonType.Cancle, cancel);
        s.SetButton(HnitButtonType.OK, ok);
        // Two captions, two questions: the three SetButton calls reuse the texts, the repeated OK
        // included.
        Assert.Equal(2L, Convert.ToInt64(Host_.State.DoString("return asked")![0]));
    }

    [Fact]
    public void HandlersAreAddedAfterTheWindowsOwnOnceAndReplaceEarlierOnesOfTheirKind()
    {
        var log = new List<string>();
        var ok = NewButton("ok");
        var cancel = NewButton("cancel");
        var listener = UIEventTriggerListener.Get(ok.GameObject);
        // The window's own handler is set before the strategy binds, so it has to run first and
        // survive both binding and unbinding.
        listener.onClick = _ => log.Add("window");
        var s = new OkAndCancelButtonStrategy();
        s.AddButtonListener(HnitButtonType.OK, _ => log.Add("a"));
        // Same kind through the Lua entry, which takes the kind as an int: b replaces a and does
        // not join it.
        s.AddButtonListenerLua((int)HnitButtonType.OK, _ => log.Add("b"));
        var map = new Dictionary<HnitButtonType, Button> { [HnitButtonType.OK] = ok, [HnitButtonType.Cancle] = cancel };
        s.SetButtons(map);
        // Laying out the same buttons twice must not bind twice, or b would be logged two times
        // per click.
        s.SetButtons(map);

        listener.onClick!(ok.GameObject);
        Assert.Equal(new[] { "window", "b" }, log);

        // A kind without a handler is laid out and gets none; unbinding it does nothing.
        Assert.True(cancel.GameObject.ActiveSelf);
        Assert.Null(cancel.GameObject.GetComponent<UIEventTriggerListener>()?.onClick);
        s.Unbind(HnitButtonType.Cancle, cancel);

        // Removes just the strategy's handler; the click after it still reaches the window's.
        s.Unbind(HnitButtonType.OK, ok);
        log.Clear();
        listener.onClick!(ok.GameObject);
        Assert.Equal(new[] { "window" }, log);
    }

    [Fact]
    public void AButtonWithoutCaptionIsStillShownPlacedAndBound()
    {
        int clicks = 0;
        var bare = NewButton("bare", withCaption: false);
        // Starts hidden so that the assertion below proves SetButton shows it, even with no
        // caption to set.
        bare.GameObject.SetActive(false);
        var s = new OkButtonStrategy();
        s.AddButtonListener(HnitButtonType.OK, _ => clicks++);
        s.SetButton((int)HnitButtonType.OK, bare);
        Assert.True(bare.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -185.9f), At(bare));
        // The test adds no listener component itself, so finding one shows that SetButton attached
        // it.
        bare.GameObject.GetComponent<UIEventTriggerListener>()!.onClick!(bare.GameObject);
        Assert.Equal(1, clicks);
        s.SetButtons(null); // nothing
    }
}
