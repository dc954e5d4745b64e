/*
 * Sets up its controls once in Awake and keeps no field for the player's choice: the caption shown
 * on the drop-down is the choice, and the create click reads it back and parses it. The drop-down
 * opens and closes by swapping the click handler of one control between two methods. Password text
 * goes through VipRoomPassword before MgrVipRoom sends the request. Sounds, hints and the return
 * to the room list go through static methods of UIVipRoomList.
 */
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The VIP room create dialog (window 84) over the room list: an optional six-digit password, the least
/// cannon multiple from a drop-down ("无限制" for none) and the price of a room. It stays open when the
/// request goes out: a refusal shows over it, an accepted room ends in the loading screen.
/// </summary>
public class UICreatVipRoom : UIFace
{
    public const string NoLimit = "无限制";
    public const int PasswordRuleText = 175;
    public const string ContentPath = "Scroll_CannonLevel/Viewport/Content";

    private readonly List<int> _cannonReatList = new();

    public IReadOnlyList<int> CannonReatList => _cannonReatList;

    /// <summary>Whether the multiple list is open.</summary>
    public bool IsListOpen => Transform.Find("Scroll_CannonLevel")?.GameObject.ActiveSelf == true;

    protected override void Awake()
    {
        // Must run before addItem, which takes the number of buttons and their captions from this
        // list.
        addList();
        Bind("Button_Back", OnClickBack);
        Bind("Button_CompleteInfo", OnClickCreat);
        if (Transform.Find("Input_Password")?.GetComponent<InputField>() is { } input) input.CharacterLimit = VipRoomPassword.Length;
        addItem();
        var price = MgrGameData.Instance.ConfigInfo?.vip_room;
        if (price != null) SetText("Text_NeedCoinNum", price.vip_room_price.ToString(CultureInfo.InvariantCulture));
        else Log.Warning("UICreatVipRoom: the configuration has no vip_room section; the price stays as the template shows it");
    }

    private void addList() => _cannonReatList.AddRange([0, 100, 200, 500, 1000, 2000, 5000]);

    /// <summary>
    /// Reuses the buttons already under the content and clones the first one until there is one per
    /// multiple. Without the content or its template it logs and returns before hideTip, so the
    /// drop-down then gets no click handler.
    /// </summary>
    private void addItem()
    {
        var content = Transform.Find(ContentPath);
        var template = content?.Find("Button");
        if (content == null || template == null)
        {
            Log.Error("UICreatVipRoom: no multiple list");
            return;
        }
        while (content.ChildCount < _cannonReatList.Count)
            TransformExtension.AddChildFromPrefab(content, template.GameObject, "Button");
        for (int i = 0; i < _cannonReatList.Count; i++)
        {
            var button = content.GetChild(i);
            var caption = Caption(_cannonReatList[i]);
            if (button.Find("Text")?.GetComponent<Text>() is { } text) text.Content = caption;
            // The caption variable is declared inside the loop, so each handler keeps its own: a
            // click on the third button writes "200" whatever the loop did later.
            UIEventTriggerListener.Get(button.GameObject).onClick = _ =>
            {
                UIVipRoomList.Sound();
                SetText("CannonLevel/Text", caption);
                hideTip();
            };
        }
        hideTip();
    }

    /// <summary>
    /// OnClickCreat reverses this mapping: 0 becomes the no-limit text and comes back as 0, 500
    /// becomes "500" and comes back as 500. Change both together.
    /// </summary>
    private static string Caption(int multiple) => multiple == 0 ? NoLimit : multiple.ToString(CultureInfo.InvariantCulture);

    private void hideTip()
    {
        Transform.Find("Scroll_CannonLevel")?.GameObject.SetActive(false);
        if (Transform.Find("CannonLevel/btn") is { } arrow) arrow.LocalEulerAngles = Vector3.Zero;
        // Assigning the handler replaces the previous one, so the next click opens the list. The
        // lambda plays the sound itself, hence sound: false; otherwise it would play twice.
        Bind("CannonLevel", _ => { UIVipRoomList.Sound(); showTip(); }, sound: false);
    }

    private void showTip()
    {
        Transform.Find("Scroll_CannonLevel")?.GameObject.SetActive(true);
        if (Transform.Find("CannonLevel/btn") is { } arrow) arrow.LocalEulerAngles = new Vector3(0, 0, 180);
        // The list opens at its start, however far it was scrolled before.
        if (Transform.Find(ContentPath) is { } content) content.LocalPosition = Vector3.Zero;
        Bind("CannonLevel", _ => { UIVipRoomList.Sound(); hideTip(); }, sound: false);
    }

    private void OnClickCreat(GameObject? _)
    {
        var text = Transform.Find("Input_Password")?.GetComponent<InputField>()?.Text ?? "";
        // Empty text passes and leaves password at 0, a room without one; "012345" or "12345" only
        // brings up the hint.
        if (!VipRoomPassword.TryParse(text, emptyAllowed: true, out var password))
        {
            UIVipRoomList.Hint(PasswordRuleText);
            return;
        }
        var caption = Transform.Find("CannonLevel/Text")?.GetComponent<Text>()?.Content ?? "";
        long multiple = 0;
        // For the no-limit caption the parse is skipped and multiple stays 0. An empty caption, as
        // from a missing label, fails the parse and stops the request.
        if (caption != NoLimit && !long.TryParse(caption.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out multiple))
        {
            Log.Error($"UICreatVipRoom: the multiple caption '{caption}' is no number; nothing sent");
            return;
        }
        MgrVipRoom.Instance.CreatVipRoom(password, multiple);
    }

    private void OnClickBack(GameObject? _)
    {
        Hide(MgrResource.ResName.UICreatVipRoom, false);
        // Clears the list's flag for an open dialog; until then the list ignores swipes.
        UIVipRoomList.BackToList();
    }

    private void Bind(string path, Action<GameObject?> action, bool sound = true)
    {
        if (Transform.Find(path) is not { } child)
        {
            Log.Error($"UICreatVipRoom: no {path}");
            return;
        }
        UIEventTriggerListener.Get(child.GameObject).onClick = go =>
        {
            if (sound) UIVipRoomList.Sound();
            action(go);
        };
    }

    private void SetText(string path, string content)
    {
        if (Transform.Find(path)?.GetComponent<Text>() is { } text) text.Content = content;
    }
}
