/*
 * Tracks hover, press and selection as three flags and derives one visual state from them. Each
 * pointer or selection handler changes its flag and calls Evaluate, which passes the current state
 * to DoStateTransition to tint or swap the target graphic. Enabled instances sit in
 * UISystem.Current.Selectables, which FindSelectable searches when an arrow key arrives at OnMove.
 * OnEnable and OnDisable maintain that list and the flags, so an override has to call the base
 * method, as Scrollbar does.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>The colours of a selectable's tint transition per state.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Start from this value, not from default(ColorBlock): the parameter defaults apply only
    /// through the constructor, so a defaulted struct has a multiplier and a fade duration of zero.
    /// </summary>
    public static readonly ColorBlock DefaultColorBlock = new(
        Color.White, Color.FromBytes(245, 245, 245), Color.FromBytes(200, 200, 200), Color.FromBytes(245, 245, 245), Color.FromBytes(200, 200, 200, 128));
}

/// <summary>The sprites of a selectable's sprite-swap transition.</summary>
public readonly record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>How the arrow keys move the selection away from a selectable.</summary>
public readonly record struct Navigation(Navigation.NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null, Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
    /// <summary>
    /// A defaulted Navigation has mode None, which takes the widget out of the arrow-key search and
    /// stops a press from selecting it; this value is the one that takes part.
    /// </summary>
    public static readonly Navigation DefaultNavigation = new(NavigationMode.Automatic);
}

/// <summary>
/// Base of the interactive widgets: interactable or not (also locked by canvas groups above it), with a
/// state (normal, highlighted under the pointer, pressed, selected, disabled) shown on its target graphic
/// by a colour tint (faded) or a sprite swap; pressing selects it; the arrow keys move the selection.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    /// <summary>
    /// Raw input facts, kept even while the widget is not interactable; CurrentSelectionState
    /// decides which of them shows.
    /// </summary>
    private bool _pointerInside, _pointerDown, _hasSelection;
    private Graphic? _targetGraphic;

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => UISystem.Current.Selectables;

    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;
    public Transition TransitionKind { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic the transition acts on (the graphic on this object when not set).</summary>
    public Graphic? TargetGraphic
    {
        get => IsAlive(_targetGraphic) ? _targetGraphic : null;
        set => _targetGraphic = value;
    }

    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the selection. The field is already
            // changed at this point, so a transition caused by losing the selection sees the
            // disabled state.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>Interactable, and no canvas group above it forbids interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.GroupsAllowInteraction(GameObject);

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority. Pressed comes before selected because a press normally
            // selects as well and would otherwise not show; selected comes before highlighted, so
            // a clicked widget looks selected while the pointer still rests on it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Only fills a gap: a graphic that was assigned earlier is kept.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.Current.Selectables.Add(this);
        // The object may have become the selected one while this component was disabled, when the
        // flag was cleared, so it is read back from the event system.
        if (EventSystem.Current?.CurrentSelectedGameObject == GameObject) _hasSelection = true;
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected override void OnDisable()
    {
        UISystem.Current.Selectables.Remove(this);
        // Cleared so that an old hover or press does not reappear on enabling, even if the
        // matching exit or release came in the meantime.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Has to be instant: DoStateTransition drops faded transitions on an inactive component,
        // and the graphic would keep its last look.
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    /// <summary>
    /// Called after a property change to show its effect, with the usual fade.
    /// </summary>
    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState, instant: false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Fades are skipped while inactive; OnEnable applies the current state at once later.
        if (!IsActiveAndEnabled && !instant) return;
        switch (TransitionKind)
        {
            case Transition.ColorTint:
            {
                var c = Colors;
                var color = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                var m = c.ColorMultiplier;
                // The multiplier scales alpha too, so a factor of 2 turns a half-transparent
                // colour opaque as well as brighter.
                TargetGraphic?.CrossFadeColor(new Color(color.R * m, color.G * m, color.B * m, color.A * m), instant ? 0 : c.FadeDuration, true, true);
                break;
            }
            // Without an Image as target graphic a sprite swap does nothing. The normal state,
            // like a state with no sprite set, clears the override.
            case Transition.SpriteSwap when Image is { } image:
                var s = SpriteState;
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    private void Evaluate() => DoStateTransition(CurrentSelectionState, instant: false);

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A call made while the event system is already changing the selection is ignored, so
        // selections do not nest.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // A widget with navigation mode None can be pressed without taking the selection from
        // another one.
        if (IsInteractable() && Navigation.Mode != Navigation.NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelectedGameObject(GameObject, eventData);
        // Set even when the widget is not interactable; the disabled state hides it, and the press
        // shows if interaction returns before the release.
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Mirrors OnPointerDown: releasing another button must not end a press of the left one.
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Evaluate(); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; Evaluate(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // With no active target the event stays unused and the selection where it is.
        if (next is null || !next.IsActive()) return;
        eventData.SelectedObject = next.GameObject;
        eventData.Use();
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(Navigation.SelectOnLeft, horizontal: true, new Vector2(-1, 0));
    public virtual Selectable? FindSelectableOnRight() => Find(Navigation.SelectOnRight, horizontal: true, new Vector2(1, 0));
    public virtual Selectable? FindSelectableOnUp() => Find(Navigation.SelectOnUp, horizontal: false, new Vector2(0, 1));
    public virtual Selectable? FindSelectableOnDown() => Find(Navigation.SelectOnDown, horizontal: false, new Vector2(0, -1));

    private Selectable? Find(Selectable? explicitTarget, bool horizontal, Vector2 direction)
    {
        var mode = Navigation.Mode;
        // An explicit target is returned as it stands; an empty one means no move in that
        // direction, not a search.
        if (mode == Navigation.NavigationMode.Explicit) return explicitTarget;
        if (mode == Navigation.NavigationMode.None) return null;
        // Horizontal mode answers only left and right, vertical mode only up and down; automatic
        // mode passes both tests and searches.
        if (mode == Navigation.NavigationMode.Horizontal && !horizontal) return null;
        if (mode == Navigation.NavigationMode.Vertical && horizontal) return null;
        return FindSelectable(direction);
    }

    /// <summary>The interactable selectable best placed in a direction: ahead of this one, near the line
    /// of the direction and close.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        var here = Centre(this);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in UISystem.Current.Selectables)
        {
            // Widgets with mode None cannot be reached by the search, just as they do not start
            // one from the arrow keys.
            if (s == this || !IsAlive(s) || !s.IsActive() || !s.IsInteractable() || s.Navigation.Mode == Navigation.NavigationMode.None) continue;
            var d = Centre(s) - here;
            float dot = Vector2.Dot(direction, d);
            // Drops what lies behind or exactly to the side. Coinciding centres give 0 as well, so
            // the division below is not by zero.
            if (dot <= 0) continue;
            // This is the cosine of the angle divided by the distance, so being near and being in
            // line both count. Moving right, a widget at (100, 0) scores 0.01 and beats one at
            // (60, 60) with 0.0083, but loses to one at (40, 40) with 0.0125.
            float score = dot / d.LengthSquared();
            // On equal scores the widget enabled earlier wins, because only a higher score
            // replaces it.
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s)
    {
        var rt = s.RectTransform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre even of a
        // rotated rectangle. World space makes widgets under different parents comparable; depth
        // is dropped.
        var c = (corners[0] + corners[2]) / 2;
        return new Vector2(c.X, c.Y);
    }
}
