namespace Tabrin.Client;

/// <summary>Base of the plain process-wide managers: created on the first read of <see cref="Instance"/>.
/// The slot belongs to the client state, so a new state starts without the manager.</summary>
public class ISingleton<T> where T : class, new()
{
    protected static T? s_singleton
    {
        get => ClientState.Current.PlainSlot<T>();
        set => ClientState.Current.SetPlainSlot(value);
    }

    public static T Instance
    {
        get
        {
            var state = ClientState.Current;
            var held = state.PlainSlot<T>();
            if (held != null) return held;
            held = new T();
            state.SetPlainSlot(held);
            return held;
        }
    }

    /// <summary>Drops the instance (disposing it when it can be); the next read creates a fresh one.</summary>
    public static void Destory()
    {
        var held = s_singleton;
        if (held == null) return;
        if (held is IDisposable disposable)
        {
            disposable.Dispose();
            GC.SuppressFinalize(held);
        }
        s_singleton = null;
    }
}
