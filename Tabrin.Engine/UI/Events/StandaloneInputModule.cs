/*
 * Turns each frame's keyboard and mouse state into events for UI objects, with Process as the
 * entry point. The selected object is served first, then the three mouse pointers, left before
 * right and middle. What must survive between frames lives in one PointerEventData per button: a
 * press stores the objects that later drags and the release are sent to, and the release clears
 * them. ExecuteEvents finds the targets, climbing the parents where a handler is looked up and
 * calling a stored object directly. Only the left pointer casts into the scene and drives enter
 * and exit; the other two reuse its hit.
 */
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// The mouse and keyboard input module. The mouse buttons are pointers 0 (left), 1 (right) and
/// 2 (middle): a press sends pointer-down to the nearest handler up from the top-most hit and prepares
/// a drag; a release sends pointer-up, and a click when the release is over the same click handler as the
/// press (a release elsewhere gives no click); moving sends enter and exit, and while pressed begin-drag
/// (past the drag threshold), drag and end-drag, with drop on release. The wheel sends scroll. The
/// selected object gets update-selected each frame; the arrow keys send move, Enter submit and Escape cancel.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Longest gap in seconds between two presses that still raises the click count; it is measured
    /// from press to press, not from the release.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    /// <summary>
    /// Keyed by button number, filled on demand by Pointer and emptied by DeactivateModule.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    /// <summary>Process even without focus checks (kept for the scripts).</summary>
    public bool ForceModuleActive { get; set; }

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;

    public override void DeactivateModule()
    {
        // Exits go out before the clear, since the pointer data is what remembers the object
        // entered.
        foreach (var d in _pointers.Values) HandlePointerExitAndEnter(d, null);
        _pointers.Clear();
        EventSystem?.SetSelectedGameObject(null, GetBaseEventData());
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es is null) return;
        // A handler that marks this event used keeps the frame's key presses from also acting as
        // move, submit or cancel. The mouse is processed regardless.
        bool used = SendUpdateEventToSelectedObject(es);
        if (es.SendNavigationEvents)
        {
            if (!used) used = SendMoveEventToSelectedObject(es);
            if (!used) SendSubmitEventToSelectedObject(es);
        }
        ProcessMouseEvent(es);
    }

    private bool SendUpdateEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private bool SendMoveEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        bool used = false;
        foreach (var key in Input.KeyPresses)
        {
            (float x, float y) = key switch
            {
                KeyCode.LeftArrow => (-1f, 0f),
                KeyCode.RightArrow => (1f, 0f),
                KeyCode.UpArrow => (0f, 1f),
                KeyCode.DownArrow => (0f, -1f),
                _ => (0f, 0f),
            };
            if (x == 0 && y == 0) continue;
            var axis = GetAxisEventData(x, y, 0.6f);
            // The selection is read again for each key because a move handler may change it, so
            // two arrow presses in one frame can take two steps.
            ExecuteEvents.Execute(es.CurrentSelectedGameObject, axis, ExecuteEvents.MoveHandler);
            used |= axis.Used;
        }
        return used;
    }

    private void SendSubmitEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        // Escape is tested independently of Enter, and the selection is read again in case a
        // submit handler changed it.
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(es.CurrentSelectedGameObject, data, ExecuteEvents.CancelHandler);
    }

    private PointerEventData Pointer(EventSystem es, int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            // Starting at the current mouse position makes the first delta zero instead of a jump
            // from the origin.
            data = new PointerEventData(es) { PointerId = id, Position = Input.MousePosition };
            _pointers[id] = data;
        }
        return data;
    }

    private void ProcessMouseEvent(EventSystem es)
    {
        var left = Pointer(es, 0);
        left.Reset();
        var position = Input.MousePosition;
        // Must come before Position is overwritten, as the old position is the previous frame's.
        left.Delta = position - left.Position;
        left.Position = position;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        es.RaycastAll(left, RaycastResultCache);
        left.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();

        // Press runs first so that ProcessDrag sees the targets it stored or cleared this frame.
        ProcessPress(es, left, 0);
        ProcessMove(left);
        ProcessDrag(es, left);

        for (int button = 1; button < 3; button++)
        {
            var d = Pointer(es, button);
            d.Reset();
            // Copied after the left press was handled, so a left press in this frame gives these
            // pointers a zero delta too.
            d.Delta = left.Delta;
            d.Position = left.Position;
            d.ScrollDelta = default;
            d.Button = (PointerEventData.InputButton)button;
            d.PointerCurrentRaycast = left.PointerCurrentRaycast;
            ProcessPress(es, d, button);
            ProcessDrag(es, d);
        }

        if (left.ScrollDelta != default)
        {
            var over = left.PointerCurrentRaycast.GameObject;
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessPress(EventSystem es, PointerEventData data, int button)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (Input.GetMouseButtonDown(button))
        {
            data.EligibleForClick = true;
            data.Delta = default;
            data.Dragging = false;
            // Set before the potential-drag event below, so a handler of that event can turn it
            // off and let the drag begin without covering the threshold.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Pressing elsewhere than the selected object deselects it.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != es.CurrentSelectedGameObject)
                es.SetSelectedGameObject(null, data);

            var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // Where nothing takes pointer-down, the click handler stands in as the pressed object,
            // so it still receives pointer-up and can count repeated clicks.
            pressed ??= click;

            float now = (float)EngineRuntime.Time.UnscaledTime;
            // Each press is compared with the one before, as ClickTime moves along: presses on one
            // object at 10.0, 10.2 and 10.4 s count 1, 2, 3, and another at 10.8 s starts again at
            // 1.
            if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < DoubleClickSeconds) data.ClickCount++;
            else data.ClickCount = 1;

            data.PointerPress = pressed;
            data.RawPointerPress = over;
            data.PointerClick = click;
            data.ClickTime = now;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }

        if (Input.GetMouseButtonUp(button))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // Eligibility is lost once a drag goes to an object other than the pressed one. When
            // both are the same object, a drag released over the same click handler still clicks.
            if (data.PointerClick is not null && data.PointerClick == clickHere && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
            // Drop precedes end-drag and the clearing of the drag fields, so the drop target can
            // still read PointerDrag from the event.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);

            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            // PointerEnter still holds the earlier object here, because ProcessMove runs after the
            // press step. Only the left pointer tracks enter and exit.
            if (button == 0 && over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        // Drag events go out only on frames with movement, and stop if the dragged object is
        // destroyed midway.
        if (!data.IsPointerMoving() || data.PointerDrag is null || !IsAlive(data.PointerDrag)) return;
        if (!data.Dragging)
        {
            float threshold = es.PixelDragThreshold;
            // Compares squared lengths, which avoids a square root: with a threshold of 10, an
            // offset of (6, 8) gives 100 and begins the drag, while (6, 7) gives 85 and does not.
            if (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
        }
        if (!data.Dragging) return;
        // When the drag belongs to another object, such as a scrolling parent of a pressed button,
        // the pressed one gets its pointer-up now and no click later. On later frames PointerPress
        // is null, which Execute ignores.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }
}
