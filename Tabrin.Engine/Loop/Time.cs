using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Loop;

/// <summary>
/// The engine's one clock. Every value comes from what the host passes to <see cref="FrameLoop.Step"/>,
/// so a headless host (or a test) running on virtual time sees the same numbers each run.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>The local wall clock at real time zero; <see cref="Now"/> runs on from it.</summary>
    public DateTime WallClockAtStart { get; set; } = DateTime.Now;

    public double RealtimeSinceStartup { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (the game time).</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time at the current (or last) fixed step.</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite value >= 0");
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
    }

    /// <summary>Longest frame the game sees: a stall (debugger, slow disk) does not become one huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public DateTime Now => WallClockAtStart.AddSeconds(RealtimeSinceStartup);

    internal void Advance(double realDeltaSeconds)
    {
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        RealtimeSinceStartup += realDeltaSeconds;
        UnscaledDeltaTime = (float)Math.Min(realDeltaSeconds, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += FrameDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the current engine clock, as game code expects it.</summary>
public static class Time
{
    private static EngineTime Clock => EngineRuntime.State.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }
    public static double GameTime => Clock.GameTime;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static double FixedTime => Clock.FixedTime;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedStep => Clock.InFixedStep;
    public static DateTime Now => Clock.Now;
}
