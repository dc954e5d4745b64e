using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The event bus, and the only hand-off from other threads to the main thread. Keys are boxed values of
/// <see cref="NormalEventType"/> or <see cref="AsyncEventType"/>; the same number in the two is two keys.
/// Each key has any number of native listeners (called in the order added) and at most one Lua function
/// with its table. One lock (the queue's monitor) guards the queue and the three maps.
/// </summary>
public class MgrMessage : ISingletonComponent<MgrMessage>, IAsyncEventBus
{
    public enum NormalEventType
    {
        E_ShowLoadIng = 0,
        E_HideLoadIng = 1,
        E_UpdateFail = 2,
        E_3GDownloadTips = 3,
        E_StartUnZipRes = 4,
        E_StartUnzipDir = 5,
        E_StartUpdateRes = 6,
        E_CheckUpdateRes = 7,
        E_UpdateThemeABFail = 8,
        E_NOTIFY_IN_GAME_FASTSTART = 9,
        E_NOTIFY_IN_GAME_BACK_TO_MAINROOM = 10,
        E_NOTIFY_COIN_SHOP_BUY_REFRESH = 11,
        E_NOTIFY_DIAMOND_SHOP_BUY_REFRESH = 12,
        E_NOTIFY_WEAPON_SHOP_BUY_REFRESH = 13,
        E_NOTIFY_GIFT_SHOP_BUY_REFRESH = 14,
        E_NOTIFY_ON_DELIVER_PRODUCT = 15,
        E_NOTIFY_MODIFY_GAMEINFO = 16,
        E_NOTIFY_BLUE_DIAMOND_SHOP_BUY_REFRESH = 17,
    }

    public enum AsyncEventType
    {
        E_ConnectStart = 0,
        E_ConnectSuc = 1,
        E_NetError = 2,
        E_DomainConnectStart = 3,
        E_DomainConnectSuc = 4,
        E_DomainConnectFail = 5,
        E_RecvData = 6,
        E_RealSendData = 7,
        E_HTTP_RESP_SUC = 8,
        E_HTTP_SETCOOK = 9,
        E_HTTP_ERROR = 10,
    }

    /// <summary>One queued event.</summary>
    public class AsyncEvent
    {
        public object eventType;
        public object? param;

        public AsyncEvent(object eventType, object? param)
        {
            this.eventType = eventType;
            this.param = param;
        }
    }

    private readonly Dictionary<object, Action<object?>?> _UIEventDelegates = new();
    private readonly Dictionary<object, LuaFunction> _UIEventDelegatesLua = new();
    private readonly Dictionary<object, LuaTable?> _UIEventDelegatesLuaLt = new();
    private readonly Queue<AsyncEvent> _asyncQueue = new();
    // Delivered events, kept for the next raises (under the bus lock): a packet stream makes no garbage here.
    private readonly Stack<AsyncEvent> _spareEvents = new();
    private const int MaxSpareEvents = 1024;

    private object Gate => _asyncQueue;

    public void AddEventListener(object eventType, Action<object?> listener)
    {
        lock (Gate)
        {
            _UIEventDelegates.TryGetValue(eventType, out var combined);
            _UIEventDelegates[eventType] = combined + listener;
        }
    }

    /// <summary>Removes the last occurrence of the listener; the key stays, maybe with none.</summary>
    public void RemoveEventListener(object eventType, Action<object?> listener)
    {
        lock (Gate)
        {
            if (_UIEventDelegates.TryGetValue(eventType, out var combined))
                _UIEventDelegates[eventType] = combined - listener;
        }
    }

    /// <summary>Delivers at once on the calling thread: native listeners, then the Lua function.
    /// A fault goes back to the raiser and the listeners after it are not called.</summary>
    public void RaiseEvent(object eventType, object? param)
    {
        var (native, func, table) = ListenersOf(eventType);
        native?.Invoke(param);
        if (func != null && !func.IsDisposed) func.Call(table, param);
    }

    /// <summary>Queues the event for the main thread's next drain; any thread may call it. An event for a
    /// key without any listener is dropped.</summary>
    public void RaiseAsyncEvent(object eventType, object? param)
    {
        lock (Gate)
        {
            bool hasNative = _UIEventDelegates.TryGetValue(eventType, out var native) && native != null;
            if (!hasNative && !_UIEventDelegatesLua.ContainsKey(eventType)) return;
            if (_spareEvents.TryPop(out var spare))
            {
                spare.eventType = eventType;
                spare.param = param;
                _asyncQueue.Enqueue(spare);
            }
            else _asyncQueue.Enqueue(new AsyncEvent(eventType, param));
        }
    }

    // The packet layer and the transport name network events by number; these are the AsyncEventType keys.
    void IAsyncEventBus.AddEventListener(int asyncEventType, Action<object?> listener) =>
        AddEventListener((AsyncEventType)asyncEventType, listener);

