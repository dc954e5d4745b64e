/*
 * Shows a world boss ranking record as a scroll list with a separate row for the player. Init is
 * the entry point: it stores the record, fills the player's row, rebuilds the list and hooks
 * OnScrollValueChanged when there are more entries than rows. From then on the scroll handler and
 * Move recycle the rows, with NowPlace tracking which entries they hold. ShowRow fills list rows
 * and the player's row alike through the BossRankSlots helpers.
 */
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The world boss's full ranking (window 57): a scroll list that shows more than five entries on five
/// reused rows, the player's own row, and the rules. Rows made by <see cref="Init"/> stand at x 710, reused
/// rows at x 535; each scroll runs the reuse step five times.
/// </summary>
public class UIBossRank : UIFace
{
    public const int Rows = 5;
    private const float MadeX = 710, ReusedX = 535, TopY = -70;

    public ScrollRect? scrollrect;
    public RectTransform? Content;
    public GameObject? Items;
    /// <summary>
    /// Index of the first entry held by a row. In a recycled list the rows are named Node_NowPlace
    /// to Node_(NowPlace + 4), so this value and the names must change together or Move finds no
    /// row.
    /// </summary>
    public int NowPlace;
    public float space = 155;
    public WBRankAck? WorldBossRank;

    protected override void Awake()
    {
        scrollrect = Global.FindChild<ScrollRect>(Transform, "Scroll_Rank");
        Content = Global.FindChild(Transform, "Scroll_Rank/Viewport/Content")?.Transform as RectTransform;
        Items = Global.FindChild(Transform, "Node/Node_0");
        Global.FindChild(Transform, "Node")?.SetActive(false);
        if (Global.FindChild(Transform, "Button_Back") is { } back) UIEventTriggerListener.Get(back).onClick = OnClickBack;
        if (Global.FindChild(Transform, "Button_Rule") is { } rule) UIEventTriggerListener.Get(rule).onClick = OnClickRule;
    }

    /// <summary>
    /// A missing record or a missing list reads as an empty list, so callers need no null check;
    /// single entries can still be null.
    /// </summary>
    private WBRankAck.WBRankInfo[] Entries => WorldBossRank?.RankList ?? [];

    public void Init(WBRankAck? pAck)
    {
        WorldBossRank = pAck;
        // Cleared first so that a repeated Init does not stack listeners, and a list of five or
        // fewer ends up with none.
        scrollrect?.OnValueChanged.RemoveAllListeners();
        NowPlace = 0;
        // Needs the record stored above, and runs before the check below so that the player's row
        // is filled even when the list cannot be built.
        InitSelfInfo();
        if (Content == null || Items == null)
        {
            Log.Error("UIBossRank: the window has no list content or row template");
            return;
        }
        Content.DestroyChildren();
        var entries = Entries;
        // Each entry takes one space, less 15 at the end: eight entries give 155 * 8 - 15 = 1225.
        Content.SizeDelta = new Vector2(0, space * entries.Length - 15);
        Content.LocalPosition = Vector3.Zero;
        int made = Math.Min(entries.Length, Rows);
        for (int i = 0; i < made; i++)
        {
            var row = Content.AddChildFromPrefab(Items.Transform, "Node_" + i);
            row.LocalPosition = new Vector3(MadeX, TopY - i * space, 0);
            row.GameObject.SetActive(true);
            ShowRow(row, entries[i]);
        }
        // One handler call moves a single row at most, so a long jump needs several. With ten
        // entries, a jump from 0 to y 800 passes the thresholds 395, 550 and 705 but not 860:
        // three rows move and NowPlace ends at 3.
        if (entries.Length > Rows && scrollrect != null)
            for (int i = 0; i < Rows; i++) scrollrect.OnValueChanged.AddListener(OnScrollValueChanged);
    }

    /// <summary>The reuse step: the row scrolled off one end moves to the other, showing the entry there.
    /// A row moves only to an entry inside the list (an elastic scroll can pass either end).</summary>
    public void OnScrollValueChanged(Vector2 value)
    {
        if (Content == null) return;
        var entries = Entries;
        if (Content.LocalPosition.Y > space * NowPlace + 395 && NowPlace + Rows < entries.Length)
        {
            Move("Node_" + NowPlace, NowPlace + Rows);
            NowPlace++;
        }
        // The way back has a lower threshold, so a row does not flip between the ends: the first
        // row leaves above 395, which makes NowPlace 1, and returns only below 150.
        if (Content.LocalPosition.Y < space * NowPlace - 5 && NowPlace > 0)
        {
            Move("Node_" + (NowPlace + Rows - 1), NowPlace - 1);
            NowPlace--;
        }
    }

