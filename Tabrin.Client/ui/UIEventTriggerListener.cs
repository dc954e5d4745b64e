using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The click-and-drag listener that windows bind their controls through: eleven callback slots, each called
/// with the listener's own object, so that one handler can serve several controls. These eleven events go
/// to the slots instead of the trigger's entries; the trigger's other events keep their entries.
/// </summary>
public class UIEventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onClickDown;
    public VoidDelegate? onClickUp;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public VoidDelegate? onMouseEnter;
    public VoidDelegate? onMouseExit;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onSubmit;

    /// <summary>The listener of <paramref name="go"/>, added when it has none: a control has at most one.</summary>
    public static UIEventTriggerListener Get(GameObject go) =>
        go.GetComponent<UIEventTriggerListener>() ?? go.AddComponent<UIEventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(GameObject);
    public override void OnPointerDown(PointerEventData eventData) => onClickDown?.Invoke(GameObject);
    public override void OnPointerUp(PointerEventData eventData) => onClickUp?.Invoke(GameObject);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(GameObject);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(GameObject);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(GameObject);
    public override void OnPointerEnter(PointerEventData eventData) => onMouseEnter?.Invoke(GameObject);
    public override void OnPointerExit(PointerEventData eventData) => onMouseExit?.Invoke(GameObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(GameObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(GameObject);
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(GameObject);

    // The slots hold code, not settings: a copy starts with none.
    protected override void CopyFrom(Component source, CloneContext context) { }
}
