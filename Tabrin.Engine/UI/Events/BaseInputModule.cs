/*
 * Gives input modules their life-cycle hooks and the helpers they share for picking hits, reading
 * directions and tracking hover. Each frame the current, focused EventSystem picks the first
 * active, supported module on its object, then calls UpdateModule and Process. Hover state lives
 * in the PointerEventData passed in, while the axis and base event objects are kept here and
 * reused between calls.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Turns input into events for its object's event system.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    private readonly List<RaycastResult> _raycasts = new();
    private AxisEventData? _axis;
    private BaseEventData? _base;

    /// <summary>
    /// Looked up on the same object at each access; the event data helpers below need it to be
    /// present.
    /// </summary>
    public EventSystem? EventSystem => GetComponent<EventSystem>();

    /// <summary>Runs once per frame while this module is the event system's current one.</summary>
    public abstract void Process();

    public virtual void UpdateModule() { }
    /// <summary>
    /// Asked whenever the event system picks a module; returning false lets a later module on the
    /// object be chosen.
    /// </summary>
    public virtual bool IsModuleSupported() => true;
    /// <summary>
    /// Called once the module has become current, after the one it replaces was deactivated.
    /// </summary>
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected List<RaycastResult> RaycastResultCache => _raycasts;

    /// <summary>
    /// Expects hits sorted top-most first, as RaycastAll leaves them. With no hit the result is a
    /// default value, whose IsValid is false.
    /// </summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var r in candidates)
            if (r.GameObject is not null) return r;
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        // Compares squared lengths, so no root is needed. With a dead zone of 0.6, (0.5, 0.3)
        // gives 0.34 < 0.36 and None, while (0.5, 0.4) gives 0.41 and Right. Equal sizes count as
        // vertical: (1, 1) is Up.
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is an ancestor of both (or either itself).</summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a outwards and tests each step against the whole chain of b, so the first
        // match is the nearest. Objects in separate trees give null.
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it entered, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (!IsAlive(newEnter)) newEnter = null;
        if (newEnter is null || data.PointerEnter is null || !IsAlive(data.PointerEnter))
        {
            // Uses the recorded list because a destroyed object offers no dependable parent chain
            // to climb. The copy allows handlers to change Hovered during the walk.
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null) { data.PointerEnter = null; return; }
            data.PointerEnter = null;
        }
        if (data.PointerEnter == newEnter) return;

        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            // Moving from Panel/A to Panel/B sends exit to A and enter to B; Panel, the common
            // root, gets neither. Without a common root both walks run to the top of their trees.
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && common.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        // Set between the two walks, so exit handlers still see the old object and enter handlers
        // the new one.
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Returns the same instance each time, so its values last only until the next call. Reset
    /// clears just the used mark; the vector and direction are overwritten here.
    /// </summary>
    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axis ??= new AxisEventData(EventSystem!);
        _axis.Reset();
        _axis.MoveVector = new Vector2(x, y);
        _axis.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return _axis;
    }

    /// <summary>
    /// Also one reused instance; without the Reset, a mark left by an earlier handler would carry
    /// over into the next event.
    /// </summary>
    protected BaseEventData GetBaseEventData()
    {
        _base ??= new BaseEventData(EventSystem!);
        _base.Reset();
        return _base;
    }
}
