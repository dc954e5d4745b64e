using System.Collections;
using Tabrin.Engine.Routines;

namespace Tabrin.Engine.Objects;

/// <summary>
/// A component that can be enabled and disabled and that hosts routines and delayed calls. Disabling
/// stops the per-frame calls but not the routines; deactivating the object or destroying the component
/// ends its routines. Delayed calls survive both and end only with the component.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneChanges.Note();
            if (!IsDestroyed) RefreshLifecycle();
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Sets the flag on a detached object being built, where no callback may run yet.</summary>
    internal void SetEnabledSilently(bool value) { _enabled = value; SceneChanges.Note(); }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes as its waits say.
    /// On an inactive object nothing runs and the returned handle is already done.</summary>
    public Routine StartCoroutine(IEnumerator routine) => State.Routines.Start(this, routine, null);

    /// <summary>Starts the method of that name (returning IEnumerator, taking no argument or one).</summary>
    public Routine StartCoroutine(string methodName, object? argument = null) => State.Routines.StartByName(this, methodName, argument);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this) routine.Stop();
    }

    /// <summary>Stops the routine running that enumerator, if this component hosts it.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        foreach (var r in RoutinesSnapshot()) if (r.RunsEnumerator(routine)) r.Stop();
    }

    /// <summary>Stops every routine of this component with that name (the method name).</summary>
    public void StopCoroutine(string methodName)
    {
        foreach (var r in RoutinesSnapshot()) if (r.Name == methodName) r.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in RoutinesSnapshot()) r.Stop();
    }

    /// <summary>Calls this component's own method of that name (any visibility, no argument) after the
    /// delay in game seconds, in the frame loop's delayed-call phase. A missing method is logged here.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        State.Motion.Calls.Schedule(this, methodName, delaySeconds, 0f, State.Time.GameTime);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        State.Motion.Calls.Schedule(this, methodName, delaySeconds, repeatSeconds, State.Time.GameTime);

    /// <summary>Cancels the pending calls of that method.</summary>
    public void CancelInvoke(string methodName) => State.Motion.Calls.Cancel(this, methodName);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => State.Motion.Calls.Cancel(this, null);

    public bool IsInvoking(string methodName) => State.Motion.Calls.IsPending(this, methodName);

    public bool IsInvoking() => State.Motion.Calls.IsPending(this, null);

    internal Routine[] RoutinesSnapshot() => Routines is null ? Array.Empty<Routine>() : Routines.ToArray();

    internal override void OnHostDeactivated()
    {
        if (Routines is { Count: > 0 }) StopAllCoroutines();
    }
}
