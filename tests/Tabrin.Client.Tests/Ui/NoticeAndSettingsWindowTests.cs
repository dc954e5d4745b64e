/*
 * Opens the announcement window and the audio settings window from their templates on a UiFixture
 * canvas, clicks through them and checks both the visible state and the calls made into the
 * scripts. The Lua modules are replaced by the fakes in Recorders, which answer with fixed values
 * and write their calls to a journal through rec; the tests read it with Journal and empty it with
 * ClearJournal. The fakes have to be loaded before a window opens, since opening already calls
 * them. Announcements come from MgrGameData, which a test fills before calling Open.
 */
using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;
using AudioWindow = Tabrin.Client.UIAudioSetting;

namespace Tabrin.Client.Tests.Ui;

/// <summary>The announcement and settings windows of the repository's templates, driven by synthetic input,
/// against recording script modules.</summary>
public class NoticeAndSettingsWindowTests : LuaComponentTest
{
    /// <summary>
    /// Taken before the constructor changes the static content root; Dispose puts it back for the
    /// tests that follow.
    /// </summary>
    private readonly string _oldContentRoot = ContentLibrary.ContentRoot;
    private readonly UiFixture _ui;

    /// <summary>
    /// The flag english is the one piece of state in the fakes. SetUIAudioSettingToggleIsOn
    /// compares (n == 1) with it: while it is false, 1 answers false and other numbers true.
    /// SetUIAudioSettingFirstToggleSel sets it to the opposite of its argument, so switching the
    /// Chinese toggle off makes later captions start with "en" instead of "zh".
    /// </summary>
    private const string Recorders = @"
        Settings = { MusicVolume = function() rec('Settings.MusicVolume') return 0.25 end,
                     SoundVolume = function() rec('Settings.SoundVolume') return 0.75 end }
        MgrAudio = { MusicVolume = function(v) rec(string.format('MgrAudio.MusicVolume %.2f', v)) end,
                     SoundVolume = function(v) rec(string.format('MgrAudio.SoundVolume %.2f', v)) end,
                     PlayEffect = function(id) rec('MgrAudio.PlayEffect ' .. id) end }
        english = false
        LanguageLua = {
          SetUIAudioSettingText = function(n) return (english and 'en' or 'zh') .. n end,
          SetUIAudioSettingToggleIsOn = function(n) return (n == 1) == english end,
          SetUIAudioSettingFirstToggleSel = function(on) rec('FirstToggleSel ' .. tostring(on)) english = not on end,
          GetContent = function(n) return 'text' .. n end }
        UIAudioSettingLua = { Awake = function(t, w) rec('UIAudioSettingLua.Awake ' .. t.GameObject.Name) end,
                              OnDestroy = function() rec('UIAudioSettingLua.OnDestroy') end }
        hidden = {}
        UIManagerLua = { Hide = function(id, destroy) rec('Hide ' .. id .. ' ' .. tostring(destroy)) end }";

    public NoticeAndSettingsWindowTests()
    {
        // Component types and the content root must be in place before Open loads a template that
        // names them.
        ComponentTypes.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        ContentLibrary.ContentRoot = RepoFolders.Content;
        _ui = new UiFixture(Host);
        Host_.State!.DoString(Recorders);
    }

    public override void Dispose()
    {
        ContentLibrary.ContentRoot = _oldContentRoot;
        base.Dispose();
    }

    private T Open<T>(string template) where T : UIFace
    {
        // The window is made under the canvas and given one frame to start before a test looks at
        // it. The template must carry a T, as a missing one would come back as null.
        var go = _ui.Canvas.Transform.AddChildFromPrefab(ContentLibrary.LoadTemplate(template), typeof(T).Name);
        Host.RunFrames(1);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed template object shows up by name and not
    /// as a null reference.
    /// </summary>
    private static GameObject At(UIFace w, string path) => w.Transform.Find(path)?.GameObject ?? throw new Xunit.Sdk.XunitException("no " + path);

    private static string TextAt(UIFace w, string path) => At(w, path).GetComponent<Text>()!.Content;

    // ---- announcements

    private static void Announcements(params string[][]? notices) =>
        MgrGameData.Instance.ConfigInfo = new ConfigAck { notice = notices == null ? null : new Notice { c = notices } };

    /// <summary>
    /// Buttons in child order, which is the order of the notices.
    /// </summary>
    private static GameObject[] Titles(UIGongGao w)
    {
        var list = w.Transform.Find("Scroll_Button/Viewport/Content")!;
        return Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject).ToArray();
    }

    /// <summary>
    /// Both marks have to agree: the selected one on and the plain one off. A button with both on,
    /// or both off, counts as not selected.
    /// </summary>
    private static bool Selected(GameObject button) =>
        button.Transform.Find("xuanZhong")!.GameObject.ActiveSelf && !button.Transform.Find("di")!.GameObject.ActiveSelf;

