using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// Routes input to the UI: each frame the current event system lets its input module turn the pointer and
/// the keyboard into events, found by raycasting every enabled raycaster (top-most drawn graphic first).
/// It also keeps the selected object, which receives select, deselect, update-selected, move, submit and
/// cancel. Only one event system is current: the first enabled one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? _selected;
    private bool _selecting;
    private BaseInputModule? _module;

    /// <summary>The event system in use, or null when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var state = UISystem.Current;
            if (IsAlive(state.CurrentEventSystem) && state.CurrentEventSystem!.IsActiveAndEnabled) return state.CurrentEventSystem;
            state.CurrentEventSystem = state.EventSystems.FirstOrDefault(e => IsAlive(e) && e.IsActiveAndEnabled);
            return state.CurrentEventSystem;
        }
        set => UISystem.Current.CurrentEventSystem = value;
    }

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>Whether move, submit and cancel are sent (the arrow, Enter and Escape keys).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>How far (screen pixels) a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public BaseInputModule? CurrentInputModule => _module;

    public GameObject? CurrentSelectedGameObject => IsAlive(_selected) ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>Whether the application has focus; input is processed only then.</summary>
    public bool IsFocused { get; set; } = true;

    protected override void OnEnable()
    {
        var state = UISystem.Current;
        state.EventSystems.Add(this);
        if (!IsAlive(state.CurrentEventSystem) || !state.CurrentEventSystem!.IsActiveAndEnabled) state.CurrentEventSystem = this;
    }

    protected override void OnDisable()
    {
        var state = UISystem.Current;
        state.EventSystems.Remove(this);
        if (state.CurrentEventSystem == this) state.CurrentEventSystem = null;
        _module?.DeactivateModule();
        _module = null;
    }

    protected override void Start()
    {
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    /// <summary>Selects an object (or nothing): the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting) return;
        if (!IsAlive(selected)) selected = null;
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var data = pointer ?? new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            _selected = null;
            if (old is not null) ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            if (selected is not null) ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every raycaster's hits for the pointer, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var state = UISystem.Current;
        state.EnsureFrameUpdate();
        var raycasters = state.RaycasterWalk;
        raycasters.Clear();
        raycasters.AddRange(state.Raycasters);
        foreach (var r in raycasters)
        {
            if (!IsAlive(r) || !r.IsActiveAndEnabled) continue;
            try { r.Raycast(eventData, results); }
            catch (Exception ex) { r.ReportFault("Raycast", ex); }
        }
        raycasters.Clear();
        results.Sort(static (a, b) =>
        {
            int c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
            c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    /// <summary>Whether the pointer is over a UI object that a raycaster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) => _module?.IsPointerOverGameObject(pointerId) ?? false;

    protected override void Update()
    {
        if (Current != this) return;
        if (!IsAlive(_selected)) _selected = null;
        UISystem.Current.EnsureFrameUpdate();
        var module = PickModule();
        if (module is null || !IsFocused) return;
        try
        {
            module.UpdateModule();
            module.Process();
        }
        catch (Exception ex) { module.ReportFault("Process", ex); }
    }

    private BaseInputModule? PickModule()
    {
        var components = GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not BaseInputModule m || m.IsDestroyed) continue;
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported()) continue;
            if (m != _module)
            {
                _module?.DeactivateModule();
                _module = m;
                m.ActivateModule();
            }
            return m;
        }
        _module = null;
        return null;
    }
}
