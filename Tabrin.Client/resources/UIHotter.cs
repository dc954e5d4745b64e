/*
 * Shows the offer of a new version, then becomes a progress display once the download is chosen.
 * Awake binds the child objects and leaves the button visible and the bar hidden; SetTitle,
 * SetDownLoadSize and SetContext fill in the offer. ForceDownload, reached by a tap or a direct
 * call, swaps button for bar and clears the flag that IsWaiting reports. StemOf and RedrawMore
 * supply the caption and the counter line.
 */
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The offer of a new application package: version title, size, release notes and a download button;
/// after the tap (or at once on Wi-Fi) a bar with its caption and a counter line.
/// </summary>
public class UIHotter : UpdateWindow
{
    public bool _bWaiting = true;
    public GameObject? _goLoad;
    public GameObject? _goBtn;
    /// <summary>
    /// Start and end of the counter line, kept by SetDownLoadSize and SetTitle; each stays empty
    /// until its setter has run.
    /// </summary>
    public string _strTipsPre = "";
    public string _strTipsEnd = "";
    public Text? _textTips;

    public UIHotter() => m_strInfo = "加載中";

    protected override void Awake()
    {
        _cacheTransform = Transform;
        _goLoad = Transform.Find("load")?.GameObject;
        _goBtn = Transform.Find("Button_Send")?.GameObject;
        _goLoad?.SetActive(false);
        if (_goBtn != null)
        {
            _goBtn.SetActive(true);
            UIEventTriggerListener.Get(_goBtn).onClick = _ => ForceDownload();
        }
        _slider = Child<Slider>(Transform, "load/Slider");
        _text = Child<Text>(Transform, "load/Tips2");
        _textTips = Child<Text>(Transform, "load/Tips");
        m_strInfo = HotterText(0);
        SetText(Transform, "txt_v", HotterText(1) + MgrVersionUpdate.Instance.m_strCurVersion);
    }

    private static string HotterText(int n) => ScriptContract.LanguageLua.SetUIHotterText(LuaManager.Instance, n) ?? "";

    public void SetDownLoadSize(string strSize)
    {
        SetText(Transform, "Button_Send/Text2", strSize);
        _strTipsPre = HotterText(2) + strSize + ",";
    }

    public void SetTitle(string strVersion)
    {
        SetText(Transform, "BG/Title", "v" + strVersion + HotterText(3));
        _strTipsEnd = "(v" + strVersion + ")";
    }

    public void SetContext(string strContext) => SetText(Transform, "BG/Scroll View/Viewport/txt_neiRong", strContext);

    /// <summary>The player chose to download: the button goes, the bar comes.</summary>
    public void ForceDownload()
    {
        _goBtn?.SetActive(false);
        _goLoad?.SetActive(true);
        // Nothing in this class sets the flag back, so a repeated call leaves the window as it is.
        _bWaiting = false;
    }

    public bool IsWaiting() => _bWaiting;

    protected override string? StemOf(MgrMessage.NormalEventType phase) => phase switch
    {
        MgrMessage.NormalEventType.E_StartUnZipRes or MgrMessage.NormalEventType.E_StartUnzipDir => HotterText(4),
        MgrMessage.NormalEventType.E_StartUpdateRes => HotterText(5),
        _ => HotterText(0),
    };

    protected override void RedrawMore()
    {
        var update = MgrVersionUpdate.Instance;
        // With size "12M", version "1.3" and counts 2 and 5, the line is script text 2 followed by
        // "12M,2/5(v1.3)".
        if (_textTips != null)
            _textTips.Content = _strTipsPre + update.m_nAlreadyDownload + "/" + update.m_nNeedDownloadCount + _strTipsEnd;
    }
}
