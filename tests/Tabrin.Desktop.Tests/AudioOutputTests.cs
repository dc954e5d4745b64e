/*
 * Checks how AudioOutput.TryUse treats a failing action: a missing-device exception is swallowed,
 * logged once and turns sound off, while another kind of exception passes through and leaves sound
 * available.
 */
using Microsoft.Xna.Framework.Audio;
using Tabrin.Desktop.Audio;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void A_missing_sound_device_is_reported_once_and_sound_stays_off()
    {
        using var log = Log.Capture();
        var audio = new AudioOutput();
        int calls = 0;
        Assert.False(audio.TryUse(() => { calls++; throw new NoAudioHardwareException("no device"); }));
        // This action must not run at all, which keeps calls at 1.
        Assert.False(audio.TryUse(() => { calls++; throw new NoAudioHardwareException("no device"); }));
        // Probing now must not log a second report.
        audio.Probe();
        Assert.False(audio.Available);
        Assert.Equal(1, calls);
        Assert.Single(log.Entries, e => e.Text.StartsWith("No sound device"));
    }

    [Fact]
    public void Other_faults_are_not_taken_for_a_missing_device()
    {
        var audio = new AudioOutput();
        Assert.Throws<InvalidOperationException>(() => audio.TryUse(() => throw new InvalidOperationException()));
        Assert.True(audio.Available);
        Assert.True(audio.TryUse(() => { }));
    }
}
