using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The audio and language settings window: music and sound sliders, the choice of two display languages,
/// the application version and channel id, and a panel of related information. The volumes and the
/// language live in the scripts; the window reads the current values, reports each change, and takes its
/// captions from the language module, so a language switch relabels it at once. Three taps on each of two
/// hidden buttons switch the traffic and frame-rate overlay.
/// </summary>
public class UIAudioSetting : UIFace
{
    /// <summary>The language text of the related panel's body.</summary>
    public const int RelatedText = 49;

    public Slider? _musicSlider;
    public Slider? _soundSlider;
    public GameObject? _related;
    public Text? _musicText;
    public Text? _soundText;
    public Text? _languageText;
    public Text? _title;
    public Text? _AlterText;
    public Toggle? _chinese;
    public Toggle? _english;
    public int an1;
    public int an2;

    private static LuaManager Lua => LuaManager.Instance;

    protected override void Awake()
    {
        Bind("Button_Back", () => Hide(true));
        Bind("Button_Alter", OpenRelated);
        Bind("Related/Button_Back", () => _related?.SetActive(false));

        _related = Transform.Find("Related")?.GameObject;
        _chinese = Find<Toggle>("languageSet/chinese");
        _english = Find<Toggle>("languageSet/english");

        _musicSlider = Find<Slider>("music");
        _soundSlider = Find<Slider>("sound");
        if (_musicSlider != null) _musicSlider.Value = ScriptContract.Settings.MusicVolume(Lua);
        if (_soundSlider != null) _soundSlider.Value = ScriptContract.Settings.SoundVolume(Lua);
        // Only now, so that the initial values are not reported back.
        _musicSlider?.OnValueChanged.AddListener(v => ScriptContract.MgrAudio.MusicVolume(Lua, v));
        _soundSlider?.OnValueChanged.AddListener(v => ScriptContract.AudioVolume.SoundVolume(Lua, v));

        SetText(Find<Text>("versions"), "V " + LatestVersion());
        SetText(Find<Text>("Distinguish"), ThirdPtfMgr.Instance.GetChannelId());

        Bind("Button_An1", () => { an1++; CheckOverlaySwitch(); });
        Bind("Button_An2", () => { an2++; CheckOverlaySwitch(); });

        _musicText = Find<Text>("musicText");
        _soundText = Find<Text>("soundText");
        _languageText = Find<Text>("language");
        _title = Find<Text>("BG/Title");
        _AlterText = Find<Text>("Button_Alter/Text");
        SetCaptions();
        if (_chinese != null) _chinese.IsOn = ScriptContract.LanguageSetting.SetUIAudioSettingToggleIsOn(Lua, 0);
        if (_english != null) _english.IsOn = ScriptContract.LanguageSetting.SetUIAudioSettingToggleIsOn(Lua, 1);
        _chinese?.OnValueChanged.AddListener(OnChineseChanged);

        SetText(Find<Text>("languageSet/chinese/Label"), Caption(5));
        SetText(Find<Text>("languageSet/english/Label"), Caption(6));

        ScriptContract.UIAudioSettingLua.Awake(Lua, Transform, this);
    }

    protected override void OnDestroy()
    {
        var host = LuaManager.GetInstanceRef();
        if (!IsAlive(host) || host!.IsDestroyLuaState()) return;
        ScriptContract.UIAudioSettingLua.OnDestroy(host);
    }

    private void OnChineseChanged(bool isOn)
    {
        ScriptContract.LanguageSetting.SetUIAudioSettingFirstToggleSel(Lua, isOn);
        SetCaptions();
    }

    private void SetCaptions()
    {
        SetText(_musicText, Caption(1));
        SetText(_soundText, Caption(2));
        SetText(_languageText, Caption(3));
        SetText(_title, Caption(4));
        SetText(_AlterText, Caption(0));
    }

    private void OpenRelated()
    {
        if (_related == null) return;
        _related.SetActive(true);
        SetText(Find<Text>("Related/BG/Title"), Caption(0));
        SetText(Find<Text>("Related/txt_1"), " \n" + (ScriptContract.LanguageLua.GetContent(Lua, RelatedText) ?? ""));
    }

    private void CheckOverlaySwitch()
    {
        if (an1 <= 2 || an2 <= 2) return;
        an1 = 0;
        an2 = 0;
        if (MgrGameData.Instance.IsFlowOpen) MgrFlow.Instance.StopTime();
        else MgrFlow.Instance.StartTime();
    }

    /// <summary>The application version the update manager keeps (that of the built-in version record); the
    /// Lua host holds the same one before the update manager exists.</summary>
    private static string LatestVersion()
    {
        var update = ResourceCore.MgrVersionUpdate.GetInstanceRef();
        return IsAlive(update) && update!.m_strLatestVersion is { } version ? version : Lua.localApkVersion ?? "";
    }

    private static string Caption(int n) => ScriptContract.LanguageSetting.SetUIAudioSettingText(Lua, n) ?? "";

    private void Bind(string path, Action action)
    {
        var go = Transform.Find(path)?.GameObject;
        if (go != null) UIEventTriggerListener.Get(go).onClick = _ => action();
    }

    private T? Find<T>(string path) where T : Component => Transform.Find(path)?.GameObject.GetComponent<T>();

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }
}