    private void Move(string rowName, int entry)
    {
        var row = Content!.Find(rowName);
        if (row == null) return;
        row.LocalPosition = new Vector3(ReusedX, TopY - space * entry, 0);
        // The new name is how a later step finds this row again.
        row.GameObject.Name = "Node_" + entry;
        ShowRow(row, Entries[entry]);
    }

    private static void ShowRow(Transform row, WBRankAck.WBRankInfo? info)
    {
        // A null entry leaves the row as it was, so a reused row keeps its earlier content.
        if (info == null) return;
        BossRankSlots.SetAvatar(Global.FindChild<Image>(row, "UserIcon/Image_Icon"), info.avatar);
        BossRankSlots.Vip(row, "Vip", "Image_VIPLevel", info.VipLevel, 2);
        BossRankSlots.SetText(row, "Text_Name", BossRankSlots.Masked(info.nick));
        BossRankSlots.SetText(row, "Text_Point", info.point.ToString(CultureInfo.InvariantCulture));
        var image = Global.FindChild(row, "Image_Rank");
        var text = Global.FindChild(row, "Text_Rank");
        // Ranks count from 0: 0 to 2 show a picture, picked by offset from Rank_1, while rank 3
        // shows the text "4".
        if (info.rank >= 3)
        {
            image?.SetActive(false);
            text?.SetActive(true);
            BossRankSlots.SetText(row, "Text_Rank", (info.rank + 1).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            image?.SetActive(true);
            text?.SetActive(false);
            if (info.rank >= 0) BossRankSlots.SetImage(image, BossRankSlots.Picture("GetSprite", (int)MgrResource.ResName.Rank_1 + info.rank));
        }
        BossRankSlots.Fill(row, "Prop", "Image_Prop", info.C_Reward, rentals: true);
    }

    /// <summary>The player's own row: the last entry with the player's id, else the player's own profile
    /// with "未上榜".</summary>
    private void InitSelfInfo()
    {
        var self = Global.FindChild(Transform, "Self")?.Transform;
        if (self == null) return;
        var data = MgrGameData.Instance;
        // The sign check comes before the cast because a negative ID would wrap to a large
        // unsigned number and could match a real id.
        var mine = Entries.LastOrDefault(e => e != null && e.ID >= 0 && (uint)e.ID == data.UserId);
        if (mine != null)
        {
            ShowRow(self, mine);
            return;
        }
        BossRankSlots.SetAvatar(Global.FindChild<Image>(self, "UserIcon/Image_Icon"), data.Avatar);
        BossRankSlots.Vip(self, "Vip", "Image_VIPLevel", data.GameInfo?.CurVipInfo?.VipLevel ?? 0, 1);
        BossRankSlots.SetText(self, "Text_Name", data.Nick ?? "");
        BossRankSlots.SetText(self, "Text_Point", (WorldBossRank?.MyPoint ?? 0).ToString(CultureInfo.InvariantCulture));
        Global.FindChild(self, "Image_Rank")?.SetActive(false);
        Global.FindChild(self, "Text_Rank")?.SetActive(true);
        BossRankSlots.SetText(self, "Text_Rank", "未上榜");
        for (int n = 1; n <= BossRankSlots.Slots; n++) Global.FindChild(self, "Prop" + n)?.SetActive(false);
    }

    public void OnClickBack(GameObject go)
    {
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIBossRank);
    }

    public void OnClickRule(GameObject go)
    {
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        var shown = ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIRule);
        // Show may hand back the window component or its game object; both are accepted.
        var rule = shown as UIRule ?? (shown as GameObject)?.GetComponent<UIRule>();
        if (rule == null)
        {
            Log.Error("UIBossRank: the rule popup did not open");
            return;
        }
        var language = MgrLanguage.Instance;
        rule.Init(language.GetContent(90) ?? "", language.GetContent(97) ?? "", false);
    }
}
