/*
 * Checks the card picker CenterOnChild, and LoopScroll's magnifying of items near the view's
 * centre. Make builds a row of seven cards in a scroll view through ListFixture, and the tests
 * then move the content, call Play or drag, and step frames or seconds. The picker chooses the
 * nearest active card, slides the content until that card is centred and reports through
 * initEvent, onCenter and the scroll view's EndDrag. Expected positions follow from the 200-wide
 * cells and the view centre at 300.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class CenterOnChildTests : ClientTest
{
    private const float Cell = 200;
    private readonly ListFixture _f;

    public CenterOnChildTests() => _f = new ListFixture(Host);

    /// <summary>A 600-wide picker of seven 200-wide cards "Node_0".."Node_6" in one row; card k's centre is at
    /// 100 + 200k from the content's left edge, and the view's centre at 300: card 1 is centred at rest.</summary>
    private (ScrollViewRect Scroll, CenterOnChild Picker, RectTransform[] Cards) Make(float springStrength = 2)
    {
        var scroll = _f.ScrollView<ScrollViewRect>("Picker", Vector2.Zero, new Vector2(600, 300), new Vector2(7 * Cell, 300), horizontal: true);
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, Cell);
        // A single fixed row keeps the cards side by side, which the position arithmetic of the
        // tests relies on.
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedRowCount;
        grid.ConstraintCount = 1;
        var cards = Enumerable.Range(0, 7).Select(i => ListFixture.Cell(content, "Node_" + i, new Vector2(Cell, Cell), new Vector2(0.5f, 0.5f))).ToArray();
        var picker = content.GameObject.AddComponent<CenterOnChild>();
        picker.springStrength = springStrength;
        picker.UserScaleAnim = true;
        picker.MaxScaleValue = 0.3f;
        picker._zScale = 40;
        // The frames let the grid place the cards and the picker take its first measure before a
        // test reads or moves anything.
        Host.RunFrames(2);
        return (scroll, picker, cards);
    }

    private static float ViewCentreX(ScrollRect s)
    {
        var c = new Vector3[4];
        s.RectTransform.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so the mean of their X values is the centre.
        return (c[0].X + c[2].X) / 2;
    }

    [Fact]
    public void ACardHalfACellFromThePickingPointIsHalfMagnifiedGreyedAndLifted()
    {
        var (scroll, picker, cards) = Make();
        cards[1].GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.8f);
        var button = ListFixture.Cell(cards[1], "EnterButton", new Vector2(50, 50)).GetComponent<Image>()!;
        // Half a cell left: cards 1 and 2 stand 100 either side of the centre; the first of a tie wins.
        scroll.Content!.AnchoredPosition = new Vector2(-100, 0);
        Host.RunFrames(1);

        Assert.Same(cards[1].GameObject, picker.centeredObject);
        Assert.Equal(ViewCentreX(scroll), picker.PickingPoint.X, 3);
        foreach (var card in new[] { cards[1], cards[2] })
        {
            // Half a cell away gives half the effect: 1 + 0.3 * 0.5 = 1.15 in scale, and 40 * 0.5
            // = 20 in depth. The Z scale of a magnified card is 0, while a card at rest has 1.
            Assert.Equal(new Vector3(1.15f, 1.15f, 0), card.LocalScale);
            Assert.Equal(20, card.AnchoredPosition3D.Z, 4);
        }
        // The tint replaces red, green and blue but keeps the card's own alpha of 0.8. The grey
        // here is 0.75, not the midpoint of about 0.79 between the far grey 150/255 and white.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.8f), cards[1].GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1, 1, 1, 1), button.Color); // the enter button keeps its colour
        float rgb = 150f / 255f;
        // Card 4's centre is at 900 - 100 = 800, which is 500 from the view's centre, so it has
        // the resting scale, the far grey and no lift.
        Assert.Equal(new Vector3(1, 1, 1), cards[4].LocalScale);
        Assert.Equal(new Color(rgb, rgb, rgb, 1), cards[4].GetComponent<Image>()!.Color);
        Assert.Equal(0, cards[4].AnchoredPosition3D.Z);
        // The content slides so that the centred card's middle meets the view's: 100 to the right.
        Assert.Equal(0, picker.LastPos.X, 3);
    }

    [Fact]
    public void PlayJumpsTheFirstTimeWithAnInitEventThenSlidesForSpringStrengthSeconds()
    {
        var (scroll, picker, cards) = Make(springStrength: 2);
        var inits = new List<GameObject?>();
        var centred = new List<GameObject?>();
        picker.initEvent = go => inits.Add(go);
        picker.onCenter = go => centred.Add(go);

        Assert.Same(cards[4].GameObject, picker.Play(cards[4].GameObject));
        // Card 4's centre is at 100 + 4 * 200 = 900 and has to reach 300, so the content moves to
        // -600. No frame runs in between: the first Play jumps.
        Assert.Equal(-600, scroll.Content!.LocalPosition.X, 3); // at once
        Assert.Equal(new[] { cards[4].GameObject }, inits);
        Assert.Null(picker.Play(null));

        picker.Play(cards[2].GameObject);
        Host.RunSeconds(1);
        // Halfway through the two seconds the content must lie strictly between its start at -600
        // and its goal of 300 - 500 = -200, which rules out a jump.
        Assert.InRange(scroll.Content.LocalPosition.X, -599, -201);
        Host.RunSeconds(1.1);
        Assert.Equal(-200, scroll.Content.LocalPosition.X, 2);
        // The second Play and the null one raise no further initEvent.
        Assert.Single(inits);
        Assert.Equal(cards[2].GameObject, centred[^1]);
        Assert.Equal(cards[2].GameObject, picker.centeredObject);
    }

    [Fact]
    public void TheEndOfADragSlidesForSpringStrengthEvenTheFirstTimeAndThenReportsTheCentredCard()
    {
        var (scroll, picker, cards) = Make(springStrength: 2);
        var inits = new List<GameObject?>();
        var ended = new List<GameObject?>();
        int begun = 0;
        picker.initEvent = go => inits.Add(go);
        scroll.BeginDrag = () => begun++;
        scroll.EndDrag = go => ended.Add(go);

        var at = ListFixture.CentreOf(scroll);
        // Card 2 is the nearest while the content stands between 100 and 300 left of its start, so
        // this drag leaves card 1 even after the threshold takes its share.
        _f.Drag(at, new Vector2(-290, 0), steps: 5); // the content follows from the drag threshold on
        var target = picker.centeredObject!;
        // The first drag raises initEvent as a first Play does, but the content still slides, as
        // the checks after one second show.
        Assert.Equal((1, 1), (begun, inits.Count));
        Assert.Same(target, inits[0]);
        Assert.NotSame(cards[1].GameObject, target);
        Assert.Equal(Vector2.Zero, scroll.Velocity); // the glide was stopped

        Host.RunSeconds(1);
        // EndDrag waits for the end of the slide, not for the release of the pointer; after one of
        // two seconds nothing may be reported yet.
        Assert.Empty(ended);
        Assert.NotEqual(ViewCentreX(scroll), target.Transform.Position.X, 1);
        Host.RunSeconds(1.1);
        Assert.Equal(new[] { target }, ended);
        Assert.Equal(ViewCentreX(scroll), target.Transform.Position.X, 2);
        // A card exactly at the centre gets the full magnification, 1 + 0.3.
        Assert.Equal(1.3f, target.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void OnCenterRunsOnlyWhenAnotherCardBecomesCentred()
    {
        var (scroll, picker, cards) = Make(springStrength: 0.5f);
        var centred = new List<string>();
        picker.onCenter = go => centred.Add(go!.Name);
        picker.Play(cards[1].GameObject);
        Host.RunSeconds(0.6);
        // Card 1 was already the centred one at rest, yet this first Play must still report it,
        // once.
        Assert.Equal(new[] { "Node_1" }, centred);

        var at = ListFixture.CentreOf(scroll);
        // Card 1 stays the nearest for moves of less than 100, half a cell, so 60 must not raise
        // onCenter again.
        _f.Drag(at, new Vector2(-60, 0), steps: 3, after: 60); // over the same card and back onto it
        Assert.Equal(new[] { "Node_1" }, centred);

        _f.Drag(at, new Vector2(-420, 0), steps: 6, after: 60);
        // Cards may be reported on the way to the last one, but a repeated name would mean that
        // onCenter ran without a change of card or went back to an earlier one.
        Assert.Equal(centred.Distinct().Count(), centred.Count);
        Assert.Equal(picker.centeredObject!.Name, centred[^1]);
        Assert.NotEqual("Node_1", centred[^1]);
    }

    [Fact]
    public void WithNoActiveCardTheViewStaysWhereTheDragLeftIt()
    {
        var (scroll, picker, cards) = Make(springStrength: 0.5f);
        foreach (var c in cards) c.GameObject.SetActive(false);
        var ended = new List<GameObject?>();
        scroll.EndDrag = go => ended.Add(go);
        var at = ListFixture.CentreOf(scroll);
        _f.Drag(at, new Vector2(-150, 0), steps: 3);
        float left = scroll.Content!.LocalPosition.X;
        // Guards the test itself: without a real movement, the check that the content stays put
        // would prove nothing.
        Assert.True(left < -50, $"dragged to {left}");
        Host.RunSeconds(1);
        Assert.Equal(left, scroll.Content.LocalPosition.X, 3);
        Assert.Null(picker.centeredObject);
        // EndDrag is still raised once with null, so its handlers must accept a missing card.
        Assert.Equal(new GameObject?[] { null }, ended);
    }
}

/// <summary>
/// Covers LoopScroll, which scales the content's items by distance without choosing or centring
/// one.
/// </summary>
public class LoopScrollTests : ClientTest
{
    /// <summary>
    /// The scale falls evenly from 1.24 at the centre to 1.0 one item width of 200 away, so 100
    /// away gives 1 + 0.24 * 0.5 = 1.12. Beyond that it does not go on falling evenly but is 0.8 at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(100, 1.24f)]  // centred
    [InlineData(200, 1.12f)]  // half a width away
    [InlineData(300, 1.0f)]   // one width away
    [InlineData(400, 0.8f)]   // beyond: the normal scale
    public void ItemsAreMagnifiedByTheirDistanceFromTheViewsCentre(float childX, float scale)
    {
        var f = new ListFixture(Host);
        var scroll = f.ScrollView<ScrollRect>("Rooms", Vector2.Zero, new Vector2(600, 200), new Vector2(1200, 200), horizontal: true);
        var card = ListFixture.Cell(scroll.Content!, "room", new Vector2(200, 200));
        card.AnchoredPosition = new Vector2(childX, 0);
        scroll.GameObject.AddComponent<LoopScroll>();
        Host.RunFrames(1);
        // A magnified item has a Z scale of 0, whereas the normal scale sets 0.8 on all three
        // axes.
        var expected = scale == 0.8f ? new Vector3(0.8f) : new Vector3(scale, scale, 0);
        Assert.Equal(expected.X, card.LocalScale.X, 4);
        Assert.Equal(expected.Y, card.LocalScale.Y, 4);
        Assert.Equal(expected.Z, card.LocalScale.Z, 4);
    }
}
