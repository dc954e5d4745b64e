namespace Tabrin.LocalServer;

/// <summary>
/// Scripted faults of one server, taken in the order they were added. Each rule is used as many times as
/// it says (0 or less: until cleared); the services differ only in what a rule is and how one matches.
/// </summary>
public abstract class ScriptedFaultPlan<TRule> where TRule : class
{
    private readonly object _gate = new();
    private readonly List<(TRule Rule, int Left)> _rules = new();

    private protected abstract int TimesOf(TRule rule);

    public void Add(TRule rule)
    {
        lock (_gate) _rules.Add((rule, TimesOf(rule)));
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    /// <summary>Rules still armed.</summary>
    public int Count
    {
        get { lock (_gate) return _rules.Count; }
    }

    /// <summary>The first armed rule that <paramref name="matches"/>, counting one use of it.</summary>
    private protected TRule? Take(Func<TRule, bool> matches)
    {
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var (rule, left) = _rules[i];
                if (!matches(rule)) continue;
                if (left > 0)
                {
                    if (left == 1) _rules.RemoveAt(i);
                    else _rules[i] = (rule, left - 1);
                }
                return rule;
            }
            return null;
        }
    }
}
