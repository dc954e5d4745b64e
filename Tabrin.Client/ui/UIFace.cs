using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The base of every window component. A window that needs a per-frame call registers with
/// <see cref="BoxManager"/> and overrides <see cref="ManagedUpdate"/>; the base adds no per-frame work.
/// </summary>
public class UIFace : Behaviour
{
    /// <summary>Click listeners of the window's controls by control name.</summary>
    protected readonly Dictionary<string, UIEventTriggerListener> clickListeners = new(StringComparer.Ordinal);

    /// <summary>Name of the object that holds the UI canvas.</summary>
    public string canvasName = "Canvas";

    /// <summary>Kept for the script window manager; native code does not read it.</summary>
    public bool clickCloseDestroy = true;

    /// <summary>Reference resolution for a canvas the window makes for itself.</summary>
    public Vector2 pixel = new(1920, 1080);

    /// <summary>Called once per frame by <see cref="BoxManager"/> while the window is registered.</summary>
    public virtual void ManagedUpdate() { }

    /// <summary>Moves the window's object to that place among its siblings; a negative place is the first.</summary>
    public void SetSortOrder(int sortOrder) => Transform.SetSiblingIndex(Math.Max(sortOrder, 0));
}
