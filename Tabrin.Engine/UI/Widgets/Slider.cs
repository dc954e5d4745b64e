/*
 * Turns pointer presses, drags and arrow keys into one number within a range, and mirrors it in
 * the anchors of an optional fill and handle. Pointer input runs through UpdateDrag to
 * NormalizedValue and Value, while arrow keys go directly to Set, where both paths meet. Set
 * limits the number, stores it, redraws and only then notifies. A press must come before its
 * drags, because it records the grab offset they subtract.
 */
using System.Numerics;

namespace Tabrin.Engine.UI;

/// <summary>A value between a minimum and a maximum (optionally whole numbers), shown by a fill and a
/// handle; pressing or dragging in the handle's area sets it (clamped), the arrow keys step it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : UIEvent<float> { }

    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private Direction _direction;
    private RectTransform? _fillRect, _handleRect;
    /// <summary>
    /// Where the handle was grabbed, in its own local coordinates; zero when the press landed
    /// elsewhere.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue
    {
        get => _min;
        // Redraws even if Set returns early, since the same value sits elsewhere in a new range: 5
        // in 0..10 is at 0.5, but in 0..20 at 0.25.
        set { if (value != _min && float.IsFinite(value)) { _min = value; Set(_value, true); UpdateVisuals(); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (value != _max && float.IsFinite(value)) { _max = value; Set(_value, true); UpdateVisuals(); } }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (value != _wholeNumbers) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    [Objects.NotSetting]
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. Inverted bounds still work: 7.5
        // between 10 and 0 gives -2.5 / -10 = 0.25.
        get => _min == _max ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0, 1));
    }

    public SliderEvent OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float ClampValue(float v)
    {
        // NaN would pass through Math.Clamp, so it becomes the minimum, as do both infinities.
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws if its lower bound exceeds the upper, and MinValue may be set above
        // MaxValue.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // An unchanged result neither redraws nor notifies, so callers that altered something else
        // must call UpdateVisuals themselves.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's end and the handle to the value.</summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (IsAlive(_fillRect))
        {
            var fill = _fillRect!;
            if (fill.GetComponent<Image>() is { Type: Image.ImageType.Filled } image) image.FillAmount = n;
            else
            {
                // Stretches the fill from its starting edge: at n = 0.25 it spans 0 to 0.25, or
                // 0.75 to 1 when reversed.
                fill.AnchorMin = fill.AnchorMin.With(axis, Reverse ? 1 - n : 0);
                fill.AnchorMax = fill.AnchorMax.With(axis, Reverse ? 1 : n);
            }
        }
        if (IsAlive(_handleRect))
        {
            var h = _handleRect!;
            float a = Reverse ? 1 - n : n;
            h.AnchorMin = h.AnchorMin.With(axis, a);
            h.AnchorMax = h.AnchorMax.With(axis, a);
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer is measured in the handle's parent, or
    /// else the fill's. With neither, dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect =>
        IsAlive(_handleRect) && _handleRect!.Parent is RectTransform hp ? hp
        : IsAlive(_fillRect) && _fillRect!.Parent is RectTransform fp ? fp : null;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData e, Camera? camera)
    {
        var area = ClickRect;
        if (area is null) return;
        var rect = area.Rect;
        int axis = Axis;
        float size = rect.Size.Component(axis);
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, camera, out var local)) return;
        // Makes the point relative to the area's corner. In an area spanning -100 to 100, a
        // pointer at 50 becomes 150, and 150 / 200 = 0.75; a grab offset of 10 lowers that to 0.7.
        local -= rect.Position;
        float v = Math.Clamp((local - _offset).Component(axis) / size, 0, 1);
        NormalizedValue = Reverse ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        // A press on the handle leaves the value alone until OnDrag; a press elsewhere sets it at
        // once.
        if (IsAlive(_handleRect) && RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.Position, cam))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.Position, cam, out var local))
                _offset = local;
        }
        else UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        // A tenth of the range, so 0.5 for 0..5, unless whole numbers are required.
        float step = _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        int axis = Axis;
        bool alongAxis = axis == 0 ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        if (!alongAxis) { base.OnMove(eventData); return; }
        bool increase = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        // On a reversed slider the arrows swap meaning: with RightToLeft, Left raises the value.
        if (Reverse) increase = !increase;
        Set(Value + (increase ? step : -step), true);
        // Reached even when the value was already at its limit, so such a key press is consumed
        // rather than handed to base.OnMove.
        eventData.Use();
    }
}
