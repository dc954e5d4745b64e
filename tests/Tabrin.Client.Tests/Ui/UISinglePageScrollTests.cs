/*
 * Exercises UISinglePageScroll, an endless banner that lays its pages out twice in a row and jumps
 * between the copies at the ends. Make starts the clock, builds the scroll view and an inactive
 * page template, wires the callbacks and calls Init. Page creations go to _created and page
 * changes, with their game time, to _changes. The tests tell slots, the places in the doubled row,
 * from pages: with three pages, slots 0 and 3 both show page 0.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class UISinglePageScrollTests : ClientTest
{
    private const float Width = 400;
    private readonly ListFixture _f;
    /// <summary>
    /// The first entry is the change Init itself reports; its time is the zero point from which the
    /// tests measure the automatic advances.
    /// </summary>
    private readonly List<(double Time, int Page)> _changes = new();
    private readonly List<(string Name, int Id)> _created = new();

    public UISinglePageScrollTests() => _f = new ListFixture(Host);

    private (UISinglePageScroll Pages, ScrollRect Scroll) Make(int pages, bool withCreate = true, double startAt = 12)
    {
        // Clear of the first stateDelayTime on the clock, so the first advance comes switchTime after Init.
        Host.RunSeconds(startAt);
        var scroll = _f.ScrollView<ScrollRect>("Banner", Vector2.Zero, new Vector2(Width, 200), new Vector2(Width, 200), horizontal: true);
        var template = new GameObject("page", typeof(RectTransform), typeof(Image));
        // The template stays inactive and out of sight, so the copies have to be switched on when
        // they are made, which the first test checks.
        template.SetActive(false);
        var rt = (RectTransform)template.Transform;
        rt.SizeDelta = new Vector2(Width, 200);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        var pagesComp = scroll.GameObject.AddComponent<UISinglePageScroll>();
        pagesComp.scrollRect = scroll;
        pagesComp.itemPrefab = template;
        pagesComp.itemWidth = Width;
        pagesComp.itemHeight = 200;
        if (withCreate) pagesComp.onCreateItem = (go, id) => _created.Add((go.Name, id));
        // Both callbacks have to be in place before Init, which already creates the pages and
        // reports the first one.
        pagesComp.onPageChanged = p => _changes.Add((Time.GameTime, p));
        Host.RunFrames(1);
        pagesComp.Init(pages);
        Host.RunFrames(1);
        return (pagesComp, scroll);
    }

    [Fact]
    public void ThreePagesMakeSixSlotsFromZeroToOneAndStartOnTheSecondCopysFirstPage()
    {
        var (pages, scroll) = Make(3);
        // Slot s of n doubled pages sits at s / (2n - 1), here s / 5, because the scrollable range
        // is one page shorter than the content.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, pages.SlotPositions);
        Assert.Equal(3, pages.CurrentSlot);
        Assert.Equal(0.6f, scroll.HorizontalNormalizedPosition, 4);
        // Objects are named after their page and not their slot, so each name occurs twice.
        Assert.Equal(new[] { ("0", 0), ("1", 1), ("2", 2), ("0", 0), ("1", 1), ("2", 2) }, _created);
        var content = scroll.Content!;
        Assert.Equal(new Vector2(6 * Width, 200), content.SizeDelta);
        Assert.Equal(Enumerable.Range(0, 6).Select(s => s * Width), content.Children.Select(c => c.LocalPosition.X));
        Assert.All(content.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(0, _changes.Single().Page);
        Assert.Equal((3, 0), (pages.GetLoopIdById(0), pages.GetIdByLoopId(3)));

        pages.GoToItem(0); // slot 0 is page 0 too; at 0 the view carries over to slot 3
        Host.RunFrames(2);
        // Three reports of page 0: from Init, from going to slot 0, and from the jump to slot 3.
        Assert.Equal(new[] { 0, 0, 0 }, _changes.Select(c => c.Page));
        Assert.Equal(3, pages.CurrentSlot);
    }

    [Fact]
    public void AutoSwitchAdvancesEveryFiveSecondsAndCarriesOverEndlessly()
    {
        var (pages, scroll) = Make(3);
        double t0 = _changes[0].Time;
        // Long enough for five advances at 5 s intervals and for the last glide to finish and
        // carry over.
        Host.RunSeconds(26);
        var auto = _changes.Skip(1).ToArray();
        // 3 -> 4 -> 5, at 5 the glide reaches the end and carries to slot 2, then 3, 4, 5 and over again.
        Assert.Equal(new[] { 1, 2, 2, 0, 1, 2, 2 }, auto.Select(c => c.Page));
        // Entries 2 and 6 are the jumps from slot 5 to slot 2. They report page 2 again without
        // being timed advances, so they are left out of the interval check.
        var advances = auto.Where((c, i) => i is not (2 or 6)).Select(c => c.Time - t0).ToArray();
        Assert.Equal(new[] { 5.0, 10, 15, 20, 25 }, advances.Select(a => Math.Round(a, 1)));
        Assert.InRange(pages.CurrentSlot, 0, 5);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.01f, 0.99f);
    }

    [Fact]
    public void APageChangingDragHoldsTheAdvanceForTenSecondsFromItsEnd()
    {
        var (pages, scroll) = Make(3);
        double t0 = _changes[0].Time;
        Host.RunSeconds(3);
        // The player drags the banner half a page towards later pages and lets go.
        var at = ListFixture.CentreOf(scroll);
        // The scrollable range is 2400 - 400 = 2000, so 200 units move the position by 0.1, from
        // 0.6 to 0.7. That lies between slots 3 and 4, and the drag's direction selects 4.
        _f.Drag(at, new Vector2(-Width / 2, 0), steps: 6);
        double dragEnd = Time.GameTime;
        Assert.Equal(4, pages.CurrentSlot);
        Assert.Equal(1, _changes[^1].Page);
        Host.RunSeconds(1);
        Assert.Equal(0.8f, scroll.HorizontalNormalizedPosition, 2); // glided onto the page

        // Brings the time since the release to 9.5 s, well beyond the 5 s mark counted from Init
        // and just short of the ten-second hold.
        Host.RunSeconds(8.5);
        Assert.Equal(4, pages.CurrentSlot); // the 5 s advance waited
        int seen = _changes.Count;
        // Steps until the next report comes, so its own time stamp can be compared with the end of
        // the drag.
        Assert.True(Host.RunUntil(() => _changes.Count > seen, 120));
        Assert.Equal(5, pages.CurrentSlot);
        Assert.Equal(10, _changes[^1].Time - dragEnd, 1);
        Assert.True(_changes[^1].Time - t0 > 10);
    }

    [Theory]
    // From slot 3 (0.6): towards later pages, a little or a lot; towards earlier; exactly on a slot; not moved.
    [InlineData(0.61f, 4)]
    [InlineData(0.93f, 5)]
    [InlineData(0.55f, 2)]
    [InlineData(0.25f, 1)]
    [InlineData(0.8f, 3)]
    [InlineData(0.6f, 3)]
    public void TheEndOfADragPicksTheNextSlotInItsDirection(float releasedAt, int slot)
    {
        var (pages, scroll) = Make(3);
        int changes = _changes.Count;
        var data = new PointerEventData(EventSystem.Current!);
        pages.OnBeginDrag(data);
        // Setting the position between the two handlers stands for the drag itself, so exact
        // release points can be tested without pointer rounding.
        scroll.HorizontalNormalizedPosition = releasedAt;
        pages.OnEndDrag(data);
        Assert.Equal(slot, pages.CurrentSlot);
        // A release that leaves the slot at 3 reports nothing; otherwise exactly one page change
        // is added.
        Assert.Equal(slot == 3 ? changes : changes + 1, _changes.Count);
    }

    [Fact]
    public void OnePageNeitherCarriesNorFaults()
    {
        using var log = Log.Capture();
        var (pages, scroll) = Make(1);
        // One page doubled gives two slots. The start on the second copy is then also the end of
        // the range, where a carry would have to go to slot 0; the view has to stay on slot 1 for
        // the whole 30 s.
        Assert.Equal(new[] { 0f, 1f }, pages.SlotPositions);
        Host.RunSeconds(30);
        Assert.Equal(1, pages.CurrentSlot);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(0, _changes.Single().Page);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void NoPagesBuildNothingAndAMissingCreateCallbackIsLoggedOnce()
    {
        using (var log = Log.Capture())
        {
            var (none, scroll) = Make(0);
            Assert.Equal(0, scroll.Content!.ChildCount);
            Assert.False(none.IsInvoking(UISinglePageScroll.m_switchFunc));
            Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
            // The first banner is removed before the second capture begins, so that it cannot add
            // entries to that log.
            EngineObject.DestroyImmediate(none.GameObject);
        }
        using (var log = Log.Capture())
        {
            // Four slots are created without a callback, yet one error is expected for the whole
            // build and not one per slot. The advance timer is still started.
            var (two, scroll2) = Make(2, withCreate: false, startAt: 0);
            Assert.Equal(4, scroll2.Content!.ChildCount);
            Assert.True(two.IsInvoking(UISinglePageScroll.m_switchFunc));
            Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
        }
    }
}
