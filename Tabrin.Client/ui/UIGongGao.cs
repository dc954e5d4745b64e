/*
 * Builds a column of title buttons by cloning a template when the window is created, then shows
 * the first entry's body. A click moves the selection mark and looks the body up again in the
 * configuration, using the title text read back from the button. The current selection is held in
 * one field, which both the initial build and later clicks update. Closing goes through the script
 * window manager and then runs a callback registered beforehand.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The announcement window: one title button per announcement of the server configuration's "notice"
/// section, and the body of the selected one. Bodies are matched by title, so of two announcements with
/// the same title the later one's body is shown.
/// </summary>
public class UIGongGao : UIFace
{
    private const string ListPath = "Scroll_Button/Viewport/Content";
    private const string BodyPath = "Scroll View/Mask/txt";

    public Action? _callBack;
    public GameObject? _nowButton;

    /// <summary>The action to run once when the window is next closed with its back button.</summary>
    public void OnClickBackCall(Action? callBack) => _callBack = callBack;

    protected override void Awake()
    {
        var back = Transform.Find("Button_Back");
        if (back != null) UIEventTriggerListener.Get(back.GameObject).onClick = _ => Close();
        BuildList();
    }

    private void BuildList()
    {
        var node = Transform.Find("Node");
        // Hiding the parent takes the template out of view without changing the template's own
        // active flag.
        node?.GameObject.SetActive(false);
        var list = Transform.Find(ListPath);
        var template = Transform.Find("Node/Button_Base");
        var notices = MgrGameData.Instance.ConfigInfo?.notice?.c;
        if (notices == null || list == null || template == null) return;
        foreach (var notice in notices)
        {
            var clone = Instantiate(template.GameObject, list, false);
            clone.Name = template.GameObject.Name;
            var button = clone.GetComponent<Button>();
            if (button != null)
            {
                button.OnClick.RemoveAllListeners();
                // The clone variable is declared inside the loop, so each listener captures its
                // own button.
                button.OnClick.AddListener(() => Select(clone));
            }
            SetMark(clone, false);
            SetTitle(clone, notice is { Length: > 0 } ? notice[0] ?? "" : "");
        }
        // The first child is taken from the container, not from the clones, so an object already
        // placed there would come first.
        if (list.ChildCount > 0) _nowButton = list.GetChild(0).GameObject;
        if (_nowButton == null) return;
        SetMark(_nowButton, true);
        ShowBodies(TitleOf(_nowButton));
    }

    private void Select(GameObject clicked)
    {
        // A click on the button already marked does nothing; a button without a mark child passes
        // this test and is selected again.
        if (_nowButton == null || clicked.Transform.Find("xuanZhong") is { } mark && mark.GameObject.ActiveSelf) return;
        SetMark(_nowButton, false);
        SetMark(clicked, true);
        _nowButton = clicked;
        ShowBodies(TitleOf(clicked));
    }

    private void Close()
    {
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIGongGao);
        var callBack = _callBack;
        // Cleared before the call, so a callback that registers another one does not have it
        // wiped.
        _callBack = null;
        callBack?.Invoke();
    }

    private void ShowBodies(string title)
    {
        var body = Transform.Find(BodyPath)?.GameObject.GetComponent<Text>();
        var notices = MgrGameData.Instance.ConfigInfo?.notice?.c;
        if (body == null || notices == null) return;
        foreach (var notice in notices)
            if (notice is { Length: > 0 } && notice[0] == title)
                body.Content = notice.Length > 1 ? notice[1] ?? "" : "";
    }

    private static void SetMark(GameObject button, bool selected)
    {
        // The two children are switched in opposition, and either may be missing.
        button.Transform.Find("xuanZhong")?.GameObject.SetActive(selected);
        button.Transform.Find("di")?.GameObject.SetActive(!selected);
    }

    private static void SetTitle(GameObject button, string title)
    {
        var text = button.Transform.Find("zi")?.GameObject.GetComponent<Text>();
        if (text != null) text.Content = title;
    }

    private static string TitleOf(GameObject button) => button.Transform.Find("zi")?.GameObject.GetComponent<Text>()?.Content ?? "";
}
