/*
 * Turns a value and a handle size into the handle's anchors along one axis of its parent, which
 * serves as the track. Dragging, page presses, arrow keys and the value setters all end in Set,
 * which clamps, drops changes that do not show, redraws, and raises OnValueChanged if asked to.
 * _value keeps the unsnapped number, while Value snaps it to the steps on reading. Input across
 * the bar's axis is left to Selectable, which moves the selection.
 */
using System.Numerics;

namespace Tabrin.Engine.UI;

/// <summary>A handle of a given size (a share of the track) sliding along a track: its value 0..1 is the
/// handle's place. Dragging the handle sets it; pressing the track beside the handle moves it a page.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class ScrollEvent : UIEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value, _size = 0.2f;
    private int _steps;
    /// <summary>
    /// From the handle's centre to the point where it was gripped, set when a drag begins, so the
    /// handle does not jump to centre itself under the pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction ScrollbarDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            float v = _value;
            // With 5 steps, 0.3 * 4 = 1.2 rounds to 1 and reads as 0.25. The guard also keeps a
            // single step from dividing by zero.
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set { var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; if (v != _size) { _size = v; UpdateVisuals(); } }
    }

    /// <summary>More than 1: the value snaps to that many evenly spaced steps.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        // Both 0 and 1 leave the value continuous. The handle is redrawn separately because Set
        // returns early when the value reads the same before and after.
        set { _steps = Math.Clamp(value, 0, 11); Set(_value, true); UpdateVisuals(); }
    }

    public ScrollEvent OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool sendCallback)
    {
        float old = Value;
        // NaN and infinity become 0, so they do not reach the anchors.
        _value = float.IsFinite(input) ? Math.Clamp(input, 0, 1) : 0;
        // Snapped values are compared: with 5 steps, going from 0.26 to 0.3 reads as 0.25 both
        // times, so nothing is redrawn or reported, though _value is stored.
        if (old == Value) return;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!IsAlive(_handleRect)) return;
        var h = _handleRect!;
        int axis = Axis;
        // The handle can travel only the part of the track it does not cover. Size 0.2 and value
        // 0.5 give 0.4, hence anchors 0.4 to 0.6; reversed, value 0.25 gives 0.6 to 0.8.
        float movement = Math.Clamp(Value, 0, 1) * (1 - _size);
        float min = Reverse ? 1 - movement - _size : movement;
        float max = Reverse ? 1 - movement : movement + _size;
        h.AnchorMin = h.AnchorMin.With(axis, min);
        h.AnchorMax = h.AnchorMax.With(axis, max);
    }

    private RectTransform? Track => IsAlive(_handleRect) ? _handleRect!.Parent as RectTransform : null;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Track is null) return;
        // Stays zero when the press was beside the handle, so the handle's centre then goes to the
        // pointer.
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.PressPosition, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.PressPosition, cam, out var local))
            _offset = local - _handleRect!.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var track = Track;
        if (track is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var rect = track.Rect;
        int axis = Axis;
        float length = rect.Size.Component(axis);
        float remaining = length * (1 - _size);
        // A handle as long as the track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0) return;
        // Where the handle's lower corner goes, in the track's space from its lower corner.
        float handleSize = length * _size;
        // On a track of 200 with size 0.2 the handle is 40 long and 160 remain. A pointer 100 from
        // the lower corner puts the handle's corner at 80, which is value 0.5.
        float corner = (local - _offset - rect.Position).Component(axis) - handleSize / 2;
        float v = Math.Clamp(corner / remaining, 0, 1);
        Set(Reverse ? 1 - v : v, true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        var cam = eventData.PressEventCamera;
        if (!IsAlive(_handleRect) || RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.Position, cam)) return;
        // Pressing the track outside the handle moves one page towards the pointer.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.Position, cam, out var local)) return;
        // The point is in the handle's own space, so its sign tells on which side of the handle
        // the press fell.
        float towards = local.Component(Axis);
        bool up = Reverse ? towards < 0 : towards > 0;
        // A page is the handle's own size, or 0.1 for a handle of size zero, which would otherwise
        // not move. Set clamps the result at the ends.
        float step = _size > 0 ? _size : 0.1f;
        Set(Value + (up ? step : -step), true);
    }

    /// <summary>
    /// Lets the handle follow the pointer without first crossing the drag threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        bool along = Axis == 0 ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along) { base.OnMove(eventData); return; }
        bool increase = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reverse) increase = !increase;
        // With 5 steps one key press moves 0.25, exactly one step; without steps it moves a tenth
        // of the range.
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.1f;
        Set(Value + (increase ? step : -step), true);
        // Consumed even when the value is already at its end, so the selection stays on the bar.
        eventData.Use();
    }
}
