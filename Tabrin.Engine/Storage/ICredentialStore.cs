namespace Tabrin.Engine.Storage;

/// <summary>Protected key-value storage for secrets (session cookies, tokens). Implementations never
/// write a value to the log, not even inside an error.</summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or null when the key is absent.</summary>
    string? Get(string key);

    /// <summary>Stores the value; false (with a logged error naming only the key) when it could not be
    /// persisted. The value is kept in memory either way.</summary>
    bool Set(string key, string value);

    /// <summary>True when the key existed.</summary>
    bool Delete(string key);
}

/// <summary>Keeps credentials in memory only (tests, or a host that must not persist them).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_values) return _values.GetValueOrDefault(key);
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_values) _values[key] = value;
        return true;
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_values) return _values.Remove(key);
    }
}
