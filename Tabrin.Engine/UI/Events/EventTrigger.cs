using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>The event kinds of <see cref="EventTrigger"/> entries, by the numbers the scripts use.</summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6,
    Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12,
    BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every pointer, drag, selection and navigation event of its object and runs the callbacks of the
/// entries of that event kind, in entry order. The handler methods are virtual so a derived listener can
/// handle events its own way. Being a handler of every kind, it keeps these events from bubbling on
/// to its parents.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        public Entry() { }
        public Entry(EventTriggerType eventId) => EventID = eventId;

        public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;
        public TriggerEvent Callback { get; set; } = new();
    }

    /// <summary>The entries, run in this order.</summary>
    [NotSetting]
    public List<Entry> Triggers { get; set; } = new();

    /// <summary>Adds an entry for an event kind calling <paramref name="callback"/>; returns it.</summary>
    public Entry AddEntry(EventTriggerType eventId, Action<BaseEventData> callback)
    {
        var entry = new Entry(eventId);
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
        return entry;
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        var list = Triggers;
        if (list is null || list.Count == 0) return;
        foreach (var e in list.ToArray())
            if (e is not null && e.EventID == id) e.Callback?.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
