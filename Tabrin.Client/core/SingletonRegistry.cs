namespace Tabrin.Client;

/// <summary>Every singleton slot registers how to empty itself, so that a test (or a new engine after
/// EngineRuntime.Reset) starts without managers left from before.</summary>
public static class SingletonRegistry
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    internal static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Empties every singleton slot and the shared carrier without destroying anything.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
        Siginteon.sing = null;
    }
}
