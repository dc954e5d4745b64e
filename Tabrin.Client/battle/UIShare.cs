/*
 * Fills a ranking card from a dictionary of records and hands the screen area it covers to WXMgr
 * for sharing. StartShare opens the window and passes the records to the public Share, which sets
 * title and slogan for each record and lets ShareBossRank fill the three places. The private Share
 * overload, run by the two share buttons, measures the capture area at the moment of the click and
 * reads none of the records. Both halves rely on the nodes that Awake looks up by name.
 */
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The world boss's share card (window 67): a title picture, a slogan and the first three places with their
/// rewards; its buttons share a screenshot of the card ("img_di1") to a WeChat friend or to the moments.
/// Every share writes the same picture, "BossRank0.png" in the persistent data folder.
/// </summary>
public class UIShare : UIFace
{
    /// <summary>
    /// The number is also the key of the ShareSnap language row that supplies title and slogan, so
    /// a new value needs a row of its own.
    /// </summary>
    public enum ShareContent { BossRank = 1 }

    public const string ImageIndexKey = "ShareImageIndex";
    public const string ImageName = "BossRank{0}.png";

    public GameObject? _no1All, _no2All, _no3All;
    public Dictionary<ShareContent, Model> _shareData = new();
    public Image? _title;
    public RectTransform? _snap;
    public GameObject? _qrCode;
    public Text? _manifesto;
    public RectTransform? _snapRect;

    /// <summary>
    /// Built anew on each read, so it reflects the fields as they are then; before Awake has run it
    /// holds three nulls, which SetBossRankNode skips.
    /// </summary>
    private GameObject?[] Nodes => [_no1All, _no2All, _no3All];

    protected override void Awake()
    {
        _no1All = Global.FindChild(Transform, "no1_all");
        _no2All = Global.FindChild(Transform, "no2_all");
        _no3All = Global.FindChild(Transform, "no3_all");
        _title = Global.FindChild<Image>(Transform, "img_di4/Image");
        _snap = Global.FindChild(Transform, "img_di1")?.Transform as RectTransform;
        _manifesto = Global.FindChild<Text>(Transform, "name");
        _snapRect = Global.FindChild(Transform, "SnapRect")?.Transform as RectTransform;
        if (Global.FindChild(Transform, "Close") is { } close) UIEventTriggerListener.Get(close).onClick = OnClickClose;
        if (Global.FindChild(Transform, "Button_Share") is { } friend) UIEventTriggerListener.Get(friend).onClick = OnClickShareToFriend;
        if (Global.FindChild(Transform, "Button_Affirm") is { } moments) UIEventTriggerListener.Get(moments).onClick = OnClickShareToWeChatMoments;
        // The places stay hidden until a BossRank record arrives, so the template's placeholder
        // entries don't show on a card without one.
        SetBossRankNode(false);
        // A null channel id counts as empty text. The match is by substring, so any id with "1002"
        // somewhere in it gets the first picture.
        var badge = (ThirdPtfMgr.Instance.GetChannelId() ?? "").Contains("1002", StringComparison.Ordinal)
            ? MgrResource.ResName.Image_Wx_Berkam : MgrResource.ResName.Image_Wx_Tovin;
        BossRankSlots.SetImage(Global.FindChild(Transform, "img_di8"), BossRankSlots.Picture("GetSprite", (int)badge));
    }

