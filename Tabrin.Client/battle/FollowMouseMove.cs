/*
 * Keeps a single drag component in the battle effects slot of the client state. StartMove gives it
 * an element and a callback, Update watches the left button, and OnGUI moves the element between
 * press and release by the offset the press stored. A release runs the callback and then
 * RemoveEffects, so the next drag needs a new StartMove.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Drags a screen element with the pointer: a press grabs it (or moves it under the pointer when the press
/// hits nothing), the overlay pass's drag events move it, and the release reports where it was let go and
/// ends the drag, destroying the element and this component.
/// </summary>
public class FollowMouseMove : Behaviour, IOnGui
{
    private GameObject? mTarget;
    private RectTransform? mTargetRect;
    private bool mClickTarget;
    private Vector3 mOffset;
    private Action<Vector3, Vector2>? RaisingHandEvent;

    public static FollowMouseMove Instance
    {
        get
        {
            var slots = ClientState.Current.BattleEffects;
            // The slot may still hold a destroyed component, so it is tested for life before
            // reuse.
            if (IsAlive(slots.MouseMove)) return slots.MouseMove!;
            var root = ClientState.Current.BattleRoot;
            if (root == null) Log.Warning("FollowMouseMove: no battle root; the drag gets an object of its own");
            var host = root != null ? root.GameObject : new GameObject(nameof(FollowMouseMove));
            slots.MouseMove = host.AddComponent<FollowMouseMove>();
            return slots.MouseMove;
        }
    }

    [NotSetting] public bool Dragging => mClickTarget;

    public static void StartMove(GameObject? target, Action<Vector3, Vector2>? act)
    {
        var me = Instance;
        me.mTarget = target;
        // Null for an element with a plain Transform, in which case OnGUI skips the depth step.
        me.mTargetRect = target?.Transform as RectTransform;
        me.RaisingHandEvent = act;
    }

    public static void RemoveEffects()
    {
        var me = ClientState.Current.BattleEffects.MouseMove;
        if (!IsAlive(me)) return;
        // The drag owns the element it was given: ending it destroys that object too.
        if (me!.mTarget != null) Destroy(me.mTarget);
        me.mTarget = null;
        Destroy(me);
        ClientState.Current.BattleEffects.MouseMove = null;
    }

    protected override void OnEnable() => GUI.Register(this);

    protected override void OnDisable() => GUI.Unregister(this);

    private static Vector3 PointerWorld()
    {
        var cam = Camera.Main;
        var p = Input.MousePosition;
        // With no main camera, raw pixel coordinates serve as the world position.
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)) : new Vector3(p.X, p.Y, 0);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && IsAlive(mTarget))
        {
            var w = PointerWorld();
            mClickTarget = true;
            var hit = Tabrin.Engine.Physics.Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
            // Pressing at (5, 3) on an element at (4, 1) stores (1, 2); dragging to (7, 3) then
            // puts it at (6, 1), so it doesn't jump to the pointer.
            if (hit == null) mTarget!.Transform.Position = w;
            else if (hit.GameObject == mTarget) mOffset = new Vector3(w.X - mTarget!.Transform.Position.X, w.Y - mTarget.Transform.Position.Y, 0);
        }
        if (Input.GetMouseButtonUp(0) && IsAlive(mTarget))
        {
            var t = mTarget!.Transform;
            // Must run before RemoveEffects, which destroys the element whose positions are
            // reported.
            RaisingHandEvent?.Invoke(t.LocalPosition, new Vector2(t.Position.X, t.Position.Y));
            mClickTarget = false;
            RemoveEffects();
        }
    }

    public void OnGUI()
    {
        if (GUIEvent.Current?.Type != GUIEventType.MouseDrag || !mClickTarget || !IsAlive(mTarget)) return;
        var w = PointerWorld();
        mTarget!.Transform.Position = new Vector3(w.X - mOffset.X, w.Y - mOffset.Y, 0);
        if (IsAlive(mTargetRect))
        {
            // A world z of 0 can still leave a depth relative to the parent, so the anchored z is
            // zeroed as well.
            var a = mTargetRect!.AnchoredPosition3D;
            mTargetRect.AnchoredPosition3D = new Vector3(a.X, a.Y, 0);
        }
    }
}
