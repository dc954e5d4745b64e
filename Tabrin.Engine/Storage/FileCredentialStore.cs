/*
 * Holds credentials in a dictionary that mirrors one JSON file. The constructor fills it through
 * Load, Get answers from memory alone, and Set and Delete change the dictionary first and then
 * have Persist rewrite the whole file. VersionedJsonFile supplies the file's layout and damage
 * handling, AtomicFile the replacement on disk.
 */
using System.Text.Json;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Storage;

/// <summary>
/// Credentials in one file of the data folder that only the user may read or write (mode 0600, set
/// before the first byte is written). Every change is written through at once, atomically.
/// Neither values nor parser messages (which quote the file) ever reach the log.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.json";
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string FormatName = "tabrin-credentials";
    /// <summary>
    /// Load accepts only this exact version; after a change here, existing files would be treated
    /// as damaged and set aside.
    /// </summary>
    private const int FormatVersion = 1;

    /// <summary>
    /// Guards _values and is held through the file write too, so writes from several threads cannot
    /// overlap or land out of order.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public FileCredentialStore(string folder)
    {
        // Made absolute once, so a later change of the working directory does not move the store.
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    public string FilePath { get; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.GetValueOrDefault(key);
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return true;
            _values[key] = value;
            return Persist(key);
        }
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            Persist(key);
            return true;
        }
    }

    /// <summary>
    /// Call with _gate held, after _values has changed, since Serialize reads the dictionary. The
    /// key serves only the error message.
    /// </summary>
    private bool Persist(string changedKey)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), OperatingSystem.IsWindows() ? null : UserOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"credential \"{changedKey}\" could not be saved to {FilePath} ({e.GetType().Name})");
            return false;
        }
    }

    private void Load()
    {
        if (!OperatingSystem.IsWindows() && File.Exists(FilePath))
        {
            try
            {
                // Any bit beyond user read and write triggers the reset: 0644 leaves 0044 and is
                // set to 0600, while 0400 leaves 0 and is kept.
                if ((File.GetUnixFileMode(FilePath) & ~UserOnly) != 0)
                {
                    File.SetUnixFileMode(FilePath, UserOnly);
                    Log.Warning($"credentials file {FilePath} was open to others; restricted to the user");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Loading goes on even when the mode could not be changed.
                Log.Error($"credentials file {FilePath} could not be restricted to the user: {e.Message}");
            }
        }
        VersionedJsonFile.Load(FilePath, "credentials", FormatName, FormatVersion, values =>
        {
            foreach (var p in values.EnumerateObject())
            {
                // The message ends up in the log, so it names the key and leaves out the value.
                // Entries before the bad one are already stored by then; _values.Clear, passed as
                // the reset, removes them.
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"credential \"{p.Name}\" is not text");
                _values[p.Name] = p.Value.GetString()!;
            }
        }, _values.Clear);
    }

    private byte[] Serialize() => VersionedJsonFile.Build(FormatName, FormatVersion, w =>
    {
        // Ordinal order makes the output depend on the contents alone, not on the order of
        // insertion.
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
    });
}