    void IAsyncEventBus.RaiseAsyncEvent(int asyncEventType, object? param) =>
        RaiseAsyncEvent(AsyncKey(asyncEventType), param);

    // The network events' keys boxed once: the packet layer raises one per packet.
    private static readonly object[] AsyncKeys = Enum.GetValues<AsyncEventType>().Select(v => (object)v).ToArray();

    private static object AsyncKey(int value) =>
        (uint)value < (uint)AsyncKeys.Length && (int)(AsyncEventType)AsyncKeys[value] == value ? AsyncKeys[value] : (AsyncEventType)value;

    public void RaiseEventLua(int eventType0, object? param) => RaiseEvent((NormalEventType)eventType0, param);

    public void RaiseEventLua2(int eventType0, object? param) => RaiseEvent((AsyncEventType)eventType0, param);

    public void RaiseAsyncEventLua(int eventType, object? param) => RaiseAsyncEvent((AsyncEventType)eventType, param);

    public void AddEventListenerLua(int eventType0, LuaTable? lt, LuaFunction func) => SetLuaListener((NormalEventType)eventType0, lt, func);

    public void AddEventListenerLua2(int eventType0, LuaTable? lt, LuaFunction func) => SetLuaListener((AsyncEventType)eventType0, lt, func);

    public void RemoveEventListenerLua(int eventType0) => RemoveLuaListener((NormalEventType)eventType0);

    /// <summary>The async-key twin of <see cref="RemoveEventListenerLua"/>, so a Lua listener on a network
    /// event can be taken off again.</summary>
    public void RemoveEventListenerLua2(int eventType0) => RemoveLuaListener((AsyncEventType)eventType0);

    private void SetLuaListener(object key, LuaTable? lt, LuaFunction func)
    {
        // A replaced function or table is left to the binding's collection of given-up references.
        lock (Gate)
        {
            _UIEventDelegatesLua[key] = func;
            _UIEventDelegatesLuaLt[key] = lt;
        }
    }

    private void RemoveLuaListener(object key)
    {
        LuaFunction? func;
        LuaTable? table;
        lock (Gate)
        {
            _UIEventDelegatesLua.Remove(key, out func);
            _UIEventDelegatesLuaLt.Remove(key, out table);
        }
        func?.Dispose();
        table?.Dispose();
    }

    protected override void Update() => Drain();

    /// <summary>Delivers the events that were queued when the drain began; events queued while it runs (by
    /// other threads or by listeners) wait for the next frame, so a peer that keeps the queue full cannot
    /// hold the main thread in one frame. A fault in one listener is logged and the others, and the events
    /// behind it, are still delivered.</summary>
    internal void Drain()
    {
        int pending;
        lock (Gate) pending = _asyncQueue.Count;
        for (; pending > 0; pending--)
        {
            AsyncEvent next;
            lock (Gate)
            {
                if (_asyncQueue.Count == 0) return;
                next = _asyncQueue.Dequeue();
            }
            DeliverGuarded(next);
            next.param = null;
            lock (Gate)
            {
                if (_spareEvents.Count < MaxSpareEvents) _spareEvents.Push(next);
            }
        }
    }

    // A snapshot of the key's listeners, taken under the lock and called outside it.
    private (Action<object?>? Native, LuaFunction? Func, LuaTable? Table) ListenersOf(object eventType)
    {
        lock (Gate)
        {
            _UIEventDelegates.TryGetValue(eventType, out var native);
            _UIEventDelegatesLua.TryGetValue(eventType, out var func);
            _UIEventDelegatesLuaLt.TryGetValue(eventType, out var table);
            return (native, func, table);
        }
    }

    private void DeliverGuarded(AsyncEvent e)
    {
        var (native, func, table) = ListenersOf(e.eventType);
        if (native != null)
        {
            foreach (var listener in Delegate.EnumerateInvocationList(native))
            {
                try { listener.Invoke(e.param); }
                catch (Exception ex) { Log.Exception($"MgrMessage listener of {e.eventType} failed", ex); }
            }
        }
        if (func != null && !func.IsDisposed)
        {
            try { func.Call(table, e.param); }
            catch (Exception ex) { Log.Exception($"MgrMessage Lua listener of {e.eventType} failed", ex); }
        }
    }

    protected override void OnDestroy()
    {
        LuaFunction[] funcs;
        LuaTable?[] tables;
        lock (Gate)
        {
            funcs = _UIEventDelegatesLua.Values.ToArray();
            tables = _UIEventDelegatesLuaLt.Values.ToArray();
            _UIEventDelegates.Clear();
            _UIEventDelegatesLua.Clear();
            _UIEventDelegatesLuaLt.Clear();
            _asyncQueue.Clear();
        }
        foreach (var f in funcs) f.Dispose();
        foreach (var t in tables) t?.Dispose();
    }

    /// <summary>Events waiting for the drain (diagnostics and tests).</summary>
    internal int QueuedCount
    {
        get { lock (Gate) return _asyncQueue.Count; }
    }
}
