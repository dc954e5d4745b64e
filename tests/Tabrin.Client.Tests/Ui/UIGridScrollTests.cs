/*
 * Exercises UIGridScroll, which shows a long list through a small set of reused objects, on frames
 * that the test host runs by hand. Make builds the scroll view and its layout, gives the component
 * its fields and calls Init, whose fill callback logs into _changes. The tests then set the
 * content's position or drag it, run a frame, and compare Items, positions and logged fills with
 * values worked out from a 110-unit line, the cell plus its spacing. The last test repeats these
 * checks inside a scroll listener on every value change.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class UIGridScrollTests : ClientTest
{
    private readonly ListFixture _f;
    /// <summary>
    /// Fill callbacks in call order, including those Init makes for the first window, so a test
    /// that judges later fills has to clear the list first.
    /// </summary>
    private readonly List<(Transform Item, int Index)> _changes = new();

    public UIGridScrollTests() => _f = new ListFixture(Host);

    /// <summary>A grid scroll over a viewport of the given size: cells 100x100, spacing 10, padding left 5, top 7.</summary>
    private (UIGridScroll Grid, ScrollRect Scroll) Make(Vector2 viewport, UIGridScroll.Movement move, int itemCount, Vector2? start = null)
    {
        var scroll = _f.ScrollView<ScrollRect>("Grid", Vector2.Zero, viewport, viewport, move == UIGridScroll.Movement.Horizontal);
        // The tests put the content far outside its range, at -500 or 5000 for example. Free
        // movement without inertia leaves it where it was put, so the window can be checked
        // against that exact offset.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        var layout = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new RectOffset { Left = 5, Top = 7 };
        var prefab = new GameObject("cell", typeof(RectTransform), typeof(Image));
        var grid = scroll.GameObject.AddComponent<UIGridScroll>();
        // The layout, prefab and direction are set before the next frame and before Init, because
        // the object count and the content size are derived from them.
        grid._grid = layout;
        grid._itemPrefab = prefab;
        grid._moveType = move;
        Host.RunFrames(1);
        grid.Init((t, i) => _changes.Add((t, i)), itemCount, start);
        Host.RunFrames(1);
        return (grid, scroll);
    }

    [Fact]
    public void AVerticalGridOfThreeColumnsAndTenItemsSizesForFourRowsAndPlacesItemSevenAtColumnOneRowTwo()
    {
        // 330 wide fits 3 columns of 110 (with the padding); 100 high fits 1 row, plus the 2 spare rows.
        var (g, scroll) = Make(new Vector2(330, 110), UIGridScroll.Movement.Vertical, 10);
        Assert.Equal((3, 3, 9), (g.Columns, g.Rows, g.TransCount));
        // Ten items in rows of three need four rows, the last holding one item, so the height is 7
        // + 440 = 447.
        Assert.Equal(7 + 4 * 110, scroll.Content!.Rect.Height);
        var seven = g.Items[7];
        Assert.Equal("7", seven.GameObject.Name);
        // Item 7 is column 7 % 3 = 1 and row 7 / 3 = 2, which gives (115, -227); y is negative
        // because rows run downwards from the top-left anchor.
        Assert.Equal(new Vector2(110 * 1 + 5, -110 * 2 - 7), seven.AnchoredPosition);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 100)),
            (seven.AnchorMin, seven.AnchorMax, seven.Pivot, seven.SizeDelta));
        Assert.True(scroll.Vertical && !scroll.Horizontal);
        Assert.Equal(Enumerable.Range(0, 9), _changes.Select(c => c.Index));
    }

    [Fact]
    public void AHorizontalGridPlacesColumnByColumnAndSizesItsWidth()
    {
        // Lines are columns here: 220 high fits two rows, and 330 wide fits three columns plus two
        // spare ones, hence 5 x 2 = 10 objects.
        var (g, scroll) = Make(new Vector2(330, 220), UIGridScroll.Movement.Horizontal, 25, new Vector2(-3, 0));
        Assert.Equal((5, 2, 10), (g.Columns, g.Rows, g.TransCount));
        // 25 items at two per column need 13 columns, the last one half full, so the width is 5 +
        // 1430 = 1435.
        Assert.Equal(5 + 13 * 110, scroll.Content!.Rect.Width);
        // Filling column by column swaps the roles of quotient and remainder: item 5 is column 5 /
        // 2 = 2 and row 5 % 2 = 1.
        Assert.Equal(new Vector2(110 * 2 + 5, -110 * 1 - 7), g.Items[5].AnchoredPosition);
        Assert.Equal(new Vector2(-3, 0), scroll.Content.AnchoredPosition); // the optional start is a position
        Assert.True(scroll.Horizontal && !scroll.Vertical);
    }

    [Theory]
    [InlineData(-50f, 0)]    // less than a line of overscroll at the top: truncated towards zero
    [InlineData(-500f, 0)]   // more: the window still starts at 0
    [InlineData(120f, 3)]    // one line scrolled past
    [InlineData(5000f, 91)]  // beyond the end: the window stays full (100 items, 9 objects)
    public void TheWindowStartsAtTheLinesScrolledPastAndStaysFull(float contentY, int start)
    {
        var (g, scroll) = Make(new Vector2(330, 110), UIGridScroll.Movement.Vertical, 100);
        scroll.Content!.AnchoredPosition = new Vector2(0, contentY);
        Host.RunFrames(1);
        // One whole line at 120 skips three items. At 5000 some 45 lines would give index 135,
        // which is held to 100 - 9 = 91; that start is not a multiple of three, so the window need
        // not begin at a row's first column.
        Assert.Equal(start, g.WindowStart());
        Assert.Equal(Enumerable.Range(start, 9), g.Items.Keys.Order());
    }

    [Fact]
    public void FewerItemsThanFitNeverMoveObjects()
    {
        // Three columns by three visible and two spare rows would make 15 objects, but the count
        // is capped at the seven items. With all of them shown there is nothing to swap in,
        // whatever the offset.
        var (g, scroll) = Make(new Vector2(330, 330), UIGridScroll.Movement.Vertical, 7);
        Assert.Equal(7, g.TransCount);
        _changes.Clear();
        var positions = g.Items.ToDictionary(p => p.Key, p => p.Value.AnchoredPosition);
        scroll.Content!.AnchoredPosition = new Vector2(0, 400);
        Host.RunFrames(2);
        Assert.Empty(_changes);
        Assert.Equal(positions, g.Items.ToDictionary(p => p.Key, p => p.Value.AnchoredPosition));
    }

    [Fact]
    public void InitTwiceLeavesOneHandlerAndOnlyTheNewObjects()
    {
        var (g, scroll) = Make(new Vector2(330, 110), UIGridScroll.Movement.Vertical, 50);
        // The second Init has to drop the first one's listener and objects, or the counts below
        // would double.
        g.Init((t, i) => _changes.Add((t, i)), 50);
        Host.RunFrames(1);
        Assert.Equal(1, scroll.OnValueChanged.ListenerCount);
        Assert.Equal(9, scroll.Content!.ChildCount);
        _changes.Clear();
        scroll.Content.AnchoredPosition = new Vector2(0, 120);
        Host.RunFrames(1);
        // The window goes from 0..8 to 3..11, so three indices enter and the six that stay are not
        // filled again.
        Assert.Equal(new[] { 9, 10, 11 }, _changes.Select(c => c.Index));
    }

    [Fact]
    public void RefreshCurrentRefillsEveryShownIndex()
    {
        var (g, _) = Make(new Vector2(330, 110), UIGridScroll.Movement.Vertical, 50);
        _changes.Clear();
        g.RefreshCurrent();
        // Sorted because the order of the refill is not part of the rule; each shown index has to
        // come exactly once.
        Assert.Equal(Enumerable.Range(0, 9), _changes.Select(c => c.Index).Order());
        Assert.All(_changes, c => Assert.Same(g.Items[c.Index], c.Item));
    }

    [Fact]
    public void ATenThousandItemGridFlungToTheEndAndBackKeepsEveryObjectUnderOneIndex()
    {
        var (g, scroll) = Make(new Vector2(550, 440), UIGridScroll.Movement.Vertical, 10_000);
        var content = scroll.Content!;
        int objects = g.TransCount;
        Assert.Equal(5 * 6, objects);
        // The keys shown after the previous event; the listener compares them with the current
        // ones to learn which indices entered.
        var shown = new HashSet<int>(g.Items.Keys);
        int checkedEvents = 0;
        // The checks expect the grid to have handled the same event already. Its Init ran in Make,
        // before this listener was added.
        scroll.OnValueChanged.AddListener(_ =>
        {
            checkedEvents++;
            // One object per index, each at its index's place, and nothing else.
            Assert.Equal(objects, g.Items.Count);
            Assert.Equal(objects, g.Items.Values.Distinct().Count());
            foreach (var (index, item) in g.Items) Assert.Equal(g.PositionOf(index), item.AnchoredPosition);
            // Every index in sight has an object.
            float top = content.AnchoredPosition.Y;
            // Row r starts 7 + 110 * r below the content's top. With top at 120 the rows in sight
            // are 1 to 5, so five of the six held rows are needed. The lower bound keeps
            // overscroll at the top from asking for negative rows.
            int firstRow = Math.Max(0, (int)MathF.Floor((top - 7) / 110));
            int lastRow = (int)MathF.Floor((top - 7 + 440) / 110);
            for (int row = firstRow; row <= lastRow; row++)
                for (int col = 0; col < 5; col++)
                {
                    int i = row * 5 + col;
                    if (i < 10_000) Assert.True(g.Items.ContainsKey(i), $"index {i} in sight has no object at y {top}");
                }
            // The fill callback ran once for each index that entered, and for no other.
            var now = new HashSet<int>(g.Items.Keys);
            var entered = now.Except(shown).Order().ToArray();
            Assert.Equal(entered, _changes.Select(c => c.Index).Order());
            Assert.All(_changes, c => Assert.Same(g.Items[c.Index], c.Item));
            _changes.Clear();
            shown = now;
        });
        // Drops the fills of the first window. Those indices are already in shown, so the first
        // event would otherwise find fills for indices that did not enter.
        _changes.Clear();

        // A player's fling to get going, then the content driven through the list in uneven leaps
        // (inside a line, a few lines, several screens per frame) to the end and back.
        var at = ListFixture.CentreOf(scroll);
        _f.Ui.Press(at);
        _f.Ui.MoveTo(at + new Vector2(0, 40));
        _f.Ui.MoveTo(at + new Vector2(0, 200));
        _f.Ui.Release(at + new Vector2(0, 200));
        // The content offset at which the last row meets the bottom of the 440-high viewport.
        float end = content.Rect.Height - 440;
        float[] leaps = { 3, 57, 110, 333, 1650, 4400, 29 };
        float y = content.AnchoredPosition.Y;
        for (int k = 0; y < end; k++)
        {
            // Seven leaps against five factors give 35 different steps before the pattern repeats,
            // from 3 units up to 22000. The cap lets the content overshoot the end by 80, so the
            // full window there is tested too.
            y = Math.Min(end + 80, y + leaps[k % leaps.Length] * (1 + k % 5));
            content.AnchoredPosition = new Vector2(0, y);
            Host.RunFrames(1);
        }
        Assert.Contains(9_999, g.Items.Keys);
        for (int k = 0; y > -60; k++)
        {
            y = Math.Max(-60, y - leaps[k % leaps.Length] * (1 + k % 7));
            content.AnchoredPosition = new Vector2(0, y);
            Host.RunFrames(1);
        }
        Assert.Equal(Enumerable.Range(0, objects), g.Items.Keys.Order());
        Assert.Equal(objects, content.ChildCount);
        // Guards against a listener that hardly ran, which would let the checks above pass unseen;
        // the two loops alone take over a hundred steps.
        Assert.True(checkedEvents > 100, $"{checkedEvents} value changes");
    }
}
