/*
 * Draws the mailbox and turns the player's clicks into calls on the manager. Awake registers the
 * reply handlers and asks for the list; the answer arrives later through MailList or MailNone,
 * which fill the rows and bind the buttons anew. Rows and mails are tied by position: child i of
 * pItemList shows _infoList[i], and selecting, claiming all and deleting depend on it. Tick marks
 * live in the scene objects alone, and a new non-empty list clears them. Scroll behaviour is set
 * by short coroutines after each drawing.
 */
using System.Collections;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// The mailbox window (46): the mails as rows, the selected mail's title, send time, content text and reward
/// icons, claiming one attachment or all of them, selecting and deleting mails. Requests and rewards belong
/// to <see cref="MgrMail"/>; the window draws what the manager hands it and forwards the player's clicks.
/// The script window manager destroys it when it closes, so every opening sets it up and asks for the list.
/// </summary>
public class UIMail : UIFace
{
    private const string ListContent = "Info/Scroll_View/Viewport/Content";
    /// <summary>
    /// Serves twice: as the label that receives the text and as the content whose height is
    /// compared with its view.
    /// </summary>
    private const string ContentText = "Info/Scroll_Info/Viewport/zi";
    private const string RewardStrip = "Info/Scroll_Reward/Viewport/Content";
    private const string SelectAll = "Info/quanxuan/Background";
    private const string SelectAllTick = "Info/quanxuan/Checkmark";
    private const string DeleteButton = "Info/quanxuan/shanchu";
    private const string Claim = "Info/Button_Affirm", ClaimOver = "Info/Button_Affirm_Over";
    private const string ClaimAll = "Info/Button_AffirmAll", ClaimAllOver = "Info/Button_AffirmAll_Over";

    /// <summary>Text asking before unclaimed mails are deleted.</summary>
    public const int DeleteUnclaimedText = 212;

    /// <summary>Seconds of game time between a layout and the scroll views' springback.</summary>
    public const float SpringbackDelay = 0.2f;

    /// <summary>Prop ids from here up are timed weapons (weapon id × 1000 + days).</summary>
    public const int TimedWeaponFloor = 20_000_000;

    /// <summary>
    /// Switched together by _isHideOther. "Info/tu" is also the reward icon's template, so showing
    /// the group turns the template on, and setRewardIcon, which MailList reaches afterwards, turns
    /// it off again.
    /// </summary>
    private static readonly string[] DetailGroup =
        ["Info/Scroll_Info", "Info/Scroll_View", "Info/Scroll_Reward", "Info/Text_Time", "Info/tu", "Info/Title"];

    /// <summary>
    /// Row template, kept inactive except while _creatMialList copies it.
    /// </summary>
    public GameObject? item;
    public GameObject? rewardItem;
    public Transform? pItemList;
    /// <summary>
    /// Zero-based position of the selected row. It is a position and not a mail id, so after a
    /// deletion the same number may select another mail.
    /// </summary>
    public int NowItemNum;
    /// <summary>
    /// The mails in row order, set before any row is filled; click handlers read it later by index.
    /// </summary>
    public Present[] _infoList = [];

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake()
    {
        // Paired with SubOpenSecondPnl in OnClickBack.
        ScriptContract.HallScripts.AddOpenSecondPnl(Host);
        item = Global.FindChild(Transform, "Info/BaseMessage");
        item?.SetActive(false);
        rewardItem = Global.FindChild(Transform, "Info/tu");
        rewardItem?.SetActive(false);
        pItemList = Global.FindChild(Transform, ListContent)?.Transform;
        var mail = MgrMail.Instance;
        // Handlers come before the request, so that the reply finds OnUserMailList registered.
        mail.AddListenning();
        mail.UserMailList();
        Bind("Button_Back", _ => OnClickBack());
    }

    /// <summary>Closes the window and tells the hall a second-level window closed.</summary>
    public void OnClickBack()
    {
        var host = Host;
        ScriptContract.UIManagerLua.Hide(host, (int)ResName.UIMail);
        // Balances the call made in Awake. The box guide in MgrMail closes the window through this
        // method too, which keeps the pair intact.
        ScriptContract.HallScripts.SubOpenSecondPnl(host);
    }

    public void _isHideOther(bool show)
    {
        foreach (var path in DetailGroup) Global.FindChild(Transform, path)?.SetActive(show);
    }

