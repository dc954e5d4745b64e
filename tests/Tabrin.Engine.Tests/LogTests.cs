/*
 * Checks that a log capture receives a warning but not a debug line while the level is Info.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Tests;

public class LogTests
{
    [Fact]
    public void CaptureSeesLinesAtOrAboveTheLevelOnly()
    {
        // The level is static and outlives the test, so the finally block puts it back even when
        // an assertion fails.
        var old = Log.Level;
        Log.Level = LogLevel.Info;
        try
        {
            using var capture = Log.Capture();
            Log.Debug("hidden-debug-line");
            Log.Warning("visible-warning-line");
            Assert.False(capture.Contains("hidden-debug-line"));
            Assert.True(capture.Contains("visible-warning-line"));
        }
        finally { Log.Level = old; }
    }
}
