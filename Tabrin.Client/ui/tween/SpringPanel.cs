/*
 * Begin attaches or reuses one spring per object and arms it; Update then moves the object each
 * frame until it arrives, disables the component and calls onFinished. Stop halts it midway
 * without that call, and a later Begin revives the same component.
 */
using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Pulls its object's local position to <see cref="target"/> with a spring and snaps onto it
/// once closer than 0.1.</summary>
public class SpringPanel : Behaviour
{
    /// <summary>The panel whose <see cref="onFinished"/> is running; none otherwise.</summary>
    public static SpringPanel? current;

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public Action? onFinished;
    public bool IsStop;
    private Transform? mTrans;

    protected override void Start() => mTrans = Transform;

    protected override void Update()
    {
        if (IsStop) return;
        var trans = mTrans ??= Transform;
        var next = UIMath.SpringLerp(trans.LocalPosition, target, strength, Time.DeltaTime);
        bool arrived = false;
        // Compares squared distances, so 0.01 stands for 0.1 units.
        if (Vector3.DistanceSquared(next, target) < 0.01f)
        {
            next = target;
            // Disabled before the callback runs, so an onFinished that calls Begin on this object
            // leaves the spring enabled.
            Enabled = false;
            arrived = true;
        }
        trans.LocalPosition = next;
        if (arrived && onFinished != null)
        {
            current = this;
            try { onFinished(); }
            finally { current = null; }
        }
    }

    public static SpringPanel Begin(GameObject go, float strength, Vector3 pos)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        // Drops the callback of an earlier run; callers set onFinished on the returned panel,
        // after this call.
        sp.onFinished = null;
        sp.Enabled = true;
        sp.IsStop = false;
        return sp;
    }

    public static void Stop(GameObject go)
    {
        var sp = go.GetComponent<SpringPanel>();
        if (sp == null) return;
        sp.IsStop = true;
        sp.Enabled = false;
    }
}
