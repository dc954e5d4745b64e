using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// The give dialog (window 48): the item, today's gifts left, a count (item 203 in tens), the receiver's id
/// with a drop-down of the ids given to on this device (newest first) and the give button. The receivers
/// are device-wide preferences "UserId0", "UserId1", ... oldest first, kept to the ten most recent.
/// </summary>
public class UISend : UIFace
{
    public const int TenStepProp = 203;
    public const string UserIdKey = "UserId";
    public const int MaxRemembered = 10;
    public const float RowHeight = 63f;
    public const float ListWidth = 321.3f;
    public const float ListMaxHeight = 182f;

    public List<string> UserId = new();
    public int count;
    public int maxcount;
    public bool isTen;
    public int propid;
    public int key;

    private static LuaManager Host => LuaManager.Instance;

    private const string ListPath = "ListUserIdChoice";
    private const string ScrollPath = ListPath + "/Scroll View";
    private const string ContentPath = ScrollPath + "/Viewport/Content";
    private const string RowPath = ContentPath + "/Button";

    public void Init(PropConfigInfo propconfig, int maxcount)
    {
        MgrSend.Instance.AddListenning();
        propid = propconfig.ID;
        var host = Host;
        if (ImageAt(Transform, "Prop/Image_Prop") is { } icon && ScriptContract.MgrSpriteLua.GetPropSprite(host, propid) is { } sprite)
            icon.Sprite = sprite;
        SetText(Transform, "Text_Name", MgrLanguage.Instance.GetPropName(propid, "未知道具") ?? "");
        SetText(Transform, "Text_LimitNum", "今天还可赠送道具" + GiftsLeft().ToString(CultureInfo.InvariantCulture) + "个");

        isTen = propid == TenStepProp;
        count = isTen ? 10 : 1;
        this.maxcount = maxcount;
        RedrawCount();

        Bind(Transform, "SendPropNum/Button_Plus", OnClickPlus);
        Bind(Transform, "SendPropNum/Button_Reduce", OnClickReduce);
        Bind(Transform, "Button_Back", OnClickBack);

        getLocalityUserId();
        // A dialog shown again from the window cache starts with its id list closed.
        CloseList();
        var more = Child(Transform, "Button_More");
        if (UserId.Count > 0)
        {
            more?.SetActive(true);
            SetInput(UserId[^1]);
            Bind(Transform, "Button_More", OnClickUserIdChoice);
        }
        else more?.SetActive(false);
        Bind(Transform, "Button_Send", OnClickSend);
    }

    /// <summary>Today's gifts left: the VIP level's daily limit less today's gifts, never below 0; 0 below VIP 1
    /// or for a level the VIP configuration has no entry (or no limit) for.</summary>
    public static int GiftsLeft()
    {
        var data = MgrGameData.Instance;
        var info = data.GameInfo;
        int level = info?.CurVipInfo?.VipLevel ?? 0;
        if (level < 1) return 0;
        var levels = data.ConfigInfo?.CurVipConfigInfo;
        if (levels == null || level - 1 >= levels.Length || levels[level - 1] is not { SendTimes: > 0 } entry) return 0;
        return Math.Max(entry.SendTimes - (info?.PresentTimes ?? 0), 0);
    }

    public void OnSendSucceed()
    {
        SaveAccount(Input());
        refreshLocalityUserId();
    }

    /// <summary>Reads the remembered ids up to the first missing key, keeping the ten most recent.</summary>
    public void getLocalityUserId()
    {
        UserId.Clear();
        key = 0;
        while (PlayerPrefs.HasKey(UserIdKey + key.ToString(CultureInfo.InvariantCulture)))
        {
            UserId.Add(PlayerPrefs.GetString(UserIdKey + key.ToString(CultureInfo.InvariantCulture), ""));
            key++;
        }
        if (UserId.Count > MaxRemembered) UserId.RemoveRange(0, UserId.Count - MaxRemembered);
    }

