namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The volumes as the scripts keep them.</summary>
    public static class Settings
    {
        public const string Module = nameof(Settings);

        public static float MusicVolume(LuaManager host) => host.CallMethodFloat(Module, nameof(MusicVolume));

        public static float SoundVolume(LuaManager host) => host.CallMethodFloat(Module, nameof(SoundVolume));
    }

    /// <summary>The sound volume's keeper (the music volume: <see cref="MgrAudio.MusicVolume(LuaManager, object)"/>).</summary>
    public static class AudioVolume
    {
        public const string Module = nameof(MgrAudio);

        /// <summary>Applies and keeps a new sound volume.</summary>
        public static void SoundVolume(LuaManager host, float volume) => host.CallMethod(Module, nameof(SoundVolume), volume);
    }

    /// <summary>The settings window's captions and the language switch.</summary>
    public static class LanguageSetting
    {
        public const string Module = nameof(LanguageLua);

        /// <summary>Caption n of the window (0 related, 1 music, 2 sound, 3 language, 4 title, 5 Chinese, 6 English).</summary>
        public static string? SetUIAudioSettingText(LuaManager host, int n) => host.CallMethod1<string>(Module, nameof(SetUIAudioSettingText), n);

        /// <summary>Whether language toggle n (0 Chinese, 1 English) is on.</summary>
        public static bool SetUIAudioSettingToggleIsOn(LuaManager host, int n)
        {
            var results = host.CallMethod(Module, nameof(SetUIAudioSettingToggleIsOn), n);
            return results is { Length: > 0 } && results[0] is true;
        }

        /// <summary>Switches the language: Chinese when the Chinese toggle is now on.</summary>
        public static void SetUIAudioSettingFirstToggleSel(LuaManager host, bool chineseOn) =>
            host.CallMethod(Module, nameof(SetUIAudioSettingFirstToggleSel), chineseOn);
    }

    /// <summary>The settings window's script side.</summary>
    public static class UIAudioSettingLua
    {
        public const string Module = nameof(UIAudioSettingLua);

        public static void Awake(LuaManager host, object transform, UIFace window) => host.CallMethod(Module, nameof(Awake), transform, window);

        public static void OnDestroy(LuaManager host) => host.CallMethod(Module, nameof(OnDestroy));
    }

    private static IReadOnlyList<ScriptFunction> SettingsWindowFunctions =>
    [
        new(Settings.Module, nameof(Settings.MusicVolume)),
        new(Settings.Module, nameof(Settings.SoundVolume)),
        new(AudioVolume.Module, nameof(AudioVolume.SoundVolume)),
        new(LanguageSetting.Module, nameof(LanguageSetting.SetUIAudioSettingText)),
        new(LanguageSetting.Module, nameof(LanguageSetting.SetUIAudioSettingToggleIsOn)),
        new(LanguageSetting.Module, nameof(LanguageSetting.SetUIAudioSettingFirstToggleSel)),
        new(UIAudioSettingLua.Module, nameof(UIAudioSettingLua.Awake)),
        new(UIAudioSettingLua.Module, nameof(UIAudioSettingLua.OnDestroy)),
    ];
}