    [Fact]
    public void WithoutANoticeSectionTheListIsEmptyAndNoBodyIsSet()
    {
        // A bare null is passed as the params array itself, so the configuration gets no notice
        // section at all, which differs from an empty list.
        Announcements(null);
        var w = Open<UIGongGao>("ui/UIGongGao");
        Assert.Empty(Titles(w));
        Assert.Null(w._nowButton);
        Assert.Equal("", TextAt(w, "Scroll View/Mask/txt"));
        Assert.False(At(w, "Node").ActiveSelf);
    }

    [Fact]
    public void ThreeAnnouncementsGiveThreeButtonsTheFirstSelectedAndClicksSwitchTheBody()
    {
        // Four rows give four buttons. Two rows share a title, and the last has a title and no
        // body, which must not break the list.
        Announcements(["更新", "新版本"], ["活动", "登录有礼"], ["更新", "补丁说明"], ["缺正文"]);
        var w = Open<UIGongGao>("ui/UIGongGao");
        var titles = Titles(w);
        Assert.Equal(["更新", "活动", "更新", "缺正文"], titles.Select(t => t.Transform.Find("zi")!.GameObject.GetComponent<Text>()!.Content));
        Assert.True(Selected(titles[0]));
        Assert.All(titles.Skip(1), t => Assert.False(Selected(t)));
        // Matched by title: the later "更新" wins.
        Assert.Equal("补丁说明", TextAt(w, "Scroll View/Mask/txt"));

        _ui.Click(titles[1]);
        Assert.Same(titles[1], w._nowButton);
        Assert.True(Selected(titles[1]));
        Assert.False(Selected(titles[0]));
        Assert.Equal("登录有礼", TextAt(w, "Scroll View/Mask/txt"));
        // A second click on the selected button leaves it selected; it does not toggle.
        _ui.Click(titles[1]);
        Assert.True(Selected(titles[1]));
        _ui.Click(titles[3]);
        Assert.Equal("", TextAt(w, "Scroll View/Mask/txt"));
    }

    /// <summary>
    /// The recorded Hide does not close anything, so the second click still reaches the button. The
    /// sound and the Hide call repeat, while the callback is used up by the first click.
    /// </summary>
    [Fact]
    public void ClosingTwiceRunsTheBackActionOnce()
    {
        Announcements(["一", "壹"]);
        var w = Open<UIGongGao>("ui/UIGongGao");
        int ran = 0;
        w.OnClickBackCall(() => ran++);
        _ui.Click(At(w, "Button_Back"));
        _ui.Click(At(w, "Button_Back"));
        Assert.Equal(1, ran);
        // "nil" is what tostring gives when no destroy flag arrives; the settings window passes
        // true. The journal was not cleared, so this also shows that opening the window records
        // nothing.
        Assert.Equal(["MgrAudio.PlayEffect 2104", "Hide 77 nil", "MgrAudio.PlayEffect 2104", "Hide 77 nil"], Journal());
    }

    // ---- settings

    [Fact]
    public void OpeningReadsTheVolumesAndReportsNothingBackThenEachMoveIsReportedOnce()
    {
        var w = Open<AudioWindow>("ui/UIAudioSetting");
        var journal = Journal();
        // Awake of the script module comes after both volumes are read. Exactly three entries
        // means that putting the values into the sliders did not send them back to MgrAudio.
        Assert.Equal(["Settings.MusicVolume", "Settings.SoundVolume"], journal[..2]);
        Assert.StartsWith("UIAudioSettingLua.Awake UIAudioSetting", journal[2]);
        Assert.Equal(3, journal.Length);
        Assert.Equal(0.25f, w._musicSlider!.Value);
        Assert.Equal(0.75f, w._soundSlider!.Value);
        ClearJournal();
        w._musicSlider.Value = 0.5f;
        w._soundSlider.Value = 0.1f;
        Assert.Equal(["MgrAudio.MusicVolume 0.50", "MgrAudio.SoundVolume 0.10"], Journal());
    }

