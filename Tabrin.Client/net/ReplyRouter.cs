using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The reply handlers of every <see cref="ReplyScope"/> of one network manager, by wire command. For a
/// command with scoped handlers the router holds the main slot and passes each packet to them in the order
/// they registered; a handler that faults is logged and the others still run, and a handler removed while
/// the packet is being handed out (its window closed meanwhile) is not called. When the last scoped handler
/// of a command goes, the router leaves the main slot, unless another registration has replaced it since.
/// </summary>
internal sealed class ReplyRouter
{
    internal sealed class Entry(ReplyScope owner, uint cmdId, Action<stRecv> handle)
    {
        public readonly ReplyScope Owner = owner;
        public readonly uint CmdId = cmdId;
        public readonly Action<stRecv> Handle = handle;
        public bool Removed;
    }

    private readonly MgrNetWork _net;
    private readonly Dictionary<uint, List<Entry>> _byCmd = new();
    private readonly Dictionary<uint, Action<stRecv>> _slots = new();

    public ReplyRouter(MgrNetWork net) => _net = net;

    public Entry Add(ReplyScope owner, uint cmdId, Action<stRecv> handle)
    {
        if (!_byCmd.TryGetValue(cmdId, out var list)) _byCmd[cmdId] = list = new();
        var entry = new Entry(owner, cmdId, handle);
        list.Add(entry);
        if (!_slots.TryGetValue(cmdId, out var slot)) _slots[cmdId] = slot = data => Dispatch(cmdId, data);
        // Registering again takes the slot back from a registration made since: the feature that
        // registered last receives the command's packets.
        _net.Regist(cmdId, slot);
        return entry;
    }

    public void Remove(Entry entry)
    {
        entry.Removed = true;
        if (!_byCmd.TryGetValue(entry.CmdId, out var list) || !list.Remove(entry) || list.Count > 0) return;
        _byCmd.Remove(entry.CmdId);
        if (_slots.Remove(entry.CmdId, out var slot)) _net.RemoveRegistIf(entry.CmdId, slot);
    }

    /// <summary>The scoped handlers of a command (diagnostics and tests).</summary>
    public int CountOf(uint cmdId) => _byCmd.TryGetValue(cmdId, out var list) ? list.Count : 0;

    private void Dispatch(uint cmdId, stRecv data)
    {
        if (!_byCmd.TryGetValue(cmdId, out var list)) return;
        foreach (var entry in list.ToArray())
        {
            if (entry.Removed || !entry.Owner.IsOpen) continue;
            try { entry.Handle(data); }
            catch (Exception e) { Log.Error($"reply handler of command 0x{cmdId:X} failed: {e}"); }
        }
    }
}
