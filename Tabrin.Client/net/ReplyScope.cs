using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The reply and notice handlers one window or feature registered with the network manager. Several scopes
/// may hold handlers for one wire command; each removes only its own. A window's scope (<see cref="Of"/>)
/// empties itself when the window closes or is destroyed, and a handler of a closed window never runs.
/// </summary>
public sealed class ReplyScope
{
    private readonly Func<bool>? _isOpen;
    private readonly Dictionary<uint, ReplyRouter.Entry> _entries = new();
    private MgrNetWork? _net;

    /// <param name="net">The network manager; its instance when none is given.</param>
    /// <param name="isOpen">Whether the owner is open; handlers of a closed owner are skipped.</param>
    public ReplyScope(MgrNetWork? net = null, Func<bool>? isOpen = null)
    {
        _net = net;
        _isOpen = isOpen;
    }

    /// <summary>The scope of a window, made on first use and emptied whenever the window closes.</summary>
    public static ReplyScope Of(GameObject window)
    {
        var holder = window.GetComponent<ReplyScopeHolder>() ?? window.AddComponent<ReplyScopeHolder>();
        return holder.Scope;
    }

    public bool IsOpen => _isOpen == null || _isOpen();

    /// <summary>This scope's handler of a wire command, replacing the scope's earlier one.</summary>
    public void Regist(uint cmdId, Action<stRecv> handle)
    {
        Remove(cmdId);
        // A network manager made again after the old one went (an account switch tears the carrier down) is
        // the one to register with.
        var net = EngineObject.IsAlive(_net) ? _net! : (_net = MgrNetWork.Instance);
        _entries[cmdId] = net.Replies.Add(this, cmdId, handle);
    }

    public bool Contains(uint cmdId) => _entries.ContainsKey(cmdId);

    /// <summary>Removes this scope's handler of a command; other scopes' stay.</summary>
    public void Remove(uint cmdId)
    {
        if (!_entries.Remove(cmdId, out var entry)) return;
        entry.Removed = true;
        if (EngineObject.IsAlive(_net)) _net!.Replies.Remove(entry);
    }

    /// <summary>Removes every handler of this scope.</summary>
    public void Clear()
    {
        foreach (var cmdId in _entries.Keys.ToArray()) Remove(cmdId);
    }
}

/// <summary>Carries a window's <see cref="ReplyScope"/> and empties it when the window closes or goes.</summary>
public sealed class ReplyScopeHolder : Behaviour
{
    private ReplyScope? _scope;

    public ReplyScope Scope => _scope ??= new ReplyScope(isOpen: () => IsAlive(this) && GameObject.ActiveInHierarchy);

    protected override void OnDisable() => _scope?.Clear();

    protected override void OnDestroy() => _scope?.Clear();

    // A copy of the window starts with a scope of its own.
    protected override void CopyFrom(Component source, CloneContext context) { }
}
