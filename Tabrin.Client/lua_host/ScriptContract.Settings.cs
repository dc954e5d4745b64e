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

    /// <summary>The settings window's script side and the scripts' audio and language answers for it.</summary>
    public static class AudioSetting
    {
        public const string Module = "UIAudioSettingLua";
        public const string Awake = nameof(Awake);
        public const string OnDestroy = nameof(OnDestroy);

        /// <summary>Applies and keeps a new sound volume (the music volume: <see cref="MgrAudio.MusicVolume(LuaManager, object)"/>).</summary>
        public static void SoundVolume(LuaManager host, float volume) => host.CallMethod(MgrAudio.Module, nameof(SoundVolume), volume);

        /// <summary>Caption n of the window (0 related, 1 music, 2 sound, 3 language, 4 title, 5 Chinese, 6 English).</summary>
        public static string? SetUIAudioSettingText(LuaManager host, int n) =>
            host.CallMethod1<string>(LanguageLua.Module, nameof(SetUIAudioSettingText), n);

        /// <summary>Whether language toggle n (0 Chinese, 1 English) is on.</summary>
        public static bool SetUIAudioSettingToggleIsOn(LuaManager host, int n)
        {
            var results = host.CallMethod(LanguageLua.Module, nameof(SetUIAudioSettingToggleIsOn), n);
            return results is { Length: > 0 } && results[0] is true;
        }

        /// <summary>Switches the language: Chinese when the Chinese toggle is now on.</summary>
        public static void SetUIAudioSettingFirstToggleSel(LuaManager host, bool chineseOn) =>
            host.CallMethod(LanguageLua.Module, nameof(SetUIAudioSettingFirstToggleSel), chineseOn);

        public static void WindowAwake(LuaManager host, object transform, UIFace window) => host.CallMethod(Module, Awake, transform, window);

        public static void WindowDestroyed(LuaManager host) => host.CallMethod(Module, OnDestroy);
    }

    private static IReadOnlyList<ScriptFunction> SettingsWindowFunctions =>
    [
        new(Settings.Module, nameof(Settings.MusicVolume)),
        new(Settings.Module, nameof(Settings.SoundVolume)),
        new(MgrAudio.Module, nameof(AudioSetting.SoundVolume)),
        new(LanguageLua.Module, nameof(AudioSetting.SetUIAudioSettingText)),
        new(LanguageLua.Module, nameof(AudioSetting.SetUIAudioSettingToggleIsOn)),
        new(LanguageLua.Module, nameof(AudioSetting.SetUIAudioSettingFirstToggleSel)),
        new(AudioSetting.Module, AudioSetting.Awake),
        new(AudioSetting.Module, AudioSetting.OnDestroy),
    ];
}