    /// <summary>Opens the card and fills it.</summary>
    public static void StartShare(Dictionary<ShareContent, Model> data)
    {
        // Show may hand back the window component itself or its game object, so both forms are
        // tried before the opening counts as failed.
        var shown = ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIShare);
        var card = shown as UIShare ?? (shown as GameObject)?.GetComponent<UIShare>();
        if (card == null)
        {
            Log.Error("UIShare: the share card did not open");
            return;
        }
        card.Share(data);
    }

    public void Share(Dictionary<ShareContent, Model> data)
    {
        // Null data becomes an empty dictionary: the loop then does nothing and the card keeps
        // what it showed. With several records, the last one that has a row decides title and
        // slogan.
        _shareData = data ?? new();
        foreach (var (key, record) in _shareData)
        {
            // A missing row leaves the title and slogan as the template has them.
            if (MgrLanguage.GetVoShareSnap((int)key) is { } row)
            {
                if (_title != null && BossRankSlots.Picture("GetSpriteStatic", row.PrefabPath) is { } sprite) _title.Sprite = sprite;
                if (_manifesto != null) _manifesto.Content = row.nManifesto ?? "";
            }
            else Log.Warning($"UIShare: no ShareSnap row {(int)key}");
            // Stands outside the row check, so the places are filled even when the title row is
            // missing.
            if (key == ShareContent.BossRank) ShareBossRank();
        }
    }

    private void SetBossRankNode(bool active)
    {
        foreach (var node in Nodes) node?.SetActive(active);
    }

    private void ShareBossRank()
    {
        SetBossRankNode(true);
        for (int i = 1; i <= 3; i++) Global.FindChild(Transform, $"no{i}_all/no{i}/Image_VIP")?.SetActive(false);
        if (!_shareData.TryGetValue(ShareContent.BossRank, out var record) || record is not WBRankAck ack)
        {
            Log.Error("UIShare: the boss-rank content is no world-boss ranking; nothing is shown");
            return;
        }
        // The mark depends on the boss, not the player: with BoosLeftBlood at 0 or less all three
        // places show it, with 1 left none does.
        for (int i = 1; i <= 3; i++) Global.FindChild(Transform, $"no{i}_all/no{i}/Image_Double")?.SetActive(ack.BoosLeftBlood <= 0);
        // The list's order is the ranking: entry 0 goes to no1, entry 2 to no3, and later ones are
        // ignored. A null list counts as empty, and a place without an entry keeps its template
        // content.
        var list = ack.RankList ?? [];
        for (int i = 0; i < Math.Min(3, list.Length); i++)
            if (list[i] != null && Global.FindChild(Transform, $"no{i + 1}_all/no{i + 1}") is { } item) ShowBossRankItem(list[i], item);
    }

    private static void ShowBossRankItem(WBRankAck.WBRankInfo info, GameObject rankItem)
    {
        var t = rankItem.Transform;
        BossRankSlots.SetAvatar(Global.FindChild<Image>(t, "UserIcon/Image_UserIcon"), info.avatar);
        BossRankSlots.Vip(t, "Image_VIP", "Image_Level", info.VipLevel, 2);
        BossRankSlots.SetText(t, "Text_Name", BossRankSlots.Masked(info.nick));
        // Without rewards the gift slots are left untouched; avatar, VIP level and name are
        // already set by then.
        if (info.C_Reward == null) return;
        BossRankSlots.Fill(t, "Image_Gift_", "", info.C_Reward, rentals: false);
    }

    public void OnClickClose(GameObject go) => Hide(MgrResource.ResName.UIShare, true);

    public void OnClickShareToFriend(GameObject go) => Share(WXMgr.eShareType.E_FRIEND);

    public void OnClickShareToWeChatMoments(GameObject go) => Share(WXMgr.eShareType.E_ZONE);

    private void Share(WXMgr.eShareType type)
    {
        // The name's placeholder is filled with 0 and the stored index is set to 0 to match,
        // before the capture area is checked.
        var path = GetImagePath();
        PlayerPrefs.SetInt(ImageIndexKey, 0);
        if (_snap == null)
        {
            Log.Error("UIShare: the card has no capture area");
            return;
        }
        var (x, y, width, height) = CaptureRect(_snap);
        WXMgr.Instance.CaptureAndShareImg(x, y, width, height, path, type);
    }

    private static string GetImagePath() =>
        PlatformPath.persistentDataPath + "/" + string.Format(CultureInfo.InvariantCulture, ImageName, 0);

    /// <summary>The area's rectangle in screen pixels: its corners in its parent's space, through the
    /// parent's transform into the world and by the main camera onto the screen.</summary>
    public static (float X, float Y, float Width, float Height) CaptureRect(RectTransform snap)
    {
        var parent = snap.Parent;
        // LocalPosition is taken as the area's centre and SizeDelta as its full size. Position
        // (10, 20) with size (200, 100) gives corners (-90, -30) and (110, 70); with neither
        // parent nor camera the result is X -90, Y -30, width 200, height 100.
        var local = new Vector3(snap.LocalPosition.X, snap.LocalPosition.Y, 0);
        var half = new Vector3(snap.SizeDelta.X / 2, snap.SizeDelta.Y / 2, 0);
        Vector3 World(Vector3 p) => parent != null ? parent.TransformPoint(p) : p;
        var camera = Camera.Main;
        Vector3 Screen(Vector3 w) => camera != null ? camera.WorldToScreenPoint(w) : w;
        // Both corners are projected, and the size is taken from their difference, so parent scale
        // and camera zoom are already included in it.
        var min = Screen(World(local - half));
        var max = Screen(World(local + half));
        return (min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
