/*
 * Checks that EventTrigger turns UI events into calls of the entries registered for them. Images
 * carry a trigger, entries note their calls in a list, and simulated pointer and key input drives
 * the event system. The tests then compare the list with the events expected, covering the numbers
 * 0 to 16, the order of entries, an entry that throws and a subclass that overrides one event.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class EventTriggerTests : UITest
{
    [Fact]
    public void Every_event_number_fires_its_entries()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Target", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var trigger = image.GameObject.AddComponent<EventTrigger>();
        var fired = new List<int>();
        for (int id = 0; id <= 16; id++)
        {
            // A lambda captures the variable, not its value. Capturing id itself would make the
            // entries add 17, its value once the loop is over.
            int n = id;
            trigger.AddEntry((EventTriggerType)id, _ => fired.Add(n));
        }
        // A drag source elsewhere, to drop onto the target.
        var source = MakeImage("Source", canvas.Transform, new Vector2(-500, 0), new Vector2(100, 100));
        // The probe handles drag events, so a drag can start from this image.
        source.GameObject.AddComponent<EventProbe>();
        var es = EventSystem.Current!;

        Click(At(Vector2.Zero));                                   // 0 enter, 2 down, 12 potential drag, 3 up, 4 click
        Drag(At(new Vector2(10, 10)), At(new Vector2(60, 60)), 3); // 13 begin, 5 drag, 14 end
        // Starting at -500 takes the pointer off Target, whose left edge is at -100. Ending at
        // zero leaves it over Target, where the scroll needs it.
        Drag(At(new Vector2(-500, 0)), At(Vector2.Zero), 3);       // 1 exit, then 6 drop
        Input.Host.AddScroll(new Vector2(0, 1));                   // 7 scroll
        Host.RunFrames(1);
        // Update, move, submit and cancel go to the selected object, so the selection has to come
        // before them and the deselection last.
        es.SetSelectedGameObject(image.GameObject);                // 9 select
        Host.RunFrames(1);                                         // 8 update selected
        PressKey(KeyCode.LeftArrow);                               // 11 move
        PressKey(KeyCode.Return);                                  // 15 submit
        PressKey(KeyCode.Escape);                                  // 16 cancel
        es.SetSelectedGameObject(null);                            // 10 deselect

        for (int id = 0; id <= 16; id++)
            Assert.True(fired.Contains(id), $"event {(EventTriggerType)id} ({id}) did not fire");
        // Pins the order within the first click: the potential drag comes with the press, before
        // the release.
        Assert.Equal(new[] { 0, 2, 12, 3, 4 }, fired.Take(5));
    }

    [Fact]
    public void Entries_run_in_order_and_one_that_throws_does_not_stop_the_next()
    {
        var canvas = MakeCanvas();
        var trigger = MakeImage("Target", canvas.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<EventTrigger>();
        var calls = new List<string>();
        trigger.AddEntry(EventTriggerType.PointerClick, _ => calls.Add("a"));
        trigger.AddEntry(EventTriggerType.PointerClick, _ => throw new InvalidOperationException("entry bug"));
        trigger.AddEntry(EventTriggerType.PointerDown, _ => calls.Add("down"));
        trigger.AddEntry(EventTriggerType.PointerClick, _ => calls.Add("b"));
        using var capture = Log.Capture();
        Click(At(Vector2.Zero));
        // "down" was added third but comes first, because the press precedes the click. The click
        // entries on either side of the throwing one keep their order.
        Assert.Equal(new[] { "down", "a", "b" }, calls);
        Assert.True(capture.Contains("entry bug"));
        trigger.Triggers.Clear();
        Click(At(Vector2.Zero));
        // Still the three calls from the first click, so emptying the list silences the trigger.
        Assert.Equal(3, calls.Count);
    }

    /// <summary>A listener deriving from the trigger that handles clicks itself.</summary>
    private sealed class ClickListener : EventTrigger
    {
        public int Clicks;
        /// <summary>
        /// Does not call the base method, which is what runs the entries, so click entries stay
        /// silent while the press still reaches its own.
        /// </summary>
        public override void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void A_derived_trigger_replaces_the_handling_of_the_events_it_overrides()
    {
        var canvas = MakeCanvas();
        var listener = MakeImage("Target", canvas.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<ClickListener>();
        var entries = new List<EventTriggerType>();
        listener.AddEntry(EventTriggerType.PointerClick, _ => entries.Add(EventTriggerType.PointerClick));
        listener.AddEntry(EventTriggerType.PointerDown, _ => entries.Add(EventTriggerType.PointerDown));
        Click(At(Vector2.Zero));
        Assert.Equal(1, listener.Clicks);
        Assert.Equal(new[] { EventTriggerType.PointerDown }, entries);
    }
}