    /// <summary>The empty mailbox: no detail, nothing to select, claim or delete.</summary>
    public void MailNone()
    {
        _isHideOther(false);
        // Select-all and delete are not hidden here, so their handlers are removed instead; the
        // claim buttons are swapped for their "_Over" counterparts.
        Bind(SelectAll, null);
        Bind(DeleteButton, null);
        Show(SelectAllTick, false);
        Show(Claim, false);
        Show(ClaimAll, false);
        Show(ClaimOver, true);
        Show(ClaimAllOver, true);
        Show("Info/Empty", true);
    }

    public void MailList(UserBagMessageListAck ack)
    {
        // A missing list counts as empty. Entries of present_list come first: with three there and
        // two in present_record, the records take rows 3 and 4.
        var mails = (ack.present_list ?? []).Concat(ack.present_record ?? []).ToArray();
        if (mails.Length == 0)
        {
            // Both lists present but empty: nothing to show is the empty mailbox.
            _infoList = [];
            MailNone();
            return;
        }
        Show("Info/Empty", false);
        _isHideOther(true);
        // The order matters: rows must exist before _itemAssignment can fill them, and _infoList
        // must be stored before _showItemInfo reads it.
        _creatMialList(mails.Length);
        _itemAssignment(mails);
        // The selection survives a refresh while its row still exists.
        if (NowItemNum < 0 || NowItemNum >= mails.Length) NowItemNum = 0;
        // Runs even when the index is unchanged, since the mail there may have been claimed
        // meanwhile. With row 4 selected and four mails left, the index has just gone back to 0.
        _showItemInfo(NowItemNum);
        setItemListSpringback();
        Bind(SelectAll, _ => OnClickCheckmark());
        Show(SelectAllTick, false);
        // The same test GetAll uses to queue a mail, so the button shows only when the chain would
        // have something to claim.
        bool claimable = mails.Any(m => m.reward != null && m.lingqu != 1);
        Show(ClaimAllOver, !claimable);
        Show(ClaimAll, claimable);
        Bind(ClaimAll, claimable ? _ => _AllRewardGet() : null);
        Bind(DeleteButton, _ => OnClickDel());
    }

    /// <summary>Makes the rows 0 to <paramref name="count"/> − 1 shown (copies of the row template where
    /// missing) and hides the rest.</summary>
    public void _creatMialList(int count)
    {
        if (pItemList == null || item == null) return;
        int have = pItemList.ChildCount;
        // Surplus rows are hidden, not destroyed, for reuse. With five rows and three mails, rows
        // 3 and 4 go dark; with eight mails, all five show and three copies follow. Shown rows
        // thus run from 0 without gaps.
        for (int i = 0; i < have; i++) pItemList.GetChild(i).GameObject.SetActive(i < count);
        if (have >= count) return;
        // A copy takes over the template's active state; copied while off, new rows would be
        // invisible and ShownRows would pass over them.
        item.SetActive(true);
        for (int i = have; i < count; i++)
        {
            var row = Instantiate(item, pItemList, false);
            row.Name = item.Name;
        }
        item.SetActive(false);
    }

    public void _itemAssignment(Present[] mails)
    {
        _infoList = mails;
        if (pItemList == null) return;
        for (int i = 0; i < mails.Length && i < pItemList.ChildCount; i++) _valueAssignment(pItemList.GetChild(i).GameObject, mails[i], i);
    }

