/*
 * Checks the sizes and positions that the grid, vertical and horizontal groups and the content
 * size fitter give to UI objects. Each test builds a small tree under an overlay canvas without an
 * event system, because no input is sent, and sets the layout inputs on it. Results are read only
 * after Canvas.ForceUpdateCanvases or one host frame has run the layout, and are mostly compared
 * with sums written out from padding, spacing and preferred sizes.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class LayoutTests : UITest
{
    [Fact]
    public void A_grid_places_cells_by_row_with_spacing_and_padding()
    {
        var canvas = MakeCanvas(withEventSystem: false);
        var content = MakeUI("Content", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(20, 0, 30, 0);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 3;
        // The items start at 7x7, so the 100x50 read back later can only come from the grid.
        var items = Enumerable.Range(0, 10).Select(i => MakeUI($"Item{i}", content.Transform, Vector2.Zero, new Vector2(7, 7)).GetComponent<RectTransform>()!).ToArray();
        Canvas.ForceUpdateCanvases();
        // Item 7: column 1, row 2; anchored at the top-left, pivot centre.
        Assert.Equal(new Vector2(100, 50), items[7].SizeDelta);
        Assert.Equal(new Vector2(20 + 110 + 50, -(30 + 2 * 55 + 25)), items[7].AnchoredPosition);
        // Ten items in three columns make four rows: 30 + 4 * 55 - 5 = 245. The 5 taken off is the
        // spacing that does not follow the last row.
        Assert.Equal(30 + 4 * 55 - 5, LayoutUtility.GetPreferredHeight(content.GetComponent<RectTransform>()!), 3);

        // Switched off, the grid leaves the items where they are.
        grid.Enabled = false;
        // Written after the switch-off: a grid still at work would put (180, -165) back during the
        // forced update.
        items[7].AnchoredPosition = new Vector2(1, 1);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(1, 1), items[7].AnchoredPosition);
    }

    [Fact]
    public void A_vertical_group_with_a_size_fitter_grows_with_its_children()
    {
        var canvas = MakeCanvas(withEventSystem: false);
        var list = MakeUI("List", canvas.Transform, Vector2.Zero, new Vector2(300, 10));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.ChildForceExpandHeight = false;
        var fitter = list.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var row = MakeUI($"Row{i}", list.Transform, Vector2.Zero, new Vector2(10, 10));
            var le = row.AddComponent<LayoutElement>();
            le.PreferredHeight = 40;
        }
        Canvas.ForceUpdateCanvases();
        var rt = list.GetComponent<RectTransform>()!;
        // Three rows, the two gaps between them and the padding give 150, in place of the 10 the
        // list was made with.
        Assert.Equal(5 + 3 * 40 + 2 * 10 + 5, rt.Rect.Height);
        var row2 = rt.Find("Row2") as RectTransform;
        Assert.Equal(new Vector2(290, 40), row2!.Rect.Size); // width controlled and expanded, inside the padding
        // Row 2 starts below the top padding and two steps of 40 + 10, at 105. Half its height
        // more puts its centre 125 below the top edge.
        Assert.Equal(new Vector2(150, -(5 + 2 * 50 + 20)), row2.AnchoredPosition);

        // An inactive child or one ignoring layout takes no room.
        rt.Find("Row1")!.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(5 + 2 * 40 + 10 + 5, rt.Rect.Height);
    }

    [Fact]
    public void A_horizontal_group_shares_extra_room_by_flexible_size()
    {
        var canvas = MakeCanvas(withEventSystem: false);
        var bar = MakeUI("Bar", canvas.Transform, Vector2.Zero, new Vector2(300, 50));
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = MakeUI("A", bar.Transform, Vector2.Zero, Vector2.Zero).AddComponent<LayoutElement>();
        a.PreferredWidth = 100;
        var b = MakeUI("B", bar.Transform, Vector2.Zero, Vector2.Zero).AddComponent<LayoutElement>();
        b.PreferredWidth = 50;
        b.FlexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(100, a.RectTransform.Rect.Width);
        // The preferred widths use 150 of the 300. Only b has a flexible width, so it takes the
        // other 150 on top of its own 50.
        Assert.Equal(200, b.RectTransform.Rect.Width);
    }

    [Fact]
    public void A_fitted_text_is_as_wide_as_its_text_one_frame_later()
    {
        var canvas = MakeCanvas(withEventSystem: false);
        var text = MakeUI("Text", canvas.Transform, Vector2.Zero, new Vector2(10, 30)).AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.Content = "A fairly long marquee text";
        // The frame itself has to run the fitter here, as no update is forced by hand.
        Host.RunFrames(1);
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width, 1);
        Assert.True(text.RectTransform.Rect.Width > 150);
    }
}
