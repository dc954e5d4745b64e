namespace Tabrin.Client;

/// <summary>Base of the plain process-wide managers: created on the first read of <see cref="Instance"/>.</summary>
public class ISingleton<T> where T : class, new()
{
    protected static T? s_singleton;

    static ISingleton() => SingletonRegistry.Register(() => s_singleton = null);

    public static T Instance => s_singleton ??= new T();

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
