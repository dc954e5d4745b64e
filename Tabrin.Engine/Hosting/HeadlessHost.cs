using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Hosting;

/// <summary>
/// The frame loop without a window: frames are stepped back to back on a virtual clock advancing a fixed
/// amount per frame, so minutes of game time take milliseconds and every run sees the same times.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(double frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds > 0) || !double.IsFinite(frameSeconds)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        EngineRuntime.ClaimMainThread();
    }

    /// <summary>Virtual real time per frame.</summary>
    public double FrameSeconds { get; set; }

    public FrameLoop Loop => EngineRuntime.Loop;

    /// <summary>Runs n frames (fewer when quit is requested). Returns the frames run.</summary>
    public int RunFrames(int frames)
    {
        int run = 0;
        for (; run < frames && !Loop.QuitRequested; run++) Loop.Step(FrameSeconds);
        return run;
    }

    /// <summary>Runs frames until this much virtual real time has passed.</summary>
    public int RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds (checked before each frame) or maxFrames have run.
    /// Returns true when the condition was met.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Loop.QuitRequested) return false;
            Loop.Step(FrameSeconds);
        }
        return condition();
    }
}
