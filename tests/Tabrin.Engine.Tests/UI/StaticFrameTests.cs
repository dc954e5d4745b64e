/*
 * Checks that a settled UI skips its layout and draw-order passes, and that a change brings them
 * back on the next frame. Build makes one tree with a clipped scrolling list, a nested column, a
 * mask and a group that counts its passes, and returns the parts in a Fixture. Each test first
 * runs Frames(3) to let the tree settle, records counters or positions, makes a change and runs
 * frames again. UISystem.Current.BuildCount and CountingGroup.Passes show whether work was done,
 * and a Depth of -1 marks a graphic that is not drawn.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

/// <summary>A UI that did not change since the last frame is neither laid out nor walked again; any change,
/// however deep, is laid out and drawn on the next frame.</summary>
public class StaticFrameTests : UITest
{
    /// <summary>A group that counts its layout calls and stacks its children from the top, 40 apart.</summary>
    private sealed class CountingGroup : LayoutGroup
    {
        /// <summary>
        /// Raised once per horizontal layout call, so it stands still for as long as the group is
        /// not laid out.
        /// </summary>
        public int Passes;
        /// <summary>
        /// Asks for 40 per child on either axis: the three cells of the fixture give 120.
        /// </summary>
        protected override void CalculateInput(int axis) => SetLayoutInputForAxis(0, RectChildren.Count * 40, 0, axis);
        public override void SetLayoutHorizontal() => Passes++;
        public override void SetLayoutVertical()
        {
            var children = RectChildren;
            for (int i = 0; i < children.Count; i++) SetChildAlongAxis(children[i], 1, i * 40);
        }
    }

    /// <summary>
    /// Holds the parts of the tree that the tests change or measure. Build fills every field before
    /// returning it, which is why they can be declared with null!.
    /// </summary>
    private sealed class Fixture
    {
        public Canvas Canvas = null!;
        public RectTransform Viewport = null!, Content = null!;
        public VerticalLayoutGroup List = null!;
        public CountingGroup Counter = null!;
        public LayoutElement DeepElement = null!;
        public Text DeepText = null!;
        public Image[] Rows = null!;
        public Image Below = null!;
        public CanvasGroup Group = null!;
        public Mask Mask = null!;
    }

    /// <summary>A clipped 300x200 viewport over a column of eight rows, 40 high (the last ones out of view);
    /// row 0 holds a nested column whose innermost element and caption size it; a counting group sits
    /// beside; an image lies below the viewport's clip.</summary>
    private static Fixture Build()
    {
        var f = new Fixture { Canvas = MakeCanvas(withEventSystem: false) };
        var viewport = MakeImage("Viewport", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 200));
        f.Viewport = viewport.RectTransform;
        viewport.GameObject.AddComponent<RectMask2D>();
        f.Mask = MakeImage("Masked", f.Canvas.Transform, new Vector2(600, 0), new Vector2(50, 50)).GameObject.AddComponent<Mask>();
        var content = MakeUI("Content", f.Viewport, Vector2.Zero, new Vector2(300, 10));
        f.Content = RectTransform.Of(content);
        // Anchored and pivoted at the top, the content grows downwards from the viewport's top
        // edge, and raising its anchored y scrolls it up.
        f.Content.AnchorMin = f.Content.AnchorMax = f.Content.Pivot = new Vector2(0.5f, 1);
        f.Group = content.AddComponent<CanvasGroup>();
        f.List = content.AddComponent<VerticalLayoutGroup>();
        f.List.ChildForceExpandHeight = false;
        // Gives the content the height of its rows, so a change in one row reaches both the rows
        // below and the content itself.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.Rows = new Image[8];
        for (int i = 0; i < f.Rows.Length; i++)
        {
            f.Rows[i] = MakeImage($"Row{i}", f.Content, Vector2.Zero, new Vector2(10, 10));
            // Row 0 gets no fixed height, because its own nested column has to size it.
            if (i > 0) f.Rows[i].GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        // Row 0 is sized by a column inside it: a fixed element and a caption.
        var row0 = f.Rows[0].GameObject;
        var inner = MakeUI("Inner", row0.Transform, Vector2.Zero, new Vector2(10, 10));
        var innerGroup = inner.AddComponent<VerticalLayoutGroup>();
        innerGroup.ChildForceExpandHeight = false;
        // Both nested groups are needed to pass a size up: the element sizes the inner column,
        // which sizes row 0, which moves the rows below.
        row0.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var deep = MakeUI("Deep", inner.Transform, Vector2.Zero, new Vector2(10, 10));
        f.DeepElement = deep.AddComponent<LayoutElement>();
        f.DeepElement.PreferredHeight = 20;
        f.DeepText = DefaultControls.CreateText(inner.Transform, "");
        f.DeepText.GameObject.AddComponent<LayoutElement>().MinHeight = 0;
        var counted = MakeUI("Counted", f.Canvas.Transform, new Vector2(-600, 0), new Vector2(100, 400));
        f.Counter = counted.AddComponent<CountingGroup>();
        for (int i = 0; i < 3; i++) MakeUI($"Cell{i}", counted.Transform, Vector2.Zero, new Vector2(100, 30));
        f.Below = MakeImage("Below", f.Content, Vector2.Zero, new Vector2(10, 10));
        // As the last child it starts below row 0, at least 20 high, and seven rows of 40. That is
        // 300 or more, outside the 200 of the viewport.
        f.Below.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        return f;
    }

    /// <summary>Frames, each with its UI update (a headless frame without drawing does not need one).</summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The update follows the host frame, so layout and drawing order are up to date when
            // this returns.
            Host.RunFrames(1);
            UISystem.Update();
        }
    }

    /// <summary>
    /// Distance from the content's top edge to the row's top edge. The anchored y is negative
    /// downwards and points at the row's centre: y -60 with height 40 gives 60 - 20 = 40.
    /// </summary>
    private static float Top(Image row) => -row.RectTransform.AnchoredPosition.Y - row.RectTransform.Rect.Height / 2;

    [Fact]
    public void A_static_frame_runs_no_layout_and_no_draw_order_pass()
    {
        var f = Build();
        Frames(3);
        var state = UISystem.Current;
        // Taken only after the three settling frames; the passes that first build the tree would
        // otherwise be counted.
        int passes = f.Counter.Passes, builds = state.BuildCount;
        Frames(5);
        Assert.Equal(passes, f.Counter.Passes);
        Assert.Equal(builds, state.BuildCount);
        // Skipped passes must not clear the results: a visible row keeps its depth and the clipped
        // image stays at -1.
        Assert.True(f.Rows[0].Depth >= 0 && f.Below.Depth == -1, "the last pass's drawing order is kept");

        // One change anywhere runs the passes again, then a confirming one, then nothing.
        f.Counter.Padding.Top = 1;
        Frames(4);
        // At least one pass proves that the padding edit was noticed, and at most two in four
        // frames that the UI came to rest again.
        Assert.InRange(f.Counter.Passes - passes, 1, 2);
        Assert.InRange(state.BuildCount - builds, 1, 2);
    }

    [Fact]
    public void A_moving_world_leaves_a_settled_ui_alone_unless_it_carries_part_of_it()
    {
        var f = Build();
        var bird = new GameObject("Bird");
        var carrier = new GameObject("Carrier");
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var worldGo = new GameObject("WorldCanvas");
        worldGo.AddComponent<RectTransform>();
        var world = worldGo.AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = cam;
        // Moving the carrier moves this canvas with it, while the bird has no part of the UI
        // beneath it.
        worldGo.Transform.SetParent(carrier.Transform, worldPositionStays: false);
        MakeImage("Badge", worldGo.Transform, Vector2.Zero, new Vector2(1, 1));
        Frames(3);
        var state = UISystem.Current;
        int builds = state.BuildCount;

        for (int i = 0; i < 3; i++)
        {
            // The bird moves in each of the three frames, yet the build count must stay the same.
            bird.Transform.LocalPosition += new Vector3(1, 0, 0);
            Frames(1);
        }
        Assert.Equal(builds, state.BuildCount);

        float distance = state.Batches.First(b => b.Canvas == world).Distance;
        // Moving straight along the camera's view direction by 5 adds exactly 5 to the distance of
        // the batch.
        carrier.Transform.LocalPosition += 5 * cam.Forward;
        Frames(1);
        Assert.Equal(distance + 5, state.Batches.First(b => b.Canvas == world).Distance, 3);

        // A plain transform inside a canvas makes every plain move count.
        var holder = new GameObject("Holder");
        // The holder has a plain Transform, not a RectTransform, so its moves are not changes of a
        // rect.
        holder.Transform.SetParent(f.Canvas.Transform, worldPositionStays: false);
        var held = MakeImage("Held", holder.Transform, Vector2.Zero, new Vector2(50, 50));
        Frames(1);
        Assert.True(held.Depth >= 0);
        // The canvas reaches only 960 to either side of its centre, so 5000 is well off the
        // screen.
        holder.Transform.LocalPosition += new Vector3(5000, 0, 0);
        Frames(1);
        Assert.Equal(-1, held.Depth); // moved off the screen by a plain transform inside the canvas
    }

    /// <summary>
    /// Each name has to match a case in the switch below. The switch has no default, so a name
    /// without a case would check nothing beyond the common set-up.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "deep element grows", "deep caption grows", "row added", "row deactivated", "padding edited in place",
        "spacing", "content scrolled", "group faded", "sorting order", "mask graphic hidden", "screen resized",
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_change_in_a_settled_ui_is_laid_out_and_drawn_on_the_next_frame(string change)
    {
        var f = Build();
        // A second canvas, sorted above the first one's 0, for the sorting order case to overtake.
        var other = MakeCanvas("Other", sortingOrder: 5, withEventSystem: false);
        Frames(3);
        float row1Top = Top(f.Rows[1]);
        Assert.Equal(-1, f.Below.Depth); // clipped away

        switch (change)
        {
            case "deep element grows":
                // From 20 to 60 is 40 more, which has to pass through the inner column and row 0
                // to push row 1 down.
                f.DeepElement.PreferredHeight = 60;
                Frames(1);
                Assert.Equal(row1Top + 40, Top(f.Rows[1]), 3);
                break;
            case "deep caption grows":
                f.DeepText.Content = "一\n二\n三\n四";
                Frames(1);
                // The height of four lines depends on the font, so only a lower limit is checked.
                Assert.True(Top(f.Rows[1]) > row1Top + 40, $"row 1 at {Top(f.Rows[1])}, was {row1Top}");
                break;
            case "row added":
                var added = MakeImage("Added", f.Content, Vector2.Zero, new Vector2(10, 10));
                added.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
                // Moved between row 0 and row 1. Left as the last child, it would not push row 1
                // down.
                added.RectTransform.SetSiblingIndex(1);
                Frames(1);
                Assert.Equal(row1Top + 40, Top(f.Rows[1]), 3);
                Assert.True(added.Depth >= 0);
                break;
            case "row deactivated":
                f.Rows[0].GameObject.SetActive(false);
                Frames(1);
                // Without row 0 the list starts with row 1, and the inactive row must lose its old
                // depth.
                Assert.Equal(0, Top(f.Rows[1]), 3);
                Assert.Equal(-1, f.Rows[0].Depth);
                break;
            case "padding edited in place":
                // The padding object is changed from within, so no property of the group itself is
                // set.
                f.List.Padding.Top = 100;
                Frames(1);
                Assert.Equal(row1Top + 100, Top(f.Rows[1]), 3);
                break;
            case "spacing":
                // The gap after row 0 puts row 1 at 220 or lower, past the viewport's height of
                // 200.
                f.List.Spacing = 200;
                Frames(1);
                Assert.Equal(row1Top + 200, Top(f.Rows[1]), 3);
                Assert.Equal(-1, f.Rows[1].Depth); // pushed out of the clip
                break;
            case "content scrolled":
                // Moves the content up by one full viewport height, so row 0 leaves at the top
                // while the image below comes into view.
                f.Content.AnchoredPosition += new Vector2(0, 200);
                Frames(1);
                Assert.True(f.Below.Depth >= 0, "scrolled into view");
                Assert.Equal(-1, f.Rows[0].Depth);
                break;
            case "group faded":
                f.Group.Alpha = 0.25f;
                Frames(1);
                // The alpha is set on the content's group but read from the draw item of a row, so
                // it has to be handed down.
                var item = UISystem.Current.Batches.SelectMany(b => b.Items).First(i => i.Target == f.Rows[1]);
                Assert.Equal(0.25f, item.Alpha, 3);
                break;
            case "sorting order":
                Assert.True(other.RenderOrder > f.Canvas.RenderOrder);
                // The order goes from 0 to 9, past the other canvas's 5, which must reverse the
                // two render orders.
                f.Canvas.SortingOrder = 9;
                Frames(1);
                Assert.True(other.RenderOrder < f.Canvas.RenderOrder);
                break;
            case "mask graphic hidden":
                var maskImage = f.Mask.GetComponent<Image>()!;
                // The graphic has to be drawn at first, or the -1 after hiding it would prove
                // nothing.
                Assert.True(maskImage.Depth >= 0);
                f.Mask.ShowMaskGraphic = false;
                Frames(1);
                Assert.Equal(-1, maskImage.Depth);
                break;
            case "screen resized":
                int builds = UISystem.Current.BuildCount;
                Screen.SetSize(1280, 720);
                Frames(1);
                Assert.True(UISystem.Current.BuildCount > builds);
                // Width and height both shrink to two thirds, so the canvas stays 1920 units wide
                // and 1920 * 2/3 = 1280 pixels.
                Assert.Equal(1280, f.Canvas.RectTransform.Rect.Width * f.Canvas.ScaleFactor, 1);
                Assert.True(f.Rows[1].Depth >= 0);
                break;
        }
    }
}
