using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Motion;

/// <summary>Engine tests of motion, on frames of 1/64 s (exact in binary, so times add up exactly).</summary>
public abstract class MotionTest : EngineTest
{
    protected const double Frame = 1.0 / 64;

    protected MotionTest() => Host.FrameSeconds = Frame;

    protected static double Now => Time.GameTime;

    /// <summary>Runs frames until the game clock reads at least that time.</summary>
    protected void RunTo(double gameTime)
    {
        while (Time.GameTime < gameTime - 1e-9) Host.RunFrames(1);
    }

    protected void Run(double seconds) => RunTo(Time.GameTime + seconds);

    /// <summary>Runs frames until the condition holds; the game time at which it first held.</summary>
    protected double TimeWhen(Func<bool> condition, double limit = 60)
    {
        while (!condition())
        {
            if (Time.GameTime > limit) throw new Xunit.Sdk.XunitException($"not reached by {limit} s");
            Host.RunFrames(1);
        }
        return Time.GameTime;
    }

    protected static GameObject Make(string name = "Target") => new(name);
}
