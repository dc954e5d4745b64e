/*
 * Implements an on/off switch and the group that makes several of them exclusive. Each change of a
 * toggle's flag passes through Toggle.Set, which stores it and then consults the group; the group
 * calls back into the other toggles to switch them off. A toggle is listed in its group only while
 * enabled, so disabled ones neither count nor get switched off.
 */
namespace Tabrin.Engine.UI;

/// <summary>An on/off switch: a click or submit flips it; its check graphic fades in when on. In a toggle
/// group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleEvent OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => IsAlive(_group) ? _group : null;
        set
        {
            if (ReferenceEquals(value, _group)) return;
            if (IsAlive(_group)) _group!.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only remembers the group; OnEnable registers it later.
            if (value is not null && IsActive())
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // Stored before the group is consulted, because AnyTogglesOn reads this flag. If B is
        // turned on while A is on, A's own Set finds B on and may stay off.
        _isOn = value;
        var group = Group;
        if (group is not null && IsActive())
        {
            // A group that may not be all off keeps this one on.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        // Passes the final flag, not the requested one, so a refused switch-off reports true.
        // Listeners of toggles the group switched off have already run.
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        var g = Graphic;
        if (g is null || !IsAlive(g)) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsAlive(_group))
        {
            // Registration must precede the notification: another toggle being switched off looks
            // for a lit one in the list, and would turn itself back on if this one were missing.
            _group!.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, sendCallback: false);
        }
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        if (IsAlive(_group)) _group!.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        // Guards clicks and submits only; code that sets IsOn can change a disabled or
        // non-interactable toggle.
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy, since a listener may enable, disable or regroup toggles and so
        // change the list during the loop.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !IsAlive(t)) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => IsAlive(t) && t.IsOn);

    /// <summary>
    /// Evaluated lazily, so the result reflects the flags at enumeration, not at the call.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => IsAlive(t) && t.IsOn);

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Without this, the last lit toggle would find no other on and switch itself back. The
        // finally block restores the setting even if a listener throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (!IsAlive(t)) continue;
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = old; }
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        // First means earliest registered. Setting IsOn notifies its listeners; an empty group is
        // left as it is.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }

    protected override void Start() => EnsureValidState();
}
