using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Loop;

/// <summary>
/// The engine's random numbers, one source per engine instance: unseeded it differs from run to run;
/// after <see cref="InitState"/> the same seed gives the same sequence, so a test can know what comes.
/// Main thread only, as the rest of the frame's state.
/// </summary>
public static class RandomSource
{
    private static EngineState State => EngineRuntime.State;

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => State.Random = new System.Random(seed);

    /// <summary>An integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : State.Random.Next(minInclusive, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)State.Random.NextDouble() * (maxInclusive - minInclusive);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => (float)State.Random.NextDouble();
}
