using Microsoft.Xna.Framework.Audio;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Audio;

/// <summary>Guards every use of the sound device: a machine without one (MonoGame throws
/// <see cref="NoAudioHardwareException"/> on first use) is reported once and sound stays off; the program goes on.</summary>
public sealed class AudioOutput
{
    private bool _reported;

    public bool Available { get; private set; } = true;

    /// <summary>Opens the device with a short silent sound so the failure, if any, comes at start-up.</summary>
    public void Probe() => TryUse(() =>
    {
        using var silence = new SoundEffect(new byte[441 * 2], 44100, AudioChannels.Mono);
        using var instance = silence.CreateInstance();
        instance.Volume = 0;
    });

    /// <summary>Runs a sound action; false (and sound off) when there is no device.</summary>
    public bool TryUse(Action action)
    {
        if (!Available) return false;
        try
        {
            action();
            return true;
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException { InnerException: NoAudioHardwareException })
        {
            Available = false;
            if (!_reported)
            {
                _reported = true;
                Log.Warning($"No sound device: sound is off ({ex.GetBaseException().Message}).");
            }
            return false;
        }
    }
}
