using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The battle scene's input: the pointer's press, movement while pressed and release become the scene
/// root's touch operations (unless the press lands on a control of a window over the table); losing the application's focus while pressed cancels the touch.
/// </summary>
public class BattleInput : Behaviour
{
    /// <summary>The scene root; the one on this object when not set.</summary>
    public BattleManager? manager;

    private bool _pressed;
    private System.Numerics.Vector2 _last;

    protected override void Awake() => manager ??= GetComponent<BattleManager>();

    protected override void Update()
    {
        if (!IsAlive(manager)) return;
        var at = Input.MousePosition;
        // A press on a window's control over the table (a button) is the window's, not a shot.
        if (Input.GetMouseButtonDown(0) && EventSystem.Current?.IsPointerOverGameObject() != true)
        {
            _pressed = true;
            _last = at;
            manager!.OnTouchBegan();
        }
        else if (_pressed && Input.GetMouseButton(0) && at != _last)
        {
            _last = at;
            manager!.OnTouchMoved();
        }
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            _pressed = false;
            manager!.OnTouchEnded();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !_pressed || !IsAlive(manager)) return;
        _pressed = false;
        manager!.OnTouchCancel();
    }

    protected override void OnDisable()
    {
        if (!_pressed || !IsAlive(manager)) return;
        _pressed = false;
        manager!.OnTouchCancel();
    }
}
