using System.Collections;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// Hosts the long routines of every subsystem so that a scene switch does not stop them. The routines a
/// battle starts (its entry, the special-cannon removals) are also kept as a group, so that leaving the
/// table stops them alone: the pending-order poll, the traffic sampler and the other process-wide routines
/// go on.
/// </summary>
public class MgrCoroutine : ISingletonComponent<MgrCoroutine>
{
    private readonly List<Routine> _battle = new();

    protected override void Start() => DontDestroyOnLoad(GameObject);

    /// <summary>Starts a routine of the current battle.</summary>
    public Routine StartBattleCoroutine(IEnumerator routine)
    {
        _battle.RemoveAll(r => r.IsDone);
        var started = StartCoroutine(routine);
        if (!started.IsDone) _battle.Add(started);
        return started;
    }

    /// <summary>The battle's routines still running.</summary>
    public int BattleRoutineCount => _battle.Count(r => !r.IsDone);

    /// <summary>Stops the routines the battle started; every other hosted routine goes on.</summary>
    public void StopBattleCoroutines()
    {
        foreach (var r in _battle) StopCoroutine(r);
        _battle.Clear();
    }
}

/// <summary>Read once per table entry so that its component is on the carrier; it has no work of its own.</summary>
public class JoinCacheSomeThing : ISingletonComponent<JoinCacheSomeThing>
{
    public void JoinChache() { }
}
