using System.Collections;
using Tabrin.Engine.Routines;

namespace Tabrin.Engine.Objects;

/// <summary>
/// A component that can be enabled and disabled and that hosts routines. Disabling stops the per-frame
/// calls but not the routines; deactivating the object or destroying the component ends its routines.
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
            if (!IsDestroyed) RefreshLifecycle();
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Sets the flag on a detached object being built, where no callback may run yet.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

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

    /// <summary>Calls the method of that name after the delay (scaled seconds).</summary>
    public void Invoke(string methodName, float delaySeconds) => StartCoroutine(InvokeLater(methodName, delaySeconds));

    private IEnumerator InvokeLater(string methodName, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        MessageDispatcher.InvokeByName(this, methodName, null);
    }

    internal Routine[] RoutinesSnapshot() => Routines is null ? Array.Empty<Routine>() : Routines.ToArray();

    internal override void OnHostDeactivated()
    {
        if (Routines is { Count: > 0 }) StopAllCoroutines();
    }
}