    public void _valueAssignment(GameObject row, Present mail, int i)
    {
        if (row.GetComponent<Button>() is { } button)
        {
            // Rows are reused across refreshes; without this, listeners would pile up and one
            // click would run the selection several times.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                Sound();
                NowItemNum = i;
                _showItemInfo(i);
            });
        }
        if (Global.FindChild<Text>(row.Transform, "Title") is { } title)
        {
            title.Content = mail.desc ?? "";
            // A claimed mail's title is drawn at half opacity.
            title.Color = new Color(1, 1, 1, mail.lingqu == 1 ? 0.5f : 1f);
        }
        var tick = Global.FindChild(row.Transform, "Checkmark");
        tick?.SetActive(false);
        // Plain assignment replaces the handler of an earlier list, so no removal is needed here.
        if (Global.FindChild(row.Transform, "Background") is { } box)
            UIEventTriggerListener.Get(box).onClick = _ =>
            {
                Sound();
                if (tick == null) return;
                tick.SetActive(!tick.ActiveSelf);
                // The tick's new state is handed on, so that unticking one row also clears the
                // select-all tick.
                _isEveryChick(tick.ActiveSelf);
            };
    }

    /// <summary>Marks row <paramref name="num"/> as selected and shows its mail.</summary>
    public void _showItemInfo(int num)
    {
        // The old mark goes first, because the previous selection is not passed in.
        foreach (var row in ShownRows()) Global.FindChild(row.Transform, "xuanze")?.SetActive(false);
        if (pItemList != null && num >= 0 && num < pItemList.ChildCount)
            Global.FindChild(pItemList.GetChild(num), "xuanze")?.SetActive(true);
        if (num >= 0 && num < _infoList.Length) showItemInfo(_infoList[num]);
    }

    public void showItemInfo(Present mail)
    {
        SetText(ContentText, mail.reward == null ? "" : setItemContent(mail));
        setContentListSpringback();
        SetText("Info/Text_Time", string.Format("发送时间：{0}", mail.times));
        SetText("Info/Title", mail.desc ?? "");
        setRewardIcon(mail.reward);
        // A mail without an attachment has nothing to claim.
        bool claimable = mail.lingqu != 1 && mail.reward != null;
        Show(Claim, claimable);
        Show(ClaimOver, !claimable);
        // The handler holds the mail itself, not its index, so the claim goes to the mail on
        // display. Passing null drops the handler left by the mail shown before.
        Bind(Claim, claimable ? _ =>
        {
            Sound();
            MgrMail.Instance.GetGift(mail);
        } : null);
    }

    /// <summary>The mail's content: its notice text, or one piece per amount, each ending with two spaces.</summary>
    public string setItemContent(Present mail)
    {
        var r = mail.reward;
        if (r == null) return "";
        // A notice replaces the whole text; amounts beside it are not listed.
        if (r.tips != null) return r.tips;
        var text = new StringBuilder();
        // Only positive amounts are written: 500 coins and 3 diamonds give "金币x500  红钻x3  ".
        if (r.c > 0) text.Append($"金币x{r.c}  ");
        if (r.sc > 0) text.Append($"铂金x{r.sc}  ");
        if (r.d > 0) text.Append($"红钻x{r.d}  ");
        if (r.bd > 0) text.Append($"蓝钻x{r.bd}  ");
        if (r.o > 0) text.Append($"鱼券x{r.o}  ");
        if (r.pcd > 0) text.Append($"话费碎片x{r.pcd}  ");
        if (r.TargetRange > 0) text.Append($"靶场券{r.TargetRange}  ");
        if (r.auto_shot > 0) text.Append($"自动开炮{r.auto_shot}天  ");
        var language = MgrLanguage.Instance;
        foreach (var id in r.weapon ?? []) text.Append($"{language.GetWeaponName(id, "")}(永久)  ");
        foreach (var pair in r.p ?? [])
        {
            if (pair is not { Length: >= 2 }) continue;
            // Id 20005007 splits into weapon 20005 (divided by 1000) and 7 days (the remainder);
            // the second number of the pair is the count.
            if (pair[0] >= TimedWeaponFloor)
                text.Append($"{language.GetWeaponName(pair[0] / 1000, "")}({pair[0] % 1000}天)x{pair[1]}  ");
            else
                text.Append($"{language.GetPropName(pair[0], "")}x{pair[1]}  ");
        }
        return text.ToString();
    }

    /// <summary>One icon per amount on the reward strip, reusing the strip's icons and copying the template
    /// where there are too few.</summary>
    public void setRewardIcon(Reward? reward)
    {
        var strip = Global.FindChild(Transform, RewardStrip)?.Transform;
        if (strip == null || rewardItem == null) return;
        rewardItem.SetActive(true);
        // Everything is hidden first, so that icons of a mail with more rewards do not linger
        // behind a shorter one.
        for (int i = 0; i < strip.ChildCount; i++) strip.GetChild(i).GameObject.SetActive(false);
        if (reward != null)
        {
            var host = Host;
            int slot = 0;
            // Hands out the strip's icons from left to right, adding a copy when they run out:
            // with two icons and three amounts, slots 0 and 1 are reused and slot 2 is copied. It
            // relies on Instantiate appending the copy as the last child.
            GameObject Next()
            {
                if (slot >= strip.ChildCount)
                {
                    var copy = Instantiate(rewardItem, strip, false);
                    copy.Name = rewardItem.Name;
                }
                var icon = strip.GetChild(slot++).GameObject;
                icon.SetActive(true);
                return icon;
            }
            void Amount(Sprite? sprite, long amount) => Fill(Next(), sprite, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);

            if (reward.c > 0) Amount(ScriptContract.HallScripts.GetCoinSprite(host, reward.c), reward.c);
            if (reward.sc > 0) Amount(ScriptContract.MailSprites.GetSilverChipSprite(host, reward.sc), reward.sc);
            if (reward.d > 0) Amount(ScriptContract.HallScripts.GetDiamondSprite(host, reward.d), reward.d);
            if (reward.bd > 0) Amount(ScriptContract.MailSprites.GetBlueDiamondSprite(host, reward.bd), reward.bd);
            if (reward.o > 0) Amount(ScriptContract.MgrSpriteLua.GetSprite(host, (int)ResName.Coupon), reward.o);
            if (reward.pcd > 0) Amount(ScriptContract.MgrSpriteLua.GetSprite(host, (int)ResName.Pay_Type_Phone_Card_Debris), reward.pcd);
            if (reward.TargetRange > 0) Amount(ScriptContract.MgrSpriteLua.GetSprite(host, (int)ResName.Prop_511), reward.TargetRange);
            // Auto fire has no count; its days go on the badge.
            if (reward.auto_shot > 0) Fill(Next(), ScriptContract.MgrSpriteLua.GetSprite(host, (int)ResName.Image_AutoFree), null, reward.auto_shot);
            // Permanent weapons get neither count nor badge.
            foreach (var id in reward.weapon ?? []) Fill(Next(), ScriptContract.MailSprites.GetWeaponSprite(host, id), null, 0);
            foreach (var pair in reward.p ?? [])
            {
                if (pair is not { Length: >= 2 }) continue;
                // Id 20005007 gives a badge of 7 days, and prop 211 gives none. The floor itself
                // would leave a remainder of 0, so the strict comparison changes nothing.
                int days = pair[0] > TimedWeaponFloor ? pair[0] % 1000 : 0;
                Fill(Next(), ScriptContract.MailSprites.GetPropSprite(host, pair[0]), pair[1].ToString(System.Globalization.CultureInfo.InvariantCulture), days);
            }
        }
        // Reached for a mail without a reward too, so the template never stays on beside the
        // strip.
        rewardItem.SetActive(false);
        setRewardListSpringback();
    }

    // One icon: the picture, the count (none: count and its plate hidden) and a day badge when days > 0.
    private static void Fill(GameObject icon, Sprite? sprite, string? count, int days)
    {
        var t = icon.Transform;
        if (Global.FindChild<Image>(t, "icon") is { } image) image.Sprite = sprite;
        // Icons are reused, so count, plate and badge are set on every call; otherwise a former
        // reward's parts would show.
        Global.FindChild(t, "zi")?.SetActive(count != null);
        Global.FindChild(t, "Image")?.SetActive(count != null);
        if (count != null && Global.FindChild<Text>(t, "zi") is { } label) label.Content = count;
        Global.FindChild(t, "Image_Day")?.SetActive(days > 0);
        if (days <= 0) return;
        if (Global.FindChild<Image>(t, "Image_Day") is { } badge) badge.Sprite = ScriptContract.MgrSpriteLua.getWeaponMarkScrite(Host, days);
        if (Global.FindChild<Text>(t, "Image_Day/zi") is { } dayText) dayText.Content = $"{days}天";
    }

    // ---- scrolling ----

    public void setItemListSpringback() =>
        StartCoroutine(_waitAction(SpringbackDelay, () => Springback(ListContent, "Info/Scroll_View", vertical: true, 0.05f, "content高度")));

    /// <summary>
    /// An earlier wait is not stopped when another mail is picked; each pass reads the sizes when
    /// it runs, so the last one decides.
    /// </summary>
    public void setContentListSpringback() =>
        StartCoroutine(_waitAction(SpringbackDelay, () => Springback(ContentText, "Info/Scroll_Info", vertical: true, 0.1f, "zi高度")));

    /// <summary>
    /// The reward strip scrolls sideways: widths are compared, and nothing is logged.
    /// </summary>
    public void setRewardListSpringback() =>
        StartCoroutine(_waitAction(SpringbackDelay, () => Springback(RewardStrip, "Info/Scroll_Reward", vertical: false, 0.05f, null)));

    /// <summary>Waits <paramref name="seconds"/> of game time, then runs the step (nothing for none).</summary>
    public IEnumerator _waitAction(float seconds, Action? step)
    {
        // The sizes are read only in the step after this wait, once the new text and icons have
        // had time to be laid out.
        yield return new WaitForSeconds(seconds);
        step?.Invoke();
    }

    // A view whose content is larger springs back elastically; one whose content fits stays put.
    private void Springback(string contentPath, string viewPath, bool vertical, float elasticity, string? logName)
    {
        var content = Global.FindChild(Transform, contentPath)?.Transform as RectTransform;
        var view = Global.FindChild<ScrollRect>(Transform, viewPath);
        if (content == null || view == null || view.Transform is not RectTransform viewRect) return;
        float contentSize = vertical ? content.Rect.Height : content.Rect.Width;
        float viewSize = vertical ? viewRect.Rect.Height : viewRect.Rect.Width;
        if (logName != null) Log.Info($"{logName}{contentSize}  view高度{viewSize}");
        // Equal sizes count as fitting: 600 against 400 is elastic, 400 against 400 is clamped.
        if (contentSize > viewSize)
        {
            view.Movement = ScrollRect.MovementType.Elastic;
            view.Elasticity = elasticity;
        }
        else
        {
            view.Movement = ScrollRect.MovementType.Clamped;
        }
    }

    // ---- selection, claim-all, delete ----

    public void OnClickCheckmark()
    {
        var tick = Global.FindChild(Transform, SelectAllTick);
        if (tick == null) return;
        tick.SetActive(!tick.ActiveSelf);
        // Ticks set here do not pass through the rows' click handlers, so _isEveryChick does not
        // run.
        _allChickType(tick.ActiveSelf);
    }

    public void _allChickType(bool on)
    {
        foreach (var row in ShownRows()) Global.FindChild(row.Transform, "Checkmark")?.SetActive(on);
    }

    public void _isEveryChick(bool on)
    {
        // A row without a tick object counts as unticked, and when the row was just unticked no
        // scan is made.
        bool all = on && ShownRows().All(r => Global.FindChild(r.Transform, "Checkmark") is { ActiveSelf: true });
        Show(SelectAllTick, all);
    }

    /// <summary>
    /// Shown rows start at 0 without gaps, so their number cuts off exactly the mails that have a
    /// row.
    /// </summary>
    public void _AllRewardGet() => MgrMail.Instance.GetAll(_infoList.Take(ShownRows().Count()));

    public void OnClickDel()
    {
        var ids = new List<string>();
        bool unclaimed = false;
        // Counts shown rows, ticked or not, to keep step with _infoList.
        int i = 0;
        foreach (var row in ShownRows())
        {
            if (i < _infoList.Length && Global.FindChild(row.Transform, "Checkmark") is { ActiveSelf: true })
            {
                var mail = _infoList[i];
                // A mail without an id cannot be named in the request and is left out.
                if (mail.id != null) ids.Add(mail.id);
                unclaimed |= mail.lingqu != 1;
            }
            i++;
        }
        if (ids.Count == 0) return;
        // Fixed at the click: ticks changed while the question is open do not alter what is
        // deleted.
        var keys = ids.ToArray();
        if (!unclaimed)
        {
            // When the server confirms, OnMailDel asks for the list again, and that redraws the
            // rows.
            MgrMail.Instance.DelMailReq(keys);
            return;
        }
        var host = Host;
        ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(DeleteUnclaimedText) ?? "", (int)UIHint.PromptType.TWO);
        var affirm = ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm);
        // Added to the prompt's button after HintShow has put it up, keeping any handler already
        // there. Without a button, nothing is deleted.
        if (affirm != null) UIEventTriggerListener.Get(affirm).onClick += _ => MgrMail.Instance.DelMailReq(keys);
    }

    // ---- helpers ----

    private IEnumerable<GameObject> ShownRows()
    {
        // Evaluated lazily, so each call sees the rows as they are; callers change only objects
        // inside a row, never its active state, while looping.
        if (pItemList == null) yield break;
        for (int i = 0; i < pItemList.ChildCount; i++)
            if (pItemList.GetChild(i).GameObject is { ActiveSelf: true } row) yield return row;
    }

    private static void Sound() => ScriptContract.MgrAudio.PlayEffect(Host, (int)ResName.Audio_Button);

    private void Show(string path, bool show) => Global.FindChild(Transform, path)?.SetActive(show);

    private void SetText(string path, string text)
    {
        if (Global.FindChild<Text>(Transform, path) is { } label) label.Content = text;
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate? click)
    {
        var target = Global.FindChild(Transform, path);
        if (target == null)
        {
            Log.Warning($"UIMail: no {path}");
            return;
        }
        // Replaces any former handler, so binding again at each refresh is harmless; null leaves
        // the object without a click.
        UIEventTriggerListener.Get(target).onClick = click;
    }
}
