/*
 * Exercises WrapContent, which keeps a horizontal strip endless by moving whole columns of items
 * from one end to the other as the content scrolls. MakeStrip builds the scroll view, grid and
 * items, then runs two frames so that the component has finished its set-up before a test acts.
 * Tests shift the content or flick it with the pointer, run frames, and read the order in
 * Wrap.Children, the item positions and the refills logged in Fills.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class WrapContentTests : ClientTest
{
    private const float Cell = 100;
    private readonly ListFixture _f;

    public WrapContentTests() => _f = new ListFixture(Host);

    /// <summary>
    /// Fills is the list the callback writes to, so it goes on growing after MakeStrip returns;
    /// tests clear it to drop the set-up entries.
    /// </summary>
    private sealed record Strip(ScrollRect Scroll, RectTransform Content, WrapContent Wrap, List<(string Name, int Wrap, int Real)> Fills);

    /// <summary>A strip whose scroll view reaches one cell beyond its 600-wide masked viewport on each side
    /// (so an item is recycled once wholly out of sight), 8 item objects of 100 in one row over 30 items.</summary>
    private Strip MakeStrip(int objects = 8, GridLayoutGroup.ConstraintKind constraint = GridLayoutGroup.ConstraintKind.FixedRowCount,
        int constraintCount = 1, bool withCallback = true, float rowHeight = Cell)
    {
        // The view starts at -400 and is 800 wide; an inset of one cell on each side leaves the
        // 600-wide viewport. The eight columns together are also 800 wide, two more than the
        // viewport can show in full.
        var scroll = _f.ScrollView<ScrollRect>("Strip", new Vector2(-400, 0), new Vector2(800, 2 * rowHeight), new Vector2(3000, 2 * rowHeight),
            horizontal: true, inset: Cell, pivot: new Vector2(0, 0.5f));
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, rowHeight);
        grid.Constraint = constraint;
        grid.ConstraintCount = constraintCount;
        for (int i = 0; i < objects; i++) ListFixture.Cell(content, "item" + i, new Vector2(Cell, rowHeight), new Vector2(0, 1));
        var fills = new List<(string, int, int)>();
        var wrap = content.GameObject.AddComponent<WrapContent>();
        if (withCallback) wrap.onInitializeItem = (go, w, r) => fills.Add((go.Name, w, r));
        Host.RunFrames(2); // start, then the set-up routine after one frame
        return new Strip(scroll, content, wrap, fills);
    }

    /// <summary>
    /// Positions within the content, in the wrap order. Scrolling alone does not change them, so a
    /// difference means an item was moved.
    /// </summary>
    private static float[] Xs(Strip s) => s.Wrap.Children.Select(c => c.AnchoredPosition.X).ToArray();

    [Fact]
    public void SetUpTakesTheCellWidthFromTheGridSwitchesItOffAndFillsColumnKWithRealIndexK()
    {
        var s = MakeStrip();
        Assert.False(s.Content.GetComponent<GridLayoutGroup>()!.Enabled);
        Assert.Equal(Vector2.Zero, s.Content.Pivot);
        // At set-up the object, its wrap index and its real index all agree; they part once a
        // column has been moved.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => ("item" + i, i, i)), s.Fills);
    }

    [Theory]
    // Content moved left by more than one cell: the first column goes behind the last.
    [InlineData(-150, new[] { "item1", "item2", "item3", "item4", "item5", "item6", "item7", "item0" }, 800)]
    // Less than one cell: the first item is still partly in sight, nothing moves.
    [InlineData(-60, new[] { "item0", "item1", "item2", "item3", "item4", "item5", "item6", "item7" }, 0)]
    public void TheLeftMoveRecyclesTheFirstColumnOnceItHasPassedTheViewsOrigin(float dx, string[] order, float lastX)
    {
        var s = MakeStrip();
        s.Fills.Clear();
        s.Content.AnchoredPosition += new Vector2(dx, 0);
        Host.RunFrames(1);
        Assert.Equal(order, s.Wrap.Children.Select(c => c.GameObject.Name));
        // The sibling order has to follow the component's own list, so both are compared.
        Assert.Equal(order, s.Content.Children.Select(c => c.GameObject.Name));
        // A lastX of 0 marks the row in which nothing moves, where the last item stays at 7 * 100
        // = 700. Otherwise item0 goes one cell behind it, to 800.
        Assert.Equal(lastX == 0 ? 700 : lastX, s.Wrap.Children[^1].AnchoredPosition.X);
        // The real index follows from the new place, 800 / 100 = 8, while the wrap index remains
        // 0. The seven items that stayed are not refilled.
        if (lastX != 0) Assert.Equal(new[] { ("item0", 0, 8) }, s.Fills);
        else Assert.Empty(s.Fills);
    }

    [Fact]
    public void LeftMovesKeepTheActiveStateAndRightMovesActivate()
    {
        var s = MakeStrip();
        var item0 = s.Wrap.Children[0];
        // Switched off by hand so the two directions can be told apart: the move to the back
        // leaves the flag as it is, the move to the front sets it.
        item0.GameObject.SetActive(false);
        s.Content.AnchoredPosition = new Vector2(-150, 0);
        Host.RunFrames(1);
        Assert.Same(item0, s.Wrap.Children[^1]);
        Assert.False(item0.GameObject.ActiveSelf);

        // Back to the start: the last column (item0, now past the right edge) comes to the front, active.
        s.Content.AnchoredPosition = new Vector2(0, 0);
        Host.RunFrames(1);
        Assert.Same(item0, s.Wrap.Children[0]);
        // Placed one cell before the first item, which then stands at 100, so it regains its
        // starting place.
        Assert.Equal(0, item0.AnchoredPosition.X);
        Assert.True(item0.GameObject.ActiveSelf);
    }

    [Fact]
    public void MovedColumnsOfSeveralRowsAllFollowTheSameOldLastItemAndKeepTheirRows()
    {
        // Sixteen items in two rows make eight columns. Wrap.Children runs column by column, so
        // its first two entries are the first column.
        var s = MakeStrip(objects: 16, constraintCount: 2, rowHeight: 50);
        var firstColumn = s.Wrap.Children.Take(2).ToArray();
        var ys = firstColumn.Select(c => c.AnchoredPosition.Y).ToArray();
        s.Content.AnchoredPosition = new Vector2(-150, 0);
        Host.RunFrames(1);
        Assert.Equal(firstColumn, s.Wrap.Children.Skip(14));
        // Both items are measured from the old last column at 700. If the second followed the
        // first one just moved, it would land at 900.
        Assert.All(firstColumn, c => Assert.Equal(800, c.AnchoredPosition.X));
        Assert.Equal(ys, firstColumn.Select(c => c.AnchoredPosition.Y));
    }

    [Theory]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 8, true)]  // a vertical list never recycles
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 0, true)]     // no items
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 8, false)]    // moved, never refilled
    public void StripsThatMoveNothingOrFillNothingStillScrollWithoutFault(GridLayoutGroup.ConstraintKind constraint, int objects, bool callback)
    {
        var s = MakeStrip(objects, constraint, constraintCount: constraint == GridLayoutGroup.ConstraintKind.FixedColumnCount ? 8 : 1, withCallback: callback);
        var before = s.Content.Children.ToArray();
        // Drops the set-up fills, so that an entry found below can only come from a column that
        // was moved.
        s.Fills.Clear();
        s.Content.AnchoredPosition = new Vector2(-150, 0);
        Host.RunFrames(1);
        s.Content.AnchoredPosition = new Vector2(0, 0);
        Host.RunFrames(1);
        Assert.Empty(s.Fills);
        if (!callback)
        {
            // The trip to -150 and back restores the original order, so a further move to the left
            // is needed to show that columns still travel without a callback.
            s.Content.AnchoredPosition = new Vector2(-150, 0);
            Host.RunFrames(1);
            Assert.Equal("item0", s.Wrap.Children[^1].GameObject.Name); // moved all the same
        }
        else Assert.Equal(before, s.Content.Children);
    }

    [Fact]
    public void FewerChildrenThanOneColumnMoveNothing()
    {
        // One item cannot fill a column of two. The content is shifted both ways, because each
        // direction could try to move a column.
        var s = MakeStrip(objects: 1, constraintCount: 2);
        s.Content.AnchoredPosition = new Vector2(-150, 0);
        Host.RunFrames(1);
        s.Content.AnchoredPosition = new Vector2(300, 0);
        Host.RunFrames(1);
        Assert.Equal(0, s.Wrap.Children[0].AnchoredPosition.X);
    }

    [Fact]
    public void AFlingOfThreeColumnsInOneFrameMovesOneColumnPerValueChangeAndSettlesGapFree()
    {
        var s = MakeStrip();
        var events = 0;
        var movedPerEvent = new List<int>();
        // Positions and names are kept as a pair: the order changes with each recycled column, so
        // an item's earlier position has to be looked up by its name.
        var lastXs = Xs(s);
        var lastNames = s.Wrap.Children.Select(c => c.GameObject.Name).ToArray();
        s.Scroll.OnValueChanged.AddListener(_ =>
        {
            events++;
            var names = s.Wrap.Children.Select(c => c.GameObject.Name).ToArray();
            var xs = s.Wrap.Children.ToDictionary(c => c.GameObject.Name, c => c.AnchoredPosition.X);
            // Counts the items whose place in the content changed since the last event. The strip
            // has one row, so one item is one column.
            int moved = names.Count(n => xs[n] != lastXs[Array.IndexOf(lastNames, n)]);
            movedPerEvent.Add(moved);
            lastNames = names;
            lastXs = names.Select(n => xs[n]).ToArray();
        });

        // A player's flick: press, 300 units left within one frame, release; the view glides on.
        var start = ListFixture.CentreOf(s.Scroll.Viewport!);
        _f.Ui.Press(start);
        _f.Ui.MoveTo(start + new Vector2(-20, 0));
        // Three cells' worth of movement arrives in a single frame. At one column per value
        // change, the remaining columns have to be caught up by the events of the glide.
        _f.Ui.MoveTo(start + new Vector2(-320, 0));
        _f.Ui.Release(start + new Vector2(-320, 0));
        // Time for the glide to run out, because the strip may show a gap while columns are still
        // catching up.
        Host.RunFrames(600);

        Assert.True(events > 3);
        Assert.All(movedPerEvent, m => Assert.InRange(m, 0, 1));
        Assert.True(movedPerEvent.Sum() >= 3, $"columns moved: {movedPerEvent.Sum()}");
        AssertGapFree(s);

        // And back the other way.
        _f.Ui.Press(start);
        _f.Ui.MoveTo(start + new Vector2(20, 0));
        _f.Ui.MoveTo(start + new Vector2(320, 0));
        _f.Ui.Release(start + new Vector2(320, 0));
        Host.RunFrames(600);
        // The list has gathered both flicks, so this covers the return direction as well.
        Assert.All(movedPerEvent, m => Assert.InRange(m, 0, 1));
        AssertGapFree(s);
    }

    /// <summary>The items stand one cell apart in sibling order and cover the whole viewport.</summary>
    private static void AssertGapFree(Strip s)
    {
        var xs = Xs(s);
        for (int i = 1; i < xs.Length; i++) Assert.Equal(xs[i - 1] + Cell, xs[i], 3);
        // Converts the viewport's edges into content coordinates. With the content at -150 the
        // view spans 150 to 750, which items from 100 to 900 cover; the 0.01 allows for rounding.
        float left = -s.Content.AnchoredPosition.X, right = left + s.Scroll.Viewport!.Rect.Width;
        Assert.True(xs[0] <= left + 0.01f && xs[^1] + Cell >= right - 0.01f, $"items {xs[0]}..{xs[^1] + Cell}, view {left}..{right}");
    }
}
