using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Storage;

/// <summary>
/// Persistent key-value preferences (int, float, string), kept in memory and written to one JSON file in
/// the persistent data folder on <see cref="Save"/> and when the host calls <see cref="Flush"/> at quit.
/// A key holds one value of one type; reading it as another type gives the default.
/// The file is replaced atomically; a damaged file is logged and set aside, never silently emptied.
/// Meant for the main thread; a lock guards it all the same.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const string FormatName = "tabrin-preferences";
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, String }
    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private readonly object _gate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Test hook: runs after the new file is written and flushed, before it replaces the old one.</summary>
    internal Action<string>? BeforeRenameForTests { get; set; }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(Check(key));
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(Check(key));
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public IReadOnlyList<string> GetKeys()
    {
        lock (_gate) return _values.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Writes the preferences when anything changed. False (and an error in the log) when the
    /// file could not be written; the values stay in memory and a later save retries.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize(), beforeRename: BeforeRenameForTests);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences could not be saved to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The host calls this when the program ends.</summary>
    public bool Flush() => Save();

    private void Put(string key, Value value)
    {
        lock (_gate)
        {
            Check(key);
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load() =>
        VersionedJsonFile.Load(FilePath, "preferences", FormatName, FormatVersion, ReadValues, _values.Clear);

    private void ReadValues(JsonElement values)
    {
        foreach (var entry in values.EnumerateObject())
        {
            var typed = entry.Value;
            if (typed.ValueKind != JsonValueKind.Object) throw new FormatException($"value of \"{entry.Name}\" is not typed");
            using var members = typed.EnumerateObject();
            if (!members.MoveNext()) throw new FormatException($"value of \"{entry.Name}\" is empty");
            var member = members.Current;
            if (members.MoveNext()) throw new FormatException($"value of \"{entry.Name}\" has more than one type");
            _values[entry.Name] = member.Name switch
            {
                "int" when member.Value.TryGetInt32(out var i) => new Value(Kind.Int, i, 0, null),
                "float" => new Value(Kind.Float, 0, ReadFloat(member.Value, entry.Name), null),
                "string" when member.Value.ValueKind == JsonValueKind.String => new Value(Kind.String, 0, 0, member.Value.GetString()),
                _ => throw new FormatException($"value of \"{entry.Name}\" has a bad {member.Name}"),
            };
        }
    }

    // Finite floats are JSON numbers; NaN and the infinities, which JSON lacks, are strings.
    private static float ReadFloat(JsonElement e, string key)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f)) return f;
        if (e.ValueKind == JsonValueKind.String &&
            float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f)) return f;
        throw new FormatException($"value of \"{key}\" has a bad float");
    }

    private byte[] Serialize() => VersionedJsonFile.Build(FormatName, FormatVersion, w =>
    {
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (value.Kind)
            {
                case Kind.Int: w.WriteNumber("int", value.Int); break;
                case Kind.Float when float.IsFinite(value.Float): w.WriteNumber("float", value.Float); break;
                case Kind.Float: w.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString("string", value.Text); break;
            }
            w.WriteEndObject();
        }
    });
}