    /// <summary>Writes the list to the keys from 0 and deletes the keys past its end, so a shortened list
    /// leaves no stale id to be read back.</summary>
    public void refreshLocalityUserId()
    {
        for (int i = 0; i < UserId.Count; i++) PlayerPrefs.SetString(UserIdKey + i.ToString(CultureInfo.InvariantCulture), UserId[i]);
        for (int i = UserId.Count; PlayerPrefs.HasKey(UserIdKey + i.ToString(CultureInfo.InvariantCulture)); i++)
            PlayerPrefs.DeleteKey(UserIdKey + i.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>Moves the id to the end (newest) of the list, dropping the oldest beyond ten.</summary>
    public void SaveAccount(string userId)
    {
        UserId.Remove(userId);
        UserId.Add(userId);
        if (UserId.Count > MaxRemembered) UserId.RemoveRange(0, UserId.Count - MaxRemembered);
    }

    public void showScrollRange()
    {
        int n = UserId.Count;
        if (Global.FindChild<RectTransform>(Transform, ScrollPath) is { } scroll)
            scroll.SizeDelta = new Vector2(ListWidth, n <= 2 ? n * RowHeight : ListMaxHeight);
        var content = Global.FindChild<RectTransform>(Transform, ContentPath);
        var template = Child(Transform, RowPath);
        if (content == null || template == null)
        {
            Log.Error("UISend: the id list has no row container or row template");
            return;
        }
        var rows = new List<GameObject>();
        foreach (var child in content.Children)
        {
            child.GameObject.SetActive(true);
            rows.Add(child.GameObject);
        }
        while (rows.Count < n) rows.Add(content.AddChildFromPrefab(template, null));
        for (int i = n; i < rows.Count; i++) rows[i].SetActive(false);
        content.SizeDelta = new Vector2(0, n * RowHeight);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            string id = UserId[n - 1 - i];
            SetText(rows[i].Transform, "Text", id);
            // One action per row, for the id it shows now.
            UIEventTriggerListener.Get(rows[i]).onClick = _ =>
            {
                PlayButton();
                SetInput(id);
                CloseList();
            };
        }
    }

    public void OnClickPlus(GameObject? go)
    {
        PlayButton();
        count = isTen ? Math.Min(count + 10, maxcount) / 10 * 10 : Math.Min(count + 1, maxcount);
        RedrawCount();
    }

    public void OnClickReduce(GameObject? go)
    {
        PlayButton();
        count = isTen ? Math.Max(count - 10, 10) : Math.Max(count - 1, 1);
        RedrawCount();
    }

    public void OnClickBack(GameObject? go)
    {
        PlayButton();
        MgrSend.Instance.RemoveLisitenning();
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UISend);
    }

    /// <summary>Gives when the receiver is a whole number above 0 and the count above 0; otherwise nothing
    /// happens. The give button plays no sound.</summary>
    public void OnClickSend(GameObject? go)
    {
        if (int.TryParse(Input(), NumberStyles.None, CultureInfo.InvariantCulture, out int receiver) && receiver > 0 && count > 0)
            MgrSend.Instance.Send(propid, count, receiver);
    }

    public void OnClickUserIdChoice(GameObject? go)
    {
        PlayButton();
        var arrow = Child(Transform, "Button_More");
        if (arrow == null) return;
        if (arrow.Transform.LocalEulerAngles.Z != 0)
        {
            CloseList();
            return;
        }
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        SetActive(Transform, ListPath, true);
        showScrollRange();
    }

    /// <summary>Whether the id list is open (the arrow turned).</summary>
    public bool ListOpen => Child(Transform, "Button_More") is { } arrow && arrow.Transform.LocalEulerAngles.Z != 0;

    private void CloseList()
    {
        if (Child(Transform, "Button_More") is { } arrow) arrow.Transform.LocalEulerAngles = Vector3.Zero;
        SetActive(Transform, ListPath, false);
    }

    private void RedrawCount() => SetText(Transform, "SendPropNum/Text_Num", count.ToString(CultureInfo.InvariantCulture));

    private string Input() => Global.FindChild<InputField>(Transform, "UserInfo")?.Text ?? "";

    private void SetInput(string text)
    {
        if (Global.FindChild<InputField>(Transform, "UserInfo") is { } field) field.Text = text;
    }
}
