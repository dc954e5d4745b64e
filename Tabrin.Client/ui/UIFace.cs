using System.Collections;
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The base of every window component. The script window manager ("UIManagerLua") opens, stacks and
/// closes windows by resource id; native code closes one through <see cref="Hide(MgrResource.ResName, bool)"/>.
/// The base has no per-frame, creation or activation steps: a window that needs a per-frame call
/// registers with <see cref="BoxManager"/> and overrides <see cref="ManagedUpdate"/>.
/// </summary>
public class UIFace : Behaviour
{
    /// <summary>Name of the object that holds the UI canvas.</summary>
    public string canvasName = "Canvas";

    /// <summary>Run by <see cref="DoCloseCallback"/>.</summary>
    public Action? closeCallback;

    /// <summary>Kept for the script window manager; native code does not read it.</summary>
    public bool clickCloseDestroy = true;

    /// <summary>Reference resolution for a canvas the window makes for itself.</summary>
    public Vector2 pixel = new(1920, 1080);

    /// <summary>The window component of a window object (its first <see cref="UIFace"/>), or none.</summary>
    public static UIFace? Of(GameObject? window) => window == null || !IsAlive(window) ? null : window.GetComponent<UIFace>();

    /// <summary>The window's reply and notice handlers; they go when the window closes or is destroyed.</summary>
    public ReplyScope Replies => ReplyScope.Of(GameObject);

    /// <summary>A hook for window classes; the base never calls it.</summary>
    [Tabrin.Lua.LuaHide]
    public virtual void AwakeInit() { }

    /// <summary>The window's step once it is visible: called by the scripts, or a frame later through
    /// <see cref="DelayEnalbleLast"/>.</summary>
    public virtual void EnableLast() { }

    public virtual bool IsVisible() => GameObject.ActiveSelf;

    public virtual void SetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>Locks (true) or unlocks (false) the control of that name against taps; a missing control or
    /// one without a graphic is left alone.</summary>
    public virtual void CtrlButtonState(string buttonName, bool ctrl) =>
        CtrlButtonState(Global.FindChild(Transform, buttonName), ctrl);

    public virtual void CtrlButtonState(GameObject? graphicGo, bool ctrl)
    {
        var graphic = graphicGo == null ? null : graphicGo.GetComponent<Graphic>();
        if (graphic != null) graphic.RaycastTarget = !ctrl;
    }

    /// <summary>Called by the script window manager when it hides the window.</summary>
    public virtual void OnHide() { }

    /// <summary>Called by the script window manager after it has shown the window.</summary>
    public virtual void OnShow() { }

    /// <summary>Called once per frame by <see cref="BoxManager"/> while the window is registered.</summary>
    public virtual void ManagedUpdate() { }

    /// <summary>Asks the script window manager to close that window.</summary>
    public void Hide(MgrResource.ResName resName, bool bDestroy) => ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)resName, bDestroy);

    /// <summary>Closes the window whose resource id bears this window's class name; a class named after no
    /// resource id is a fault raised to the caller, and nothing is hidden.</summary>
    public void Hide(bool bDestroy)
    {
        var name = GetType().Name;
        // A class name cannot be a number, so a parsed name is always a member's.
        if (!Enum.TryParse<MgrResource.ResName>(name, false, out var id) || !Enum.IsDefined(id))
            throw new ArgumentException($"window class {name} names no resource id");
        Hide(id, bDestroy);
    }

    /// <summary>Moves the window's object to that place among its siblings: a negative place is the first,
    /// one beyond the last is the last.</summary>
    public void SetSortOrder(int sortOrder) => Transform.SetSiblingIndex(Math.Max(sortOrder, 0));

    public void DoCloseCallback() => closeCallback?.Invoke();

    /// <summary><see cref="EnableLast"/> one frame from now, unless the window goes first.</summary>
    public void DelayEnalbleLast() => StartCoroutine(EnableLastNextFrame());

    private IEnumerator EnableLastNextFrame()
    {
        yield return null;
        EnableLast();
    }

    /// <summary>Places the window under its canvas: the object named <see cref="canvasName"/> when it holds
    /// one; none when the window already sits under a canvas; else the first canvas bearing the name's last
    /// segment, the first canvas of the scene, or a camera canvas made for it. The window ends at the
    /// canvas's origin at scale 1 (unless it stayed where it was).</summary>
    public void SetCanvasParent()
    {
        var named = GameObject.Find(canvasName);
        if (named != null && named.GetComponent<Canvas>() != null)
        {
            Place(named.Transform);
            return;
        }
        for (var up = Transform.Parent; up != null; up = up.Parent)
            if (up.GameObject.GetComponent<Canvas>() != null) return;

        int slash = canvasName.LastIndexOf('/');
        string last = slash < 0 ? canvasName : canvasName[(slash + 1)..];
        var canvases = FindObjectsOfType<Canvas>();
        var parent = canvases.FirstOrDefault(c => c.GameObject.Name == last) ?? canvases.FirstOrDefault();
        Place(parent != null ? parent.Transform : MakeCanvas().Transform);
    }

    private GameObject MakeCanvas()
    {
        if (FindObjectOfType<StandaloneInputModule>() == null)
            new GameObject("EventSystem").AddComponent<StandaloneInputModule>();
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera.Main;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = pixel;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    private void Place(Transform parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Sets the window rectangle's size offset to zero, so it takes its anchors' size.</summary>
    public void DeltaSet()
    {
        if (Transform is RectTransform rect) rect.SizeDelta = Vector2.Zero;
    }
}