    [Fact]
    public void CaptionsVersionAndChannelComeFromTheScriptsAndTheLanguageSwitchRelabels()
    {
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        ThirdPtfMgr.Instance.nowChannel = "";
        var w = Open<AudioWindow>("ui/UIAudioSetting");
        Assert.Equal(("zh1", "zh2", "zh3", "zh4", "zh0"),
            (TextAt(w, "musicText"), TextAt(w, "soundText"), TextAt(w, "language"), TextAt(w, "BG/Title"), TextAt(w, "Button_Alter/Text")));
        Assert.Equal(("zh5", "zh6"), (TextAt(w, "languageSet/chinese/Label"), TextAt(w, "languageSet/english/Label")));
        Assert.True(w._chinese!.IsOn);
        Assert.False(w._english!.IsOn);
        Assert.Equal("V " + Host_.localApkVersion, TextAt(w, "versions"));
        Assert.Equal("1000_0", TextAt(w, "Distinguish"));

        ClearJournal();
        // The click turns English on and Chinese off, yet the scripts hear of it once, with the
        // state of the Chinese toggle. The window then asks for its captions again; the two toggle
        // labels keep their first text.
        _ui.Click(At(w, "languageSet/english"));
        Assert.Equal(["FirstToggleSel false"], Journal());
        Assert.False(w._chinese.IsOn);
        Assert.Equal(("en1", "en2", "en3", "en4", "en0"),
            (TextAt(w, "musicText"), TextAt(w, "soundText"), TextAt(w, "language"), TextAt(w, "BG/Title"), TextAt(w, "Button_Alter/Text")));
        Assert.Equal(("zh5", "zh6"), (TextAt(w, "languageSet/chinese/Label"), TextAt(w, "languageSet/english/Label")));

        // The panel opened here takes its title from the same text as the button, number 0, and
        // its own back button hides the panel alone.
        _ui.Click(At(w, "Button_Alter"));
        Assert.True(At(w, "Related").ActiveSelf);
        Assert.Equal(("en0", " \ntext49"), (TextAt(w, "Related/BG/Title"), TextAt(w, "Related/txt_1")));
        _ui.Click(At(w, "Related/Button_Back"));
        Assert.False(At(w, "Related").ActiveSelf);
    }

    [Fact]
    public void TheChannelIdShownIsTheScriptsChannelOffAndroidAndTheSdksOnAndroid()
    {
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        ThirdPtfMgr.Instance.nowChannel = "1001_3";
        var w = Open<AudioWindow>("ui/UIAudioSetting");
        Assert.Equal("1001_3", TextAt(w, "Distinguish"));

        // The id is looked up when a window opens, so the platform is switched and the Java answer
        // set before the second window is made.
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Android);
        App.Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, "GetChannelID", "1002_7");
        var onAndroid = Open<AudioWindow>("ui/UIAudioSetting");
        Assert.Equal("1002_7", TextAt(onAndroid, "Distinguish"));
    }

    /// <summary>
    /// The two counters are independent, and the switch flips when both have reached three: 3 and 2
    /// do nothing, 3 and 3 open it and set both back to 0. The mixed round reaches 3 and 2 again
    /// before the last tap closes it.
    /// </summary>
    [Fact]
    public void ThreeTapsOnEachHiddenButtonSwitchTheOverlayInAnyOrder()
    {
        var w = Open<AudioWindow>("ui/UIAudioSetting");
        var an1 = At(w, "Button_An1");
        var an2 = At(w, "Button_An2");
        for (int i = 0; i < 3; i++) _ui.Click(an1);
        for (int i = 0; i < 2; i++) _ui.Click(an2);
        Assert.False(MgrGameData.Instance.IsFlowOpen);
        _ui.Click(an2);
        Assert.True(MgrGameData.Instance.IsFlowOpen);
        Assert.Equal((0, 0), (w.an1, w.an2));
        _ui.Click(an2); _ui.Click(an1); _ui.Click(an2); _ui.Click(an1); _ui.Click(an2);
        Assert.True(MgrGameData.Instance.IsFlowOpen);
        _ui.Click(an1);
        Assert.False(MgrGameData.Instance.IsFlowOpen);
    }

    [Fact]
    public void TheBackButtonClosesThroughTheWindowManagerAndDestroyTellsTheScriptsUnlessTheStateIsGone()
    {
        var w = Open<AudioWindow>("ui/UIAudioSetting");
        ClearJournal();
        _ui.Click(At(w, "Button_Back"));
        Assert.Equal(["Hide 26 true"], Journal());
        ClearJournal();
        // The faked Hide destroys nothing, so the test does it. Destroy takes effect with the
        // frame, hence the RunFrames before the journal is read.
        EngineObject.Destroy(w.GameObject);
        Host.RunFrames(1);
        Assert.Equal(["UIAudioSettingLua.OnDestroy"], Journal());

        var second = Open<AudioWindow>("ui/UIAudioSetting");
        // The replacement raises an error if it is called. With the state shut down first,
        // destroying the window must skip the script call, and the captured log must not hold that
        // message.
        Host_.State!.DoString("UIAudioSettingLua.OnDestroy = function() error('called after the state went') end");
        LuaManager.Destory();
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.DoesNotContain("called after", log.AllText);
    }
}
