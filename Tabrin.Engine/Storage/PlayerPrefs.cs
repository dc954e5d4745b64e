using Tabrin.Engine.Platform;

namespace Tabrin.Engine.Storage;

/// <summary>Static access to the program's one preference store. Opened on first use in the current
/// platform's persistent data folder unless the host opened another with <see cref="Open"/>.</summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static PreferenceStore? _store;

    public static PreferenceStore Store
    {
        get
        {
            var s = Volatile.Read(ref _store);
            if (s != null) return s;
            lock (Gate) return _store ??= new PreferenceStore(AppPlatform.Current.PersistentDataPath);
        }
    }

    /// <summary>Switches to the store in <paramref name="folder"/>, saving pending changes of the previous one.</summary>
    public static PreferenceStore Open(string folder)
    {
        lock (Gate)
        {
            _store?.Save();
            _store = new PreferenceStore(folder);
            return _store;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    /// <summary>The host calls this at quit. Does nothing when the store was never opened.</summary>
    public static bool Flush() => Volatile.Read(ref _store)?.Flush() ?? true;
}
