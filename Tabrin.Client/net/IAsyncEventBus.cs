namespace Tabrin.Client;

/// <summary>
/// The part of the event bus the packet layer uses to move received packets to the main thread. Event types
/// are the numbers of the bus's asynchronous event enumeration.
/// </summary>
public interface IAsyncEventBus
{
    /// <summary>Adds a native listener; called on the main thread when a queued event of that type is delivered.</summary>
    void AddEventListener(int asyncEventType, Action<object?> listener);

    /// <summary>Queues an event for the main thread; callable from any thread.</summary>
    void RaiseAsyncEvent(int asyncEventType, object? param);
}
