using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Sends an event to the handlers of an object: every enabled component implementing the
/// handler interface, in component order. A handler that throws is logged with its object's path and
/// the other handlers still run. <see cref="ExecuteHierarchy{T}"/> sends it to the nearest object up the
/// parents that has such a handler.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);

    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>Runs the event on the object's handlers; true when it had any.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return false;
        var handlers = _scratch ??= new List<Component>();
        int start = handlers.Count;
        Collect<T>(target!, handlers);
        int count = handlers.Count - start;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var c = handlers[i];
                if (!EngineObject.IsAlive(c)) continue;
                try { functor((T)(object)c, eventData); }
                catch (Exception ex)
                {
                    var path = EngineObject.IsAlive(target) ? target!.Path : "(destroyed)";
                    Log.Exception($"{typeof(T).Name} of {c.GetType().Name} on '{path}' failed", ex);
                }
            }
        }
        finally { handlers.RemoveRange(start, count); }
        return count > 0;
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> up that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go)) return false;
        foreach (var c in go!.ComponentList)
            if (c is T && IsEnabled(c)) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up that has an enabled handler of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static void Collect<T>(GameObject go, List<Component> into)
    {
        foreach (var c in go.ComponentList)
            if (c is T && IsEnabled(c)) into.Add(c);
    }

    private static bool IsEnabled(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
