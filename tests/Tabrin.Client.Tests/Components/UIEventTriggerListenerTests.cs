/*
 * Checks how UIEventTriggerListener passes UI events to its callback slots and to the trigger's
 * entries. Tests build controls with UiFixture on a fresh canvas, attach callbacks through Get,
 * send synthetic input and compare the list of what was called. The fixture runs the frames for
 * its own input; a test that feeds input directly, such as scrolling, has to run one itself.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Components;

public class UIEventTriggerListenerTests : ClientTest
{
    private readonly UiFixture _ui;

    public UIEventTriggerListenerTests() => _ui = new UiFixture(Host);

    [Fact]
    public void GetAddsOneListenerPerObject()
    {
        var go = _ui.Control("Btn");
        var first = UIEventTriggerListener.Get(go);
        Assert.Same(first, UIEventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<UIEventTriggerListener>());
    }

    [Fact]
    public void APressFiresDownAndUpEvenWithoutAClickHandler()
    {
        var go = _ui.Control("Btn");
        var got = new List<string>();
        var listener = UIEventTriggerListener.Get(go);
        listener.onClickDown += o => got.Add("down " + o.Name);
        listener.onClickUp += o => got.Add("up " + o.Name);

        // onClick stays unset here, so the two entries show that down and up do not depend on it.
        _ui.Click(go);

        Assert.Equal(new[] { "down Btn", "up Btn" }, got);
    }

    [Fact]
    public void AddedCallbacksRunInOrderAndAnAssignmentReplacesThem()
    {
        var go = _ui.Control("Btn");
        var got = new List<string>();
        var listener = UIEventTriggerListener.Get(go);
        listener.onClick += o => got.Add("first " + o.Name);
        listener.onClick += o => got.Add("second " + o.Name);
        _ui.Click(go);
        Assert.Equal(new[] { "first Btn", "second Btn" }, got);

        // Clearing the list leaves only calls made after the assignment, which drops both earlier
        // callbacks.
        got.Clear();
        listener.onClick = o => got.Add("third");
        _ui.Click(go);
        Assert.Equal(new[] { "third" }, got);
    }

    [Fact]
    public void OneHandlerOnSeveralControlsHearsWhichWasClicked()
    {
        // With the default width of 200 the controls span -400 to -200 and 200 to 400 from the
        // centre, so a click can hit only one of them.
        var left = _ui.Control("Left", -300);
        var right = _ui.Control("Right", 300);
        var got = new List<GameObject>();
        UIEventTriggerListener.VoidDelegate handler = got.Add;
        UIEventTriggerListener.Get(left).onClick = handler;
        UIEventTriggerListener.Get(right).onClick = handler;

        _ui.Click(right);
        _ui.Click(left);

        Assert.Equal(new[] { right, left }, got);
    }

    [Fact]
    public void PointerDragSelectionAndSubmitReachTheirSlots()
    {
        var go = _ui.Control("Area");
        var got = new List<string>();
        var l = UIEventTriggerListener.Get(go);
        l.onMouseEnter = _ => got.Add("enter");
        l.onMouseExit = _ => got.Add("exit");
        l.onBeginDrag = _ => got.Add("begin");
        l.onDrag = _ => got.Add("drag");
        l.onEndDrag = _ => got.Add("end");
        l.onSelect = _ => got.Add("select");
        l.onUpdateSelect = _ => got.Add("update");
        l.onSubmit = _ => got.Add("submit");
        var centre = UiFixture.CentreOf(go);

        _ui.MoveTo(centre);
        // Two steps move the pointer 30 and then 60 units from the centre, still inside the
        // control's half width of 100, so no exit comes before the end of the drag.
        _ui.Drag(centre, centre + new Vector2(60, 0), steps: 2);
        _ui.MoveTo(new Vector2(5, 5));
        // Drag may fire once per step, so repeats are dropped and only the order of first calls is
        // compared.
        Assert.Equal(new[] { "enter", "begin", "drag", "end", "exit" }, got.Distinct());

        got.Clear();
        // Return is submitted to the selected object, so selection must come before the key press.
        EventSystem.Current!.SetSelectedGameObject(go);
        _ui.Key(KeyCode.Return);
        Assert.Equal("select", got[0]);
        Assert.Contains("update", got);
        Assert.Contains("submit", got);
    }

    [Fact]
    public void TheTriggersEntriesRunOnlyForEventsWithoutASlot()
    {
        var go = _ui.Control("Area");
        var l = UIEventTriggerListener.Get(go);
        var got = new List<string>();
        l.AddEntry(EventTriggerType.PointerClick, _ => got.Add("entry click"));
        l.AddEntry(EventTriggerType.Scroll, _ => got.Add("entry scroll"));

        // The click entry stays silent although onClick is unset: having a slot for the event is
        // enough to keep the entry from running, while Scroll has none.
        _ui.Click(go);
        Input.Host.AddScroll(new Vector2(0, 1));
        Host.RunFrames(1);

        Assert.Equal(new[] { "entry scroll" }, got);
    }

    [Fact]
    public void ACopyStartsWithEmptySlots()
    {
        var go = _ui.Control("Btn");
        UIEventTriggerListener.Get(go).onClick = _ => { };
        var copy = EngineObject.Instantiate(go, _ui.Canvas.Transform);
        Assert.Null(copy.GetComponent<UIEventTriggerListener>()!.onClick);
    }
}
