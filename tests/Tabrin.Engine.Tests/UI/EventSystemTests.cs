/*
 * Checks which UI object receives a pointer event and in what order events arrive. The tests build
 * canvases with helpers from UITest, put EventProbe components on images, send simulated input and
 * read the probes afterwards. Seen gives a probe's sequence as one string and so pins order and
 * count, while Log is searched for single events. At takes the same centre-based offsets as the
 * image positions, so hits follow from position and size.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class EventSystemTests : UITest
{
    private sealed class Setup
    {
        public Canvas Canvas = null!;
        public Image Back = null!, Front = null!;
        public EventProbe BackProbe = null!, FrontProbe = null!;
    }

    /// <summary>Two overlapping 200x200 images at the centre; Front drawn after (above) Back.</summary>
    private static Setup Overlapping()
    {
        var s = new Setup { Canvas = MakeCanvas() };
        s.Back = MakeImage("Back", s.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        // Back covers x from -100 to 100 and Front from -50 to 150, so x = 20 lies in both and x =
        // -90 in Back alone.
        s.Front = MakeImage("Front", s.Canvas.Transform, new Vector2(50, 0), new Vector2(200, 200));
        s.BackProbe = s.Back.GameObject.AddComponent<EventProbe>();
        s.FrontProbe = s.Front.GameObject.AddComponent<EventProbe>();
        return s;
    }

    [Fact]
    public void A_click_reaches_the_top_most_target_only()
    {
        var s = Overlapping();
        Click(At(new Vector2(20, 0)));
        Assert.Equal("enter down up click", s.FrontProbe.Seen);
        Assert.DoesNotContain("click", s.BackProbe.Log);
        // Where only the back image is, the back image gets it.
        Click(At(new Vector2(-90, 0)));
        Assert.Contains("click", s.BackProbe.Log);
    }

    [Fact]
    public void Clicks_go_through_a_graphic_that_is_no_raycast_target()
    {
        var s = Overlapping();
        s.Front.RaycastTarget = false;
        Click(At(new Vector2(20, 0)));
        Assert.Empty(s.FrontProbe.Log);
        Assert.Contains("click", s.BackProbe.Log);
    }

    [Fact]
    public void Clicks_go_through_a_canvas_group_that_does_not_block_raycasts()
    {
        var s = Overlapping();
        var group = s.Front.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Click(At(new Vector2(20, 0)));
        Assert.Empty(s.FrontProbe.Log);
        Assert.Contains("click", s.BackProbe.Log);

        // A group that blocks but is faded out still catches the click: alpha is not hit testing.
        group.BlocksRaycasts = true;
        group.Alpha = 0;
        Click(At(new Vector2(20, 0)));
        // Front's log was still empty after the first click, so this entry can only come from the
        // second.
        Assert.Contains("click", s.FrontProbe.Log);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_whatever_the_hierarchy()
    {
        var top = MakeCanvas("Top", sortingOrder: 10);
        var bottom = MakeCanvas("Bottom", sortingOrder: 0);
        var a = MakeImage("A", top.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<EventProbe>();
        var b = MakeImage("B", bottom.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<EventProbe>();
        Click(At(Vector2.Zero));
        Assert.Contains("click", a.Log);
        Assert.Empty(b.Log);
        // -1 is below Bottom's 0, so the order flips on a live canvas. b's log was empty before,
        // which ties its click to this second one.
        top.SortingOrder = -1;
        Click(At(Vector2.Zero));
        Assert.Contains("click", b.Log);
    }

    [Fact]
    public void Press_inside_and_release_outside_gives_no_click()
    {
        var s = Overlapping();
        Press(At(new Vector2(20, 0)));
        // Past Front's right edge at x = 150 and off Back too. The pressed object still gets its
        // up, ahead of the exit.
        Release(At(new Vector2(600, 300)));
        Assert.Equal("enter down up exit", s.FrontProbe.Seen);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_parents()
    {
        var canvas = MakeCanvas();
        var panel = MakeImage("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var probe = panel.GameObject.AddComponent<EventProbe>();
        var icon = MakeImage("Icon", panel.Transform, Vector2.Zero, new Vector2(50, 50));
        MakeImage("Badge", icon.Transform, Vector2.Zero, new Vector2(20, 20));
        // The pointer is over Badge, inside Icon, inside Panel. Neither child has a handler, so
        // the events climb two levels to the probe.
        Click(At(Vector2.Zero));
        Assert.Equal("enter down up click", probe.Seen);
    }

    [Fact]
    public void A_mask_keeps_pointer_hits_to_its_rectangle()
    {
        var canvas = MakeCanvas();
        var viewport = MakeImage("Viewport", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<Mask>();
        viewport.RaycastTarget = false;
        var wide = MakeImage("Wide", viewport.Transform, Vector2.Zero, new Vector2(600, 100)).GameObject.AddComponent<EventProbe>();
        // Wide spans x from -300 to 300 but the viewport only -50 to 50, so 200 is on Wide yet
        // outside the mask, and 20 is in both.
        Click(At(new Vector2(200, 0)));
        Assert.Empty(wide.Log);
        Click(At(new Vector2(20, 0)));
        Assert.Contains("click", wide.Log);
    }

    [Fact]
    public void Dragging_sends_begin_drag_end_and_drop_and_no_click()
    {
        var canvas = MakeCanvas();
        var source = MakeImage("Source", canvas.Transform, new Vector2(-300, 0), new Vector2(100, 100)).GameObject.AddComponent<EventProbe>();
        var target = MakeImage("Target", canvas.Transform, new Vector2(300, 0), new Vector2(100, 100)).GameObject.AddComponent<EventProbe>();
        // Four even steps put the pointer at -150, 0, 150 and 300. Source ends at -250, so the
        // first step leaves it; Target starts at 250, so only the last enters it. Source keeps
        // getting the drag events after the pointer has left.
        Drag(At(new Vector2(-300, 0)), At(new Vector2(300, 0)), steps: 4);
        // The pointer leaves the source at the first move, which is past the drag threshold.
        Assert.Equal("enter down exit begin drag drag drag drag up end", source.Seen);
        Assert.Equal("enter drop", target.Seen);
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler bug");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Target", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        image.GameObject.AddComponent<Thrower>();
        var probe = image.GameObject.AddComponent<EventProbe>();
        var button = image.GameObject.AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener bug"));
        button.OnClick.AddListener(() => calls.Add("second listener"));
        // Collects log output until the method ends, because the exceptions never reach the test:
        // they show only as logged messages, with the object's path.
        using var capture = Log.Capture();
        Click(At(Vector2.Zero));
        Assert.Contains("click", probe.Log);
        Assert.Equal(new[] { "second listener" }, calls);
        Assert.True(capture.Contains("handler bug"));
        Assert.True(capture.Contains("Canvas/Target"));
        Assert.True(capture.Contains("listener bug"));
        // The frame loop went on.
        Click(At(Vector2.Zero));
        // One call per click: the throwing listener stays subscribed and still does not stop the
        // next one.
        Assert.Equal(2, calls.Count);
    }
}
