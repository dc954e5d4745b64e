/*
 * Scrolls a content rectangle by writing its anchored position in response to drags, the wheel,
 * scrollbars and a per-frame step. The event handlers move the content at once; LateUpdate then
 * springs or glides it, measures the drag speed, and tells the scrollbars and listeners what
 * changed. They share _viewBounds and _contentBounds, which UpdateBounds fills and which
 * CalculateOffset and Normalized read as they stand, so UpdateBounds has to run after a move and
 * before either is called. Scrollbar input arrives through SetNormalizedPosition, and positions go
 * back to the bars without notification, so the two do not chase each other.
 */
using System.Numerics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside the viewport, horizontally and/or vertically.
/// Past the content's edges it stretches elastically and springs back, is clamped, or is free; released
/// with speed it glides on (inertia), slowing by <see cref="DecelerationRate"/> per second until it stops.
/// The wheel scrolls it. Every movement reports the normalized position (0..1 per axis, 0 at the left
/// and bottom) to <see cref="OnValueChanged"/> and to the scrollbars. The drag handlers are virtual.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutElement
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    private RectTransform? _content, _viewport;
    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// _pointerStart is in the viewport's local space and _contentStart is an anchored position;
    /// both are taken when a drag begins. _prevPosition is the anchored position LateUpdate last
    /// recorded.
    /// </summary>
    private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _hasPrev tells whether the _prev fields hold a recorded state to compare with. _scrolling
    /// lasts from a wheel event to the end of the next LateUpdate that has content.
    /// </summary>
    private bool _dragging, _scrolling, _hasPrev;
    /// <summary>
    /// Kept in fields so that RemoveListener gets the very delegate that AddListener was given.
    /// </summary>
    private readonly Action<float> _onHBar, _onVBar;

    public ScrollRect()
    {
        _onHBar = v => SetNormalizedPosition(v, 0);
        _onVBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>
    /// A reference that no longer passes IsAlive reads as null, so the other methods need only a
    /// null check.
    /// </summary>
    public RectTransform? Content { get => IsAlive(_content) ? _content : null; set => _content = value; }
    public RectTransform? Viewport { get => IsAlive(_viewport) ? _viewport : null; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-scale of the spring back from beyond the edges (elastic movement).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    public Scrollbar? HorizontalScrollbar
    {
        get => IsAlive(_hBar) ? _hBar : null;
        // The old bar is released first, or it would go on moving this content. While this
        // component is inactive the new bar is only stored, and OnEnable attaches the listener.
        set
        {
            if (IsAlive(_hBar)) _hBar!.OnValueChanged.RemoveListener(_onHBar);
            _hBar = value;
            if (value is not null && IsActiveAndEnabled) value.OnValueChanged.AddListener(_onHBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => IsAlive(_vBar) ? _vBar : null;
        set
        {
            if (IsAlive(_vBar)) _vBar!.OnValueChanged.RemoveListener(_onVBar);
            _vBar = value;
            if (value is not null && IsActiveAndEnabled) value.OnValueChanged.AddListener(_onVBar);
        }
    }

    public ScrollRectEvent OnValueChanged { get; } = new();

    /// <summary>Units per second the content is gliding at.</summary>
    [NotSetting]
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a viewport of its own the widget's own rectangle serves as the view.
    /// </summary>
    protected RectTransform ViewRect => Viewport ?? RectTransform;

    [NotSetting]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    [NotSetting]
    public float HorizontalNormalizedPosition
    {
        // Normalized reads the cached bounds, so they are refreshed first; otherwise a move made
        // since the last update would be missed.
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    [NotSetting]
    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        // Removing before adding keeps the listener from being registered twice when the property
        // setter has already attached it.
        if (IsAlive(_hBar)) { _hBar!.OnValueChanged.RemoveListener(_onHBar); _hBar.OnValueChanged.AddListener(_onHBar); }
        if (IsAlive(_vBar)) { _vBar!.OnValueChanged.RemoveListener(_onVBar); _vBar.OnValueChanged.AddListener(_onVBar); }
    }

    protected override void OnDisable()
    {
        if (IsAlive(_hBar)) _hBar!.OnValueChanged.RemoveListener(_onHBar);
        if (IsAlive(_vBar)) _vBar!.OnValueChanged.RemoveListener(_onVBar);
        _dragging = _scrolling = false;
        _velocity = Vector2.Zero;
        // The first LateUpdate after enabling then records a fresh state and updates the bars
        // without raising OnValueChanged.
        _hasPrev = false;
    }

    // ---------------------------------------------------------------- drag

    private static bool IsLeft(PointerEventData e) => e.Button == PointerEventData.InputButton.Left;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (!IsLeft(eventData)) return;
        // Pressing catches gliding content, even if the press never becomes a drag.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsLeft(eventData) || !IsActive() || Content is null) return;
        UpdateBounds();
        // If the pointer cannot be mapped into the view, _dragging is not set here, so OnDrag has
        // no start point to work from and ignores the movement.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!IsLeft(eventData)) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsLeft(eventData) || !IsActive() || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        // The position is worked out from the start of the drag, not added up event by event, so
        // rounding and edge corrections do not accumulate. A pointer that went from 10 to 60 puts
        // the content 50 units from where it started.
        var position = _contentStart + (cursor - _pointerStart);
        // _contentBounds describes the content where it is now, so the offset is asked for the
        // difference between the wanted and the current position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Adding the offset puts the content exactly on the edge, which is the final answer for
        // clamped movement. Elastic movement then gives part of the overshoot back: pulled 100
        // units too far in a view of 200, the content ends about 43 units past the edge.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || Content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up (positive) should show what is above: content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled the stronger of the two wheel deltas drives it, so a sideways
            // wheel can still scroll a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // LateUpdate reads this to spring back three times more slowly, so the spring does not
        // fight the wheel.
        if (eventData.IsScrolling()) _scrolling = true;
        // With sensitivity 1 and the default step, a delta of 1 upwards becomes -1 * 30, moving
        // the content down 30 units.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * WheelStep;
        // Only clamped movement is cut off here; elastic content may pass the edge and is pulled
        // back by LateUpdate.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>UI units one wheel notch scrolls (times the sensitivity).</summary>
    protected virtual float WheelStep => 30f;

    /// <summary>
    /// Drag, wheel and glide write through here, so this is where a disabled axis is held at its
    /// current value. Content must not be null; the callers check it.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    // ---------------------------------------------------------------- per frame

    protected override void LateUpdate()
    {
        var content = Content;
        if (content is null) return;
        UISystem.Current.EnsureFrameUpdate();
        UpdateBounds();
        float dt = EngineRuntime.Time.UnscaledDeltaTime;
        // A zero delta asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and glide wait until it ends. The dt check also
        // protects SmoothDamp, which divides by dt.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity.Component(axis);
                if (Movement == MovementType.Elastic && offset.Component(axis) != 0)
                {
                    // The spring starts from the current velocity and hands it back, so content
                    // that glides over an edge slows down and returns without a jump. Speeds below
                    // 1 unit per second count as stopped.
                    float smooth = Elasticity * (_scrolling ? 3 : 1);
                    float p = position.Component(axis);
                    float next = SmoothDamp(p, p + offset.Component(axis), ref v, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    position = position.With(axis, next);
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 drops to 135 after one second, however many frames
                    // that second had.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    position = position.With(axis, position.Component(axis) + v * dt);
                }
                else v = 0;
                _velocity = _velocity.With(axis, v);
            }
            if (Movement == MovementType.Clamped)
            {
                // The glide step may have crossed an edge, so the new position is tested and
                // pulled back before it is written.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // While dragging, the speed is measured from the content's own movement and blended
            // in, so one uneven frame does not decide the glide after release. At dt = 0.02 each
            // frame moves it 20% towards the new value; from 0.1 upwards it is replaced outright.
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        // Comparing the bounds as well as the position also catches a resized view or content. The
        // bounds are refreshed just before, because the step above may have moved the content.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    // ---------------------------------------------------------------- bounds

    /// <summary>The viewport's rectangle and the content's box, both in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.ComputeRect();
        var content = Content;
        // Without content the box is empty, so no bounds from earlier content linger.
        if (content is null) { _contentBounds = default; return; }
        var b = RectTransformUtility.CalculateRelativeRectBounds(view, content);
        // A content smaller than the view behaves as if as large as the view, placed by its pivot.
        var size = b.Size;
        var min = b.Min;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        // A content 100 wide in a view of 200 has an excess of 100. Pivot 0 extends the box to the
        // right, so the content rests at the left edge; pivot 0.5 shifts the minimum by 50 and
        // centres it.
        if (excess.X > 0) { min.X -= excess.X * pivot.X; size.X = _viewBounds.Width; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) lies beyond the viewport's edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // A zero offset means no correction, so unrestricted content is neither sprung back nor
        // clamped.
        if (Movement == MovementType.Unrestricted) return offset;
        // The result is the correction to add to the position: a view from 0 to 200 and content
        // from 20 to 320 give -20. UpdateBounds makes the box at least as large as the view, so
        // one axis does not have gaps on both sides to choose between.
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
            else if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        float contentSize = _contentBounds.Size.Component(axis), viewSize = _viewBounds.Size.Component(axis);
        float contentMin = _contentBounds.Min.Component(axis), viewMin = _viewBounds.Min.Component(axis);
        // Content that fits has nothing to scroll, and the division below would be by about zero,
        // so the answer is just one end or the other.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        // With 500 units of content, a view of 200 and the content's minimum 150 below the view's,
        // this is 150 / 300 = 0.5. It is not clamped, so stretched content gives values below 0 or
        // above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of Normalized: with 300 units hidden, a value of 0.25 wants the content's
    /// minimum 75 units below the view's. Listeners are not called here; LateUpdate notices the
    /// move and reports it.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null) return;
        UISystem.Current.EnsureFrameUpdate();
        UpdateBounds();
        float hidden = _contentBounds.Size.Component(axis) - _viewBounds.Size.Component(axis);
        float wantedMin = _viewBounds.Min.Component(axis) - value * hidden;
        float shift = wantedMin - _contentBounds.Min.Component(axis);
        // Tiny shifts are ignored, which also leaves the velocity alone; a real move stops the
        // glide on this axis so that it does not carry the content away again.
        if (MathF.Abs(shift) <= 0.01f) return;
        content.AnchoredPosition = content.AnchoredPosition.With(axis, content.AnchoredPosition.Component(axis) + shift);
        _velocity = _velocity.With(axis, 0);
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar is { } h)
        {
            // The handle shows the visible share of the content and shrinks while it is stretched:
            // a view of 200 over 600 gives 0.33, but 0.25 when 50 units past the edge.
            float size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0, 1) : 1;
            h.Size = size;
            // A notifying set would come back through _onHBar, move the content and stop its
            // glide.
            h.SetValueWithoutNotify(Normalized(0));
        }
        if (VerticalScrollbar is { } v)
        {
            float size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0, 1) : 1;
            v.Size = size;
            v.SetValueWithoutNotify(Normalized(1));
        }
    }

    /// <summary>
    /// The result grows ever more slowly and stays below viewSize, so the content resists more the
    /// further it is pulled. It keeps the sign of the overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target (the standard smooth-damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        // The floor keeps an elasticity of zero from dividing by zero below.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A rational approximation of e^-x: for x = 1 it gives about 0.368. It stays between 0 and
        // 1 for long frames too, so the spring does not blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits the speed by limiting the distance considered; LateUpdate passes infinity, which
        // leaves the change as it is.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step would pass the target it ends exactly there with zero velocity, so the
        // spring does not swing back and forth. dt must be above zero here.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    // ---------------------------------------------------------------- layout element (none of its own)

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => -1;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => -1;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => -1;
}
