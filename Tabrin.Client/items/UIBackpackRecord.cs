using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// The present records (window 45): a description, a time text and the reward's icon per row, the icon with a
/// count or a days badge, or tapped for the reward's details. A long list reuses five row objects while it
/// scrolls; each row is named "Node_" and the index of the record it shows.
/// </summary>
public class UIBackpackRecord : UIFace
{
    public const int VisibleRows = 5;
    public const float RowX = 640f;
    public const float FirstRowY = -70f;
    public const string GiftTitle = "系统礼包";

    public ScrollRect? scrollrect;
    public RectTransform? Content;
    public GameObject? Nodes;
    public int NowPlace;
    public float space = 155f;
    public SendGetTheRecordAck? Record;

    /// <summary>The icon of one reward: its picture, the count shown (-9999 for none: a tap opens the
    /// details) and the days of a timed item (0 when not timed).</summary>
    public sealed class PropIcon
    {
        public Sprite? propIcon;
        public int propNum;
        public int DayTime;

        public PropIcon(Sprite? propIcon, int propNum, int DayTime)
        {
            this.propIcon = propIcon;
            this.propNum = propNum;
            this.DayTime = DayTime;
        }
    }

    private static LuaManager Host => LuaManager.Instance;

    private int Length => Record?.Info.Length ?? 0;

    protected override void Awake()
    {
        base.Awake();
        scrollrect = Global.FindChild<ScrollRect>(Transform, "Scroll_Record");
        Content = Global.FindChild<RectTransform>(Transform, "Scroll_Record/Viewport/Content");
        Nodes = Child(Transform, "Node/Button_Base");
        SetActive(Transform, "Node", false);
        var records = MgrBackpackRecord.Instance;
        records.AddListenning();
        records.PresentRecord();
        Bind(Transform, "Button_Back", OnClickBack);
    }

