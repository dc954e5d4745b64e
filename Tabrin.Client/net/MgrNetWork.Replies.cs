namespace Tabrin.Client;

// The scoped reply handlers of the features (ReplyScope) share the main slot through one router.
public partial class MgrNetWork
{
    private ReplyRouter? _replies;

    internal ReplyRouter Replies => _replies ??= new ReplyRouter(this);

    /// <summary>Empties the main slot of a command only while it still holds <paramref name="handle"/>.</summary>
    internal bool RemoveRegistIf(uint cmdId, Action<stRecv> handle)
    {
        if (!msgHandles.TryGetValue(cmdId, out var held) || held != handle) return false;
        msgHandles.Remove(cmdId);
        _borrowingSlots.Remove(cmdId);
        return true;
    }
}
