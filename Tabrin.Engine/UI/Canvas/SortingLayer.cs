using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Named drawing layers, bottom to top. A layer's id is its place in the list; canvases of a
/// higher layer draw above every canvas of a lower one, whatever their sorting orders.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static string[] _names = { DefaultName, "UI", "UI_Pre", "UI_Max" };
    private static readonly HashSet<string> Reported = new();

    public static IReadOnlyList<string> Layers => _names;

    /// <summary>Replaces the layer list (bottom first); "Default" stays the lowest layer.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string> { DefaultName };
        foreach (var n in names)
            if (!string.IsNullOrWhiteSpace(n) && !list.Contains(n)) list.Add(n);
        _names = list.ToArray();
        SceneChanges.Note();
    }

    /// <summary>The layer's place (0 for "Default"); an unknown name counts as "Default", reported once.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = Array.IndexOf(_names, name);
        if (i >= 0) return i;
        lock (Reported)
            if (Reported.Add(name)) Log.Warning($"Sorting layer '{name}' is not defined; drawn as '{DefaultName}'.");
        return 0;
    }

    public static int NameToID(string? name) => GetLayerValueFromName(name);
    public static string IDToName(int id) => id >= 0 && id < _names.Length ? _names[id] : DefaultName;
    public static bool IsValid(int id) => id >= 0 && id < _names.Length;
}
