/*
 * Connects UI controls to Lua functions for the component and undoes those connections when it is
 * destroyed. An add method ignores a dead target or a missing function; otherwise it attaches a
 * closure that calls the function with its stored arguments, and records both control and function
 * in the lists below. The value controls share Bind, Unbind and UnbindAll, while clicks, pointer
 * entries and listener slots keep their own bookkeeping. Removing a binding detaches listeners but
 * leaves the Lua function in luaFuncs. OnDestroy calls RemoveAllBindings before forwarding the
 * destruction to Lua, and functions are disposed only after the listeners that call them are gone.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The bindings the scripts make through the component: Lua functions on clicks, value changes, pointer
/// entries and listener slots. The component remembers each bound control and each Lua function, so that
/// its destruction removes the bindings and releases the functions. A bound function gets the items of
/// <c>param</c> as its arguments, followed by the new value for value changes. Removals are by control:
/// they clear every listener of that kind on it, also ones added elsewhere.
/// </summary>
public partial class LuaBehaviour
{
    /// <summary>
    /// Objects without a Button whose clicks go through a UIEventTriggerListener, with the number
    /// of click adds since the last RemoveOnClick. RemoveAllClick uses only the keys.
    /// </summary>
    public readonly Dictionary<GameObject, int> allButtonDic = new();
    /// <summary>
    /// Holds a button once however many click functions it has, because AddOnClick checks before
    /// adding.
    /// </summary>
    public readonly List<Button> allButtonList = new();
    /// <summary>Every Lua function handed to an add operation that bound it; released at destruction.</summary>
    public readonly List<LuaFunction> luaFuncs = new();
    /// <summary>
    /// Shared by the value-change and end-edit bindings. A field gets one entry per add, so binding
    /// both events lists it twice.
    /// </summary>
    public readonly List<InputField> allInputFieldList = new();
    public readonly List<ScrollRect> allScrollRectList = new();
    public readonly List<Toggle> allToggleList = new();
    public readonly List<Slider> allSliderList = new();
    public readonly List<Scrollbar> allScrollbarList = new();
    public readonly List<Dropdown> allDropdownList = new();
    public readonly List<EventTrigger> allEventTriggerList = new();
    /// <summary>
    /// Event number to the objects bound for it, one entry per add, so an object may appear more
    /// than once in a list.
    /// </summary>
    public readonly Dictionary<int, List<GameObject>> allUIEventTriggerListenerDic = new();

    // At destruction, in this order: clicks, input fields, scroll views, toggles, scrollbars, sliders,
    // drop-downs, pointer entries, listener slots, then the Lua functions.
    private void RemoveAllBindings()
    {
        RemoveAllClick();
        RemoveAllInputFieldEvent();
        RemoveAllScrollRectEvent();
        RemoveAllToggleEvent();
        RemoveAllScrollbarEvent();
        RemoveAllSliderEvent();
        RemoveAllDropdownEvent();
        RemoveAllEventTrigger();
        RemoveAllUIEventTriggerListener();
        // Has to stay last: until the steps above have run, listeners on the controls can still
        // call these functions.
        RemoveAllLuaFunctionEvent();
    }

    private static object?[] Args(object?[]? param) => param ?? Array.Empty<object?>();

    /// <summary>
    /// Builds a new array per event, so the stored param is never altered and can serve the next
    /// event. With param {"shop", 7} and value true the function gets ("shop", 7, true); with a
    /// null param it gets just (true).
    /// </summary>
    private static object?[] ArgsWith(object?[]? param, object? value)
    {
        var items = Args(param);
        var args = new object?[items.Length + 1];
        items.CopyTo(args, 0);
        args[^1] = value;
        return args;
    }

    // ---------------------------------------------------------------- clicks

    public void AddOnClick(GameObject? go, LuaFunction? luaFunction, object?[]? param = null)
    {
        // On this early return the function is not recorded, so this component will not dispose
        // it.
        if (!IsAlive(go) || luaFunction == null) return;
        luaFuncs.Add(luaFunction);
        var button = go!.GetComponent<Button>();
        if (button != null)
        {
            // Listeners add up: a second add on the same button makes a click run both functions,
            // though the button stays listed once.
            button.OnClick.AddListener(() => luaFunction.Call(Args(param)));
            if (!allButtonList.Contains(button)) allButtonList.Add(button);
            return;
        }
        UIEventTriggerListener.Get(go).onClick += _ => luaFunction.Call(Args(param));
        // The first add stores 1 and the second 2; after RemoveOnClick has set 0, the next add
        // gives 1 again.
        allButtonDic[go] = allButtonDic.TryGetValue(go, out var n) ? n + 1 : 1;
    }

    /// <summary>
    /// Handles both click routes, since an object can carry a Button and a listener component
    /// together. Pointer slots other than the click stay bound.
    /// </summary>
    public void RemoveOnClick(GameObject? go)
    {
        if (!IsAlive(go)) return;
        var button = go!.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            allButtonList.Remove(button);
        }
        var listener = go.GetComponent<UIEventTriggerListener>();
        if (listener != null)
        {
            listener.onClick = null;
            // Resets the count but keeps the key, so RemoveAllClick still visits the object.
            allButtonDic[go] = 0;
        }
    }

    /// <summary>
    /// Objects and buttons destroyed in the meantime are skipped, then dropped with the rest when
    /// the collections are cleared.
    /// </summary>
    public void RemoveAllClick()
    {
        foreach (var go in allButtonDic.Keys)
            if (IsAlive(go) && go.GetComponent<UIEventTriggerListener>() is { } listener) listener.onClick = null;
        allButtonDic.Clear();
        foreach (var button in allButtonList)
            if (IsAlive(button)) button.OnClick.RemoveAllListeners();
        allButtonList.Clear();
    }

    // ---------------------------------------------------------------- input fields

    public void AddInputFieldOnValueChanged(InputField? inputField, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(inputField, luaFunction, allInputFieldList, f => f.OnValueChanged.AddListener(text => luaFunction!.Call(ArgsWith(param, text))));

    public void AddInputFieldOnEndEdit(InputField? inputField, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(inputField, luaFunction, allInputFieldList, f => f.OnEndEdit.AddListener(text => luaFunction!.Call(ArgsWith(param, text))));

    /// <summary>
    /// Leaves the field in allInputFieldList, because its end-edit listeners may still be bound; a
    /// later bulk removal just clears it again.
    /// </summary>
    public void RemoveInputFieldOnValueChanged(InputField? inputField)
    {
        if (IsAlive(inputField)) inputField!.OnValueChanged.RemoveAllListeners();
    }

    public void RemoveInputFieldOnEndEdit(InputField? inputField)
    {
        if (IsAlive(inputField)) inputField!.OnEndEdit.RemoveAllListeners();
    }

    /// <summary>
    /// Tests only for null, not for life, so that a destroyed field can still be taken off the
    /// list; the two calls below check for life themselves.
    /// </summary>
    public void RemoveInputFieldAllEvent(InputField? inputField)
    {
        if (inputField == null) return;
        RemoveInputFieldOnValueChanged(inputField);
        RemoveInputFieldOnEndEdit(inputField);
        allInputFieldList.Remove(inputField);
    }

    /// <summary>
    /// Clears both events in one pass, as the list does not tell which of them a field was bound
    /// for.
    /// </summary>
    public void RemoveAllInputFieldEvent()
    {
        foreach (var field in allInputFieldList)
        {
            if (!IsAlive(field)) continue;
            field.OnValueChanged.RemoveAllListeners();
            field.OnEndEdit.RemoveAllListeners();
        }
        allInputFieldList.Clear();
    }

    // ---------------------------------------------------------------- value controls

    public void AddScrollRectOnValueChanged(ScrollRect? scrollrect, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(scrollrect, luaFunction, allScrollRectList, s => s.OnValueChanged.AddListener(v => luaFunction!.Call(ArgsWith(param, v))));

    public void RemoveScrollRectOnValueChanged(ScrollRect? scrollRect) =>
        Unbind(scrollRect, allScrollRectList, s => s.OnValueChanged.RemoveAllListeners());

    public void RemoveAllScrollRectEvent() => UnbindAll(allScrollRectList, s => s.OnValueChanged.RemoveAllListeners());

    public void AddToggleOnValueChanged(Toggle? toggle, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(toggle, luaFunction, allToggleList, t => t.OnValueChanged.AddListener(v => luaFunction!.Call(ArgsWith(param, v))));

    public void RemoveToggleOnValueChanged(Toggle? toggle) => Unbind(toggle, allToggleList, t => t.OnValueChanged.RemoveAllListeners());

    public void RemoveAllToggleEvent() => UnbindAll(allToggleList, t => t.OnValueChanged.RemoveAllListeners());

    public void AddSliderOnValueChanged(Slider? slider, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(slider, luaFunction, allSliderList, s => s.OnValueChanged.AddListener(v => luaFunction!.Call(ArgsWith(param, v))));

    public void RemoveSliderOnValueChanged(Slider? slider) => Unbind(slider, allSliderList, s => s.OnValueChanged.RemoveAllListeners());

    public void RemoveAllSliderEvent() => UnbindAll(allSliderList, s => s.OnValueChanged.RemoveAllListeners());

    public void AddScrollbarOnValueChanged(Scrollbar? scrollbar, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(scrollbar, luaFunction, allScrollbarList, s => s.OnValueChanged.AddListener(v => luaFunction!.Call(ArgsWith(param, v))));

    public void RemoveScrollbarOnValueChanged(Scrollbar? scrollbar) =>
        Unbind(scrollbar, allScrollbarList, s => s.OnValueChanged.RemoveAllListeners());

    public void RemoveAllScrollbarEvent() => UnbindAll(allScrollbarList, s => s.OnValueChanged.RemoveAllListeners());

    public void AddDropdownOnValueChanged(Dropdown? dropdown, LuaFunction? luaFunction, object?[]? param = null) =>
        Bind(dropdown, luaFunction, allDropdownList, d => d.OnValueChanged.AddListener(v => luaFunction!.Call(ArgsWith(param, v))));

    public void RemoveDropdownOnValueChanged(Dropdown? dropdown) =>
        Unbind(dropdown, allDropdownList, d => d.OnValueChanged.RemoveAllListeners());

    public void RemoveAllDropdownEvent() => UnbindAll(allDropdownList, d => d.OnValueChanged.RemoveAllListeners());

    /// <summary>
    /// Common path of the value-control adds. The null check here is what lets the callers' lambdas
    /// use luaFunction without testing it: addListener runs only after it has passed. Nothing is
    /// recorded when the check fails.
    /// </summary>
    private void Bind<T>(T? control, LuaFunction? luaFunction, List<T> list, Action<T> addListener) where T : Component
    {
        if (!IsAlive(control) || luaFunction == null) return;
        list.Add(control!);
        luaFuncs.Add(luaFunction);
        addListener(control!);
    }

    /// <summary>
    /// Listeners are touched only on a live control, but a destroyed one is still removed from the
    /// list. List.Remove takes out one entry, so a control added twice stays listed once until
    /// UnbindAll.
    /// </summary>
    private static void Unbind<T>(T? control, List<T> list, Action<T> removeListeners) where T : Component
    {
        if (control == null) return;
        if (IsAlive(control)) removeListeners(control);
        list.Remove(control);
    }

    /// <summary>
    /// The list is emptied after the loop, since changing it during the foreach would throw.
    /// </summary>
    private static void UnbindAll<T>(List<T> list, Action<T> removeListeners) where T : Component
    {
        foreach (var control in list)
            if (IsAlive(control)) removeListeners(control);
        list.Clear();
    }

    // ---------------------------------------------------------------- pointer entries

    /// <summary>An entry for the engine's event number <paramref name="eventType"/> on the object's trigger
    /// (added when missing); the event's data is not passed on.</summary>
    public void AddEventTrigger(GameObject? go, int eventType, LuaFunction? luaFunction, object?[]? param = null)
    {
        if (!IsAlive(go) || luaFunction == null) return;
        // Reuses the object's trigger if there is one, so several events share a single component.
        var trigger = go!.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        luaFuncs.Add(luaFunction);
        allEventTriggerList.Add(trigger);
        // The number is cast as given, without the MappedEvents check the listener slots have, so
        // the caller must pass one the engine knows.
        trigger.AddEntry((EventTriggerType)eventType, _ => luaFunction.Call(Args(param)));
    }

    /// <summary>
    /// Drops the entries of all event types on the object's trigger; the trigger component itself
    /// stays.
    /// </summary>
    public void RemoveEventTrigger(GameObject? go)
    {
        if (!IsAlive(go) || go!.GetComponent<EventTrigger>() is not { } trigger) return;
        trigger.Triggers.Clear();
        allEventTriggerList.Remove(trigger);
    }

    public void RemoveAllEventTrigger()
    {
        foreach (var trigger in allEventTriggerList)
            if (IsAlive(trigger)) trigger.Triggers.Clear();
        allEventTriggerList.Clear();
    }

    // ---------------------------------------------------------------- listener slots

    /// <summary>The event numbers bound to listener slots; clicks go through AddOnClick, submit nowhere.</summary>
    private static readonly int[] MappedEvents = { 0, 1, 2, 3, 5, 8, 9, 13, 14 };

    /// <summary>
    /// Returns the field by reference, so callers can chain with += or assign null straight into
    /// the listener. The cases must match MappedEvents: a number added there without a case here
    /// ends in the exception.
    /// </summary>
    private static ref UIEventTriggerListener.VoidDelegate? SlotOf(UIEventTriggerListener listener, int eventType)
    {
        switch (eventType)
        {
            case 0: return ref listener.onMouseEnter;
            case 1: return ref listener.onMouseExit;
            case 2: return ref listener.onClickDown;
            case 3: return ref listener.onClickUp;
            case 5: return ref listener.onDrag;
            case 8: return ref listener.onUpdateSelect;
            case 9: return ref listener.onSelect;
            case 13: return ref listener.onBeginDrag;
            case 14: return ref listener.onEndDrag;
            default: throw new ArgumentOutOfRangeException(nameof(eventType), eventType, "not a listener event");
        }
    }

    /// <summary>
    /// Empties the nine mapped slots and leaves onClick alone, which belongs to the click methods.
    /// </summary>
    private static void ClearMappedSlots(UIEventTriggerListener listener)
    {
        foreach (var e in MappedEvents) SlotOf(listener, e) = null;
    }

    public void AddUIEventTriggerListener(GameObject? go, int eventType, LuaFunction? luaFunction, object?[]? parm = null)
    {
        // The membership test must precede SlotOf, which throws for other numbers. Event 4, for
        // instance, returns here with nothing bound or recorded.
        if (!IsAlive(go) || luaFunction == null || Array.IndexOf(MappedEvents, eventType) < 0) return;
        SlotOf(UIEventTriggerListener.Get(go!), eventType) += _ => luaFunction.Call(Args(parm));
        // The list for an event number is created at its first binding.
        if (!allUIEventTriggerListenerDic.TryGetValue(eventType, out var objects))
            allUIEventTriggerListenerDic[eventType] = objects = new List<GameObject>();
        objects.Add(go!);
        luaFuncs.Add(luaFunction);
    }

    /// <summary>-1 clears every listener slot of the object except the click and the submit; a mapped
    /// event number clears that one slot; any other number does nothing.</summary>
    public void RemoveUIEventTriggerListener(GameObject? go, int eventType)
    {
        if (!IsAlive(go) || go!.GetComponent<UIEventTriggerListener>() is not { } listener) return;
        if (eventType == -1)
        {
            ClearMappedSlots(listener);
            foreach (var objects in allUIEventTriggerListenerDic.Values) objects.Remove(go);
        }
        else if (Array.IndexOf(MappedEvents, eventType) >= 0)
        {
            SlotOf(listener, eventType) = null;
            // The object stays listed under its other event numbers, whose slots remain bound.
            if (allUIEventTriggerListenerDic.TryGetValue(eventType, out var objects)) objects.Remove(go);
        }
    }

    public void RemoveAllUIEventTriggerListener()
    {
        foreach (var objects in allUIEventTriggerListenerDic.Values)
        {
            // An object listed under events 0 and 5 has all its mapped slots cleared at the first
            // visit; the second finds them empty and changes nothing.
            foreach (var go in objects)
                if (IsAlive(go) && go.GetComponent<UIEventTriggerListener>() is { } listener) ClearMappedSlots(listener);
            objects.Clear();
        }
        allUIEventTriggerListenerDic.Clear();
    }

    /// <summary>
    /// Call it only once the listeners are removed, as RemoveAllBindings does: a closure still
    /// attached would call a disposed function. Clearing the list makes a repeated call do nothing.
    /// </summary>
    public void RemoveAllLuaFunctionEvent()
    {
        foreach (var fn in luaFuncs) fn.Dispose();
        luaFuncs.Clear();
    }
}