    public void InitScrollview(SendGetTheRecordAck pAck)
    {
        Record = pAck;
        scrollrect?.OnValueChanged.RemoveAllListeners();
        NowPlace = 0;
        if (Content == null || Nodes == null)
        {
            Log.Error("UIBackpackRecord: the record list has no container or row template");
            return;
        }
        Content.DestroyChildren();
        // Destroyed children go at the frame's end; the new rows must not be confused with them.
        foreach (var old in Content.Children.ToArray()) old.SetParent(null);
        int n = pAck.Info.Length;
        Content.SizeDelta = new Vector2(0, space * n - 15);
        Content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < Math.Min(n, VisibleRows); i++)
        {
            var row = Content.AddChildFromPrefab(Nodes, "Node_" + i.ToString(CultureInfo.InvariantCulture));
            row.SetActive(true);
            row.Transform.LocalPosition = RowPosition(i);
            showItems(row, pAck.Info[i]);
            // Added once per row, as the rows are made: one scroll event may move up to five rows each way.
            if (n > VisibleRows) scrollrect?.OnValueChanged.AddListener(OnScrollValueChanged);
        }
    }

    private Vector3 RowPosition(int index) => new(RowX, FirstRowY - space * index, 0);

    public void OnScrollValueChanged(Vector2 position)
    {
        if (Content == null || Record == null) return;
        int n = Length;
        if (Content.LocalPosition.Y > space * NowPlace + 260 && NowPlace + VisibleRows < n)
        {
            Recycle(NowPlace, NowPlace + VisibleRows);
            NowPlace++;
        }
        if (Content.LocalPosition.Y < space * NowPlace - 5 && NowPlace > 0)
        {
            Recycle(NowPlace + VisibleRows - 1, NowPlace - 1);
            NowPlace--;
        }
    }

    private void Recycle(int from, int to)
    {
        var row = Content!.Find("Node_" + from.ToString(CultureInfo.InvariantCulture));
        if (row == null)
        {
            Log.Warning($"UIBackpackRecord: no row Node_{from} to move");
            return;
        }
        row.LocalPosition = RowPosition(to);
        row.GameObject.Name = "Node_" + to.ToString(CultureInfo.InvariantCulture);
        showItems(row.GameObject, Record!.Info[to]);
    }

    public void showItems(GameObject row, Present info)
    {
        var t = row.Transform;
        var host = Host;
        SetText(t, "Text_Content", info.desc ?? "");
        SetText(t, "Text_Time", info.times ?? "");
        var prop = Child(t, "Prop");
        if (info.reward is not { } reward || prop == null)
        {
            prop?.SetActive(false);
            return;
        }
        prop.SetActive(true);
        var icon = ImageAt(t, "Prop/Image_Prop");
        if (!string.IsNullOrEmpty(reward.tips))
        {
            SetActive(t, "Prop/Image_LimitTime", false);
            if (icon != null) icon.Sprite = ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Image_Backpack_BirdIcon);
            SetActive(t, "Prop/Text_Num", false);
            UIEventTriggerListener.Get(prop).onClick = null;
            return;
        }
        var descriptor = GetPropIcon(reward);
        if (icon != null) icon.Sprite = descriptor.propIcon;
        if (descriptor.DayTime <= 0) SetActive(t, "Prop/Image_LimitTime", false);
        else
        {
            SetActive(t, "Prop/Image_LimitTime", true);
            SetText(t, "Prop/Image_LimitTime/Text_LimitTime", descriptor.DayTime.ToString(CultureInfo.InvariantCulture) + "天");
            var mark = descriptor.DayTime <= 2 ? R.Corner_Mark_1 : descriptor.DayTime <= 6 ? R.Corner_Mark_2 : R.Corner_Mark_3;
            if (ImageAt(t, "Prop/Image_LimitTime") is { } badge) badge.Sprite = ScriptContract.MgrSpriteLua.GetSprite(host, (int)mark);
        }
        if (descriptor.propNum == CmdDefine.DEF_INT)
        {
            SetActive(t, "Prop/Text_Num", false);
            UIEventTriggerListener.Get(prop).onClick = _ =>
            {
                PlayButton();
                var popup = ScriptContract.UIManagerLua.Show(host, (int)R.UIGlobalReward) as UIGlobalReward;
                popup?.ShowRewards(GiftTitle, reward, false);
            };
        }
        else
        {
            SetActive(t, "Prop/Text_Num", true);
            SetText(t, "Prop/Text_Num", descriptor.propNum.ToString(CultureInfo.InvariantCulture));
            UIEventTriggerListener.Get(prop).onClick = null;
        }
    }

    /// <summary>
    /// The icon of a reward: one item shows its own picture and count (a timed weapon its weapon and days),
    /// a single currency its picture and amount, the auto-shot its days, one weapon its picture; anything
    /// else the gift box, tapped for the details. An empty item list counts as none, and a chip amount past
    /// the 32-bit count shows no (wrapped) count but the details.
    /// </summary>
    public PropIcon GetPropIcon(Reward rew)
    {
        var host = Host;
        const int none = CmdDefine.DEF_INT;
        bool chip = rew.Chip != none, diamond = rew.Diamond != none, coupon = rew.Coupon != none;
        bool range = rew.TargetRange != none, autoShot = rew.Auto_Shot != none, weapons = rew.Weapon != null;
        if (rew.Props is { Length: > 0 } props)
        {
            if (props.Length == 1 && props[0] is { Length: >= 2 } entry && rew.Chip < 1 && rew.Diamond < 1 && rew.Coupon < 1)
            {
                int id = entry[0], n = entry[1];
                return id < TimedWeaponFirstId
                    ? new PropIcon(ScriptContract.MgrSpriteLua.GetPropSprite(host, id), n, 0)
                    : new PropIcon(ScriptContract.BackpackScripts.GetWeaponSprite(host, id / 1000), n, id % 1000);
            }
            return Gift(host);
        }
        int others = (chip ? 1 : 0) + (diamond ? 1 : 0) + (coupon ? 1 : 0) + (range ? 1 : 0) + (autoShot ? 1 : 0) + (weapons ? 1 : 0);
        if (others != 1) return Gift(host);
        if (chip)
            return rew.Chip > int.MaxValue
                ? new PropIcon(ScriptContract.HallScripts.GetCoinSprite(host, rew.Chip), none, 0)
                : new PropIcon(ScriptContract.HallScripts.GetCoinSprite(host, rew.Chip), (int)rew.Chip, 0);
        if (diamond) return new PropIcon(ScriptContract.HallScripts.GetDiamondSprite(host, rew.Diamond), rew.Diamond, 0);
        if (coupon) return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Coupon), rew.Coupon, 0);
        if (range) return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Prop_511), (int)rew.TargetRange, 0);
        if (autoShot) return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Image_AutoFree), none, rew.Auto_Shot);
        if (rew.Weapon is { Length: 1 } one) return new PropIcon(ScriptContract.BackpackScripts.GetWeaponSprite(host, one[0]), none, 0);
        return Gift(host);
    }

    /// <summary>Item ids from here up are timed weapons: the weapon id times 1000 plus the days.</summary>
    public const int TimedWeaponFirstId = 20000001;

    private static PropIcon Gift(LuaManager host) => new(ScriptContract.MgrSpriteLua.GetSprite(host, (int)R.Gift_2), CmdDefine.DEF_INT, 0);

    public void OnClickBack(GameObject? go)
    {
        PlayButton();
        MgrBackpackRecord.Instance.RemoveLisitenning();
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UIBackpackRecord);
    }
}
